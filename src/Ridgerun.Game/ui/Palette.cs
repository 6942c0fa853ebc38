using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's colours, each named once: the house colours of buttons and counters, the menus'
/// text, panels and shades, the race's HUD and effects; the drawn art's tones and materials are in
/// <c>Palette.Art.cs</c>. A map's sky and ground are its
/// <see cref="MapTheme"/>, a car's paint its <see cref="CarLook"/>.
/// </summary>
internal static partial class Palette
{
    /// <summary>"#RRGGBB" or "#RRGGBBAA"; a malformed text is a programming error here.</summary>
    public static Color Hex(string text) => Color.TryParseHex(text) ?? throw new ArgumentException($"not a colour: {text}", nameof(text));

    public static Color Darker(this Color c, float by = 0.3f) => new(c.r * (1 - by), c.g * (1 - by), c.b * (1 - by), c.a);
    public static Color Lighter(this Color c, float by = 0.3f) => new(c.r + (1 - c.r) * by, c.g + (1 - c.g) * by, c.b + (1 - c.b) * by, c.a);
    public static Color Alpha(this Color c, float a) => c with { a = a };

    // House colours: buttons, counters, markers.
    public static readonly Color Outline = Hex("#1E2430");
    public static readonly Color Green = Hex("#4CAF50");
    public static readonly Color Blue = Hex("#2196F3");
    public static readonly Color Red = Hex("#E53935");
    public static readonly Color Gold = Hex("#FFC107");
    public static readonly Color Orange = Hex("#FF9800");
    public static readonly Color Purple = Hex("#AB47BC");
    public static readonly Color Yellow = Hex("#FFEA00");
    public static readonly Color Amber = Hex("#FFB300");

    // Text.
    public static readonly Color TextDark = Hex("#2A3340");
    /// <summary>Small captions and hints on white panels.</summary>
    public static readonly Color Caption = Hex("#6B7785");
    /// <summary>Secondary text on the results and search panels.</summary>
    public static readonly Color TextMuted = new(0.45f, 0.5f, 0.58f);
    public static readonly Color Placeholder = new(0.55f, 0.6f, 0.66f);
    /// <summary>The points a map needs, on its card.</summary>
    public static readonly Color PointsNeeded = Hex("#FFE082");
    /// <summary>A leaderboard row's points.</summary>
    public static readonly Color PointsGreen = Hex("#2E7D32");
    /// <summary>A tournament row's reward.</summary>
    public static readonly Color RewardAmber = Hex("#E69A00");

    // Panels, cards and rows.
    /// <summary>The grey edge of the white panels; also the rounded back a text field sits on.</summary>
    public static readonly Color PanelEdge = Hex("#C9D1DB");
    /// <summary>Dark see-through panels over the backdrop (map card, counters, timer pills), at several strengths.</summary>
    public static readonly Color Night = new(0.08f, 0.12f, 0.18f);
    public static readonly Color PanelDark = Night.Alpha(0.62f);
    /// <summary>Frames round flags and the title's shadow.</summary>
    public static readonly Color FrameDark = Hex("#1B2530");
    public static readonly Color CardLight = Hex("#EEF2F6");
    public static readonly Color CardDark = Hex("#34465A");
    public static readonly Color RowLight = Hex("#EEF3F8");
    public static readonly Color LeaderboardRowLight = Hex("#F1F5F9");
    /// <summary>Slider tracks and the tab not chosen.</summary>
    public static readonly Color TrackGrey = Hex("#DDE3EA");
    public static readonly Color CheckBox = Hex("#ECEFF3");
    /// <summary>The player's own row among the rivals found.</summary>
    public static readonly Color OwnRowTint = new(0.82f, 0.95f, 0.82f);
    public static readonly Color SelectedBorder = new(0, 1, 0, 1);

    // Shades and press feedback.
    public static readonly Color Shade = Color.black.Alpha(0.5f);
    public static readonly Color ShadeLight = Color.black.Alpha(0.45f);
    /// <summary>The house ad's full-screen backing.</summary>
    public static readonly Color ShadeDeep = new(0.04f, 0.06f, 0.1f, 0.92f);
    /// <summary>Over a locked map's picture.</summary>
    public static readonly Color LockCover = new(0.05f, 0.08f, 0.12f, 0.62f);
    public static readonly Color Highlighted = new(0.95f, 0.95f, 0.95f);
    public static readonly Color Pressed = new(0.86f, 0.86f, 0.86f);

    /// <summary>First, second, third place and the rest.</summary>
    public static readonly Color[] Medals = [Gold, Silver, Bronze, Steel300];
    public static readonly Color Bronze = Hex("#CD7F32");

    // The race.
    public static readonly Color Spark = Hex("#7FDBFF");
}
