using Dapper;

namespace Ridgerun.Server;

/// <summary>
/// Named leases shared by every server on the database: a job that only one of them should run
/// at a time (seeding the ghost pools) takes the lease first. A lease left by a crashed server
/// runs out by itself.
/// </summary>
internal sealed class LeaseRepository(Database db)
{
    /// <summary>Takes <paramref name="name"/> for <paramref name="holder"/> until <paramref name="until"/>; false while another holder has it.</summary>
    public Task<bool> TryTakeAsync(string name, string holder, long now, long until) =>
        db.InTransactionAsync(async (c, tx) =>
        {
            await c.ExecuteAsync("""
                INSERT INTO server_leases (name, holder, until_at) VALUES (@name, @holder, @until)
                ON CONFLICT (name) DO UPDATE SET holder = excluded.holder, until_at = excluded.until_at
                WHERE server_leases.until_at < @now OR server_leases.holder = excluded.holder
                """, new { name, holder, now, until }, tx);
            return await c.ExecuteScalarAsync<string>("SELECT holder FROM server_leases WHERE name = @name", new { name }, tx) == holder;
        });

    public Task ReleaseAsync(string name, string holder) =>
        db.InTransactionAsync((c, tx) => c.ExecuteAsync("DELETE FROM server_leases WHERE name = @name AND holder = @holder", new { name, holder }, tx));
}
