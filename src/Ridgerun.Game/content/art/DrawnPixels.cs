namespace Ridgerun.Game;

/// <summary>
/// The pixels of one drawn picture, drawn once and shared by every texture over them (of every
/// engine in the process). Held weakly: they live while some texture holds them — a headless
/// engine's for its whole life, a window's until its renderer has them — and are drawn again
/// when asked for after that.
/// </summary>
internal sealed class DrawnPixels(Func<byte[]> draw)
{
    private readonly Lock gate = new();
    private WeakReference<byte[]>? drawn;

    public byte[] Get()
    {
        lock (gate)
        {
            if (drawn is not null && drawn.TryGetTarget(out var kept)) return kept;
            var pixels = draw();
            drawn = new WeakReference<byte[]>(pixels);
            return pixels;
        }
    }

    /// <summary>Forgets the pixels even while textures hold them: the next texture gets them drawn anew.</summary>
    public void Forget()
    {
        lock (gate) drawn = null;
    }
}
