using System.Globalization;

namespace Ridgerun.Server;

/// <summary>
/// A rival of a race as the backend knows it: the finish time of its verified run, and whether
/// the game may hold its ghost back so the player can catch up (the draw the backend made and
/// told the game through the slot's <c>randomId</c>: odd means it may be held back).
/// </summary>
internal readonly record struct RaceRival(long FinishMs, bool Holdable)
{
    /// <summary>The rivals as one stored text, "finishMs:holdable" joined by ";".</summary>
    public static string Encode(IEnumerable<RaceRival> rivals) =>
        string.Join(';', rivals.Select(r => r.FinishMs.ToString(CultureInfo.InvariantCulture) + ":" + (r.Holdable ? "1" : "0")));

    public static IReadOnlyList<RaceRival> Decode(string? text) =>
        string.IsNullOrEmpty(text)
            ? []
            : text.Split(';').Select(part =>
            {
                var (time, hold) = (part.Split(':')[0], part.Split(':').ElementAtOrDefault(1));
                return new RaceRival(long.Parse(time, CultureInfo.InvariantCulture), hold == "1");
            }).ToList();

    /// <summary>A randomId that tells the game the draw: odd when the ghost may be held back.</summary>
    public static int RandomIdFor(bool holdable, Random random)
    {
        int id = random.Next(1, int.MaxValue / 2) * 2;
        return holdable ? id - 1 : id;
    }

    /// <summary>What the game reads from a slot's randomId.</summary>
    public static bool HoldableOf(int randomId) => (randomId & 1) == 1;
}
