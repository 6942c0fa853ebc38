/*
 * Looks for a font from the most specific source to the least: the file named by the environment
 * variable, then a fixed list of install locations, then fontconfig's command-line tool. A
 * candidate is returned only after the same file check, and nothing is cached, so each call
 * repeats the search.
 */
using System.Diagnostics;

namespace Ridgerun.Engine;

/// <summary>Finds a bold sans-serif TTF on this machine for the game's text.</summary>
internal static class SystemFont
{
    /// <summary>Set to a font file to use it instead of the search.</summary>
    internal const string OverrideVariable = "RIDGERUN_FONT";

    private static readonly string[] knownPaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/local/share/fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSansBold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    /// <summary>The path of a usable font file, or null to fall back to the built-in font.</summary>
    internal static string? Find()
    {
        var forced = Environment.GetEnvironmentVariable(OverrideVariable);
        // An override that is unset, not on disk or of another type is passed over silently and
        // the search goes on.
        if (IsFontFile(forced)) return forced;
        foreach (var p in knownPaths)
            if (IsFontFile(p)) return p;
        // The second pattern is tried only when the first call gives null; fc-match normally
        // answers with its closest match even if the family is absent.
        var matched = AskFontconfig("DejaVu Sans:style=Bold") ?? AskFontconfig("sans-serif:style=Bold");
        return IsFontFile(matched) ? matched : null;
    }

    /// <summary>
    /// Judges by existence and extension alone, so a .ttc collection is turned down and the
    /// contents are not read.
    /// </summary>
    private static bool IsFontFile(string? path) =>
        !string.IsNullOrEmpty(path) && File.Exists(path) &&
        (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));

    private static string? AskFontconfig(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Separate arguments need no quoting, which matters for the spaces in the pattern.
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(2000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // fontconfig not installed
    }
}
