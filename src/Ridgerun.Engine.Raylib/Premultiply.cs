using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>
/// Textures go to the GPU with premultiplied alpha and are blended as such: bilinear filtering and
/// mipmaps then never pull the (meaningless) colour of transparent pixels into soft edges, which
/// would otherwise show as dark fringes around scaled sprites.
/// </summary>
internal static unsafe class Premultiply
{
    /// <summary>
    /// A premultiplied copy for one upload, in native memory freed right after it: a kept staging
    /// array would hold the size of the largest picture ever uploaded for the whole session.
    /// </summary>
    internal readonly ref struct Staged : IDisposable
    {
        public readonly byte* pointer;

        public Staged(ReadOnlySpan<byte> rgba)
        {
            pointer = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, rgba.Length));
            Copy(rgba, new Span<byte>(pointer, rgba.Length));
        }

        public void Dispose() => NativeMemory.Free(pointer);
    }

    /// <summary>Copies straight RGBA8 into <paramref name="into"/> with each colour multiplied by its alpha.</summary>
    internal static void Copy(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) { into[i] = rgba[i]; into[i + 1] = rgba[i + 1]; into[i + 2] = rgba[i + 2]; into[i + 3] = 255; continue; }
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>A vertex tint in the same premultiplied form.</summary>
    internal static (byte r, byte g, byte b, byte a) Tint(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        if (a == 255) return (r, g, b, a);
        return ((byte)((r * a + 127) / 255), (byte)((g * a + 127) / 255), (byte)((b * a + 127) / 255), a);
    }
}
