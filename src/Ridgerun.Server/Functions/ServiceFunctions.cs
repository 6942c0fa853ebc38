/*
 * Registers three player-facing calls whose handlers are lambdas that check their input before
 * touching the database. The config call only reads and also answers a caller who has no player
 * yet. The message call checks the text first, then counts and inserts inside one transaction
 * under a per-player lock. Refusals come back as ordinary answers with status 0, not as
 * exceptions.
 */
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getConfigData" (per player, see AdPolicy), "sendMessage", "saveToken".</summary>
internal static class ServiceFunctions
{
    public const string EmptyMessage = "Please write a message first.";
    public const string TooManyMessages = "Thanks! We have your messages for today.";
    public const int MessagesPerDay = 10;

    public static void Register(FunctionRegistry registry)
    {
        // Answered per player: the ad switches follow what the backend knows of the caller now.
        registry.Add<GetConfigRequest, GetConfigResponse>("getConfigData", (call, _) =>
            call.Services.Db.ReadAsync(async c =>
            {
                // A missing player counts as zero plays, so the answer is Done even before an
                // account has a player.
                var player = await call.Services.Players.GetAsync(c, call.Uid);
                return Refusal.Done(new GetConfigResponse
                {
                    Config = AdPolicy.ConfigFor(call.Services.Options.Config, player?.PlayCount ?? 0),
                    raceSettings = new RaceSettings { pointList = call.Rules.RaceRewards.ToArray() },
                });
            }));

        registry.Add<ContactUsRequest, ContactUsResponse>("sendMessage", (call, request) =>
        {
            // Trimming comes before both length checks: a message of only spaces is refused as
            // empty, and surrounding blanks don't count towards the limit.
            var text = request.message?.Trim() ?? "";
            if (text.Length == 0 || text.Length > call.Rules.MaxMessageLength)
                return Task.FromResult(Refusal.Of<ContactUsResponse>(text.Length == 0 ? EmptyMessage : $"A message has at most {call.Rules.MaxMessageLength} characters."));
            return call.Services.Db.InTransactionAsync(async (c, tx) =>
            {
                await call.Services.Db.Dialect.LockAsync(c, tx, "messages:" + call.Uid); // count and insert take turns per player
                // The window is the last 24 hours up to now, not a calendar day: with ten messages
                // stored in it, the eleventh is refused until the oldest drops out.
                var today = await call.Services.Messages.CountSinceAsync(c, tx, call.Uid, call.Now - 86_400_000L);
                if (today >= MessagesPerDay) return Refusal.Of<ContactUsResponse>(TooManyMessages);
                await call.Services.Messages.AddAsync(c, tx, call.Uid, text, Cut(request.userName, 64), Cut(request.countryCode, 8),
                    Cut(request.version, 32), call.Now);
                return Refusal.Done(new ContactUsResponse());
            });
        });

        registry.Add<SaveTokenRequest, SaveTokenResponse>("saveToken", async (call, request) =>
        {
            // Null and empty fail the pattern, so the length limit is tested only on a bound
            // token.
            if (request.token is not { Length: > 0 } token || token.Length > call.Rules.MaxPushTokenLength)
                return Refusal.Of<SaveTokenResponse>("The push token is not valid.");
            if (!await call.Services.Push.SaveTokenAsync(call.Uid, token, call.Now))
                return Refusal.Of<SaveTokenResponse>(PushRepository.ForeignToken);
            return Refusal.Done(new SaveTokenResponse());
        });
    }

    /// <summary>
    /// Shortens instead of refusing: with max 8, a ten-character text keeps its first eight, and
    /// null becomes "".
    /// </summary>
    private static string Cut(string? text, int max) => text is null ? "" : text.Length <= max ? text : text[..max];
}
