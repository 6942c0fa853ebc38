/*
 * Turns each backend operation into a typed request and sends it down one path. A public method
 * fills its request record from its arguments, adding stored player values, the app version or the
 * client key where the backend call takes them. It then calls send, which wraps the record in a
 * ServerMethod and passes it with the listener to executeRequest. The public methods return void,
 * even those whose names end in Async, so a caller cannot await them and follows the outcome
 * through its listener.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game;

// One building operation per backend method: the request record, its constant and its answer's type.
public sealed partial class ServerRequestBuilder
{
    private static SharedPref pref => SharedPref.getInstance();

    /// <summary>The app's version text with its dots removed, as a number (1.2.3 sends 123); 0 when it is not a dotted number.</summary>
    internal static int appVersionNumber()
    {
        var n = GameControllerUtils.versionNumber(Application.version);
        // Both a null result and a number above int.MaxValue give 0, so the cast cannot overflow:
        // 2147483647 is kept, 2147483648 becomes 0.
        return n is { } v && v <= int.MaxValue ? (int)v : 0;
    }

    /// <summary>
    /// Read from the current settings at each use, so a request carries the key in force when it is
    /// built.
    /// </summary>
    private static string clientKey => BackendSettings.Current.clientKey;

    /// <summary>
    /// The constraint on TResponse lets the compiler reject a type that the ServerMethod
    /// constructor would otherwise refuse at run time. The request type and TResponse are still
    /// paired by hand in each method below, so a new operation must match them itself.
    /// </summary>
    private void send<TResponse>(ServerRequestType type, BaseRequest request, IServerResponse listener) where TResponse : BaseResponse =>
        executeRequest(new ServerMethod(type, request, typeof(TResponse)), listener);

    /// <summary>A nickname that is blank after trimming is not sent; otherwise it goes as given.</summary>
    public void addUserAsync(IServerResponse listener, string? nickname = null)
    {
        // The user name is assigned only when there is one, so for a null or blank nickname the
        // record keeps its initial value. The check does not trim what is sent: " Ann " goes out
        // with its spaces.
        var request = new AddUserRequest();
        if (!string.IsNullOrWhiteSpace(nickname)) request.userName = nickname;
        request.cc = pref.getCountryCode();
        send<AddUserResponse>(ServerRequestType.ADD_USER, request, listener);
    }

    public void getMyUserAsync(string? userId, IServerResponse listener) =>
        send<GetUserResponse>(ServerRequestType.GET_USER, new GetUserRequest(userId), listener);

    /// <summary>
    /// The country code comes from the stored preferences, not from the caller, so it must be
    /// stored before this call.
    /// </summary>
    public void updateNickname(string? userId, string? nickname, IServerResponse listener) =>
        send<UpdateNickResponse>(ServerRequestType.UPDATE_NICK, new UpdateNickRequest(userId, nickname, pref.getCountryCode()), listener);

    public void getTournamentAsync(string? tournamentId, IServerResponse listener) =>
        send<GetTournamentResponse>(ServerRequestType.GET_TOURNAMENT, new GetTournamentRequest(tournamentId), listener);

    public void joinNewTournament(string? userId, IServerResponse listener) =>
        send<JoinNewTournamentResponse>(ServerRequestType.JOIN_NEW_TOURNAMENT, new JoinNewTournamentRequest(userId), listener);

    /// <summary>
    /// Takes no user id: the request is built for the player id in the stored preferences at the
    /// time of the call.
    /// </summary>
    public void getLeaderboardAsync(IServerResponse listener) =>
        send<GetLeaderboardResponse>(ServerRequestType.GET_LEADERBOARD, new GetLeaderboardRequest(pref.getUserid()), listener);

    public void getAchieveCoin(string? userId, IServerResponse listener) =>
        send<GetAchieveCoinResponse>(ServerRequestType.ACHIEVE_GIFT_COIN, new GetAchieveCoinRequest(userId), listener);

    /// <summary>
    /// Sends the version as a number, so a version text that cannot be converted asks for the list
    /// with 0.
    /// </summary>
    public void getCarListAsync(IServerResponse listener) =>
        send<GetCarsResponse>(ServerRequestType.GET_CAR_LIST, new GetCarsRequest(appVersionNumber()), listener);

    public void getBuyCarAsync(int carId, string? userId, IServerResponse listener) =>
        send<BuyCarResponse>(ServerRequestType.BUY_CAR, new BuyCarRequest(carId, userId), listener);

    /// <summary>
    /// Same arguments as getBuyCarAsync, but a separate backend method with its own request and
    /// answer records.
    /// </summary>
    public void getBuyCarAdsAsync(int carId, string? userId, IServerResponse listener) =>
        send<BuyCarWithAdsResponse>(ServerRequestType.BUY_CAR_ADS, new BuyCarWithAdsRequest(carId, userId), listener);

    public void getMapListAsync(IServerResponse listener) =>
        send<GetMapListResponse>(ServerRequestType.GET_MAP_LIST, new GetMapListRequest(appVersionNumber()), listener);

    /// <summary>
    /// The caller gives the map first, while the request record takes the user first. Both are
    /// strings, so the compiler would not notice a swap.
    /// </summary>
    public void getChangeMapSync(string? mapId, string? userId, IServerResponse listener) =>
        send<ChangeMapResponse>(ServerRequestType.CHANGE_MAP, new ChangeMapRequest(userId, mapId), listener);

    /// <summary>
    /// The stored play-data flag is sent as a number, 1 for true and 0 for false, and is read when
    /// the request is built.
    /// </summary>
    public void finishGameRequest(string? userId, string? mapName, int trackId, int finishRank, int carId, IServerResponse listener) =>
        send<GameFinishResponse>(ServerRequestType.GAME_FINISHED,
            new GameFinishRequest(userId, mapName, trackId, finishRank, carId, pref.getNeedSendPlayData() ? 1 : 0), listener);

    public void getRivals(string? mapName, int trackId, int point, IServerResponse listener) =>
        send<GetRivalsResponse>(ServerRequestType.GET_RIVALS, new GetRivalsRequest(mapName, trackId, point), listener);

    public void deletePlayerPool(string? mapName, int trackId, string? fileName, IServerResponse listener) =>
        send<DeletePlayerPoolResponse>(ServerRequestType.DELETE_PLAYER_POOL, new DeletePlayerPoolRequest(mapName, trackId, fileName), listener);

    public void savePlayerPool(PlayerPool? playerPool, IServerResponse listener) =>
        send<SavePlayerPoolResponse>(ServerRequestType.SAVE_PLAYER_POOL, new SavePlayerPoolRequest(playerPool), listener);

    /// <summary>
    /// Adds the stored user name and country code to the message, and the version as its full text
    /// ("1.2.3"), unlike the list requests, which send 123.
    /// </summary>
    public void getSendMessageAsync(string? userId, string? message, IServerResponse listener) =>
        send<ContactUsResponse>(ServerRequestType.SEND_MESSAGE_TO_SERVER,
            new ContactUsRequest(userId, message, pref.getUsername(), pref.getCountryCode(), Application.version), listener);

    public void getConfig(IServerResponse listener) =>
        send<GetConfigResponse>(ServerRequestType.GET_CONFIG, new GetConfigRequest("ANDROID"), listener);

    /// <summary>
    /// PushMessageHandler calls this when the token differs from the stored one, passing itself as
    /// the listener.
    /// </summary>
    public void saveMyToken(string? userId, string? token, IServerResponse listener) =>
        send<SaveTokenResponse>(ServerRequestType.SAVE_TOKEN, new SaveTokenRequest(userId, token), listener);

    public void earnAdsDiamond(string? userId, IServerResponse listener) =>
        send<EarnAdsDiamondResponse>(ServerRequestType.EARN_ADS_DIAMOND, new EarnAdsDiamondRequest(userId, clientKey), listener);

    /// <summary>
    /// Like earnAdsDiamond it sends the client key, and adds the rank exactly as the caller gives
    /// it, with no range check here.
    /// </summary>
    public void earnX2Diamond(string? userId, int rank, IServerResponse listener) =>
        send<EarnX2DiamondResponse>(ServerRequestType.EARN_X2_DIAMOUND, new EarnX2DiamondRequest(userId, clientKey, rank), listener);

    /// <summary>Tells the backend a rewarded ad of the unit starts now (its reward claim is checked against it).</summary>
    public void startRewardedAd(string? userId, string? unitId, IServerResponse listener) =>
        send<StartRewardedAdResponse>(ServerRequestType.START_REWARDED_AD, new StartRewardedAdRequest(userId, unitId), listener);
}
