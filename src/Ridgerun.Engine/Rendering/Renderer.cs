namespace Ridgerun.Engine;

/// <summary>
/// Something drawn in the world by the main camera: sorted by sorting layer, then order in layer,
/// then creation. Enabled renderers on active objects are drawn; the rest are not.
/// </summary>
public abstract class Renderer : Behaviour
{
    private string layerName = SortingLayer.DefaultName;
    private int layerValue;
    private int layerVersion = -1;
    internal long creationIndex;
    internal int registryIndex = -1;

    public int sortingOrder;

    public string sortingLayerName
    {
        get => layerName;
        set { layerName = string.IsNullOrEmpty(value) ? SortingLayer.DefaultName : value; layerVersion = -1; }
    }

    /// <summary>True when the renderer was drawn inside the camera's view in the last frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>World-space box around what this renderer draws.</summary>
    public Bounds bounds => ComputeBounds();

    internal int sortingLayerValue
    {
        get
        {
            if (layerVersion != SortingLayer.version)
            {
                layerValue = SortingLayer.GetLayerValueFromName(layerName);
                layerVersion = SortingLayer.version;
            }
            return layerValue;
        }
    }

    protected sealed override void OnEnable() => RenderWorld.Of(EngineContext.Current).Add(this);

    protected sealed override void OnDisable()
    {
        RenderWorld.Of(EngineContext.Current).Remove(this);
        isVisible = false;
    }

    /// <summary>False when there is nothing to draw (no sprite, no points, empty text).</summary>
    internal virtual bool hasContent => true;

    internal abstract Bounds ComputeBounds();

    /// <summary>Draws in world units; the renderer's world view is already set up.</summary>
    internal abstract void Draw(IRenderer renderer);
}
