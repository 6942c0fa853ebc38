/*
 * Checks which ghost runs are accepted and what reason a refusal gives. Sample and Run build JSON
 * text by hand, which goes through GhostRunValidator.TryParse as a string or as UTF-8 bytes, and
 * once through GhostRunReader.TryRead. A refusal returns false with a null run and a problem text;
 * the tests look for a fragment of that text, so rewording a message can break them.
 */
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class GhostRunValidatorTests
{
    /// <summary>
    /// Keys and number forms are written just as JsonMapper.ToJson writes them, because one test
    /// compares the text after a round trip.
    /// </summary>
    private static string Sample(int tick, string extra = "") =>
        "{\"tick\":" + tick + ",\"pos\":{\"x\":1,\"y\":2,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1},\"v\":{\"x\":3,\"y\":0},\"a\":0" + extra + "}";

    private static string Run(params string[] samples) =>
        "{\"datas\":[" + string.Join(",", samples) + "],\"savePeriot\":0.1,\"mapId\":\"USA\",\"carId\":2,\"userName\":\"Ann\",\"countryCode\":\"FR\"}";

    [Fact]
    public void A_run_numbered_from_one_is_accepted_as_written()
    {
        var json = Run(Sample(1), Sample(2), Sample(3));

        Assert.True(GhostRunValidator.TryParse(json, out var run, out var problem), problem);
        Assert.Equal([1, 2, 3], run.datas.Select(d => d.tick));
        Assert.Equal(json, JsonMapper.ToJson(run));
    }

    /// <summary>
    /// The reason names the zero-based index and the tick found there, and index i must hold tick i
    /// + 1. Checking stops at the first mismatch: 1,3,2 is reported at sample 1, not at sample 2.
    /// </summary>
    [Theory]
    [InlineData("2,3,4", "sample 0 has tick 2")]
    [InlineData("0,1,2", "sample 0 has tick 0")]
    [InlineData("1,3,4", "sample 1 has tick 3")]
    [InlineData("1,2,2", "sample 2 has tick 2")]
    [InlineData("1,3,2", "sample 1 has tick 3")]
    public void Samples_must_be_numbered_one_two_three_in_order(string ticks, string reason)
    {
        var json = Run(ticks.Split(',').Select(t => Sample(int.Parse(t))).ToArray());

        Assert.False(GhostRunValidator.TryParse(json, out var run, out var problem));
        Assert.Null(run);
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// 1e39 is beyond the largest float, about 3.4e38, so it cannot be held as a finite value. -2e6
    /// is finite and still refused, so size is limited too.
    /// </summary>
    [Theory]
    [InlineData("{\"datas\":[]}", "no samples")]
    [InlineData("not json", "does not parse")]
    [InlineData("{\"datas\":[{\"tick\":\"one\"}]}", "does not parse")]
    [InlineData("{\"datas\":[{\"tick\":1,\"v\":{\"x\":1e39,\"y\":0}}]}", "sample 0 holds")]
    [InlineData("{\"datas\":[{\"tick\":1,\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":-2e6}}]}", "sample 0 holds")]
    public void Empty_broken_and_non_finite_runs_are_refused(string json, string reason)
    {
        Assert.False(GhostRunValidator.TryParse(json, out _, out var problem));
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// Mixes accepted and refused texts, since both outcomes have to agree. The accented letters
    /// take two bytes in UTF-8 and the emoji four, so byte and character positions drift apart; the
    /// last text is cut off inside its first pos object.
    /// </summary>
    public static TheoryData<string> Texts() => new()
    {
        Run(Sample(1), Sample(2)),
        Run(Sample(1), Sample(3)),
        "\uFEFF" + Run(Sample(1)),                                        // a byte order mark before the object
        Run(Sample(1)).Replace("Ann", "Zoë \u00e9\ud83d\ude00"),           // escapes and letters beyond ASCII
        Run(Sample(1)).Replace("Ann", "Zoë 😀"),
        "{\"datas\":[]}", "not json", "", "null", "[]", "{\"datas\":[{\"tick\":\"one\"}]}",
        "{\"datas\":[{\"tick\":1,\"v\":{\"x\":1e39,\"y\":0}}]}", Run(Sample(1))[..40],
    };

    /// <summary>An upload is checked from its bytes, a downloaded run from its text: the two give the same verdict, the same reason and the same run.</summary>
    [Theory]
    [MemberData(nameof(Texts))]
    public void A_run_read_from_its_UTF8_bytes_gets_the_verdict_of_its_text(string json)
    {
        var fromText = GhostRunValidator.TryParse(json, out var textRun, out var textProblem);
        var fromBytes = GhostRunValidator.TryParse(System.Text.Encoding.UTF8.GetBytes(json), out var bytesRun, out var bytesProblem);

        Assert.Equal((fromText, textProblem), (fromBytes, bytesProblem));
        // The two runs are separate objects, so they are compared by their JSON. A null stays
        // null, which also catches a run returned by one route only.
        Assert.Equal(textRun is null ? null : JsonMapper.ToJson(textRun), bytesRun is null ? null : JsonMapper.ToJson(bytesRun));
    }

    [Fact]
    public void An_hour_of_samples_is_the_most_a_run_may_hold()
    {
        // Builds correctly numbered samples, leaving the count as the only possible ground for
        // refusal. Sizes come from MaxSamples, so the test follows a change of the limit and tries
        // both sides of it.
        string Of(int n) => Run(Enumerable.Range(1, n).Select(i => Sample(i)).ToArray());

        Assert.True(GhostRunValidator.TryParse(Of(GhostRunValidator.MaxSamples), out _, out var problem), problem);
        Assert.False(GhostRunValidator.TryParse(Of(GhostRunValidator.MaxSamples + 1), out _, out problem));
        Assert.Contains("samples, over", problem);
    }

    [Fact]
    public void The_players_reader_applies_the_same_checks()
    {
        // The second sample should have tick 2, so the reader must refuse at the 5.
        var misnumbered = Run(Sample(1), Sample(5));

        Assert.False(GhostRunReader.TryRead(misnumbered, out _, out var problem));
        Assert.Contains("tick 5", problem);
    }
}
