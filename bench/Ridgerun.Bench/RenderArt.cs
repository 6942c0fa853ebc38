/*
 * Generates each catalogue entry while timing it, prints the five slowest, then writes the
 * textures found in the results and finally the contact sheets into one folder.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Bench;

/// <summary>Saves every generated texture as a PNG, plus contact sheets, to look at the art outside the game.</summary>
internal static class RenderArt
{
    public static int Run(string dir)
    {
        Directory.CreateDirectory(dir);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        var times = new List<(string path, double ms)>();
        // ToList runs the generation here; left lazy, times would still be empty and the total
        // would miss the work.
        var all = ArtCatalog.Entries.Select(e =>
        {
            long t0 = sw.ElapsedTicks;
            var made = e.Make();
            times.Add((e.path, (sw.ElapsedTicks - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency));
            return (e.path, made);
        }).ToList();
        Console.WriteLine($"generated {all.Count} assets in {sw.ElapsedMilliseconds} ms; slowest:");
        foreach (var (path, ms) in times.OrderByDescending(t => t.ms).Take(5)) Console.WriteLine($"  {ms,7:F1} ms  {path}");
        int files = 0;
        var seen = new HashSet<Texture2D>();
        foreach (var (path, asset) in all)
        {
            foreach (var (name, tex) in Textures(path, asset))
            {
                // Entries can share a texture; it is saved once, under the first path that yields
                // it.
                if (!seen.Add(tex)) continue;
                // Slashes become underscores to keep the output flat: a/b is saved as a_b.png.
                ArtPng.Save(tex, Path.Combine(dir, name.Replace('/', '_') + ".png"));
                files++;
            }
        }
        foreach (var (name, sheet) in ContactSheets.Make())
        {
            ArtPng.Save(sheet, Path.Combine(dir, name + ".png"));
            files++;
        }
        Console.WriteLine($"wrote {files} PNG files to {dir}");
        return 0;
    }

    /// <summary>
    /// A sprite array gives only its first sprite's texture, and an asset of another type gives
    /// none, though it still counts as generated.
    /// </summary>
    private static IEnumerable<(string, Texture2D)> Textures(string path, object asset) => asset switch
    {
        Sprite s => [(path, s.texture)],
        Sprite[] arr => arr.Select(s => (path, s.texture)).Take(1),
        Texture2D t => [(path, t)],
        _ => [],
    };
}
