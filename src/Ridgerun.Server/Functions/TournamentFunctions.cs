/*
 * Serves tournament lookups, joining and the player ranking. Looking up a tournament and listing
 * leaders only read; joining runs in a transaction, because it may pay rewards and change the
 * player's tournament before loading the one it answers with. Time comparisons use the call's
 * single Now, so one request sees one instant throughout.
 */
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"getTournament", "joinNewTournament", "getLeaderboard".</summary>
internal static class TournamentFunctions
{
    public const string NoSuchTournament = "This tournament does not exist.";
    public const int LeaderboardSize = 100;

    public static void Register(FunctionRegistry registry)
    {
        registry.Add<GetTournamentRequest, GetTournamentResponse>("getTournament", GetTournamentAsync);
        registry.Add<JoinNewTournamentRequest, JoinNewTournamentResponse>("joinNewTournament", JoinAsync);
        registry.Add<GetLeaderboardRequest, GetLeaderboardResponse>("getLeaderboard", LeaderboardAsync);
    }

    /// <summary>
    /// The id comes from the request, so any tournament can be asked for, not just the caller's
    /// own; a null from LoadAsync becomes the refusal.
    /// </summary>
    private static Task<GetTournamentResponse> GetTournamentAsync(FunctionCall call, GetTournamentRequest request) =>
        call.Services.Db.ReadAsync(async c =>
            await call.Services.Tournaments.LoadAsync(c, request.tournamentId, call.Now) is { } tournament
                ? Refusal.Done(new GetTournamentResponse { tournament = tournament })
                : Refusal.Of<GetTournamentResponse>(NoSuchTournament));

    /// <summary>
    /// Joins this week's tournament once the player's last one is over, paying the rewards of
    /// ended tournaments first. While the current one runs, it is answered unchanged.
    /// </summary>
    private static Task<JoinNewTournamentResponse> JoinAsync(FunctionCall call, JoinNewTournamentRequest request)
    {
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<JoinNewTournamentResponse>(Refusal.NoPlayer);
            var id = player.TournamentId;
            // No end date for the stored id counts as over, as does an end equal to now: with end
            // 5000, a call at 4999 keeps the tournament and one at 5000 moves on.
            if (await s.Tournaments.EndDateAsync(c, id, tx) is not { } end || end <= call.Now)
            {
                // Paying and joining share this transaction and the same time; id is then
                // replaced, so the load below answers the newly joined tournament.
                await s.Tournaments.PayEndedRewardsAsync(c, tx, call.Uid, call.Now);
                id = await s.Tournaments.JoinCurrentWeekAsync(c, tx, call.Uid, call.Now);
            }
            // Loading with tx reads inside the transaction, where the join just made is visible.
            return Refusal.Done(new JoinNewTournamentResponse
            {
                tournament = await s.Tournaments.LoadAsync(c, id, call.Now, tx),
                tournamentId = id,
            });
        });
    }

    private static Task<GetLeaderboardResponse> LeaderboardAsync(FunctionCall call, GetLeaderboardRequest request) =>
        call.Services.Db.ReadAsync(async c =>
        {
            // The caller gets no row of their own when outside these leaders; isMe marks a row
            // only by comparing ids, which are not sent.
            var rows = await call.Services.Players.LeadersAsync(c, LeaderboardSize);
            var count = await call.Services.Players.CountAsync(c);
            // The count is capped before the cast, so 3,000,000,000 players would give
            // 2,147,483,647 and not a negative number.
            return Refusal.Done(new GetLeaderboardResponse
            {
                userList = rows.Select(r => new UserLeaderboard { userName = r.UserName, point = r.Point, country = r.Country, isMe = r.Id == call.Uid }).ToArray(),
                userCount = (int)Math.Min(count, int.MaxValue),
            });
        });
}
