using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The colours of one map's backdrop and ground.</summary>
internal sealed record MapTheme(string code, Color skyTop, Color skyHorizon, Color far, Color near, Color groundFill, Color groundEdge)
{
    public static readonly MapTheme[] All =
    [
        new("USA", Palette.Hex("#4AA3DF"), Palette.Hex("#F6D7A7"), Palette.Hex("#8C6A8F"), Palette.Hex("#C8693E"), Palette.Hex("#A0522D"), Palette.Hex("#E3B04B")),
        new("JP", Palette.Hex("#7EC8E3"), Palette.Hex("#FBE3E8"), Palette.Hex("#6F7FA8"), Palette.Hex("#F4A7B9"), Palette.Hex("#4E6B3A"), Palette.Hex("#88B04B")),
        new("UK", Palette.Hex("#9DB4C0"), Palette.Hex("#E0E6E8"), Palette.Hex("#6E8B5E"), Palette.Hex("#4F6B45"), Palette.Hex("#5B7A3A"), Palette.Hex("#8DBF4E")),
        new("FR", Palette.Hex("#8EC5E8"), Palette.Hex("#FCE9D2"), Palette.Hex("#7D86A8"), Palette.Hex("#9B7BC2"), Palette.Hex("#6B5A3A"), Palette.Hex("#A7C957")),
    ];

    public static MapTheme Of(string code) => All.First(t => t.code == code);

    /// <summary>The map's theme; the first map's for a code the game does not know (a stored map from another version).</summary>
    public static MapTheme OrFirst(string? code) => All.FirstOrDefault(t => t.code == code) ?? All[0];
}
