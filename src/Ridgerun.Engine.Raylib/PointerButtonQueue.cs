namespace Ridgerun.Engine;

/// <summary>
/// Turns the left button as polled once a frame into the held state the game reads each frame,
/// so that every click counts once: a frame shows one state, and the button may have gone down
/// and up several times since the last one (a touchpad tap, a quick double click, automation).
/// Where the X server counts presses and releases, those give the order of states; they are
/// shown one a frame, so each click reads as a press in one frame and a release in a later one.
/// </summary>
internal sealed class PointerButtonQueue
{
    // States still to be shown, oldest first; each differs from the one before it.
    private readonly Queue<bool> pending = new();
    // The button's state after every press and release counted so far.
    private bool counted;
    private bool shown;
    // The poll disagreed with the counts in the last frame too.
    private bool disagreed;
    // Frames left in which counts may still confirm a change taken from the poll.
    private int unconfirmed;

    // A burst of clicks is not replayed for long after it ended.
    internal const int MaxOwedClicks = 3;

    /// <summary>
    /// The state to show this frame, given the button's polled state and, where something counts
    /// them, the presses and releases since the last frame.
    /// </summary>
    internal bool Next(bool down, (int presses, int releases)? counts)
    {
        if (counts is not var (presses, releases)) Follow(down);
        else if (presses == 0 && releases == 0)
        {
            // Counted events reach us a little after the poll sees them; a poll that still
            // disagrees a frame later saw what was never counted (a press on another window).
            if (down != counted && disagreed)
            {
                Follow(down);
                unconfirmed = 3;
            }
            else if (unconfirmed > 0) unconfirmed--;
            disagreed = down != counted;
        }
        else
        {
            disagreed = false;
            // Presses and releases alternate from the state before them: before the change taken
            // from the poll when they may be its count, and then the first of them is that change.
            bool from = unconfirmed > 0 ? !counted : counted;
            if (from) { releases = Math.Min(releases, presses + 1); presses = Math.Min(presses, releases); }
            else { presses = Math.Min(presses, releases + 1); releases = Math.Min(releases, presses); }
            int changes = presses + releases - (unconfirmed > 0 ? 1 : 0);
            unconfirmed = 0;
            for (; changes > 0; changes--) Follow(!counted);
        }
        while (pending.Count > 2 * MaxOwedClicks)
        {
            pending.Dequeue();
            pending.Dequeue();
        }
        if (pending.Count > 0) shown = pending.Dequeue();
        return shown;
    }

    private void Follow(bool state)
    {
        if (state == counted) return;
        counted = state;
        pending.Enqueue(state);
    }
}
