using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getConfigData", "sendMessage", "saveToken".</summary>
internal static class ServiceFunctions
{
    public const string EmptyMessage = "Please write a message first.";
    public const string TooManyMessages = "Thanks! We have your messages for today.";
    public const int MessagesPerDay = 10;

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetConfigRequest, GetConfigResponse>("getConfigData", (call, _) =>
        {
            var c = call.Services.Options.Config;
            return Task.FromResult(Refusal.Done(new GetConfigResponse
            {
                Config = new Config
                {
                    CurrentVrs = c.CurrentVrs, Message = c.Message, forceUpdate = c.ForceUpdate, isActive = c.IsActive,
                    isAdsActive = c.IsAdsActive, isMessage = c.IsMessage, isMainMenuRanksAdsEnable = c.IsMainMenuRanksAdsEnable,
                    tickDelay = c.TickDelay, updateMessage = c.UpdateMessage, isFistAdsEnable = c.IsFistAdsEnable, voteMsg = c.VoteMsg,
                },
                raceSettings = new RaceSettings { pointList = call.Rules.RaceRewards.ToArray() },
            }));
        });

        registry.Add<ContactUsRequest, ContactUsResponse>("sendMessage", (call, request) =>
        {
            var text = request.message?.Trim() ?? "";
            if (text.Length == 0 || text.Length > call.Rules.MaxMessageLength)
                return Task.FromResult(Refusal.Of<ContactUsResponse>(text.Length == 0 ? EmptyMessage : $"A message has at most {call.Rules.MaxMessageLength} characters."));
            return call.Services.Db.InTransactionAsync(async (c, tx) =>
            {
                var today = await c.ExecuteScalarAsync<long>(
                    "SELECT COUNT(*) FROM contact_messages WHERE player_id = @uid AND created_at > @since",
                    new { uid = call.Uid, since = call.Now - 86_400_000L }, tx);
                if (today >= MessagesPerDay) return Refusal.Of<ContactUsResponse>(TooManyMessages);
                await c.ExecuteAsync("""
                    INSERT INTO contact_messages (player_id, message, user_name, country_code, version, created_at)
                    VALUES (@uid, @text, @name, @country, @version, @now)
                    """, new
                {
                    uid = call.Uid, text, name = Cut(request.userName, 64), country = Cut(request.countryCode, 8),
                    version = Cut(request.version, 32), now = call.Now,
                }, tx);
                return Refusal.Done(new ContactUsResponse());
            });
        });

        registry.Add<SaveTokenRequest, SaveTokenResponse>("saveToken", (call, request) =>
        {
            if (request.token is not { Length: > 0 } token || token.Length > call.Rules.MaxPushTokenLength)
                return Task.FromResult(Refusal.Of<SaveTokenResponse>("The push token is not valid."));
            return call.Services.Db.ReadAsync(async c =>
            {
                await c.ExecuteAsync("""
                    INSERT INTO push_tokens (player_id, token, updated_at) VALUES (@uid, @token, @now)
                    ON CONFLICT (player_id) DO UPDATE SET token = excluded.token, updated_at = excluded.updated_at
                    """, new { uid = call.Uid, token, now = call.Now });
                return Refusal.Done(new SaveTokenResponse());
            });
        });
    }

    private static string Cut(string? text, int max) => text is null ? "" : text.Length <= max ? text : text[..max];
}
