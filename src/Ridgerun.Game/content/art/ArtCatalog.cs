using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>One generated asset: a sprite or a sheet of sprites under a resource path.</summary>
internal sealed class ArtEntry
{
    public required string path;
    /// <summary>Pixel size of the texture behind the asset (the atlas for a sheet).</summary>
    public required int width, height;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Cells of a sheet, by sprite name (null for a single sprite).</summary>
    public IReadOnlyList<(string name, Rect rect)>? cells;
    public required Action<ArtCanvas> draw;

    private readonly DrawnPixels drawn;

    public ArtEntry() => drawn = new DrawnPixels(Draw);

    private byte[] Draw()
    {
        using var c = new ArtCanvas(width, height);
        draw(c);
        return c.ToPixels();
    }

    public bool isSheet => cells is not null;
    public string name => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Forgets the drawn pixels; they are drawn again when next asked for.</summary>
    internal void Forget() => drawn.Forget();

    /// <summary>A texture over the pixels, drawn once and shared while anything holds them.</summary>
    internal Texture2D Pixels() => new(width, height, drawn.Get) { name = name };

    /// <summary>
    /// A fresh sprite (or sheet) on a texture of its own over the shared pixels: each engine context
    /// uploads its own texture, and a texture changed in one context (which copies them first)
    /// leaves the others as drawn. The pixels are drawn when first read: in a window by the upload
    /// of the frame that first shows them (one picture after another, each let go once uploaded),
    /// in an engine without one (a seeding race, a headless run) only if it reads them.
    /// </summary>
    public object Make()
    {
        var tex = Pixels();
        if (cells is null) return new Sprite(tex, null, pivot, pixelsPerUnit, name);
        return cells.Select(c => new Sprite(tex, c.rect, pivot, pixelsPerUnit, c.name)).ToArray();
    }
}

/// <summary>
/// Every picture the game draws for itself, under the resource paths the game loads them by.
/// Nothing is drawn until an asset is first loaded.
/// </summary>
public static class ArtCatalog
{
    private static readonly Lazy<Dictionary<string, ArtEntry>> byPath = new(() => Build().ToDictionary(e => e.path, StringComparer.Ordinal));

    internal static IEnumerable<ArtEntry> Entries => byPath.Value.Values;

    internal static ArtEntry? Find(string path) => byPath.Value.GetValueOrDefault(path);

    /// <summary>
    /// Lets go of every drawn picture (tens of megabytes) that no texture holds any more, for a
    /// process done with its engines for now, such as the backend after it seeded its ghost pools;
    /// they are drawn again when needed.
    /// </summary>
    public static void ReleasePixels()
    {
        if (!byPath.IsValueCreated) return;
        foreach (var e in Entries) e.Forget();
    }

    /// <summary>Registers every sprite and sprite sheet with <see cref="Resources"/> of the current engine context.</summary>
    public static void RegisterAll()
    {
        foreach (var e in Entries) Resources.RegisterAsset<object>(e.path, e.Make);
    }

    // Resource paths the rest of the game uses.
    public const string FlagSheet = "Sprites/UI/Flags/c_flags";
    public const string CarMenuSheet = "Sprites/Cars/menu_car";
    public static string ChassisPath(int carId) => $"Sprites/Cars/car_{carId}/chassis";
    public static string WheelPath(int carId) => $"Sprites/Cars/car_{carId}/wheel";
    public static string MapRowPath(string map) => "Sprites/UI/Maps/map_" + map;
    public static string MapHomePath(string map) => "Sprites/UI/Maps/home_" + map;
    /// <summary>Background layers from back to front: "sky", "far", "near"; they tile horizontally.</summary>
    public static string BackgroundPath(string map, string layer) => $"Sprites/Maps/{map}/{layer}";
    public static readonly string[] BackgroundLayers = ["sky", "clouds", "far", "near"];
    /// <summary>Ground textures: "ground_fill" tiles both ways, "ground_edge" is the lighter top strip.</summary>
    public static string GroundPath(string map, string part) => $"Sprites/Maps/{map}/{part}";
    public static string IconPath(string icon) => "Sprites/UI/Icons/" + icon;
    public static string TrackPath(string piece) => "Sprites/Track/" + piece;

    public static readonly string[] Maps = ["USA", "JP", "UK", "FR"];
    public static readonly string[] Icons = UiArt.IconNames;
    public static readonly string[] TrackPieces = TrackArt.PieceNames;

    /// <summary>Pixels per world unit of the car sprites.</summary>
    public const float CarPixelsPerUnit = CarArt.PixelsPerUnit;

    /// <summary>The car's picture data: chassis outline (its collider), wheel radius and wheel places, in chassis units.</summary>
    internal static CarLook? Car(int carId) => CarLooks.ById(carId);

    private static IEnumerable<ArtEntry> Build()
    {
        foreach (var car in CarLooks.All)
        {
            yield return new ArtEntry
            {
                path = ChassisPath(car.id), width = CarArt.ChassisWidth, height = CarArt.ChassisHeight,
                pixelsPerUnit = CarArt.PixelsPerUnit, draw = c => CarArt.DrawChassisInto(c, car),
            };
            int w = CarArt.WheelSize(car);
            yield return new ArtEntry
            {
                path = WheelPath(car.id), width = w, height = w, pixelsPerUnit = CarArt.PixelsPerUnit,
                draw = c => CarArt.DrawWheel(c, new Vector2(w / 2f, w / 2f), car.wheelRadius * CarArt.PixelsPerUnit, car),
            };
        }
        yield return CarArt.MenuSheet(CarMenuSheet);
        yield return FlagArt.Sheet(FlagSheet);
        foreach (var e in MapArt.Entries()) yield return e;
        foreach (var e in UiArt.Entries()) yield return e;
        foreach (var e in TrackArt.Entries()) yield return e;
    }
}
