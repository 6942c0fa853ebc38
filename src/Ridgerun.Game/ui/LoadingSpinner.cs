using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>A busy indicator: a ring of dots, brighter towards its head, turned by <see cref="CircleLoading"/>.</summary>
internal static class LoadingSpinner
{
    public const float DegreesPerSecond = 240f;

    public static GameObject Build(string name, Transform parent, Vector2 position, float size, Color color)
    {
        var root = UiKit.Rect(name, parent, position, new Vector2(size, size));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8;
            var dot = UiKit.Image("Dot" + i, root, new Vector2(MathF.Cos(a), MathF.Sin(a)) * size * 0.38f, new Vector2(size * 0.2f, size * 0.2f), UiSprites.Disc(color));
            dot.color = Color.white.Alpha(0.25f + 0.75f * i / 7f);
            dot.raycastTarget = false;
        }
        // Clockwise, so the brightest dot leads.
        var spin = root.gameObject.AddComponent<CircleLoading>();
        spin.rotateSpeed = DegreesPerSecond;
        spin.direction = -1f;
        return root.gameObject;
    }
}
