using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>Lets touches on the nearly clear pixels of a button's picture pass through to what lies under it.</summary>
public sealed class AlphaButton : MonoBehaviour
{
    public float alphaValue = 0.1f;

    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) image.alphaHitTestMinimumThreshold = alphaValue;
    }
}
