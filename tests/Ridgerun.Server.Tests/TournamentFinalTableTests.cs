/*
 * Tests that tournament places are settled once, by the table as it stands when the week ends. The
 * pattern is to set the clock shortly before the end, report races whose runs are held back, move
 * the clock past the end, and then mix late uploads with joins of the next tournament, which pay
 * the ended week's prizes. Players' points and diamonds are read before and after to separate race
 * rewards from prizes. The last test leaves the server's clock alone and calls the repository
 * directly with times of its own.
 */
using System.Net;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A tournament's table is final at its end: a race whose run arrives later pays the player but
/// adds no tournament points, so every place is paid once, to one player, as the final table shows.
/// </summary>
public abstract class TournamentFinalTableTests(TestBackend backend)
{
    /// <summary>
    /// Must be the end of the week that new players are placed in, since the clock is set relative
    /// to it and the repository is given times around it.
    /// </summary>
    private static readonly DateTimeOffset End = new(2026, 3, 16, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// The labels also steer the test, which looks for "rival's prize" and "joined the next week"
    /// in them. Rewording those parts would silently turn a case into the plain late upload.
    /// </summary>
    public static TheoryData<string, bool> LateUploads() => new()
    {
        { "uploaded while the tournament runs", true },
        { "uploaded after the end, before any prize is paid", false },
        { "uploaded after the rival's prize is paid", false },
        { "uploaded after its driver joined the next week", false },
    };

    /// <summary>
    /// Ann and Ben are level, and Ben holds back a further win. Uploaded in time, it puts him
    /// first; uploaded late, it still pays him points and diamonds but leaves the tie, which Ann
    /// wins.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(LateUploads))]
    public async Task A_race_counts_in_the_tournament_only_when_its_run_arrives_before_the_end(string arrangement, bool counts)
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        server.Clock.Advance(TimeSpan.FromSeconds(1)); // Ann joined first: she wins a tie
        using var ben = await server.NewPlayerAsync("Ben");
        var rewards = server.Options.Rules.TournamentRewards;
        await CloseToTheEndAsync(server, ann, ben);
        await ann.RaceAsync(0);
        await ben.RaceAsync(0); // the same points as Ann, who joined first and so leads
        var week = (await ann.MeAsync()).tournamentID;
        // Read after the level races and before the held one, so the later differences contain
        // just the held race and the prize.
        var annBefore = await ann.MeAsync();
        var benBefore = await ben.MeAsync();
        var held = (await ben.ReportAsync(0, needSave: 1)).playerPool!; // a win that would put Ben first

        Task<JoinNewTournamentResponse> Join(ApiClient p) => p.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(p.Uid));
        async Task Upload() => Assert.Equal(HttpStatusCode.OK, await ben.UploadAsync(held.fileName + ".json", GhostRuns.HonestJson("USA", 2, 1, "Ben")));
        // The upload falls in one of two places. When late, it may come before any join, after
        // Ann's join has paid her prize, or after Ben's own join has moved him on.
        if (counts) await Upload();
        await PastTheEndAsync(server, ann, ben);
        if (arrangement.Contains("rival's prize")) await Join(ann);
        if (arrangement.Contains("joined the next week")) await Join(ben);
        if (!counts) await Upload();
        // Both join here in all cases, so in two of them one player joins a second time, and the
        // prize check below would show a second payment.
        await Join(ann);
        await Join(ben);

        // Asks for the ended week by its id, as both players are in the next tournament by now.
        var table = (await ann.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(week))).tournament!.users!;
        var (annAfter, benAfter) = (await ann.MeAsync(), await ben.MeAsync());
        var raceReward = benAfter.point - benBefore.point;
        Assert.True(raceReward > 0, "the held race is paid to its driver in every case");
        var winner = counts ? ben.Uid : ann.Uid;
        Assert.Equal(winner, table[0].userId);
        // With p points each before the held race and a reward of r, the table reads p + r over p
        // when the run counts, and p over p when it does not.
        Assert.Equal(table[1].point + (counts ? raceReward : 0), table[0].point);
        // Index 0 of the rewards is first place. The tuples are in the order Ann, Ben, so the pair
        // swaps when Ben wins.
        Assert.Equal(
            counts ? (rewards[1], rewards[0]) : (rewards[0], rewards[1]),
            (Prize(annBefore, annAfter), Prize(benBefore, benAfter)));
    }

    /// <summary>
    /// Races the late uploads against the prize payments: whatever order the server handles them
    /// in, the table must not move and each place must be paid once.
    /// </summary>
    [SkippableFact]
    public async Task Late_runs_and_repeated_joins_at_once_pay_each_place_once_as_the_final_table_stands()
    {
        await using var server = await TestServer.StartAsync(backend);
        var players = new List<ApiClient>();
        for (var i = 0; i < 6; i++) players.Add(await server.NewPlayerAsync("P" + i));
        var rewards = server.Options.Rules.TournamentRewards;
        await CloseToTheEndAsync(server, [.. players]);
        for (var i = 0; i < players.Count; i++) await players[i].RaceAsync(i);
        var week = (await players[0].MeAsync()).tournamentID;
        var before = new List<User>();
        var held = new List<PlayerPool>();
        foreach (var p in players)
        {
            before.Add(await p.MeAsync());
            held.Add((await p.ReportAsync(0, needSave: 1)).playerPool!);
        }
        await PastTheEndAsync(server, [.. players]);
        // The reference table, read after the end but before any late run or join.
        var atTheEnd = await TableAsync(players[0], week);

        // Every player's late run and three joins of each arrive together.
        var uploads = players.Select((p, i) => p.UploadAsync(held[i].fileName + ".json", GhostRuns.HonestJson("USA", 2, 1, "P" + i))).ToList();
        // ToList starts the requests now and keeps their tasks. Left lazy, the query would run
        // again at each later enumeration and send the requests anew. In all, 6 uploads and 18
        // joins are under way together.
        var joins = players.SelectMany(p => Enumerable.Range(0, 3).Select(_ =>
            p.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(p.Uid)))).ToList();
        await Task.WhenAll(Task.WhenAll(uploads), Task.WhenAll(joins));

        Assert.All(await Task.WhenAll(uploads), s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.All(await Task.WhenAll(joins), j => Assert.NotEqual(week, j.tournamentId));
        var final = await TableAsync(players[0], week);
        // Compares ids and points row by row, so a change of order fails as well as a change of
        // points.
        Assert.Equal(atTheEnd, final);
        var prizes = new Dictionary<string, int>();
        for (var i = 0; i < players.Count; i++)
        {
            var after = await players[i].MeAsync();
            Assert.True(after.point > before[i].point, "the late race is paid to its driver");
            prizes[players[i].Uid] = Prize(before[i], after);
        }
        // The table's order is the order of places, so each row's prize must equal the reward at
        // the same index. A place paid twice, or not at all, breaks the match. The rules need at
        // least six rewards, or the lengths would differ.
        Assert.Equal(rewards.Take(players.Count), final.Select(row => prizes[row.Id]));
        players.ForEach(p => p.Dispose());
    }

    /// <summary>
    /// The same AddPointsAsync call, with the same time of one millisecond before the end, gives 1
    /// before Ann's prize is paid and 0 after it. Only the payment differs between the two, so the
    /// refusal cannot rest on the time passed in.
    /// </summary>
    [SkippableFact]
    public async Task Once_a_prize_is_paid_no_points_are_added_even_by_a_clock_that_is_behind()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        using var ben = await server.NewPlayerAsync("Ben");
        var week = (await ann.MeAsync()).tournamentID!;
        var end = End.ToUnixTimeMilliseconds();
        // Built on the test's own way into the server's database, so the three steps can share one
        // transaction and run in a fixed order.
        var tournaments = new TournamentRepository(server.Options.Rules, server.Db.Dialect);

        var (beforeAnyPrize, afterAPrize) = await server.Db.InTransactionAsync(async (c, tx) =>
        {
            var early = await tournaments.AddPointsAsync(c, tx, week, ben.Uid, 10, end - 1);
            await tournaments.PayEndedRewardsAsync(c, tx, ann.Uid, end);
            // A settlement that read its clock a moment before the end, but got its turn after Ann's prize.
            var late = await tournaments.AddPointsAsync(c, tx, week, ben.Uid, 10, end - 1);
            return (early, late);
        });

        Assert.Equal((1, 0), (beforeAnyPrize, afterAPrize));
    }

    /// <summary>The diamonds paid beside the races' rewards (a race pays as many points as diamonds).</summary>
    private static int Prize(User before, User after) => (after.diamond - before.diamond) - (after.point - before.point);

    /// <summary>
    /// Tuples compare by value, which lets two readings of the table be compared with Assert.Equal.
    /// </summary>
    private static async Task<List<(string Id, int Point)>> TableAsync(ApiClient client, string? week) =>
        [.. (await client.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(week))).tournament!.users!
            .Select(u => (u.userId!, u.point))];

    /// <summary>Two hours before the week's end, so that runs held past the end still fall in the upload window.</summary>
    private static async Task CloseToTheEndAsync(TestServer server, params ApiClient[] players)
    {
        server.Clock.Set(End.AddHours(-2));
        foreach (var p in players) await p.RefreshAsync();
    }

    private static async Task PastTheEndAsync(TestServer server, params ApiClient[] players)
    {
        // A run reported two hours before the end is 125 minutes old here. The refresh follows the
        // clock change so that it happens at the new time.
        server.Clock.Set(End.AddMinutes(5));
        foreach (var p in players) await p.RefreshAsync();
    }
}

public sealed class SqliteTournamentFinalTableTests() : TournamentFinalTableTests(new SqliteBackend());
/// <summary>
/// These skip themselves when PostgresInstance reports that it is unavailable, so such a run covers
/// SQLite only.
/// </summary>
public sealed class PostgresTournamentFinalTableTests() : TournamentFinalTableTests(new PostgresBackend());
