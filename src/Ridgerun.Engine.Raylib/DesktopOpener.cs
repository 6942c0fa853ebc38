/*
 * Hands an absolute http or https link to the system's URL handler; a refused link, or a launch
 * failure caught here, ends in a logged warning.
 */
using System.Diagnostics;

namespace Ridgerun.Engine;

/// <summary>Opens web links in the desktop's browser, without a shell.</summary>
internal static class DesktopOpener
{
    internal static bool IsWebLink(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    internal static void Open(string url)
    {
        if (!IsWebLink(url)) { Debug.LogWarning("Refused to open a link that is not http or https"); return; }
        try
        {
            ProcessStartInfo psi;
            // A URL is not an executable, so Windows needs shell execution to find its handler.
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(url) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(url);
            }
            // Disposing releases only the process handle; the browser keeps running.
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"Could not open the link: {e.Message}");
        }
    }
}
