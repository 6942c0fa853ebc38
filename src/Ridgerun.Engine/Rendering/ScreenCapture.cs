namespace Ridgerun.Engine;

/// <summary>
/// Screenshots of the rendered frame. <see cref="CaptureScreenshot"/> writes a PNG once the current
/// frame has been drawn; <see cref="CaptureScreenshotAsTexture"/> reads the frame drawn so far, so
/// call it after <c>yield return WaitForEndOfFrame.Instance</c> to get the whole frame.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Writes the frame as a PNG file once it has been drawn (a warning in the log when nothing was drawn to read).</summary>
    public static void CaptureScreenshot(string path) => Pending(EngineContext.Current).Add(path);

    /// <summary>The frame drawn so far, or null when the platform draws nowhere readable (headless).</summary>
    public static Texture2D? CaptureScreenshotAsTexture()
    {
        var r = EngineContext.Current.GetService<IRenderer>();
        return r?.ReadScreenPixels();
    }

    private sealed class Queue { internal readonly List<string> paths = new(); }

    private static List<string> Pending(EngineContext ctx)
    {
        var q = ctx.GetService<Queue>();
        if (q is null) { q = new Queue(); ctx.SetService(q); }
        return q.paths;
    }

    /// <summary>Called by the scene renderer once the frame is complete.</summary>
    internal static void WritePending(EngineContext ctx, IRenderer renderer)
    {
        var q = ctx.GetService<Queue>();
        if (q is null || q.paths.Count == 0) return;
        var paths = q.paths.ToArray();
        q.paths.Clear();
        var image = renderer.ReadScreenPixels();
        foreach (var p in paths)
        {
            if (image is null) { Debug.LogWarning("Screenshot skipped: this renderer keeps no pixels"); continue; }
            try { PngWriter.Write(p, image); Debug.Log($"Screenshot written to {p}"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError($"Screenshot could not be written to {p}: {e.Message}"); }
        }
    }
}
