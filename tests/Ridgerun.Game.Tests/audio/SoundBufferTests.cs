namespace Ridgerun.Game.Tests;

public class SoundBufferTests
{
    /// <summary>
    /// The echo of an impulse, worked out as a sum: the m-th repeat comes m delays later, scaled by
    /// feedback^m, on the other side when m is odd. A looping buffer's delay line goes round the
    /// loop three times, so repeats run on past the end into the start (and from the first round's
    /// start, where the loop's end feeds it); a one-shot's repeats stop at its end.
    /// </summary>
    private static double Expected(int length, int delay, bool wraps, int at, bool leftImpulse, bool left, int frame, double feedback, double wet)
    {
        double dry = frame == at && left == leftImpulse ? 1 : 0;
        long n = wraps ? 2L * length + frame : frame;
        double echo = 0;
        for (int m = 1; (long)(m - 1) * delay <= n; m++)
        {
            long source = n - (long)m * delay;
            if (source < 0 && !wraps) break;
            long index = ((source % length) + length) % length;
            bool sideFlips = m % 2 == 1;
            if (index == at && (left ^ sideFlips) == leftImpulse) echo += Math.Pow(feedback, m);
        }
        return dry + echo * wet;
    }

    [Theory]
    [InlineData(1000, 100, false, 50, true)]
    [InlineData(1000, 100, false, 930, false)]
    [InlineData(1000, 100, true, 950, true)]
    [InlineData(1000, 100, true, 20, false)]
    [InlineData(1000, 333, true, 700, true)]
    [InlineData(900, 449, true, 880, false)]
    public void An_impulse_echoes_back_and_forth_between_the_sides(int length, int delay, bool wraps, int at, bool leftImpulse)
    {
        const double feedback = 0.5, wet = 0.8;
        var buf = new SoundBuffer(length, wraps);
        (leftImpulse ? buf.left : buf.right)[at] = 1;
        buf.PingPongEcho(delay / (double)SynthMath.Rate, feedback, wet);
        for (int i = 0; i < length; i++)
        {
            Assert.Equal(Expected(length, delay, wraps, at, leftImpulse, true, i, feedback, wet), buf.left[i], 12);
            Assert.Equal(Expected(length, delay, wraps, at, leftImpulse, false, i, feedback, wet), buf.right[i], 12);
        }
    }
}
