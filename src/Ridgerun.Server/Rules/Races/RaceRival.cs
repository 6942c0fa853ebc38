using System.Globalization;

namespace Ridgerun.Server;

/// <summary>
/// A rival of a race as the backend knows it: the finish time of its verified run, whether
/// the game may hold its ghost back so the player can catch up (the draw the backend made and
/// told the game through the slot's <c>randomId</c>: odd means it may be held back), and the file
/// name of its run (null for races opened before the names were kept).
/// </summary>
internal readonly record struct RaceRival(long FinishMs, bool Holdable, string? FileName = null)
{
    /// <summary>The rivals as one stored text, "finishMs:holdable:fileName" joined by ";" (file names are hex digits).</summary>
    public static string Encode(IEnumerable<RaceRival> rivals)
    {
        // Written in place: a race is opened on every rival search.
        var text = new System.Runtime.CompilerServices.DefaultInterpolatedStringHandler(0, 0, CultureInfo.InvariantCulture, stackalloc char[256]);
        var first = true;
        foreach (var r in rivals)
        {
            if (!first) text.AppendLiteral(";");
            first = false;
            text.AppendFormatted(r.FinishMs);
            text.AppendLiteral(r.Holdable ? ":1" : ":0");
            if (string.IsNullOrEmpty(r.FileName)) continue;
            text.AppendLiteral(":");
            text.AppendLiteral(r.FileName);
        }
        return text.ToStringAndClear();
    }

    /// <summary>The rivals of a stored text, the older "finishMs:holdable" form too.</summary>
    public static IReadOnlyList<RaceRival> Decode(string? text) =>
        string.IsNullOrEmpty(text)
            ? []
            : text.Split(';').Select(part =>
            {
                var fields = part.Split(':');
                var file = fields.ElementAtOrDefault(2);
                return new RaceRival(long.Parse(fields[0], CultureInfo.InvariantCulture), fields.ElementAtOrDefault(1) == "1",
                    string.IsNullOrEmpty(file) ? null : file);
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
