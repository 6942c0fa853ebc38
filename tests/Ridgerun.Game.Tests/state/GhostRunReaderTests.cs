/*
 * Checks that GhostRunReader.TryRead accepts the recorded fixture and refuses broken, absurd or
 * oversized JSON. Success gives a run; refusal gives a null run and a problem text, which the
 * tests match by a fragment. The size tests go one past the reader's public limits, so they follow
 * those constants when they change.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class GhostRunReaderTests
{
    private static string Fixture() =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "records", "SaveData.json")).TrimEnd('\n', '\r');

    [Fact]
    public void A_sound_run_is_read()
    {
        // The problem text doubles as the assertion message, so a refused fixture reports why.
        Assert.True(GhostRunReader.TryRead(Fixture(), out var run, out var problem), problem);
        Assert.Equal(2, run.datas.Count);
        Assert.Equal(1, run.carId);
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, while 5e6 is finite, so a check for infinity
    /// alone would not refuse it. Sample indexes in the reasons start at 0.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{\"datas\":[", "does not parse")]
    [InlineData("[]", "does not parse")]
    [InlineData("{\"datas\":null}", "no samples")]
    [InlineData("{\"datas\":[null]}", "sample 0 is null")]
    [InlineData("{\"datas\":[{\"tick\":1,\"a\":1e39}]}", "sample 0")]            // overflows to infinity
    [InlineData("{\"datas\":[{\"tick\":1},{\"tick\":2,\"pos\":{\"x\":5e6}}]}", "sample 1")]
    [InlineData("{\"datas\":[],\"savePeriot\":1e39}", "sampling period")]
    public void Broken_or_absurd_runs_are_refused_with_a_reason(string json, string reason)
    {
        Assert.False(GhostRunReader.TryRead(json, out var run, out var problem));
        Assert.Null(run);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Oversized_texts_and_sample_counts_are_refused()
    {
        var longName = "{\"datas\":[],\"userName\":\"" + new string('x', GhostRunReader.MaxTextLength + 1) + "\"}";
        Assert.False(GhostRunReader.TryRead(longName, out _, out _));

        var many = "{\"datas\":[" + string.Join(",", Enumerable.Repeat("{}", GhostRunReader.MaxSamples + 1)) + "]}";
        Assert.False(GhostRunReader.TryRead(many, out _, out var problem));
        Assert.Contains("samples", problem);

        Assert.False(GhostRunReader.TryRead(new string(' ', GhostRunReader.MaxJsonChars + 1), out _, out _));
    }
}
