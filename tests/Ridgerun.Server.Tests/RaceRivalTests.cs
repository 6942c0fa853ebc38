namespace Ridgerun.Server.Tests;

/// <summary>The rivals a race keeps, read back as they were written, and as races opened before file names were kept wrote them.</summary>
public class RaceRivalTests
{
    public static TheoryData<string, long[], bool[], string?[]> StoredRivals() => new()
    {
        // the stored text, then each rival's finish, draw and run
        { "90000:1:0123456789abcdef0123456789abcdef;100000:0:fedcba9876543210fedcba9876543210", [90_000, 100_000], [true, false], ["0123456789abcdef0123456789abcdef", "fedcba9876543210fedcba9876543210"] },
        { "90000:1;100000:0;110000:1", [90_000, 100_000, 110_000], [true, false, true], [null, null, null] },
        { "", [], [], [] },
    };

    [Theory]
    [MemberData(nameof(StoredRivals))]
    public void Stored_rivals_read_back_with_their_finish_draw_and_run(string text, long[] finishes, bool[] holdable, string?[] files)
    {
        var rivals = RaceRival.Decode(text);

        Assert.Equal(finishes, rivals.Select(r => r.FinishMs));
        Assert.Equal(holdable, rivals.Select(r => r.Holdable));
        Assert.Equal(files, rivals.Select(r => r.FileName));
        Assert.Equal(text, RaceRival.Encode(rivals));
    }
}
