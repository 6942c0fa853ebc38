/*
 * Supplies empty picture lists: both classes give no names and no entries.
 */
namespace Ridgerun.Game;
internal static class UiArt { public static readonly string[] IconNames = []; public static IEnumerable<ArtEntry> Entries() => []; }
internal static class TrackArt { public static readonly string[] PieceNames = []; public static IEnumerable<ArtEntry> Entries() => []; }
