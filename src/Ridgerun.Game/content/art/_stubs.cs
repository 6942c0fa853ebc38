namespace Ridgerun.Game;
internal static class FlagArt { public static ArtEntry Sheet(string p) => new() { path = p, width = 8, height = 8, cells = [], draw = _ => { } }; }
internal static class MapArt { public static IEnumerable<ArtEntry> Entries() => []; }
internal static class UiArt { public static readonly string[] IconNames = []; public static IEnumerable<ArtEntry> Entries() => []; }
internal static class TrackArt { public static readonly string[] PieceNames = []; public static IEnumerable<ArtEntry> Entries() => []; }
