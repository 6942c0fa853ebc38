using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Restarts the game from the splash scene when it comes back after more than 2000 ms in the
/// background. The ads manager disarms the guard with <c>setNeedRestart(false)</c> before it
/// shows a full-screen ad and arms it again with <c>setNeedRestart(true)</c> when the ad closes,
/// so leaving the app for an ad never restarts it, and the time in the ad does not count.
/// </summary>
public sealed class GameBackgroundController : Singleton<GameBackgroundController>
{
    internal const long RestartAfterMillis = 2000;
    internal const float RestartDelaySeconds = 0.2f;

    public long goBackgroundTime;
    public bool isNeedRestart = true;
    private Coroutine? pendingRestart;

    /// <summary>Arming restarts the background clock; disarming keeps it.</summary>
    public void setNeedRestart(bool needRestart)
    {
        if (needRestart) goBackgroundTime = DateUtils.currentMilis();
        isNeedRestart = needRestart;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            goBackgroundTime = DateUtils.currentMilis();
            return;
        }
        if (DateUtils.currentMilis() - goBackgroundTime > RestartAfterMillis && isNeedRestart && pendingRestart is null)
            pendingRestart = StartCoroutine(RestartFromSplash());
    }

    private IEnumerator<object?> RestartFromSplash()
    {
        yield return new WaitForSeconds(RestartDelaySeconds);
        pendingRestart = null;
        Scenes.Load(Scenes.Splash);
    }
}
