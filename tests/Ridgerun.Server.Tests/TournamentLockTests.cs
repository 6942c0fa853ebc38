using System.Data.Common;
using Dapper;
using Npgsql;

namespace Ridgerun.Server.Tests;

/// <summary>
/// On PostgreSQL, races of one tournament add their points side by side (each to its own
/// player's row), while a prize's payment and the adding of points still wait for each other, so
/// the places paid are those of a table nobody is still adding to. (SQLite has one writer.)
/// </summary>
public sealed class TournamentLockTests
{
    public enum Step { AddPoints, PayPrizes }

    public static TheoryData<Step, Step, bool> Pairs() => new()
    {
        // the open transaction took this first, the other then tries: does it get through at once?
        { Step.AddPoints, Step.AddPoints, true },
        { Step.AddPoints, Step.PayPrizes, false },
        { Step.PayPrizes, Step.AddPoints, false },
        { Step.PayPrizes, Step.PayPrizes, false },
    };

    [SkippableTheory]
    [MemberData(nameof(Pairs))]
    public async Task A_second_transaction_on_the_tournament_waits_only_when_a_payment_is_one_of_the_two(Step first, Step second, bool passes)
    {
        await using var server = await TestServer.StartAsync(new PostgresBackend());
        var players = new List<ApiClient>();
        for (var i = 0; i < 3; i++) players.Add(await server.NewPlayerAsync("P" + i));
        var week = (await players[0].MeAsync()).tournamentID!;
        var tournaments = new TournamentRepository(server.Options.Rules, server.Db.Dialect);
        var end = (await server.Db.ReadAsync(c => tournaments.EndDateAsync(c, week)))!.Value;

        // A point added while the tournament runs; a prize paid once it has ended (each player's own).
        Task Run(Step step, DbConnection c, DbTransaction tx, ApiClient player) => step == Step.AddPoints
            ? tournaments.AddPointsAsync(c, tx, week, player.Uid, 10, end - 1)
            : tournaments.PayEndedRewardsAsync(c, tx, player.Uid, end);

        await using var held = await server.Db.OpenAsync();
        await using var heldTx = await held.BeginTransactionAsync();
        await Run(first, held, heldTx, players[0]);

        await using var other = await server.Db.OpenAsync();
        await using var otherTx = await other.BeginTransactionAsync();
        // Long enough never to fail a statement that takes no lock in its way; a waiting one fails.
        await other.ExecuteAsync($"SET LOCAL lock_timeout = '{(passes ? "60s" : "200ms")}'", transaction: otherTx);
        var error = await Record.ExceptionAsync(() => Run(second, other, otherTx, players[1]));

        if (passes) Assert.Null(error);
        else Assert.Equal(PostgresErrorCodes.LockNotAvailable, Assert.IsType<PostgresException>(error).SqlState);
        await heldTx.CommitAsync();
        players.ForEach(p => p.Dispose());
    }

    [SkippableFact]
    public async Task Points_added_side_by_side_all_count_and_a_payment_after_them_sees_them_all()
    {
        await using var server = await TestServer.StartAsync(new PostgresBackend());
        var players = new List<ApiClient>();
        for (var i = 0; i < 4; i++) players.Add(await server.NewPlayerAsync("P" + i));
        var week = (await players[0].MeAsync()).tournamentID!;
        var tournaments = new TournamentRepository(server.Options.Rules, server.Db.Dialect);
        var end = (await server.Db.ReadAsync(c => tournaments.EndDateAsync(c, week)))!.Value;

        // Every transaction adds its points and stays open until all have added theirs.
        var open = new List<(DbConnection C, DbTransaction Tx)>();
        for (var i = 0; i < players.Count; i++)
        {
            var c = await server.Db.OpenAsync();
            var tx = await c.BeginTransactionAsync();
            await c.ExecuteAsync("SET LOCAL lock_timeout = '60s'", transaction: tx);
            Assert.Equal(1, await tournaments.AddPointsAsync(c, tx, week, players[i].Uid, 10 * (i + 1), end - 1));
            open.Add((c, tx));
        }
        foreach (var (c, tx) in open)
        {
            await tx.CommitAsync();
            await c.DisposeAsync();
        }

        // The last added most: it is paid the first prize.
        var paid = await server.Db.InTransactionAsync((c, tx) => tournaments.PayEndedRewardsAsync(c, tx, players[^1].Uid, end));
        Assert.Equal(server.Options.Rules.TournamentRewards[0], paid);
        var table = await server.Db.ReadAsync(c => c.QueryAsync<int>(
            "SELECT point FROM tournament_members WHERE tournament_id = @week ORDER BY point", new { week }));
        Assert.Equal([10, 20, 30, 40], table);
        players.ForEach(p => p.Dispose());
    }
}
