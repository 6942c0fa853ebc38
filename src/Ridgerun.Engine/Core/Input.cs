namespace Ridgerun.Engine;

public enum KeyCode { None, Space, Backspace, Delete, Return, Escape, Left, Right, Up, Down, Home, End, Tab, F1, F2, F3 }

/// <summary>Pointer and keyboard state of one frame, filled by the platform (or a test script).</summary>
public sealed class InputState
{
    public int screenWidth = 1280;
    public int screenHeight = 720;
    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public Vector2 pointerPosition;
    public bool pointerHeld;
    public bool spaceHeld;
    internal bool prevPointerHeld;
    internal bool prevSpaceHeld;
    public float scrollDelta;
    public readonly HashSet<KeyCode> keysHeld = new();
    internal readonly HashSet<KeyCode> prevKeysHeld = new();
    /// <summary>Characters typed this frame (includes pasted text).</summary>
    public string typedText = "";

    /// <summary>Called by the frame loop before the platform refreshes the state.</summary>
    internal void BeginFrame()
    {
        typedText = "";
        scrollDelta = 0;
    }

    /// <summary>
    /// Called by the frame loop when the frame is over: what was held now is "last frame" for the
    /// next one. Taken here rather than at the start of a frame so that state set between frames
    /// (scripted input in tests) still reads as a press or release on the next frame.
    /// </summary>
    internal void EndFrame()
    {
        prevPointerHeld = pointerHeld;
        prevSpaceHeld = spaceHeld;
        prevKeysHeld.Clear();
        prevKeysHeld.UnionWith(keysHeld);
    }
}

/// <summary>The one button of the game: the primary pointer held anywhere, the space bar or the up arrow.</summary>
public static class Input
{
    private static InputState S => EngineContext.Current.input;

    /// <summary>True while the pointer is held anywhere on the window, or the space bar or the up arrow is down.</summary>
    public static bool touching => S.pointerHeld || S.spaceHeld || S.keysHeld.Contains(KeyCode.Up);
    private static bool wasTouching => S.prevPointerHeld || S.prevSpaceHeld || S.prevKeysHeld.Contains(KeyCode.Up);
    public static bool touchBegan => touching && !wasTouching;
    public static bool touchEnded => !touching && wasTouching;

    public static Vector2 mousePosition => S.pointerPosition;
    public static int touchCount => touching ? 1 : 0;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerHeld && !S.prevPointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && !S.pointerHeld && S.prevPointerHeld;
    public static float mouseScrollDelta => S.scrollDelta;

    public static bool GetKey(KeyCode k) => k == KeyCode.Space ? S.spaceHeld : S.keysHeld.Contains(k);
    public static bool GetKeyDown(KeyCode k) => k == KeyCode.Space ? S.spaceHeld && !S.prevSpaceHeld : S.keysHeld.Contains(k) && !S.prevKeysHeld.Contains(k);
    public static bool GetKeyUp(KeyCode k) => k == KeyCode.Space ? !S.spaceHeld && S.prevSpaceHeld : !S.keysHeld.Contains(k) && S.prevKeysHeld.Contains(k);
    public static string inputString => S.typedText;
}
