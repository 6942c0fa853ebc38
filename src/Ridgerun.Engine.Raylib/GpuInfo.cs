using System.Runtime.InteropServices;

namespace Ridgerun.Engine;

/// <summary>What the GL context runs on, asked once the window (and its context) exists.</summary>
internal static class GpuInfo
{
    private const uint GL_RENDERER = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.6, 256 bits)", a GPU's name), or "" when unknown.</summary>
    internal static string RendererName()
    {
        if (!OperatingSystem.IsLinux()) return "";
        try { return Marshal.PtrToStringAnsi(GlGetString(GL_RENDERER)) ?? ""; }
        catch (DllNotFoundException) { return ""; }
        catch (EntryPointNotFoundException) { return ""; }
    }

    /// <summary>True for Mesa's CPU rasterisers, where every texture sample is paid for on the CPU.</summary>
    internal static bool IsSoftware(string rendererName) =>
        rendererName.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        rendererName.Contains("swrast", StringComparison.OrdinalIgnoreCase);
}
