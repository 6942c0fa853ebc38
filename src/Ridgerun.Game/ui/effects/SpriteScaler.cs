using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// Scales a sprite, once when created, so it covers the main camera's view: by the width on a
/// landscape or square screen, by the height on a portrait one.
/// </summary>
public sealed class SpriteScaler : MonoBehaviour
{
    public Camera? mainCamera;

    protected override void Awake()
    {
        mainCamera ??= Camera.main;
        var sprite = GetComponent<SpriteRenderer>()?.sprite;
        if (mainCamera is null || sprite is null) return;
        float factor = coverFactor(mainCamera.orthographicSize, mainCamera.aspect, sprite.size / 2);
        var s = transform.localScale;
        transform.localScale = new Vector3(s.X * factor, s.Y * factor, 0f);
    }

    /// <summary>The scale that stretches a sprite of these half sizes over the view: by width when the view is at least as wide as high, else by height.</summary>
    internal static float coverFactor(float orthographicSize, float aspect, Vector2 halfSize)
    {
        float viewHeight = 2f * orthographicSize;
        float viewWidth = viewHeight * aspect;
        return viewWidth >= viewHeight ? viewWidth / (2f * halfSize.X) : viewHeight / (2f * halfSize.Y);
    }
}
