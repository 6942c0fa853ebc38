/*
 * Waits out a delay in a coroutine, writes the frame as a PNG and asks the application to quit.
 * Launcher installs it before the first scene loads and, once the frame loop has ended, turns the
 * static failed flag into exit code 1.
 */
using Ridgerun.Engine;

namespace Ridgerun;

/// <summary>After so many seconds of frames, writes the finished frame as a PNG and quits (--screenshot).</summary>
internal sealed class ScreenshotAndQuit : MonoBehaviour
{
    private string path = "";
    private float after;
    internal static bool failed;

    internal static void Install(string path, float afterSeconds)
    {
        var go = new GameObject("ScreenshotAndQuit");
        var s = go.AddComponent<ScreenshotAndQuit>();
        s.path = path;
        s.after = afterSeconds;
        // The first scene is loaded after this, and the object has to survive that load for its
        // coroutine to finish.
        DontDestroyOnLoad(go);
    }

    protected override void Start() => StartCoroutine(Capture());

    private IEnumerator<object?> Capture()
    {
        yield return new WaitForSecondsRealtime(after);
        yield return WaitForEndOfFrame.Instance;
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        if (shot is null)
        {
            Debug.LogWarning("No screenshot: nothing is drawn without a window");
            failed = true;
        }
        else
        {
            try { PngWriter.Write(path, shot); Debug.Log($"Screenshot written to {path} ({shot.width}x{shot.height})"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"Screenshot could not be written to {path}: {e.Message}");
                failed = true;
            }
        }
        // Reached after a failure too, so a run without a picture still ends.
        Application.Quit();
    }
}
