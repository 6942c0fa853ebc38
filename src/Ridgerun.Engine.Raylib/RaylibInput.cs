using System.Text;
using Raylib_cs;

namespace Ridgerun.Engine;

/// <summary>Reads Raylib's window input into the engine's input state (y flipped to origin bottom-left).</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey key, KeyCode code)[] keys =
    [
        (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Delete, KeyCode.Delete),
        (KeyboardKey.Enter, KeyCode.Return), (KeyboardKey.KpEnter, KeyCode.Return),
        (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Left, KeyCode.Left), (KeyboardKey.Right, KeyCode.Right),
        (KeyboardKey.Up, KeyCode.Up), (KeyboardKey.Down, KeyCode.Down), (KeyboardKey.Home, KeyCode.Home),
        (KeyboardKey.End, KeyCode.End), (KeyboardKey.Tab, KeyCode.Tab),
        (KeyboardKey.F1, KeyCode.F1), (KeyboardKey.F2, KeyCode.F2), (KeyboardKey.F3, KeyCode.F3),
    ];

    private static readonly StringBuilder typed = new();
    // Presses polled since the last frame, and presses still to be read: a frame reads one press
    // of a key, so a second tap that came before the same frame is read in the next one.
    private static readonly Dictionary<KeyboardKey, int> pressedNow = new(), owed = new();

    /// <summary>The X server's count of clicks, where there is one (see <see cref="X11Clicks"/>).</summary>
    internal static X11Clicks? clicks;
    internal static PointerButtonQueue pointer = new();

    internal static void Read(InputState input)
    {
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        input.screenWidth = w;
        input.screenHeight = h;

        // The primary pointer: the left button, or the first touch.
        int touches = Raylib.GetTouchPointCount();
        var pos = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        input.pointerPosition = new Vector2(pos.X, h - pos.Y);
        bool down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        // Presses off the window are not ours; a release anywhere ends a press made on it.
        var counts = clicks?.Drain();
        if (counts is var (presses, releases) && !Raylib.IsCursorOnScreen()) counts = (0, releases);
        input.pointerHeld = pointer.Next(down, counts);
        input.scrollDelta = Raylib.GetMouseWheelMove();

        // Keys pressed since the last frame, even those already released again (a quick tap
        // between two frames would otherwise never be seen as down).
        pressedNow.Clear();
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            pressedNow[(KeyboardKey)k] = pressedNow.GetValueOrDefault((KeyboardKey)k) + 1;

        // A press read this frame is a new press even when the key read as held in the last one:
        // a tap then went up and down again between the two (a second tap in the very next frame).
        bool spacePressed = TakePress(KeyboardKey.Space);
        input.spaceHeld = Raylib.IsKeyDown(KeyboardKey.Space) || spacePressed;
        if (spacePressed) input.prevSpaceHeld = false;
        input.keysHeld.Clear();
        foreach (var (key, code) in keys)
        {
            bool pressed = TakePress(key);
            if (!Raylib.IsKeyDown(key) && !pressed) continue;
            input.keysHeld.Add(code);
            // A key held long enough to auto-repeat reads as pressed again this frame.
            if (pressed || Raylib.IsKeyPressedRepeat(key)) input.prevKeysHeld.Remove(code);
        }

        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
            AppendPrintable(cp);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) ||
            (OperatingSystem.IsMacOS() && (Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)));
        if (ctrl && pressedNow.ContainsKey(KeyboardKey.V))
        {
            var clip = Raylib.GetClipboardText_();
            if (!string.IsNullOrEmpty(clip))
                foreach (var rune in clip.EnumerateRunes()) AppendPrintable(rune.Value);
        }
        input.typedText = typed.Length == 0 ? "" : typed.ToString();
    }

    /// <summary>Whether this frame reads a press of the key: one of those polled since the last frame or still owed.</summary>
    private static bool TakePress(KeyboardKey key)
    {
        int presses = pressedNow.GetValueOrDefault(key) + owed.GetValueOrDefault(key);
        if (presses > 1) owed[key] = Math.Min(presses - 1, MaxOwedPresses);
        else owed.Remove(key);
        return presses > 0;
    }

    // A burst of taps is not replayed for long after it ended.
    private const int MaxOwedPresses = 3;

    /// <summary>Text entry takes printable characters only; control characters (newlines from a paste) are dropped.</summary>
    private static void AppendPrintable(int codepoint)
    {
        if (codepoint < 0x20 || codepoint == 0x7F || (codepoint >= 0x80 && codepoint < 0xA0)) return;
        if (!Rune.IsValid(codepoint)) return;
        typed.Append(new Rune(codepoint).ToString());
    }
}
