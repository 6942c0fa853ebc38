using Ridgerun.Engine;

namespace Ridgerun.Engine.RaylibTests;

/// <summary>
/// Every click counts once, whatever frames its press and release fall in. A frame is written
/// "D" or "U" for the button as polled (down or up), then the presses and releases counted since
/// the last frame ("D1/0"); "-" alone for no counts where nothing counts them. The game's frames
/// read as a string of held (#) and not held (.) states.
/// </summary>
public sealed class PointerButtonQueueTests
{
    private static string Run(string frames, int extraFrames = 8)
    {
        var queue = new PointerButtonQueue();
        var shown = new System.Text.StringBuilder();
        bool lastDown = false;
        foreach (var f in frames.Split(' ', StringSplitOptions.RemoveEmptyEntries).Concat(Enumerable.Repeat("", extraFrames)))
        {
            bool down = f.Length > 0 ? f[0] == 'D' : lastDown;
            lastDown = down;
            (int, int)? counts = f.Length > 1 && f[1] != '-' ? (f[1] - '0', f[3] - '0') : f.Length > 1 ? null : (0, 0);
            shown.Append(queue.Next(down, counts) ? '#' : '.');
        }
        return shown.ToString().TrimEnd('.');
    }

    private static (int presses, int releases) Edges(string shown)
    {
        int presses = 0, releases = 0;
        char last = '.';
        foreach (var c in shown + ".")
        {
            if (c == '#' && last == '.') presses++;
            if (c == '.' && last == '#') releases++;
            last = c;
        }
        return (presses, releases);
    }

    [Theory]
    // One click within one frame, or spread over two frames.
    [InlineData("U1/1", 1, "#")]
    [InlineData("D1/0 U0/1", 1, "#")]
    [InlineData("D1/1 U0/0", 1, "#")] // polled between the press and the release
    [InlineData("U1/0 D0/0 U0/1", 1, "##")] // counted before the poll saw it
    // Two clicks: in consecutive frames, in one frame, one frame apart, or one and a half.
    [InlineData("U1/1 U1/1", 2, "#.#")]
    [InlineData("U2/2", 2, "#.#")]
    [InlineData("U1/1 U0/0 U1/1", 2, "#.#")]
    [InlineData("D1/0 D1/1 U0/1", 2, "#.#")]
    [InlineData("D1/0 U0/1 D1/0 U0/1", 2, "#.#")]
    // A click then a hold: both are seen, the hold held to its end.
    [InlineData("U1/1 D1/0 D0/0 D0/0 U0/1", 2, "#.##")]
    // A hold, released and pressed again before the next frame: two presses.
    [InlineData("D1/0 D0/0 D1/1 D0/0 U0/1", 2, "##.#")]
    // Counts that arrive after the poll showed the change are waited for a frame, not counted twice.
    [InlineData("D0/0 U1/1", 1, ".#")]
    [InlineData("D0/0 D1/0 U0/1", 1, ".#")]
    [InlineData("D0/0 D0/0 U1/1", 1, ".#")]
    // A press on another window: counted but never polled, let go after a frame.
    [InlineData("U1/0 U0/0 U0/0", 1, "##")]
    [InlineData("U1/0 U0/0 U0/0 U1/1", 2, "##.##")]
    // A release of a press made elsewhere is no click.
    [InlineData("U0/1 U0/0", 0, "")]
    // Nothing counts presses: the poll is the state, without delay.
    [InlineData("D- D- U-", 1, "##")]
    [InlineData("D- U- D- U-", 2, "#.#")]
    public void Each_click_reads_as_one_press_and_one_release(string frames, int clicks, string shown)
    {
        var seen = Run(frames);
        Assert.Equal(shown, seen);
        Assert.Equal((clicks, clicks), Edges(seen));
    }

    [Fact]
    public void A_long_burst_is_replayed_only_in_part_and_the_button_ends_up()
    {
        var seen = Run("U9/9");
        Assert.Equal((PointerButtonQueue.MaxOwedClicks, PointerButtonQueue.MaxOwedClicks), Edges(seen));
        // A burst ending held keeps the button held once its clicks are replayed.
        Assert.EndsWith("#", Run("D9/8 D0/0 D0/0 D0/0 D0/0 D0/0 D0/0 D0/0", 0));
    }
}
