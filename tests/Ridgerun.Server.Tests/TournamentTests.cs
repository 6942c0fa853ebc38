/*
 * Runs the weekly tournaments and the leaderboard through the server's API, once on each database
 * backend. The abstract class holds the scenarios, and a small sealed class per backend passes in
 * the database to run them on. Each scenario starts a server of its own, creates players through
 * test clients, then checks the answers and, where the API does not show enough, the database
 * itself. Time moves only when a test sets the server's clock, so a week can end in the middle of
 * a scenario. The week boundary rule is also checked alone, without a server.
 */
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

public abstract class TournamentTests(TestBackend backend)
{
    /// <summary>
    /// End of the week in which the test server's clock starts: a player's first tournament ends
    /// here, and the next one seven days later.
    /// </summary>
    private static readonly DateTimeOffset Monday = new(2026, 3, 16, 0, 0, 0, TimeSpan.Zero);

    [SkippableFact]
    public async Task Players_are_grouped_up_to_the_group_size()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Rules.TournamentSize = 3);
        var players = new List<ApiClient>();
        for (var i = 0; i < 7; i++) players.Add(await server.NewPlayerAsync("P" + i));

        var groups = new List<string?>();
        foreach (var p in players) groups.Add((await p.MeAsync()).tournamentID);

        // GroupBy keeps the order in which the groups first appear, so this also proves that
        // players joining in turn fill one group before the next opens: 7 players in groups of 3
        // give 3, 3, 1.
        Assert.Equal([3, 3, 1], groups.GroupBy(g => g).Select(g => g.Count()));
        var first = await players[0].CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(groups[0]));
        Assert.Equal(3, first.tournament!.currentCount);
        Assert.Equal(Monday.ToUnixTimeMilliseconds(), first.tournament.endDate);
        Assert.Equal(server.Options.Rules.TournamentRewards, first.tournament.rewards);
        Assert.Equal(server.Options.Rules.TournamentRewards[0], first.tournament.reward1th);
        players.ForEach(p => p.Dispose());
    }

    [SkippableFact]
    public async Task Players_joining_at_once_are_grouped_up_to_the_group_size_too()
    {
        await using var server = await TestServer.StartAsync(backend, o => o.Rules.TournamentSize = 3);
        var players = await Task.WhenAll(Enumerable.Range(0, 7).Select(i => server.NewPlayerAsync("P" + i)));

        var groups = await Task.WhenAll(players.Select(async p => (await p.MeAsync()).tournamentID));

        // Which players share a group depends on timing, so only the sorted sizes are compared. A
        // race between joins would show up as an overfull group or as extra part-filled ones.
        Assert.Equal([1, 3, 3], groups.GroupBy(g => g).Select(g => g.Count()).Order());
        foreach (var p in players) p.Dispose();
    }

    [SkippableFact]
    public async Task A_tournament_rolls_over_on_monday_and_pays_each_place_once_at_the_next_join()
    {
        // The default group size has to hold all three players, since the places below are those
        // of a single table.
        await using var server = await TestServer.StartAsync(backend);
        using var a = await server.NewPlayerAsync("Ann");
        using var b = await server.NewPlayerAsync("Ben");
        using var c = await server.NewPlayerAsync("Cat");
        var rewards = server.Options.Rules.TournamentRewards;
        // The racing order (Cat, Ann, Ben) differs from the order by points, so a table ranked by
        // who raced first would not pass.
        await c.RaceAsync(2);
        await a.RaceAsync(0);
        await b.RaceAsync(1);
        var week1 = (await a.MeAsync()).tournamentID;
        var table = (await a.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(week1))).tournament!;
        Assert.True(table.isValid);
        Assert.Equal(["Ann", "Ben", "Cat"], table.users!.OrderByDescending(u => u.point).Select(u => u.userName));

        // Still running: joining answers the same tournament and pays nothing.
        var early = await a.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(a.Uid));
        Assert.Equal(week1, early.tournamentId);

        // Exactly the end time, not a moment later: a tournament is already over at its own end
        // date.
        server.Clock.Set(Monday);
        foreach (var p in new[] { a, b, c }) await p.RefreshAsync();
        var over = (await a.CallOkAsync<GetUserResponse>("getMyUser", new GetUserRequest(a.Uid))).tournament!;
        Assert.False(over.isValid);
        await a.RaceAsync(0); // after the end: no tournament points any more
        // 40 is what Ann's one race during the week earned; the race after the end left it
        // unchanged.
        Assert.Equal(40, (await a.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest(week1))).tournament!
            .users!.Single(u => u.userId == a.Uid).point);

        // Read after the late race, so whatever that race paid is not mistaken for part of the
        // reward.
        var before = (await a.MeAsync()).diamond;
        var joined = await a.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(a.Uid));
        // The second join must answer the same new tournament and pay nothing more; the balance
        // check below covers both joins.
        var again = await a.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(a.Uid));

        Assert.Equal(1, joined.status);
        Assert.NotEqual(week1, joined.tournamentId);
        Assert.Equal(joined.tournamentId, again.tournamentId);
        Assert.True(joined.tournament!.isValid);
        Assert.Equal(Monday.AddDays(7).ToUnixTimeMilliseconds(), joined.tournament.endDate);
        Assert.Equal(before + rewards[0], (await a.MeAsync()).diamond);
        Assert.Equal(joined.tournamentId, (await a.MeAsync()).tournamentID);

        // Cat is paid for third place although Ann has already been paid and moved on: collecting
        // a reward does not shift the places of those who come later.
        var cBefore = (await c.MeAsync()).diamond;
        await c.CallOkAsync<JoinNewTournamentResponse>("joinNewTournament", new JoinNewTournamentRequest(c.Uid));
        Assert.Equal(cBefore + rewards[2], (await c.MeAsync()).diamond);

        var paidRows = await server.Db.ReadAsync(x => x.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM tournament_members WHERE tournament_id = @week1 AND reward_paid = 1", new { week1 }));
        Assert.Equal(2, paidRows); // Ben has not joined again yet: his reward waits for him
    }

    [SkippableFact]
    public async Task An_unknown_tournament_is_refused()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var client = await server.SignedInClientAsync();

        // The refusal comes inside a successful call, as status 0 with a message, which is why
        // CallOkAsync is used here.
        var answer = await client.CallOkAsync<GetTournamentResponse>("getTournament", new GetTournamentRequest("w20990101-none"));

        Assert.Equal((0, TournamentFunctions.NoSuchTournament), (answer.status, answer.message));
    }

    [SkippableFact]
    public async Task The_leaderboard_lists_the_top_hundred_marks_the_caller_and_counts_everyone()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var me = await server.NewPlayerAsync("Me");
        await server.Db.InTransactionAsync(async (c, tx) =>
        {
            var players = new PlayerRepository(server.Db.Dialect);
            // The bots get 0, 10, ... 1090 points, so scores that are not multiples of 10 give the
            // caller a place without ties.
            for (var i = 0; i < 110; i++)
                await players.InsertAsync(c, tx, new PlayerRow { Id = "bot" + i, UserName = "Bot" + i, Country = "US", Point = 10 * i, SCar = 1, SMap = "USA", TournamentId = "" });
            return 0;
        });

        // 54 bots (560 to 1090) are ahead of 555, which puts the caller 55th, within the list.
        await server.SetPlayerAsync(me.Uid, "point = 555", new { });
        var inTop = await me.CallOkAsync<GetLeaderboardResponse>("getLeaderboard", new GetLeaderboardRequest(me.Uid));
        // With 5 points only the bot with 0 is behind: the caller is 110th of 111 and drops out of
        // the hundred.
        await server.SetPlayerAsync(me.Uid, "point = 5", new { });
        var outside = await me.CallOkAsync<GetLeaderboardResponse>("getLeaderboard", new GetLeaderboardRequest(me.Uid));

        // 110 bots and the caller: the count covers everyone, not just the hundred listed.
        Assert.Equal(111, inTop.userCount);
        Assert.Equal(100, inTop.userList!.Length);
        Assert.Equal(1090, inTop.userList[0].point);
        Assert.Equal("Me", Assert.Single(inTop.userList, u => u.isMe).userName);
        Assert.DoesNotContain(outside.userList!, u => u.isMe);
    }
}

public sealed class TournamentWeekTests
{
    /// <summary>
    /// The end lies strictly after the given time: a Monday at midnight gives the Monday seven days
    /// on, while one second earlier still gives that same midnight.
    /// </summary>
    [Theory]
    [InlineData("2026-03-11T12:00:00Z", "2026-03-16T00:00:00Z")] // Wednesday
    [InlineData("2026-03-15T23:59:59Z", "2026-03-16T00:00:00Z")] // Sunday night
    [InlineData("2026-03-16T00:00:00Z", "2026-03-23T00:00:00Z")] // the end itself starts the next week
    [InlineData("2026-03-16T00:00:01Z", "2026-03-23T00:00:00Z")]
    public void A_week_ends_on_the_next_monday_at_midnight_utc(string now, string end) =>
        Assert.Equal(DateTimeOffset.Parse(end).ToUnixTimeMilliseconds(),
            TournamentRepository.WeekEnd(DateTimeOffset.Parse(now).ToUnixTimeMilliseconds()));
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited scenarios run only through these two. It
/// also creates an instance for each test, which gives every test a new backend object.
/// </summary>
public sealed class SqliteTournamentTests() : TournamentTests(new SqliteBackend());
public sealed class PostgresTournamentTests() : TournamentTests(new PostgresBackend());
