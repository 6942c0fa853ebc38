namespace Ridgerun.Game;

/// <summary>The build variant: which backend project and ad units the client uses.</summary>
public enum ServerType { PROD = 0, DEV = 1 }

/// <summary>Named constants shared across the game. Text constants whose name is a key equal their own name.</summary>
public static partial class Constants
{
    /// <summary>The build variant, a setting ("env" in the settings file); PROD unless set to DEV.</summary>
    public static ServerType env =>
        string.Equals(GameSettings.Current.Get(GameSettings.Env), nameof(ServerType.DEV), StringComparison.OrdinalIgnoreCase) ? ServerType.DEV : ServerType.PROD;

    // Object tags and physics layers.
    public const string CAR_TAG = "CAR";
    public const string SPAWN_TAG = "SPAWN";
    public const string BIKE_TAG = "BIKE";
    public const string WHEEL_TAG = "WHEEL";
    public const string DAMAGABLE_AREA_TAG = "DAMAGABLE_AREA";
    public const string BOOST_ITEM_TAG = "BOOST_ITEM";
    public const string FINISH_ITEM_TAG = "FINISH_AREA";
    public const string KILL_AREA_TAG = "KILL_AREA";
    public const string TRACK_LAYER = "Track";
    public const string BOOST_LAYER = "Boost";
    public const string CAR_LAYER = "Car";
    public const string DAMAGE_LAYER = "Damagable_Car_Area";
    public const string FINISH_AREA = "Finish_Area";
    public const string SPAWN_POINT = "Spawn_Area";
    public const string KILL_ZONE_LAYER = "Kill_Zone";
    public const string SAFE_TRACK_LAYER = "Safe_Track";
    public const string SPIN_CALCULATE_LAYER = "Spin_Calculate_Layer";
    public const string SPIN_CALCULATE_CAN_ROTATE_LAYER = "Spin_Calculate_Can_Rotate_Layer";

    // Pool tags.
    public const string POOL_TEXT_POPUP = "TEXT_POPUP";
    public const string POOL_CAR_EXHAUST = "CAR_EXHAUST";
    public const string POOL_CAR_CRASH = "CAR_CRASH";
    public const string PLAYER_AND_NICK_AREA = "PLAYER_AND_NICK_AREA";

    // Track numbers per map.
    public static readonly IReadOnlyList<int> USA_TRAKCS = [2, 3, 4, 5, 6, 7];
    public static readonly IReadOnlyList<int> JP_TRAKCS = [1, 2, 3, 4, 5];
    public static readonly IReadOnlyList<int> FR_TRAKCS = [1];
    public static readonly IReadOnlyList<int> UK_TRAKCS = [1, 2, 3];

    /// <summary>Index into <see cref="USA_TRAKCS"/> drawn last in this process; -1 before the first draw.</summary>
    public static int lastPlayerMapIndex = -1;

    // Scene parameter keys.
    public const string MAP_ID = "MAP_ID";
    public const string TRACK_ID = "TRACK_ID";
    public const string GAME_RANK = "GAME_RANK";
    public const string OPEN_ENDGAME_SCREEN = "OPEN_ENDGAME_SCREEN";

    // Ghost slot names.
    public const string ONE = "one.json";
    public const string TWO = "two.json";
    public const string THREE = "three.json";

    // Remote configuration keys.
    public const string IS_LEADERBOARD_FIRST = "is_leaderboard_first";
    public const string WIN_RATIO = "WIN_RATIO";
    public const string WIN_FIRST_PLAY_COUNT = "WIN_FIRST_PLAY_COUNT";
    public const string NEED_SEND_PLAY_DATA = "NEED_SEND_PLAY_DATA";

    // Map colours, hexadecimal RGB.
    public const string USA_COLOR = "#2F4F4F";
    public const string JP_COLOR = "#700000";
    public const string FR_COLOR = "#534741";
    public const string UK_COLOR = "#8C6239";

    public const string WEEKLY_ROW = "WEEKLY_ROW";
    public const string GLOBAL_ROW = "GLOBAL_ROW";
    public const string TEXT_ALERT = "TEXT_ALERT";
    public const string IS_NETWORK_EXIT = "IS_NETWORK_EXIT";
}
