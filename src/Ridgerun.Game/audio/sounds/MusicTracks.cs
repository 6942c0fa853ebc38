using static Ridgerun.Game.Instruments;

namespace Ridgerun.Game;

/// <summary>
/// Our two music loops, 16 bars each, written as notes and rendered on a looping buffer so the
/// last bar's tails and echoes ring on into the first: the loop has no seam to click at.
/// </summary>
internal static class MusicTracks
{
    private readonly record struct Note(double beat, double length, int pitch);

    private static Note[] Bar(params (double beat, double length, int pitch)[] notes) =>
        notes.Select(n => new Note(n.beat, n.length, n.pitch)).ToArray();

    /// <summary>Chord tones (root in octave 3 as MIDI) by name.</summary>
    private static readonly Dictionary<string, int[]> chords = new()
    {
        ["C"] = [48, 52, 55], ["G"] = [43, 47, 50], ["Am"] = [45, 48, 52], ["F"] = [41, 45, 48], ["Em"] = [40, 43, 47],
    };

    // ---- menu: bright and bouncy, C major, 126 beats per minute

    private static readonly string[] menuChords = ["C", "G", "Am", "F", "C", "G", "F", "G"];

    private static readonly Note[][] menuMelody =
    [
        Bar((0, 0.5, 76), (0.5, 0.5, 79), (1, 1, 84), (2, 0.5, 83), (2.5, 0.5, 79), (3, 1, 76)),
        Bar((0, 0.5, 74), (0.5, 0.5, 79), (1, 1, 83), (2, 0.5, 81), (2.5, 0.5, 79), (3, 1, 74)),
        Bar((0, 0.5, 72), (0.5, 0.5, 76), (1, 1, 81), (2, 0.5, 79), (2.5, 0.5, 76), (3, 0.5, 72), (3.5, 0.5, 76)),
        Bar((0, 1.5, 77), (1.5, 0.5, 76), (2, 0.5, 74), (2.5, 0.5, 72), (3, 1, 69)),
        Bar((0, 0.5, 76), (0.5, 0.5, 79), (1, 0.5, 84), (1.5, 0.5, 86), (2, 1, 88), (3, 0.5, 86), (3.5, 0.5, 84)),
        Bar((0, 1, 83), (1, 0.5, 79), (1.5, 0.5, 81), (2, 1, 83), (3, 1, 86)),
        Bar((0, 0.5, 84), (0.5, 0.5, 81), (1, 1, 77), (2, 0.5, 79), (2.5, 0.5, 81), (3, 1, 84)),
        Bar((0, 1.5, 83), (1.5, 0.5, 81), (2, 2, 79)),
    ];

    private static readonly Note[] menuTurnaround = Bar((0, 0.5, 79), (0.5, 0.5, 81), (1, 0.5, 83), (1.5, 0.5, 86), (2, 1, 84), (3, 0.5, 83), (3.5, 0.5, 74));

    public static SoundBuffer Menu()
    {
        const double bpm = 126, beat = 60 / bpm;
        const int bars = 16;
        var buf = new SoundBuffer(bars * 4 * beat, wraps: true);
        var lead = new SoundBuffer(buf.length, wraps: true);
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = chords[menuChords[bar % 8]];
            int root = chord[0] - 12;
            // Drums: kick on 1, 3 and the "and" of 3; snare on 2 and 4; eighth hats, an open one at the end of the bar.
            foreach (var b in new[] { 0.0, 2.0, 2.5 }) Kick(buf, t0 + b * beat, 0.8);
            foreach (var b in new[] { 1.0, 3.0 }) Snare(buf, t0 + b * beat, 0.55);
            for (int e = 0; e < 8; e++) Hat(buf, t0 + e * 0.5 * beat, e % 2 == 1 ? 0.3 : 0.18, open: e == 7);
            // Bouncy bass: root, octave, root, fifth...
            int[] bassLine = [0, 12, 0, 7, 0, 12, 7, 12];
            for (int e = 0; e < 8; e++) Bass(buf, t0 + e * 0.5 * beat, 0.38 * beat, root + bassLine[e], 0.42);
            // Offbeat chord stabs.
            for (int e = 1; e < 8; e += 2)
                for (int k = 0; k < 3; k++) Pluck(buf, t0 + e * 0.5 * beat, chord[k] + 12, 0.09, k - 1, 0.07);
            // Lead: the tune, with a harmony a sixth below the second time round.
            var melody = bar == bars - 1 ? menuTurnaround : menuMelody[bar % 8];
            foreach (var n in melody)
            {
                Lead(lead, t0 + n.beat * beat, n.length * beat * 0.9, n.pitch, 0.42, 0.1);
                if (bar >= 8) Bell(lead, t0 + n.beat * beat, SixthBelow(n.pitch), 0.12, 0.3, -0.3);
            }
        }
        lead.PingPongEcho(0.75 * beat, 0.32, 0.5);
        buf.Mix(lead, 1);
        return buf;
    }

    /// <summary>The sixth below inside C major: minor below C, F and G, major below the rest.</summary>
    private static int SixthBelow(int pitch) => pitch - ((pitch % 12) is 0 or 5 or 7 ? 8 : 9);

    // ---- race: driving, A minor, 150 beats per minute

    private static readonly string[] raceChords = ["Am", "F", "C", "G"];

    private static readonly Note[][] raceMelody =
    [
        Bar((0, 0.5, 69), (0.5, 0.5, 72), (1, 0.5, 76), (1.5, 1, 81), (2.5, 0.5, 79), (3, 1, 76)),
        Bar((0, 0.5, 77), (0.5, 0.5, 76), (1, 0.5, 72), (1.5, 0.5, 69), (2, 1, 72), (3, 0.5, 77), (3.5, 0.5, 76)),
        Bar((0, 0.5, 76), (0.5, 0.5, 79), (1, 1, 84), (2, 0.5, 83), (2.5, 0.5, 79), (3, 1, 76)),
        Bar((0, 0.5, 74), (0.5, 0.5, 79), (1, 1, 83), (2, 0.5, 81), (2.5, 0.5, 79), (3, 0.5, 83), (3.5, 0.5, 86)),
        Bar((0, 0.5, 69), (0.5, 0.5, 72), (1, 0.5, 76), (1.5, 1, 81), (2.5, 0.5, 79), (3, 1, 76)),
        Bar((0, 0.5, 77), (0.5, 0.5, 76), (1, 0.5, 72), (1.5, 0.5, 69), (2, 1, 72), (3, 0.5, 77), (3.5, 0.5, 76)),
        Bar((0, 0.5, 76), (0.5, 0.5, 79), (1, 1, 84), (2, 0.5, 83), (2.5, 0.5, 79), (3, 1, 76)),
        Bar((0, 1, 86), (1, 0.5, 83), (1.5, 0.5, 79), (2, 2, 74)),
        Bar((0, 1.5, 76), (1.5, 0.5, 74), (2, 0.5, 72), (2.5, 0.5, 71), (3, 1, 69)),
        Bar((0, 1.5, 72), (1.5, 0.5, 74), (2, 1, 76), (3, 1, 77)),
        Bar((0, 1.5, 79), (1.5, 0.5, 77), (2, 0.5, 76), (2.5, 0.5, 74), (3, 1, 72)),
        Bar((0, 1, 74), (1, 1, 71), (2, 1, 67), (3, 1, 71)),
        Bar((0, 1.5, 76), (1.5, 0.5, 74), (2, 0.5, 72), (2.5, 0.5, 71), (3, 1, 69)),
        Bar((0, 1.5, 72), (1.5, 0.5, 74), (2, 1, 76), (3, 1, 77)),
        Bar((0, 1.5, 79), (1.5, 0.5, 77), (2, 0.5, 76), (2.5, 0.5, 74), (3, 1, 72)),
        Bar((0, 0.5, 74), (0.5, 0.5, 76), (1, 0.5, 79), (1.5, 0.5, 81), (2, 1, 83), (3, 1, 86)),
    ];

    public static SoundBuffer Race()
    {
        const double bpm = 150, beat = 60 / bpm;
        const int bars = 16;
        var buf = new SoundBuffer(bars * 4 * beat, wraps: true);
        var lead = new SoundBuffer(buf.length, wraps: true);
        for (int bar = 0; bar < bars; bar++)
        {
            double t0 = bar * 4 * beat;
            var chord = chords[raceChords[bar % 4]];
            int root = chord[0] - 12;
            bool fill = bar % 8 == 7;
            // Four on the floor, snare on 2 and 4, sixteenth hats with the offbeats accented; a snare fill closes every eighth bar.
            for (int b = 0; b < 4; b++) Kick(buf, t0 + b * beat, 0.8);
            Snare(buf, t0 + beat, 0.6);
            if (fill) for (int s = 0; s < 6; s++) Snare(buf, t0 + (2.5 + s * 0.25) * beat, 0.25 + s * 0.07);
            else { Snare(buf, t0 + 3 * beat, 0.6); Snare(buf, t0 + 3.75 * beat, 0.18); }
            for (int s = 0; s < 16; s++) Hat(buf, t0 + s * 0.25 * beat, s % 4 == 2 ? 0.3 : s % 2 == 1 ? 0.13 : 0.19, open: s == 14 && !fill);
            // Driving eighth-note bass that climbs to the fifth at the end of the bar.
            int[] bassLine = [0, 0, 12, 0, 0, 12, 7, 10];
            for (int e = 0; e < 8; e++) Bass(buf, t0 + e * 0.5 * beat, 0.42 * beat, root + bassLine[e], 0.42);
            // Sixteenth arpeggio over a soft pad.
            int[] arp = [0, 1, 2, 1];
            for (int s = 0; s < 16; s++) Pluck(buf, t0 + s * 0.25 * beat, chord[arp[s % 4]] + 12 + (s % 8 == 7 ? 12 : 0), 0.07, s % 2 == 0 ? -0.5 : 0.5, 0.06);
            for (int k = 0; k < 3; k++) Pad(buf, t0, 4 * beat - 0.05, chord[k], 0.03, k - 1);
            foreach (var n in raceMelody[bar]) Lead(lead, t0 + n.beat * beat, n.length * beat * 0.85, n.pitch, 0.45, 0, 0.25);
        }
        lead.PingPongEcho(0.75 * beat, 0.3, 0.45);
        buf.Mix(lead, 1);
        return buf;
    }
}
