namespace Ridgerun.Server.Tests;

public sealed class PoolRetentionTests
{
    private static PoolRetention.Run R(string file, string player, long at) => new(file, player, at);

    public static TheoryData<string, int, int, string[]> Cases() => new()
    {
        // runs as file:player:publishedAt, how many are kept, the seeded threshold, the files dropped
        { "a:p:1 b:p:2 c:p:3 d:q:4", 2, 0, ["a", "b"] },                      // q's only run outlives p's older ones
        { "a:p:1 b:q:2 c:r:3 d:p:4", 3, 0, ["a"] },                           // every player keeps one before p keeps two
        { "a:bot-1:1 b:bot-2:2 c:p:3 d:p:4 e:q:5", 4, 5, ["c"] },             // seeded runs kept while few players race
        { "a:bot-1:1 b:bot-2:2 c:p:3 d:p:4 e:q:5", 3, 2, ["a", "c"] },        // enough players: the seeded runs compete
        { "a:p:1 b:q:2", 5, 0, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_full_track_drops_extra_runs_of_busy_players_first(string runs, int keep, int seededUntil, string[] dropped)
    {
        var list = runs.Split(' ').Select(r => r.Split(':')).Select(p => R(p[0], p[1], long.Parse(p[2]))).ToList();
        Assert.Equal(dropped.Order(), PoolRetention.Dropped(list, r => r, keep, seededUntil).Select(r => r.FileName).Order());
    }
}
