using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>Real X input events reach the engine's input state with the meaning the game expects.</summary>
public sealed class InputTests
{
    /// <summary>Collects typed text and scrolling over frames.</summary>
    private sealed class Recorder : MonoBehaviour
    {
        public string typed = "";
        public float scrolled;
        public bool backspaceDown;
        public int pointerDowns, pointerUps;
        protected override void Update()
        {
            if (Input.GetMouseButtonDown(0)) pointerDowns++;
            if (Input.GetMouseButtonUp(0)) pointerUps++;
            typed += Input.inputString;
            scrolled += Input.mouseScrollDelta;
            backspaceDown |= Input.GetKeyDown(KeyCode.Backspace);
        }
    }

    /// <summary>A real window on an X display, with synthetic input into it; skips when either is missing.</summary>
    private static (XTest input, GameHost window) OpenWindow(int width, int height)
    {
        var display = XDisplay.Acquire(out var reason);
        Skip.If(display is null, reason);
        var input = XTest.Open(display!, out var why);
        Skip.If(input is null, why);
        var window = new GameHost(new RaylibPlatform(width, height, vsync: false, msaa: false));
        window.context.application.targetFrameRate = 0;
        return (input!, window);
    }

    private sealed class PauseLog : MonoBehaviour
    {
        public readonly List<bool> calls = new();
        protected override void OnApplicationPause(bool paused) => calls.Add(paused);
    }

    [SkippableFact]
    public void Losing_the_focus_pauses_nothing_and_only_a_minimised_window_is_in_the_background()
    {
        var (input, window) = OpenWindow(320, 200);
        using var x = input;
        using var host = window;
        var ctx = host.context;
        var log = new GameObject("log").AddComponent<PauseLog>();
        void Frames(int n = 4) { for (int i = 0; i < n; i++) host.RunFrame(1f / 60f); }
        Frames();
        Skip.IfNot(Raylib_cs.Raylib.IsWindowFocused(), "this X server gives the window no focus");
        Assert.False(ctx.application.isPaused);
        var ours = x.FocusedWindow();

        // Another window has the focus for 5 s of running frames: ours is still on screen and running.
        x.FocusAnotherWindow();
        var away = System.Diagnostics.Stopwatch.StartNew();
        while (away.Elapsed < TimeSpan.FromSeconds(5)) Frames(1);
        Assert.False(ctx.application.isFocused);
        Assert.False(ctx.application.isPaused);
        Assert.Empty(log.calls);

        x.Focus(ours);
        Frames();
        Assert.True(ctx.application.isFocused);

        // Minimised for 2.5 s (restored from another thread): in the background all that time.
        x.SetMinimised(ours, true);
        var minimised = System.Diagnostics.Stopwatch.StartNew();
        var restore = Task.Run(async () => { await Task.Delay(2500); x.SetMinimised(ours, false); });
        bool sawPaused = false;
        while (minimised.Elapsed < TimeSpan.FromSeconds(20) && !(sawPaused && !ctx.application.isPaused))
        {
            Frames(1);
            sawPaused |= ctx.application.isPaused;
        }
        restore.Wait();
        Assert.True(sawPaused, "the minimised window was never in the background");
        Assert.False(ctx.application.isPaused);
        Assert.True(minimised.Elapsed >= TimeSpan.FromSeconds(2), $"back after {minimised.Elapsed}");
        Assert.Equal([true, false], log.calls);
    }

    /// <summary>Counts quit notices; quits by itself after many frames so a broken close cannot hang the test.</summary>
    private sealed class QuitLog : MonoBehaviour
    {
        public int quits, frames;
        public bool gaveUp;
        protected override void OnApplicationQuit() => quits++;
        protected override void Update()
        {
            if (++frames < 1200 || gaveUp) return;
            gaveUp = true;
            Application.Quit();
        }
    }

    [SkippableFact]
    public void Closing_the_window_ends_the_run_cleanly()
    {
        var (input, window) = OpenWindow(320, 200);
        using var x = input;
        using var host = window;
        var ctx = host.context;
        var log = new GameObject("quit").AddComponent<QuitLog>();
        for (int i = 0; i < 3; i++) host.RunFrame(1f / 60f);
        Skip.IfNot(Raylib_cs.Raylib.IsWindowFocused(), "this X server gives the window no focus");
        x.RequestClose(x.FocusedWindow());

        // Run is the real loop: it must come back by itself once the window is closed.
        host.Run();
        Assert.False(log.gaveUp, "the frame loop kept running after the window was closed");
        Assert.True(ctx.application.quitRequested);
        Assert.Equal(1, log.quits);
    }

    private sealed class PressCounter : MonoBehaviour
    {
        public KeyCode key;
        public int presses;
        protected override void Update() { if (Input.GetKeyDown(key)) presses++; }
    }

    /// <summary>
    /// Two quick taps read as two presses (a pause opened with Escape and closed with the next
    /// Escape on a slow frame), whether the second reaches the game in the frame right after the
    /// first or both come before the same frame (the X server delivers when it gets to it).
    /// </summary>
    [SkippableTheory]
    [InlineData(KeyCode.Escape, 0xFF1Bu)]
    [InlineData(KeyCode.Space, XTest.KeySpace)]
    public void A_key_tapped_again_in_the_next_frame_reads_as_a_second_press(KeyCode key, uint keysym)
    {
        var (input, window) = OpenWindow(320, 200);
        using var x = input;
        using var host = window;
        var counter = new GameObject("count").AddComponent<PressCounter>();
        counter.key = key;
        void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(1f / 60f); }
        Frames(3);
        Skip.IfNot(Raylib_cs.Raylib.IsWindowFocused(), "this X server gives the window no focus");

        // A frame's events reach Raylib when it ends and the game in the next frame: mostly the
        // first tap is read in one frame and the second, polled at that frame's end, in the next.
        x.Tap(keysym);
        Frames(1);
        // A person's double tap: GLFW reads a release and a press of one key less than 20 ms apart
        // (the X server's times) as the key's auto-repeat.
        Thread.Sleep(40);
        x.Tap(keysym);
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (counter.presses < 2 && wait.Elapsed < TimeSpan.FromSeconds(10)) Frames(1);
        Frames(5);
        Assert.Equal(2, counter.presses);
    }

    /// <summary>
    /// Clicks quicker than a frame, given as the clicks made before each frame: each reads as one
    /// press and one release, in consecutive frames or several before the same frame.
    /// </summary>
    [SkippableTheory]
    [InlineData(new[] { 1, 1 })]
    [InlineData(new[] { 2 })]
    [InlineData(new[] { 1, 0, 1 })]
    [InlineData(new[] { 2, 1 })]
    public void Every_quick_click_counts_once(int[] clicksBeforeFrame)
    {
        var (input, window) = OpenWindow(320, 200);
        using var x = input;
        using var host = window;
        var rec = new GameObject("rec").AddComponent<Recorder>();
        void Frames(int n) { for (int i = 0; i < n; i++) host.RunFrame(1f / 60f); }
        Frames(3);
        var at = Raylib_cs.Raylib.GetWindowPosition();
        x.MoveTo((int)at.X + 160, (int)at.Y + 100);
        Frames(3);
        rec.pointerDowns = rec.pointerUps = 0;
        foreach (int clicks in clicksBeforeFrame)
        {
            for (int i = 0; i < clicks; i++) { x.Button(1, true); x.Button(1, false); }
            Frames(1);
        }
        Frames(10);
        int total = clicksBeforeFrame.Sum();
        Assert.Equal((total, total), (rec.pointerDowns, rec.pointerUps));
        Assert.False(host.context.input.pointerHeld);
    }

    [SkippableFact]
    public void Pointer_space_typing_keys_and_wheel_arrive_from_the_window()
    {
        var (input, window) = OpenWindow(400, 300);
        using var x = input;
        using var host = window;
        var ctx = host.context;
        var rec = new GameObject("rec").AddComponent<Recorder>();
        void Frames(int n = 3) { for (int i = 0; i < n; i++) host.RunFrame(1f / 60f); }
        Frames();

        var at = Raylib_cs.Raylib.GetWindowPosition();
        int wx = (int)at.X, wy = (int)at.Y;

        // The pointer 100 px from the left and 50 px from the top reads as 250 px from the bottom.
        x.MoveTo(wx + 100, wy + 50);
        x.Button(1, true);
        Frames();
        Assert.True(ctx.input.pointerHeld);
        Assert.Equal(100f, ctx.input.pointerPosition.X, 1);
        Assert.Equal(250f, ctx.input.pointerPosition.Y, 1);
        x.Button(1, false);
        Frames();
        Assert.False(ctx.input.pointerHeld);
        // A click quicker than a frame: its press and its release are both seen, once.
        rec.pointerDowns = rec.pointerUps = 0;
        x.Button(1, true);
        x.Button(1, false);
        Frames(4);
        Assert.Equal((1, 1), (rec.pointerDowns, rec.pointerUps));
        Assert.False(ctx.input.pointerHeld);
        x.Button(3, true); // the right button is not the game's pointer
        Frames();
        Assert.False(ctx.input.pointerHeld);
        x.Button(3, false);
        Frames();

        x.Key(XTest.KeySpace, true);
        Frames();
        Assert.True(ctx.input.spaceHeld);
        x.Key(XTest.KeySpace, false);
        Frames();
        Assert.False(ctx.input.spaceHeld);
        rec.typed = "";

        x.Tap('h');
        x.Tap('i');
        Frames();
        Assert.Equal("hi", rec.typed);

        // Ctrl+V pastes the clipboard as typed text, without its line breaks.
        Raylib_cs.Raylib.SetClipboardText("Gamer\nHere");
        rec.typed = "";
        x.Key(XTest.KeyControl, true);
        Frames(1);
        x.Tap('v');
        Frames(1);
        x.Key(XTest.KeyControl, false);
        Frames();
        Assert.Equal("GamerHere", rec.typed);

        // A tap quicker than a frame still reads as a press.
        x.Tap(XTest.KeyBackSpace);
        Frames(2); // events reach Raylib at the end of one frame and the game in the next
        Assert.True(rec.backspaceDown);
        Frames();
        Assert.DoesNotContain(KeyCode.Backspace, ctx.input.keysHeld);

        x.Key(XTest.KeyBackSpace, true);
        Frames();
        Assert.Contains(KeyCode.Backspace, ctx.input.keysHeld);
        x.Key(XTest.KeyBackSpace, false);
        Frames();
        Assert.DoesNotContain(KeyCode.Backspace, ctx.input.keysHeld);

        x.Button(4, true); // wheel up
        x.Button(4, false);
        Frames();
        Assert.True(rec.scrolled > 0, $"scrolled {rec.scrolled}");
    }
}
