namespace Ridgerun.Engine;

/// <summary>The enabled cameras and renderers of one engine, kept as they enable and disable.</summary>
internal sealed class RenderWorld
{
    internal readonly List<Renderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    /// <summary>Reused every frame for the sorted draw list.</summary>
    internal readonly List<Renderer> drawList = new();
    private long nextCreation;

    internal static RenderWorld Of(EngineContext ctx)
    {
        var w = ctx.GetService<RenderWorld>();
        if (w is null) { w = new RenderWorld(); ctx.SetService(w); }
        return w;
    }

    internal void Add(Renderer r)
    {
        if (r.registryIndex >= 0) return;
        if (r.creationIndex == 0) r.creationIndex = ++nextCreation;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        // Swap-remove: order here does not matter, the draw list is sorted every frame.
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
    }

    internal void Add(Camera c) { if (!cameras.Contains(c)) cameras.Add(c); }
    internal void Remove(Camera c) => cameras.Remove(c);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera, else none.</summary>
    internal Camera? Main
    {
        get
        {
            foreach (var c in cameras)
                if (c.gameObject.tag == Camera.MainCameraTag) return c;
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    private static readonly Comparison<Renderer> drawOrder = static (a, b) =>
    {
        int c = a.sortingLayerValue.CompareTo(b.sortingLayerValue);
        if (c != 0) return c;
        c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.creationIndex.CompareTo(b.creationIndex);
    };

    /// <summary>
    /// Fills <see cref="drawList"/> with the renderers the camera sees, back to front, and sets
    /// every renderer's isVisible; returns the view that was used.
    /// </summary>
    internal void Collect(Camera? camera, int pixelWidth, int pixelHeight)
    {
        drawList.Clear();
        if (camera is null)
        {
            foreach (var r in renderers) r.isVisible = false;
            return;
        }
        var view = camera.ViewBounds(pixelWidth, pixelHeight);
        int mask = camera.cullingMask;
        foreach (var r in renderers)
        {
            bool seen = r.hasContent && (mask & (1 << r.gameObject.layer)) != 0 && r.ComputeBounds().Intersects(view);
            r.isVisible = seen;
            if (seen) drawList.Add(r);
        }
        drawList.Sort(drawOrder);
    }
}
