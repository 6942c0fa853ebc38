using Ridgerun.Engine;

namespace Ridgerun.Game;

/// <summary>
/// The cache behind the drawn sprites of the menus: a sprite's pixels are drawn once under its key
/// and shared (see <see cref="DrawnPixels"/>); each engine context gets its own texture and sprite
/// over them (textures carry renderer handles, and a texture changed in one context copies them first).
/// </summary>
internal static class ProceduralSprites
{
    private static readonly Dictionary<string, DrawnPixels> pixels = new();
    private sealed class ContextCache { public readonly Dictionary<string, Sprite> sprites = new(); }

    /// <summary>The sprite of <paramref name="key"/> in the current context; <paramref name="draw"/> runs when no texture holds its pixels.</summary>
    public static Sprite Get(string key, int w, int h, System.Numerics.Vector4 border, Action<ArtCanvas> draw)
    {
        var ctx = EngineContext.Current;
        var cache = ctx.GetService<ContextCache>();
        if (cache is null) ctx.SetService(cache = new ContextCache());
        if (cache.sprites.TryGetValue(key, out var s)) return s;
        DrawnPixels shared;
        lock (pixels)
        {
            if (!pixels.TryGetValue(key, out shared!))
            {
                pixels[key] = shared = new DrawnPixels(() =>
                {
                    using var canvas = new ArtCanvas(w, h);
                    draw(canvas);
                    return canvas.ToPixels();
                });
            }
        }
        var tex = new Texture2D(w, h, shared.Get) { name = key };
        if (!Application.isHeadless) _ = tex.pixels; // drawn while the scene loads, as the catalogue's art
        s = new Sprite(tex, null, null, 100f, key) { border = border };
        cache.sprites[key] = s;
        return s;
    }
}
