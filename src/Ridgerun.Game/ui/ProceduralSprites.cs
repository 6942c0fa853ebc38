using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The cache behind the drawn sprites of the menus: a sprite's pixels are drawn once per process
/// under its key; each engine context gets its own texture and sprite over a copy of them
/// (textures carry renderer handles, and a copy keeps one context's edits out of the others).
/// </summary>
internal static class ProceduralSprites
{
    private static readonly Dictionary<string, Texture2D> pixels = new();
    private sealed class ContextCache { public readonly Dictionary<string, Sprite> sprites = new(); }

    /// <summary>The sprite of <paramref name="key"/> in the current context; <paramref name="draw"/> runs only the first time in the process.</summary>
    public static Sprite Get(string key, int w, int h, System.Numerics.Vector4 border, Action<ArtCanvas> draw)
    {
        var ctx = EngineContext.Current;
        var cache = ctx.GetService<ContextCache>();
        if (cache is null) ctx.SetService(cache = new ContextCache());
        if (cache.sprites.TryGetValue(key, out var s)) return s;
        Texture2D shared;
        lock (pixels)
        {
            if (!pixels.TryGetValue(key, out shared!))
            {
                using var canvas = new ArtCanvas(w, h);
                draw(canvas);
                pixels[key] = shared = canvas.ToTexture(key);
            }
        }
        var tex = new Texture2D(w, h, (byte[])shared.pixels.Clone()) { name = key };
        s = new Sprite(tex, null, null, 100f, key) { border = border };
        cache.sprites[key] = s;
        return s;
    }
}
