using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The game's only persistent local state: typed accessors over the encrypted preference store.
/// Records are kept as their JSON text; a record read here is a fresh copy, so a change to it
/// persists only when written back.
/// </summary>
public sealed partial class SharedPref
{
    public const string USER_ID = "USER_ID";
    public const string NICK_NAME = "NICK_NAME";
    public const string COUNTRY_CODE = "COUNTRY_CODE";
    public const string CURRENT_TOURNAMENT_ID = "CURRENT_TOURNAMENT_ID";
    public const string DATE_DIFF = "DATE_DIFF";
    public const string CURRENT_USER_POINT = "CURRENT_USER_POINT";
    public const string NEXT_ACHIEVE_DATE = "NEXT_ACHIEVE_DATE";
    public const string CURRENT_USER_DIAMOND = "CURRENT_USER_DIAMOND";
    public const string CURRENT_USER_ADS_DIAMOND = "CURRENT_USER_ADS_DIAMOND";
    public const string CURRENT_CAR = "CURRENT_CAR";
    public const string CURRENT_MAP = "CURRENT_MAP";
    public const string CURRENT_USER = "CURRENT_USER";
    public const string CURRENT_USER_TOURNAMENT_DATA = "CURRENT_USER_TOURNAMENT_DATA";
    public const string TOKEN = "TOKEN";
    public const string TRACK_ID = "TRACK_ID";
    public const string IS_RATED_BEFORE = "IS_RATED_BEFORE";
    public const string IS_AUTH = "IS_AUTH";
    public const string RIVAL_1 = "RIVAL_1";
    public const string RIVAL_2 = "RIVAL_2";
    public const string RIVAL_3 = "RIVAL_3";
    public const string R_1 = "R_1";
    public const string R_2 = "R_2";
    public const string R_3 = "R_3";
    public const string SOUND_STATUS = "SOUND_STATUS";
    public const string CURRENT_CONFIG = "CURRENT_CONFIG";
    public const string RACE_SETTINGS = "RACE_SETTINGS";
    public const string OUR_GAME = "OUR_GAME";
    public const string LAST_KNOWN_RANK = "LAST_KNOWN_RANK";
    public const string RANK_ARROW_DIRECTION = "RANK_ARROW_DIRECTION";
    public const string WAS_TOURNAMENT_COMPLETE = "WAS_TOURNAMENT_COMPLETE";
    public const string FCM_TOKEN = "FCM_TOKEN";
    public const string WIN_RATIO_CONFIG = "WIN_RATIO_CONFIG";
    public const string WIN_FIRST_PLAY_COUNT = "WIN_FIRST_PLAY_COUNT";
    public const string NEED_SEND_PLAY_DATA = "NEED_SEND_PLAY_DATA";
    public const string IS_PRIVACY_CHECKED = "IS_PRIVACY_CHECKED";
    public const string PENDING_UPLOAD_POOL = "PENDING_UPLOAD_POOL";
    public const string PENDING_UPLOAD_RUN = "PENDING_UPLOAD_RUN";
    public const string PENDING_UPLOAD_AT = "PENDING_UPLOAD_AT";

    internal const string DefaultR1 = "GamerHere|ar";
    internal const string DefaultR2 = "Guest1912|usa";
    internal const string DefaultR3 = "Guest1111|tr";

    private readonly EncryptedPrefStore store;

    internal SharedPref(EncryptedPrefStore store) => this.store = store;

    internal EncryptedPrefStore Store => store;

    /// <summary>
    /// The instance of the running engine: the first call opens the store file in the data folder
    /// with the password and salt settings.
    /// </summary>
    public static SharedPref getInstance()
    {
        var ctx = EngineContext.Current;
        var pref = ctx.GetService<SharedPref>();
        if (pref is not null) return pref;
        var settings = GameSettings.Current;
        var file = Path.Combine(ctx.application.persistentDataPath, EncryptedPrefStore.DefaultFileName);
        pref = new SharedPref(EncryptedPrefStore.Open(file, settings.Require(GameSettings.PrefPassword), settings.Require(GameSettings.PrefSalt), ctx.log));
        ctx.SetService(pref);
        return pref;
    }

    /// <summary>Saves and closes the store of the running engine, when it has one open (a host done with its engine).</summary>
    public static void closeInstance() => EngineContext.Current.GetService<SharedPref>()?.store.Dispose();

    /// <summary>
    /// Gives the running engine a store that keeps its values in memory only, for an engine used
    /// once and dropped (a seeding race): no file is opened, encrypted or written.
    /// </summary>
    public static void useMemoryOnly() => EngineContext.Current.SetService(new SharedPref(EncryptedPrefStore.InMemory()));

    /// <summary>Makes <paramref name="pref"/> the instance of <paramref name="ctx"/> (tests, hosts that open the store themselves).</summary>
    internal static void Install(EngineContext ctx, SharedPref pref) => ctx.SetService(pref);

    // ---- primitives

    public void writeString(string key, string? value) => store.WriteString(key, value);
    public void writeInt(string key, int value) => store.WriteInt(key, value);
    public void writeFloat(string key, float value) => store.WriteFloat(key, value);
    public string readString(string key, string defaultValue) => store.ReadString(key, defaultValue);
    public int readInt(string key, int defaultValue) => store.ReadInt(key, defaultValue);
    public float readFloat(string key, float defaultValue) => store.ReadFloat(key, defaultValue);

    /// <summary>Empties the three ghost run slots; the ghost names stay.</summary>
    public void removePlayerDatas()
    {
        writeString(RIVAL_1, "");
        writeString(RIVAL_2, "");
        writeString(RIVAL_3, "");
    }

    // ---- families

    private void writeFlag(string key, bool value) => writeInt(key, value ? 1 : 0);
    private bool readFlag(string key, int defaultValue) => readInt(key, defaultValue) == 1;

    /// <summary>An absent record is stored as empty text, which reads back as no record.</summary>
    private void writeRecord<T>(string key, T? record) where T : class =>
        writeString(key, record is null ? "" : JsonMapper.ToJson(record));

    private T? readRecord<T>(string key) where T : class
    {
        var json = readString(key, "");
        return json.Length == 0 ? null : JsonMapper.FromJson<T>(json);
    }

    private void writeGhostName(string key, string? uName, string? country) => writeString(key, uName + "|" + country);

    /// <summary>A race's run whose upload failed, with its slot and when it was kept; a null slot clears it.</summary>
    public void setPendingUpload(PlayerPool? pool, string? run, long at)
    {
        writeRecord(PENDING_UPLOAD_POOL, pool);
        writeString(PENDING_UPLOAD_RUN, pool is null ? "" : run);
        writeString(PENDING_UPLOAD_AT, pool is null ? "" : at.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public (PlayerPool? pool, string run, long at) getPendingUpload() =>
        (readRecord<PlayerPool>(PENDING_UPLOAD_POOL), readString(PENDING_UPLOAD_RUN, ""),
            long.TryParse(readString(PENDING_UPLOAD_AT, ""), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var at) ? at : 0);

    /// <summary>
    /// The display entry of rival 1, 2 or 3 as the rival search stores it: name and country, then
    /// the car of the backend's slot and whether the backend lets the race hold this ghost back
    /// (1 or 0): "name|country|car|hold".
    /// </summary>
    public void setRival(int rival, string? uName, string? country, int carId, bool holdable) =>
        writeString(rival switch { 1 => R_1, 2 => R_2, _ => R_3 },
            uName + "|" + country + "|" + carId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + (holdable ? "1" : "0"));
}
