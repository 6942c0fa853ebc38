using System.Runtime.InteropServices;
using Raylib_cs;

namespace Ridgerun.Engine;

/// <summary>
/// One-channel textures sampled as (c, c, c, c): a coverage mask read as premultiplied white, the
/// same colour a grey-and-alpha texture with grey equal to alpha gives, at half its memory.
/// Raylib samples its one-channel textures as (c, c, c, 1); the texture's swizzle is set through
/// the GL entry point Raylib loaded for itself (its loader exports the pointer), so it goes to the
/// same context. Where that pointer is not exported, <see cref="Available"/> is false.
/// </summary>
internal static unsafe class CoverageSampling
{
    private const int Texture2D = 0x0DE1;
    private const int Red = 0x1903;
    private const int SwizzleR = 0x8E42;

    /// <summary>Where Raylib's loader keeps the entry point (filled when the window's context opens).</summary>
    private static readonly nint* slot = Find();

    private static delegate* unmanaged<int, int, int, void> texParameteri =>
        slot == null ? null : (delegate* unmanaged<int, int, int, void>)*slot;

    /// <summary>Whether <see cref="SampleCoverageEverywhere"/> can be used (with a window open).</summary>
    internal static bool Available => texParameteri != null;

    /// <summary>Makes the texture's four channels all read its first one.</summary>
    internal static void SampleCoverageEverywhere(uint textureId)
    {
        var set = texParameteri;
        if (set == null) throw new InvalidOperationException("the GL's texture parameters cannot be set here");
        Rlgl.EnableTexture(textureId);
        for (int channel = 0; channel < 4; channel++) set(Texture2D, SwizzleR + channel, Red);
        Rlgl.DisableTexture();
    }

    private static nint* Find()
    {
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var library)) return null;
            return NativeLibrary.TryGetExport(library, "glad_glTexParameteri", out var address) ? (nint*)address : null;
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException) { return null; }
    }
}
