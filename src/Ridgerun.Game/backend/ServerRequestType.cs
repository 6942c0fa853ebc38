/*
 * Gives each backend operation one shared object that carries its remote function's name.
 * ServerRequestBuilder reads the name through getMethodName to address the call and label log
 * lines, then hands the same object back to the listener with the outcome. Equals is not
 * overridden, so two objects are equal only if they are the same one, and that makes the static
 * fields the values to compare with.
 */
namespace Ridgerun.Game;

/// <summary>
/// One backend method, named by its remote function. Only the constants below exist; listeners
/// compare a received type with them by identity. AUTH, UPLOAD_FILE and DOWNLOAD_FILE tag the
/// results of sign-in and of file transfer and are never sent as remote calls.
/// </summary>
public sealed class ServerRequestType
{
    private readonly string methodName;

    /// <summary>
    /// Being private, this keeps other code from making a second object with the same name, which
    /// would not equal the constant a listener tests for.
    /// </summary>
    private ServerRequestType(string methodName) => this.methodName = methodName;

    public string getMethodName() => methodName;

    public override string ToString() => methodName;

    /// <summary>
    /// The string, not the field name, is what the call sends, so the two may differ:
    /// ACHIEVE_GIFT_COIN calls "achieveDiamond". Changing a string makes the game call another
    /// function.
    /// </summary>
    public static readonly ServerRequestType ADD_USER = new("addUser");
    public static readonly ServerRequestType GET_USER = new("getMyUser");
    public static readonly ServerRequestType UPDATE_NICK = new("updateNickname");
    public static readonly ServerRequestType GET_TOURNAMENT = new("getTournament");
    public static readonly ServerRequestType JOIN_NEW_TOURNAMENT = new("joinNewTournament");
    public static readonly ServerRequestType GET_LEADERBOARD = new("getLeaderboard");
    public static readonly ServerRequestType ACHIEVE_GIFT_COIN = new("achieveDiamond");
    public static readonly ServerRequestType GET_CAR_LIST = new("getCarList");
    public static readonly ServerRequestType BUY_CAR = new("buyCar");
    public static readonly ServerRequestType BUY_CAR_ADS = new("buyCarAds");
    public static readonly ServerRequestType GET_MAP_LIST = new("getMapList");
    public static readonly ServerRequestType CHANGE_MAP = new("changeMap");
    public static readonly ServerRequestType GAME_FINISHED = new("gameFinished");
    public static readonly ServerRequestType GET_RIVALS = new("getRivals");
    public static readonly ServerRequestType DELETE_PLAYER_POOL = new("deletePlayerPool");
    public static readonly ServerRequestType SAVE_PLAYER_POOL = new("savePlayerPool");
    public static readonly ServerRequestType SEND_MESSAGE_TO_SERVER = new("sendMessage");
    public static readonly ServerRequestType GET_CONFIG = new("getConfigData");
    public static readonly ServerRequestType SAVE_TOKEN = new("saveToken");
    public static readonly ServerRequestType EARN_ADS_DIAMOND = new("earnAdsPoint");
    public static readonly ServerRequestType EARN_X2_DIAMOUND = new("earnX2AfterGame");
    public static readonly ServerRequestType START_REWARDED_AD = new("startRewardedAd");
    public static readonly ServerRequestType TEST = new("testMethod");
    public static readonly ServerRequestType AUTH = new("AUTH");
    public static readonly ServerRequestType UPLOAD_FILE = new("uploadFile");
    public static readonly ServerRequestType DOWNLOAD_FILE = new("downloadFile");
}
