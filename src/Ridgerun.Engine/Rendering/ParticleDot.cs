namespace Ridgerun.Engine;

/// <summary>
/// The soft white dot a particle system draws when it has no texture. Each engine keeps its own:
/// a texture remembers the one renderer that holds its upload, so a dot shared between engines (a
/// second window, the engines of parallel tests) would be uploaded again by each of them in turn.
/// </summary>
internal sealed class ParticleDot
{
    private readonly Texture2D texture = Make();

    internal static Texture2D Of(EngineContext ctx)
    {
        var dot = ctx.GetService<ParticleDot>();
        if (dot is null) ctx.SetService(dot = new ParticleDot());
        return dot.texture;
    }

    private static Texture2D Make()
    {
        const int n = 32;
        var t = new Texture2D(n, n) { name = "particle" };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01(1 - d);
                t.SetPixel(x, y, new Color(1, 1, 1, MathF.Min(1, a * 1.6f)));
            }
        return t;
    }
}
