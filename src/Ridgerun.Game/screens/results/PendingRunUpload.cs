namespace Ridgerun.Game;

/// <summary>
/// The run of a race whose upload failed, kept with its slot and sent again at the next start
/// of the main menu: the backend pays a race when its run arrives (within a day), so a network
/// failure only delays the reward. A run still not delivered after <see cref="GiveUpMillis"/>
/// is withdrawn ("deletePlayerPool"), as the backend would no longer take it.
/// </summary>
public sealed class PendingRunUpload : IServerResponse
{
    /// <summary>A little less than the backend's upload window of a day.</summary>
    public const long GiveUpMillis = 23L * 3_600_000L;

    private readonly PlayerPool pool;

    private PendingRunUpload(PlayerPool pool) => this.pool = pool;

    /// <summary>Keeps the stored run (OUR_GAME) of the slot for a later try; replaces an older one.</summary>
    public static void Keep(PlayerPool pool)
    {
        var pref = SharedPref.getInstance();
        pref.setPendingUpload(pool, pref.getOurGame(), DateUtils.currentMilis());
    }

    /// <summary>Sends the kept run again, or withdraws it once it is too old; nothing when none is kept.</summary>
    public static void RetryIfAny()
    {
        var pref = SharedPref.getInstance();
        var (pool, run, at) = pref.getPendingUpload();
        if (pool?.fileName is not { Length: > 0 } fileName || ServerRequestBuilder.Instance is not { } request) return;
        if (run.Length == 0 || DateUtils.currentMilis() - at > GiveUpMillis)
        {
            pref.setPendingUpload(null, null, 0);
            request.deletePlayerPool(pool.mapName, pool.trackId, fileName, new PendingRunUpload(pool));
            return;
        }
        request.uploadFile(fileName, run, new PendingRunUpload(pool));
    }

    public void onRequestSuccess(ServerRequestType type, object any)
    {
        if (type != ServerRequestType.UPLOAD_FILE) return;
        var pref = SharedPref.getInstance();
        if (pref.getPendingUpload().pool?.fileName == pool.fileName) pref.setPendingUpload(null, null, 0);
        ServerRequestBuilder.Instance?.savePlayerPool(pool, this);
    }

    // A failed try keeps the run for the next start; a refused one is let go (sending it again changes nothing).
    public void onRequestFail(ServerRequestType type, string message)
    {
        if (type != ServerRequestType.UPLOAD_FILE || message != ServerRequestBuilder.RunRefused) return;
        var pref = SharedPref.getInstance();
        if (pref.getPendingUpload().pool?.fileName == pool.fileName) pref.setPendingUpload(null, null, 0);
    }

    public void onLoadingShow(ServerRequestType type, bool isShow) { }
}
