using Dapper;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Ridgerun.Server;

/// <summary>
/// Sends each tournament's topic one message an hour before the tournament ends, and clears out
/// old push messages. Safe with many servers on one database: a reminder is claimed by a
/// conditional update in the same transaction that publishes it, so it goes out once.
/// </summary>
internal sealed class TournamentReminder(ServerServices services, PushSignal signal, ILogger<TournamentReminder> logger) : BackgroundService
{
    public const string Title = "One hour left!";
    public const string Body = "Your weekly tournament ends in an hour. One more race could lift your place.";

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var every = TimeSpan.FromSeconds(Math.Max(1, services.Options.Push.ReminderCheckSeconds));
        while (!stop.IsCancellationRequested)
        {
            try { await RunOnceAsync(stop); }
            catch (OperationCanceledException) when (stop.IsCancellationRequested) { return; }
            catch (Exception error)
            {
                logger.LogWarning("Tournament reminder failed: {Type}: {Message}", error.GetType().Name, error.Message.ReplaceLineEndings(" "));
            }
            try { await Task.Delay(every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }

    /// <summary>Sends the reminders that are due; returns how many.</summary>
    internal async Task<int> RunOnceAsync(CancellationToken cancel = default)
    {
        var settings = services.Options.Push;
        var now = services.NowMillis;
        var due = await services.Db.ReadAsync(c => c.QueryAsync<string>(new CommandDefinition(
            "SELECT id FROM tournaments WHERE reminder_sent = 0 AND end_date > @now AND end_date <= @soon ORDER BY id",
            new { now, soon = now + settings.ReminderMinutesBeforeEnd * 60_000L }, cancellationToken: cancel)), cancel);
        int sent = 0;
        foreach (var id in due)
        {
            var claimed = await services.Db.InTransactionAsync(async (c, tx) =>
            {
                if (await c.ExecuteAsync("UPDATE tournaments SET reminder_sent = 1 WHERE id = @id AND reminder_sent = 0", new { id }, tx) != 1) return false;
                var payload = PushPayload.Build(PushPayload.From(id), Title, Body, null,
                    new Dictionary<string, string> { ["kind"] = "TOURNAMENT_ENDING", ["tournamentId"] = id });
                await services.Push.PublishAsync(c, tx, id, null, payload, now);
                return true;
            }, cancel);
            if (claimed) sent++;
        }
        if (sent > 0)
        {
            signal.Pulse();
            logger.LogInformation("Tournament reminders sent: {Count}", sent);
        }
        await services.Push.DeleteOlderThanAsync(now - settings.KeepMessagesDays * 86_400_000L);
        return sent;
    }
}
