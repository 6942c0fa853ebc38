/*
 * Checks when pictures are drawn and how long their bytes are kept. DrawnPixels runs its draw
 * function on Get, returns the same array while someone holds it, and draws again once the array
 * has been collected or forgotten. The last test follows this through the engine, using the
 * thread's allocation counter to tell loading a sprite from reading its pixels.
 */
using System.Runtime.CompilerServices;
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class DrawnPixelsTests
{
    [Fact]
    public void Pixels_are_drawn_once_while_held_and_again_once_nothing_holds_them()
    {
        int draws = 0;
        var drawn = new DrawnPixels(() => { draws++; return new byte[1 << 20]; });
        // The strong references live only inside GetTwice, so none remains in this frame to keep
        // the array alive.
        var let = GetTwice(drawn);
        Assert.Equal(1, draws);
        // One collection may not be enough, so up to ten are tried, stopping as soon as the array
        // is gone.
        for (int i = 0; i < 10 && let.IsAlive; i++) GC.Collect();
        Assert.False(let.IsAlive);
        drawn.Get();
        Assert.Equal(2, draws);
    }

    [Fact]
    public void Forgotten_pixels_are_drawn_anew_while_old_ones_are_still_held()
    {
        int draws = 0;
        var drawn = new DrawnPixels(() => { draws++; return new byte[16]; });
        var old = drawn.Get();
        drawn.Forget();
        Assert.NotSame(old, drawn.Get());
        Assert.Equal(2, draws);
    }

    [Fact]
    public void An_engine_draws_a_picture_only_once_it_reads_it_with_a_window_or_without()
    {
        const string path = "Sprites/Maps/JP/far";
        var entry = ArtCatalog.Find(path)!;
        long pictureBytes = (long)entry.width * entry.height * 4;

        // Without this, bytes drawn earlier could be reused and the read below would allocate
        // almost nothing.
        ArtCatalog.ReleasePixels();
        byte[] read;
        using (var host = new SimulationHost())
        {
            ArtCatalog.RegisterAll();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sprite = Resources.Load<Sprite>(path)!;
            // Loading may allocate a quarter of the picture's size at most, so the drawing cannot
            // have happened yet.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, pictureBytes / 4);
            before = GC.GetAllocatedBytesForCurrentThread();
            read = sprite.texture.pixels;
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before >= pictureBytes);
        }

        // The array in read is still held, so it must be released for the second engine to draw
        // again.
        ArtCatalog.ReleasePixels();
        using (var host = new SimulationHost())
        {
            // A window's upload reads them in the frame that first shows them, not the scene's load.
            host.context.application.isHeadless = false;
            ArtCatalog.RegisterAll();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sprite = Resources.Load<Sprite>(path)!;
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, pictureBytes / 4);
            before = GC.GetAllocatedBytesForCurrentThread();
            var shown = sprite.texture.pixels;
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before >= pictureBytes);
            // Compares contents: two separate drawings must give the same bytes.
            Assert.Equal(read, shown);
        }
    }

    /// <summary>The same pixels twice while held; nothing holds them after this call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference GetTwice(DrawnPixels drawn)
    {
        var held = drawn.Get();
        Assert.Same(held, drawn.Get());
        // A weak reference lets the caller see whether the array is alive without keeping it so.
        return new WeakReference(held);
    }
}
