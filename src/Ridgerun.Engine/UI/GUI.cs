namespace Ridgerun.Engine;

/// <summary>
/// Immediate-mode labels for debugging overlays (a frame-rate counter): a label asked for during a
/// frame (in Update or LateUpdate) is drawn once, over every canvas, at the end of that frame's UI.
/// Rectangles are in screen pixels with the origin at the top left, y down.
/// </summary>
public static class GUI
{
    /// <summary>The colour of labels asked for from now on.</summary>
    public static Color color
    {
        get => Frame().color;
        set => Frame().color = value;
    }

    internal sealed class State
    {
        internal int frame = -1;
        internal Color color = Color.white;
        internal readonly List<(Rect rect, string text, int size, Color color)> labels = new();
    }

    private static State Frame()
    {
        var ctx = EngineContext.Current;
        var s = ctx.GetService<State>();
        if (s is null) { s = new State(); ctx.SetService(s); }
        // Only this frame's labels are kept, drawn or not.
        if (s.frame != ctx.time.frameCount) { s.labels.Clear(); s.frame = ctx.time.frameCount; }
        return s;
    }

    public static void Label(Rect position, string text, int fontSize = 24)
    {
        var s = Frame();
        s.labels.Add((position, text ?? "", fontSize, s.color));
    }

    /// <summary>Draws this frame's labels in screen view (origin bottom-left) and forgets them.</summary>
    internal static void Draw(EngineContext ctx, IRenderer r)
    {
        var s = ctx.GetService<State>();
        if (s is null || s.frame != ctx.time.frameCount) return;
        int h = ctx.input.screenHeight;
        foreach (var (rect, text, size, c) in s.labels)
        {
            var topLeft = new Vector2(rect.x, h - rect.y);
            r.DrawText(text, topLeft + new Vector2(1, -1), size, new Color(0, 0, 0, c.a * 0.8f));
            r.DrawText(text, topLeft, size, c);
        }
        s.labels.Clear();
    }
}
