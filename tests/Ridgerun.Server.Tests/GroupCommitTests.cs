using Dapper;

namespace Ridgerun.Server.Tests;

/// <summary>
/// SQLite's grouped writing transactions: many at once, some failing, each with work after its
/// commit. The work runs beside the writer, yet a transaction is answered only after its own work,
/// the work follows the commits' order, and failed transactions leave neither rows nor work.
/// </summary>
public sealed class GroupCommitTests
{
    [Fact]
    public async Task Answers_follow_their_work_after_the_commit_in_commit_order_and_failures_leave_nothing()
    {
        await using var server = await TestServer.StartAsync(new SqliteBackend());
        var db = server.Db;
        await db.InTransactionAsync((c, tx) => c.ExecuteAsync("CREATE TABLE group_test (id INTEGER PRIMARY KEY AUTOINCREMENT, n INTEGER NOT NULL)", transaction: tx));
        var applied = new System.Collections.Concurrent.ConcurrentQueue<long>();
        var ranFor = new System.Collections.Concurrent.ConcurrentDictionary<int, bool>();

        var calls = Enumerable.Range(0, 400).Select(n => Task.Run(async () =>
        {
            try
            {
                await db.InTransactionAsync(async (c, tx) =>
                {
                    var id = await c.ExecuteScalarAsync<long>("INSERT INTO group_test (n) VALUES (@n) RETURNING id", new { n }, tx);
                    db.AfterCommit(tx, () => { applied.Enqueue(id); ranFor[n] = true; });
                    if (n % 7 == 3) throw new InvalidOperationException("refused " + n);
                    // A fault of the work after the commit does not undo or fail the committed transaction.
                    if (n % 11 == 5) db.AfterCommit(tx, () => throw new InvalidOperationException("in-memory fault"));
                    return id;
                });
                // Answered: its own work is done.
                Assert.True(ranFor.ContainsKey(n), $"transaction {n} was answered before its work after the commit ran");
                return (n, ok: true);
            }
            catch (InvalidOperationException error) when (error.Message == "refused " + n)
            {
                return (n, ok: false);
            }
        })).ToList();
        var outcomes = await Task.WhenAll(calls);

        Assert.All(outcomes, o => Assert.Equal(o.n % 7 != 3, o.ok));
        var stored = (await db.ReadAsync(c => c.QueryAsync<(long Id, long N)>("SELECT id, n FROM group_test ORDER BY id"))).ToList();
        Assert.Equal(outcomes.Where(o => o.ok).Select(o => (long)o.n).Order(), stored.Select(r => r.N).Order());
        Assert.DoesNotContain(outcomes, o => !o.ok && ranFor.ContainsKey(o.n));
        // One after another in the order the rows were committed.
        Assert.Equal(stored.Select(r => r.Id), applied);
    }
}
