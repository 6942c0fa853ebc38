/*
 * Checks StoredTrail at two levels. The theories call Encode and Decode directly, with no server:
 * each gets a case name, and a switch turns it into a trail or a damaged byte array. The upload
 * test goes through a running TestServer, reads the stored row back with SQL and compares it with
 * a trail built afresh from the uploaded JSON. It sits in an abstract class whose sealed
 * subclasses each supply a database backend.
 */
using System.Buffers.Binary;
using System.Text;
using Dapper;
using Ridgerun.Game;

namespace Ridgerun.Server.Tests;

/// <summary>
/// A run's chassis trail stored beside it gives the copy check the very floats the run's parse
/// gives; bytes that are not a whole trail give none (the check then parses the run).
/// </summary>
public class StoredTrailTests
{
    public static TheoryData<string> Trails() => ["no samples", "one sample", "floats at their edges", "the autopilot's recorded race"];

    /// <summary>
    /// The last arm takes any unmatched name, so a new case needs its own arm or it silently tests
    /// the recorded race. The edge values include negative zero, subnormals and the float just
    /// above 1 (bits 0x3F800001).
    /// </summary>
    private static ChassisTrail TrailOf(string name) => name switch
    {
        "no samples" => new ChassisTrail([], []),
        "one sample" => ChassisTrail.Of([new PlayerPhysicsData { pos = new Vector3Data(-3.25f, 1e-3f, 0) }]),
        "floats at their edges" => new ChassisTrail(
            [-0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-38f, -123456.79f],
            [0f, -float.Epsilon, 3.4028233e38f, -1.17549435e-38f, 7.0000005f, BitConverter.Int32BitsToSingle(0x3F800001)]),
        _ => ChassisTrail.Of(RecordedRaces.Run("USA", 3, 1).datas),
    };

    [Theory]
    [MemberData(nameof(Trails))]
    public void A_trail_comes_back_from_its_stored_form_bit_for_bit(string name)
    {
        var trail = TrailOf(name);
        var bytes = StoredTrail.Encode(trail);
        var back = StoredTrail.Decode(bytes);

        Assert.NotNull(back);
        Assert.Equal(StoredTrail.SizeOf(trail.Count), bytes.Length);
        // Comparing bit patterns is stricter than comparing floats: -0f equals 0f as a number, but
        // their bits are 0x80000000 and 0.
        Assert.Equal(trail.X.Select(BitConverter.SingleToInt32Bits), back.X.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(trail.Y.Select(BitConverter.SingleToInt32Bits), back.Y.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(trail.Fingerprint(), back.Fingerprint());
    }

    public static TheoryData<string> Broken() =>
        ["nothing", "part of a count", "a count of more samples than follow", "a sample more than the count", "a negative count", "the largest count"];

    [Theory]
    [MemberData(nameof(Broken))]
    public void Bytes_that_are_not_a_whole_trail_give_none(string name)
    {
        var good = StoredTrail.Encode(TrailOf("the autopilot's recorded race"));
        // The count is the first four bytes, little-endian. Overwriting it in a clone leaves the
        // length and samples as they were, so only the count disagrees with them.
        byte[] WithCount(int count) { var b = (byte[])good.Clone(); BinaryPrimitives.WriteInt32LittleEndian(b, count); return b; }
        var samples = BinaryPrimitives.ReadInt32LittleEndian(good);
        // With n samples stored, a count of n + 1 asks for data past the end and n - 1 leaves
        // bytes over. For int.MaxValue, even doubling the count overflows an int.
        var bytes = name switch
        {
            "nothing" => [],
            "part of a count" => good[..3],
            "a count of more samples than follow" => WithCount(samples + 1),
            "a sample more than the count" => WithCount(samples - 1),
            "a negative count" => WithCount(-1),
            _ => WithCount(int.MaxValue),
        };
        Assert.Null(StoredTrail.Decode(bytes));
    }
}

/// <summary>An upload stores the trail of the run it checked, and its bytes count as the run's.</summary>
public abstract class StoredTrailOfUploadTests(TestBackend backend)
{
    [SkippableFact]
    public async Task An_upload_stores_the_trail_of_its_run_and_counts_its_bytes()
    {
        await using var server = await TestServer.StartAsync(backend);
        using var ann = await server.NewPlayerAsync("Ann");
        var (slot, uploaded) = await ann.RaceAndPublishAsync("USA", 2);

        var row = await server.Db.ReadAsync(c => c.QuerySingleAsync<(byte[] Trail, byte[] Gzip, long Counted)>(
            "SELECT r.run_trail, r.run_gzip, p.content_bytes FROM player_pools p JOIN ghost_runs r ON r.run_key = p.run_key WHERE p.file_name = @f",
            new { f = slot.fileName }));
        // The uploaded bytes are plain JSON, so the expected trail is derived without reading
        // anything the server stored.
        var expected = ChassisTrail.Of(JsonMapper.FromJson<SaveData>(Encoding.UTF8.GetString(uploaded)).datas);
        var stored = StoredTrail.Decode(row.Trail);
        Assert.NotNull(stored);
        Assert.Equal(expected.X.Select(BitConverter.SingleToInt32Bits), stored.X.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(expected.Y.Select(BitConverter.SingleToInt32Bits), stored.Y.Select(BitConverter.SingleToInt32Bits));
        Assert.Equal(row.Gzip.Length + row.Trail.Length, row.Counted);
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class; the inherited test runs once for each of these
/// subclasses.
/// </summary>
public sealed class SqliteStoredTrailOfUploadTests() : StoredTrailOfUploadTests(new SqliteBackend());

public sealed class PostgresStoredTrailOfUploadTests() : StoredTrailOfUploadTests(new PostgresBackend());
