/*
 * Supplies the identities that seeded runs are published under: the seeder's plan draws one bot
 * for each run a track lacks, by sorting the fixed list on random keys and taking the first ones.
 */
namespace Ridgerun.Server;

/// <summary>The names and countries the server's own autopilot drivers race under.</summary>
internal static class BotRoster
{
    /// <summary>
    /// Publishing copies both values into the run and its pool entry; the player id comes from the
    /// entry's file name, so one bot drawn for two tracks becomes two players.
    /// </summary>
    internal sealed record Bot(string Name, string Country);

    /// <summary>
    /// Its length caps a draw: with 40 entries, a track missing 50 runs gets 40 jobs in one pass.
    /// Draw does not compare names, so a repeated entry could appear twice on a track.
    /// </summary>
    internal static readonly Bot[] Bots =
    [
        new("Kenji_R", "JP"), new("Mara", "ES"), new("Otto88", "DE"), new("Lucie", "FR"), new("Tomasz", "PL"),
        new("Aiko", "JP"), new("Dusty_Joe", "US"), new("Freya", "NO"), new("Bruno", "BR"), new("Priya", "IN"),
        new("Sven", "SE"), new("Giulia", "IT"), new("Mateo", "AR"), new("Hana", "KR"), new("Oliver", "GB"),
        new("Chloe", "CA"), new("Ravi_K", "IN"), new("Emre", "TR"), new("Anouk", "NL"), new("Liam", "IE"),
        new("Sakura", "JP"), new("Diego", "MX"), new("Nora", "DK"), new("Pavel", "CZ"), new("Zoe", "AU"),
        new("Kofi", "GH"), new("Ines", "PT"), new("Mika", "FI"), new("Ziggy", "US"), new("Leila", "MA"),
        new("Hugo", "BE"), new("Yara", "EG"), new("Jonas", "AT"), new("Amaru", "PE"), new("Tariq", "AE"),
        new("Eva_S", "SK"), new("Niko", "GR"), new("Lars", "CH"), new("Minh", "VN"), new("Ruby", "NZ"),
    ];

    /// <summary><paramref name="count"/> different bots, drawn at random.</summary>
    public static IReadOnlyList<Bot> Draw(int count, Random random) =>
        Bots.OrderBy(_ => random.Next()).Take(Math.Min(count, Bots.Length)).ToList();
}
