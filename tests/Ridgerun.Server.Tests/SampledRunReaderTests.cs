using System.Text;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// An upload's run is read into arrays (<see cref="SampledRunReader"/>) instead of the game's
/// objects: it must take and refuse exactly the runs <see cref="GhostRunValidator"/> takes and
/// refuses, with the same words, the same numbers to the last bit, and the same verdicts and
/// fingerprints after it.
/// </summary>
public class SampledRunReaderTests
{
    private const string Good = "{\"tick\":1,\"pos\":{\"x\":1.5,\"y\":2,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0.25,\"w\":0.968},\"v\":{\"x\":3,\"y\":-0.5},\"a\":12}";

    private static string Sample(int tick, string body = "\"pos\":{\"x\":1.5,\"y\":2,\"z\":0},\"rot\":{\"x\":0,\"y\":0,\"z\":0.25,\"w\":0.968},\"v\":{\"x\":3,\"y\":-0.5},\"a\":12") =>
        "{\"tick\":" + tick + "," + body + "}";

    private static string Run(string samples, string tail = ",\"savePeriot\":0.1,\"mapId\":\"USA\",\"carId\":2,\"userName\":\"Ann\",\"countryCode\":\"FR\"") =>
        "{\"datas\":[" + samples + "]" + tail + "}";

    private static string Two => Sample(1) + "," + Sample(2);

    /// <summary>Texts the game's mapper takes, and whether the direct read is expected to take them itself.</summary>
    public static TheoryData<string, string, bool> Taken() => new()
    {
        { "plain", Run(Two), true },
        { "keys in another order, whitespace", "\r\n { \"carId\" : 2 ,\"mapId\":\"USA\", \"savePeriot\":1e-1,\t\"datas\" : [ " + Two + " ] } \n", true },
        { "unknown keys of every kind skipped", Run(Sample(1, "\"pos\":{\"x\":1,\"y\":2,\"q\":[1,{\"a\":null}]},\"extra\":{\"datas\":[]},\"Tick\":\"x\",\"w\":true"), ",\"savePeriot\":0.1,\"more\":[[[]]],\"DATAS\":null"), true },
        { "missing keys left at 0", Run(Sample(1, "\"a\":0"), ""), true },
        { "escaped key names", "{\"d\\u0061tas\":[{\"\\u0074ick\":1,\"pos\":{\"\\u0078\":4}}],\"mapI\\u0064\":\"U\\u0053A\"}", true },
        { "a repeated key keeps its last value", Run(Sample(7, "\"tick\":1,\"pos\":{\"x\":1,\"x\":2},\"pos\":{\"y\":3}"), ",\"carId\":1,\"carId\":3,\"mapId\":null,\"mapId\":\"JP\""), true },
        { "numbers written every way", Run(Sample(1, "\"pos\":{\"x\":-0,\"y\":1E5,\"z\":0.000001},\"rot\":{\"x\":1e-45,\"y\":-1e-50,\"z\":0.33333334,\"w\":0.9428090415820634},\"v\":{\"x\":16777.217,\"y\":999999.94},\"a\":-1000000")), true },
        { "a key the vector does not have", Run(Sample(1, "\"v\":{\"x\":1,\"y\":2,\"z\":\"text\",\"w\":[]}")), true },
        { "names beyond ASCII and escapes", Run(Two).Replace("Ann", "Zoë \\u00e9\\ud83d\\ude00 😀"), true },
        { "names of the longest length", Run(Two).Replace("Ann", new string('n', 64)).Replace("USA", new string('\u00e9', 64)), true },
        { "the samples list repeated", Run(Sample(9)) .Replace("]", "],\"datas\":[" + Sample(1) + "]"), false },
    };

    /// <summary>Texts the game's mapper or the validator refuses.</summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "empty", "" },
        { "not JSON", "not json" },
        { "null", "null" },
        { "an array", "[]" },
        { "a number", "12" },
        { "cut short", Run(Two)[..60] },
        { "trailing text", Run(Two) + " x" },
        { "two objects", Run(Two) + Run(Two) },
        { "a trailing comma", Run(Two).Replace("\"FR\"", "\"FR\",") },
        { "a comment", Run(Two).Replace("\"datas\"", "/* c */\"datas\"") },
        { "no samples list", "{\"savePeriot\":0.1}" },
        { "a null samples list", "{\"datas\":null}" },
        { "no samples", "{\"datas\":[]}" },
        { "a null sample", Run(Sample(1) + ",null") },
        { "a number for a sample", Run(Sample(1) + ",2") },
        { "numbering from 0", Run(Sample(0) + "," + Sample(1)) },
        { "numbering skipping", Run(Sample(1) + "," + Sample(3)) },
        { "numbering repeated", Run(Sample(1) + "," + Sample(1)) },
        { "a tick as text", Run(Sample(1, "\"tick\":\"2\"")) },
        { "a fractional tick", Run("{\"tick\":1.0}") },
        { "a tick too large", Run("{\"tick\":4294967297}") },
        { "a null position", Run(Sample(1, "\"pos\":null")) },
        { "a position as a list", Run(Sample(1, "\"pos\":[1,2,0]")) },
        { "a number as text", Run(Sample(1, "\"pos\":{\"x\":\"1\"}")) },
        { "a null number", Run(Sample(1, "\"a\":null")) },
        { "an infinite number", Run(Sample(1, "\"v\":{\"x\":1e39,\"y\":0}")) },
        { "a number out of range", Run(Sample(1, "\"rot\":{\"x\":0,\"y\":0,\"z\":0,\"w\":-2e6}")) },
        { "a position out of range", Run(Sample(1, "\"pos\":{\"x\":0,\"y\":0,\"z\":1000001}")) },
        { "a spin out of range", Run(Sample(1, "\"a\":-1000000.1")) },
        { "NaN", Run(Sample(1, "\"a\":NaN")) },
        { "a period out of range", Run(Two, ",\"savePeriot\":1e7") },
        { "a period as text", Run(Two, ",\"savePeriot\":\"0.1\"") },
        { "a car as text", Run(Two, ",\"carId\":\"2\"") },
        { "a fractional car", Run(Two, ",\"carId\":2.5") },
        { "a map as a number", Run(Two, ",\"mapId\":3") },
        { "a name too long", Run(Two).Replace("Ann", new string('n', 65)) },
        { "a country too long in escapes", Run(Two).Replace("FR", string.Concat(Enumerable.Repeat("\\u0041", 65))) },
        { "a map too long", Run(Two).Replace("USA", new string('M', 65)) },
        { "a lone surrogate", Run(Two).Replace("Ann", "\\ud83d") },
        { "a bad escape", Run(Two).Replace("Ann", "\\q") },
        { "a lone surrogate in a key", Run(Two).Replace("\"carId\"", "\"\\udc00\"") },
        { "nested too deep", Run(Two, ",\"deep\":" + new string('[', 70) + new string(']', 70)) },
        { "a key without a value", Run(Two).Replace("\"carId\":2", "\"carId\"") },
        { "a byte order mark", "\uFEFF" + Run(Two) },
        { "a leading zero", Run(Sample(1).Replace("\"tick\":1", "\"tick\":01")) },
        { "a leading zero in a number", Run(Sample(1).Replace("\"a\":12", "\"a\":012")) },
        { "a number ending in its point", Run(Sample(1).Replace("\"a\":12", "\"a\":12.")) },
        { "an exponent without digits", Run(Sample(1).Replace("\"a\":12", "\"a\":12e")) },
        { "a plus sign", Run(Sample(1).Replace("\"a\":12", "\"a\":+12")) },
        { "a point without a whole part", Run(Sample(1).Replace("\"a\":12", "\"a\":.5")) },
        { "a tick with an exponent", Run(Sample(1).Replace("\"tick\":1", "\"tick\":1e0")) },
        { "a name with a control character", Run(Two).Replace("Ann", "A\u0001n") },
        { "single quotes", Run(Two).Replace("\"FR\"", "'FR'") },
    };

    [Theory]
    [MemberData(nameof(Taken))]
    public void A_run_the_mapper_takes_is_taken_with_the_same_fields_and_numbers(string kind, string json, bool direct)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Assert.True(GhostRunValidator.TryParse(bytes, out var expected, out var why), kind + ": " + why);
        using (var sound = SampledRunReader.ReadSound(bytes))
        {
            Assert.Equal(direct, sound is not null);
            if (sound is not null) AssertSame(expected, sound);
        }
        Assert.True(SampledRunReader.TryRead(bytes, out var run, out var problem), kind + ": " + problem);
        using (run) AssertSame(expected, run);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_run_the_mapper_or_validator_refuses_is_refused_in_the_same_words(string kind, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Assert.False(GhostRunValidator.TryParse(bytes, out _, out var expected), kind + " is taken by the validator");
        Assert.Null(SampledRunReader.ReadSound(bytes));
        Assert.False(SampledRunReader.TryRead(bytes, out var run, out var problem), kind + " was taken");
        Assert.Null(run);
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void The_longest_run_allowed_is_read_directly_and_one_sample_more_is_refused()
    {
        string Of(int n) => Run(string.Join(",", Enumerable.Range(1, n).Select(i => Sample(i))));

        using (var longest = SampledRunReader.ReadSound(Encoding.UTF8.GetBytes(Of(GhostRunValidator.MaxSamples))))
            Assert.Equal(GhostRunValidator.MaxSamples, longest?.Count);
        var over = Encoding.UTF8.GetBytes(Of(GhostRunValidator.MaxSamples + 1));
        Assert.False(SampledRunReader.TryRead(over, out _, out var problem));
        Assert.Contains("samples, over", problem);
    }

    /// <summary>The layout the game writes is scanned in one pass, not read as general JSON, and gives the validator's run.</summary>
    [Theory]
    [InlineData("USA", 2, 1)]
    [InlineData("JP", 2, 4)]
    public void The_games_own_layout_is_scanned(string map, int track, int car)
    {
        var objects = RecordedRaces.Run(map, track, car);
        objects.userName = "Lea";
        objects.countryCode = "fr";
        var bytes = Encoding.UTF8.GetBytes(JsonMapper.ToJson(objects));

        using var scanned = CompactRunScanner.Read(bytes);
        Assert.NotNull(scanned);
        AssertSame(objects, scanned);
    }

    /// <summary>
    /// Every text one edit away from a real run (a character dropped, doubled or replaced by one
    /// of JSON's own) gets the validator's verdict and words; a run taken directly is the validator's to the bit.
    /// </summary>
    [Fact]
    public void Every_small_corruption_of_a_real_run_gets_the_validators_verdict()
    {
        var json = JsonMapper.ToJson(Shortened(RecordedRaces.Run("USA", 2, 1), 40));
        var random = new Random(7);
        const string Characters = "{}[],:\"\\-+.eE0123456789 nulltrfa";
        var (taken, refused) = (0, 0);
        for (int k = 0; k < 3000; k++)
        {
            int at = random.Next(json.Length);
            string mutant = (k % 3) switch
            {
                0 => json.Remove(at, 1),
                1 => json.Insert(at, json[at].ToString()),
                _ => json.Remove(at, 1).Insert(at, Characters[random.Next(Characters.Length)].ToString()),
            };
            var bytes = Encoding.UTF8.GetBytes(mutant);
            bool accepted = GhostRunValidator.TryParse(bytes, out var expected, out var why);
            Assert.True(SampledRunReader.TryRead(bytes, out var run, out var problem) == accepted, $"{mutant[Math.Max(0, at - 30)..Math.Min(mutant.Length, at + 30)]}: {why}");
            using (run)
            {
                if (accepted) AssertSame(expected!, run!);
                else Assert.Equal(why, problem);
            }
            if (accepted) taken++; else refused++;
        }
        // Both kinds occur often enough for the comparison to mean something.
        Assert.InRange(taken, 300, 2700);
        Assert.InRange(refused, 300, 2700);
    }

    /// <summary>Real and forged runs read from their JSON get the verdict and fingerprint they get read the game's way.</summary>
    [Theory]
    [InlineData("real", 3)]
    [InlineData("1.1x speed copy with its velocities", 3)]
    [InlineData("one sample jumped ahead", 3)]
    [InlineData("sunk into the ground", 3)]
    [InlineData("rotation out of the plane", 3)]
    [InlineData("driving through the lava pit", 3)]
    [InlineData("claimed slow pace", 3)]
    [InlineData("skimming low after a boost pad", 2)]
    public void A_run_read_from_its_bytes_gets_the_verdict_and_fingerprint_of_its_objects(string kind, int track)
    {
        var objects = kind == "real" ? RecordedRaces.Run("USA", track, 1) : ForgedRuns.Make(kind);
        var bytes = Encoding.UTF8.GetBytes(JsonMapper.ToJson(objects));
        using var read = SampledRunReader.ReadSound(bytes);

        Assert.NotNull(read);
        Assert.Equal(RunPlausibility.Check(objects, "USA", track, 1), RunPlausibility.Check(read, "USA", track, 1));
        Assert.Equal(ChassisTrail.Of(objects.datas).Fingerprint(), ChassisTrail.Of(read.Samples).Fingerprint());
    }

    /// <summary>Fingerprints are stored with published runs: the hash of the little-endian positions from the drive-off on stays what it was.</summary>
    [Fact]
    public void A_fingerprint_is_the_hash_of_the_positions_from_the_drive_off_on()
    {
        RunSample At(float x, float y) => new() { X = x, Y = y, RW = 1f };
        var trail = ChassisTrail.Of([At(0, 5), At(0.4f, 5), At(1, 5.5f), At(2, 6), At(3, 6.25f)]);

        Assert.Equal(2, trail.DriveOff());
        Assert.Equal("8a2ad53842bf9baec9d4f5bca0d1e3e9", trail.Fingerprint());
    }

    private static SaveData Shortened(SaveData run, int samples)
    {
        run.datas = run.datas.Take(samples).ToList();
        return run;
    }

    private static void AssertSame(SaveData expected, SampledRun run)
    {
        Assert.Equal((expected.mapId, expected.carId, Bits(expected.savePeriot)), (run.MapId, run.CarId, Bits(run.SavePeriod)));
        Assert.Equal(expected.datas.Count, run.Count);
        for (int i = 0; i < run.Count; i++)
        {
            var (e, s) = (expected.datas[i], run.Samples[i]);
            Assert.Equal(
                new[] { e.pos.x, e.pos.y, e.v.x, e.v.y, e.rot.x, e.rot.y, e.rot.z, e.rot.w }.Select(Bits),
                new[] { s.X, s.Y, s.VX, s.VY, s.RX, s.RY, s.RZ, s.RW }.Select(Bits));
        }
    }

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
}
