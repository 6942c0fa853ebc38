namespace Ridgerun.Engine;

/// <summary>
/// A screen-space canvas: its object's rectangle covers the window, and everything under it is
/// drawn after the world in <see cref="sortingOrder"/> (higher on top). With a
/// <see cref="CanvasScaler"/> on the same object its units are scaled from a reference resolution.
/// In <see cref="RenderMode.WorldSpace"/> the canvas is placed in the world by its own transform
/// (a scale of 0.01 makes 100 canvas units one world unit) and drawn with the world's renderers by
/// <see cref="sortingLayerName"/> and <see cref="sortingOrder"/>; the pointer does not hit it.
/// A canvas under another canvas is part of that canvas and is not drawn on its own.
/// </summary>
public sealed class Canvas : Behaviour
{
    public enum RenderMode { ScreenSpaceOverlay, WorldSpace }

    private int order;
    private string layerName = SortingLayer.DefaultName;
    private RenderMode mode;
    private WorldCanvasRenderer? worldRenderer;

    public int sortingOrder
    {
        get => order;
        set { order = value; if (worldRenderer is not null) worldRenderer.sortingOrder = value; }
    }

    /// <summary>The world sorting layer of a world-space canvas.</summary>
    public string sortingLayerName
    {
        get => layerName;
        set { layerName = value; if (worldRenderer is not null) worldRenderer.sortingLayerName = value; }
    }

    public RenderMode renderMode
    {
        get => mode;
        set
        {
            mode = value;
            if (value == RenderMode.WorldSpace && worldRenderer is null)
            {
                worldRenderer = gameObject.AddComponent<WorldCanvasRenderer>();
                worldRenderer.canvas = this;
                worldRenderer.sortingOrder = order;
                worldRenderer.sortingLayerName = layerName;
            }
            if (worldRenderer is not null) worldRenderer.enabled = value == RenderMode.WorldSpace;
        }
    }

    public bool isWorldSpace => mode == RenderMode.WorldSpace;
    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor { get; private set; } = 1f;
    internal int enableSerial;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException("a canvas needs an object made with GameObject.CreateUI");

    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c && !c.isDestroyed) return false;
            return true;
        }
    }

    protected override void Awake() => _ = rectTransform;

    protected override void OnEnable()
    {
        var ui = UiSystem.For(EngineContext.Current);
        ui.Add(this);
        RefreshRoot(Screen.width, Screen.height);
        EventSystem.EnsureExists();
    }

    protected override void OnDisable() => UiSystem.For(EngineContext.Current).Remove(this);

    /// <summary>Lays every canvas out against the current screen size now (it also happens each frame before events and drawing).</summary>
    public static void ForceUpdateCanvases() => UiSystem.For(EngineContext.Current).Refresh();

    /// <summary>Fits the root rectangle to the screen: centred, scaled by the scaler's factor.</summary>
    internal void RefreshRoot(int screenWidth, int screenHeight)
    {
        if (!isRootCanvas || isWorldSpace) return;
        var scaler = GetComponent<CanvasScaler>();
        float s = scaler is { enabled: true } ? scaler.ComputeScaleFactor(screenWidth, screenHeight) : 1f;
        if (!(s > 0) || float.IsInfinity(s)) s = 1f;
        scaleFactor = s;
        var rt = rectTransform;
        var scale = new Vector3(s, s, 1f);
        if (rt.localScale != scale) rt.localScale = scale;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(screenWidth / s, screenHeight / s);
        var centre = new Vector3(screenWidth / 2f, screenHeight / 2f, 0f);
        if (rt.localPosition != centre) rt.localPosition = centre;
        if (rt.localRotation != 0) rt.localRotation = 0;
    }
}
