/*
 * Creates, reads and renames the caller's player, always under the uid of the call and not an id
 * from the request. Creating and renaming run in a transaction, getMyUser in a plain read.
 * Nickname and CountryCode hold the rules for what a client may supply: at creation a bad value is
 * replaced by a default, while on renaming a bad nickname is refused and a bad country leaves the
 * stored one.
 */
using System.Security.Cryptography;
using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>"addUser", "getMyUser", "updateNickname".</summary>
internal static class PlayerFunctions
{
    /// <summary>
    /// The request's fields can be null, so each handler checks them through Nickname or
    /// CountryCode before use.
    /// </summary>
    public static void Register(FunctionRegistry registry)
    {
        registry.Add<AddUserRequest, AddUserResponse>("addUser", AddUserAsync);
        registry.Add<GetUserRequest, GetUserResponse>("getMyUser", GetMyUserAsync);
        registry.Add<UpdateNickRequest, UpdateNickResponse>("updateNickname", UpdateNicknameAsync);
    }

    /// <summary>Creates the caller's player; a second call answers the player made by the first.</summary>
    private static Task<AddUserResponse> AddUserAsync(FunctionCall call, AddUserRequest request)
    {
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            // Looked up first so that a repeated call changes nothing: the name and country it
            // sends are ignored for an existing player.
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null)
            {
                // A missing or invalid name does not stop the creation. The player becomes "Racer"
                // with a number from 1000 to 99999 (the upper bound is exclusive), which itself
                // satisfies the nickname rule, and NickCount starts at 1 instead of 0.
                var named = Nickname.IsValid(request.userName);
                player = new PlayerRow
                {
                    Id = call.Uid,
                    UserName = named ? request.userName! : "Racer" + RandomNumberGenerator.GetInt32(1000, 100000),
                    NickCount = named ? 0 : 1,
                    Country = CountryCode.Normalize(request.cc),
                    Diamond = call.Rules.StartDiamonds,
                    AdsDiamond = call.Rules.StartAdsDiamonds,
                    SCar = CarCatalogue.StarterCarId,
                    SMap = MapCatalogue.StarterMapId,
                    AchiveCoinTime = call.Now + call.Rules.FirstGiftMinutes * 60_000L,
                    CreatedAt = call.Now,
                };
                // Only the call whose insert succeeds joins the week's tournament. The id is also
                // set on the row in memory, because the answer below loads the tournament from it.
                if (await s.Players.InsertAsync(c, tx, player))
                    player.TournamentId = await s.Tournaments.JoinCurrentWeekAsync(c, tx, call.Uid, call.Now);
                else
                    player = (await s.Players.GetAsync(c, call.Uid, tx))!; // a parallel call made it first
            }
            // New and existing players share this answer, so a client that lost the first reply
            // can simply ask again.
            return Refusal.Done(new AddUserResponse
            {
                user = await s.Players.ToUserAsync(c, player, tx),
                serverTime = call.Services.NowMillis,
                userId = player.Id,
                tournament = await s.Tournaments.LoadAsync(c, player.TournamentId, call.Now, tx),
            });
        });
    }

    private static Task<GetUserResponse> GetMyUserAsync(FunctionCall call, GetUserRequest request)
    {
        var s = call.Services;
        return s.Db.ReadAsync(async c =>
        {
            var player = await s.Players.GetAsync(c, call.Uid);
            if (player is null) return Refusal.Of<GetUserResponse>(Refusal.NoPlayer);
            return Refusal.Done(new GetUserResponse
            {
                user = await s.Players.ToUserAsync(c, player),
                tournament = await s.Tournaments.LoadAsync(c, player.TournamentId, call.Now),
            });
        });
    }

    private static Task<UpdateNickResponse> UpdateNicknameAsync(FunctionCall call, UpdateNickRequest request)
    {
        // Checked before the transaction, so an invalid name costs no database work; it also makes
        // the non-null assertion in the rename hold.
        if (!Nickname.IsValid(request.nickName)) return Task.FromResult(Refusal.Of<UpdateNickResponse>(Nickname.Rule));
        var s = call.Services;
        return s.Db.InTransactionAsync(async (c, tx) =>
        {
            var player = await s.Players.GetAsync(c, call.Uid, tx);
            if (player is null) return Refusal.Of<UpdateNickResponse>(Refusal.NoPlayer);
            // An unusable country must not erase a good one. For a player stored as DE, "fr" gives
            // FR and "none" gives "none", but "ZZ" or null keeps DE. Calling Normalize alone would
            // turn those last two into "none".
            var country = CountryCode.IsValid(request.cc) ? CountryCode.Normalize(request.cc) : player.Country;
            await s.Players.RenameAsync(c, tx, call.Uid, request.nickName!, country);
            return Refusal.Done(new UpdateNickResponse { result = "OK", nickname = request.nickName });
        });
    }
}

/// <summary>What a nickname may be: the letters of the nickname dialog, 2 to 16 of them.</summary>
internal static class Nickname
{
    /// <summary>
    /// The numbers and characters here are repeated as text in Rule, which players are shown, so
    /// they must change together.
    /// </summary>
    public const string AcceptLetters = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-";
    public const int MinLength = 2;
    public const int MaxLength = 16;
    public const string Rule = "A nickname has 2 to 16 characters: letters, digits, _ and -.";

    /// <summary>
    /// The pattern fails for null, so All runs only on a real string. "a_1" passes; "a" is too
    /// short and "a b" contains a space.
    /// </summary>
    public static bool IsValid(string? name) =>
        name is { Length: >= MinLength and <= MaxLength } && name.All(AcceptLetters.Contains);
}

/// <summary>
/// Country codes: those the game has a flag for, kept upper-case; anything else becomes "none".
/// Other players see the country as a flag, so a code that names no country (ZZ, EU) or no flag is not kept.
/// </summary>
internal static class CountryCode
{
    /// <summary>
    /// Entries of the game's list that are not two characters long are left out, and the rest are
    /// upper-cased to match the lookup in HasFlag.
    /// </summary>
    private static readonly HashSet<string> Flags = CountryUtils.COUNTRY_LIST.Where(c => c.Length == 2).Select(c => c.ToUpperInvariant()).ToHashSet();

    private static bool HasFlag(string? code) => code is { Length: 2 } && Flags.Contains(code.ToUpperInvariant());

    /// <summary>
    /// Wider than HasFlag: "none" in any letter case is a valid choice too, which lets a player
    /// give up the flag.
    /// </summary>
    public static bool IsValid(string? code) => HasFlag(code) || string.Equals(code, "none", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Accepts any input, null included: "de" becomes "DE", and a code without a flag becomes
    /// "none".
    /// </summary>
    public static string Normalize(string? code) => HasFlag(code) ? code!.ToUpperInvariant() : "none";
}
