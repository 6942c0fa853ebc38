using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>The picture the window shows in the task bar.</summary>
public static class WindowIcon
{
    /// <summary>The window icon: a sun over a hill on a sky disc.</summary>
    public static Texture2D Draw(int size = 64)
    {
        var t = new Texture2D(size, size) { name = "icon" };
        // The American sky over a British hill.
        var sky = MapTheme.Of("USA").skyTop;
        var sun = Palette.Gold;
        var hill = MapTheme.Of("UK").groundFill;
        var edge = MapTheme.Of("UK").groundEdge;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (x + 0.5f) / size, fy = 1 - (y + 0.5f) / size; // fy up
                float ground = 0.38f + 0.12f * MathF.Sin(fx * 5.5f + 0.6f);
                Color c = fy < ground - 0.05f ? hill : fy < ground ? edge : sky;
                float ds = MathF.Sqrt((fx - 0.68f) * (fx - 0.68f) + (fy - 0.7f) * (fy - 0.7f));
                if (fy >= ground && ds < 0.14f) c = sun;
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                t.SetPixel(x, y, c.WithAlpha(Mathf.Clamp01(r - d)));
            }
        return t;
    }
}
