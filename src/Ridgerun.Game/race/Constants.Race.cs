namespace Ridgerun.Game;

public static partial class Constants
{
    // Object tags of the race.
    public const string CAR_TAG = "CAR";
    public const string SPAWN_TAG = "SPAWN";
    public const string BIKE_TAG = "BIKE";
    public const string WHEEL_TAG = "WHEEL";
    public const string DAMAGABLE_AREA_TAG = "DAMAGABLE_AREA";
    public const string BOOST_ITEM_TAG = "BOOST_ITEM";
    public const string FINISH_ITEM_TAG = "FINISH_AREA";
    public const string KILL_AREA_TAG = "KILL_AREA";

    // Physics layers of the race (TagsAndLayers gives them their indices).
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
    public const string POOL_CAR_CRASH = "CAR_CRASH";
    public const string PLAYER_AND_NICK_AREA = "PLAYER_AND_NICK_AREA";
    public const string POOL_CAR_EXHAUST = "CAR_EXHAUST";
    public const string WEEKLY_ROW = "WEEKLY_ROW";
    public const string GLOBAL_ROW = "GLOBAL_ROW";
    public const string TEXT_ALERT = "TEXT_ALERT";

    // Track numbers of each map, from which a race's track is drawn.
    public static readonly int[] USA_TRAKCS = [2, 3, 4, 5, 6, 7];
    public static readonly int[] JP_TRAKCS = [1, 2, 3, 4, 5];
    public static readonly int[] UK_TRAKCS = [1, 2, 3];
    public static readonly int[] FR_TRAKCS = [1];

    /// <summary>Index into <see cref="USA_TRAKCS"/> drawn last in this process (-1: none yet).</summary>
    public static int lastPlayerMapIndex = -1;
}
