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
                var today = await call.Services.Messages.CountSinceAsync(c, tx, call.Uid, call.Now - 86_400_000L);
                if (today >= MessagesPerDay) return Refusal.Of<ContactUsResponse>(TooManyMessages);
                await call.Services.Messages.AddAsync(c, tx, call.Uid, text, Cut(request.userName, 64), Cut(request.countryCode, 8),
                    Cut(request.version, 32), call.Now);
                return Refusal.Done(new ContactUsResponse());
            });
        });

        registry.Add<SaveTokenRequest, SaveTokenResponse>("saveToken", async (call, request) =>
        {
            if (request.token is not { Length: > 0 } token || token.Length > call.Rules.MaxPushTokenLength)
                return Refusal.Of<SaveTokenResponse>("The push token is not valid.");
            await call.Services.Push.SaveTokenAsync(call.Uid, token, call.Now);
            return Refusal.Done(new SaveTokenResponse());
        });
    }

    private static string Cut(string? text, int max) => text is null ? "" : text.Length <= max ? text : text[..max];
}
