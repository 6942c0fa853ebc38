using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The root of a map background: tells its moving layers where the finish is.</summary>
public sealed class MapCanvasScript : MonoBehaviour
{
    public Transform? finishPoint;

    public void setFinishPoint(Transform? tf)
    {
        finishPoint = tf;
        if (tf is null) return;
        foreach (var layer in GetComponentsInChildren<OffsetRawImageBackground>(true)) layer.setFinishPoint(tf);
        foreach (var layer in GetComponentsInChildren<ParallaxBackground>(true)) layer.setFinishPoint(tf);
    }
}
