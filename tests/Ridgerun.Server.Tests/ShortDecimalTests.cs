using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Ridgerun.Server.Tests;

/// <summary>
/// <see cref="ShortDecimal"/> must give the very float System.Text.Json's reader gives (an upload's
/// fingerprint is a hash of them), or leave the number to it.
/// </summary>
public class ShortDecimalTests
{
    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("0.0", true)]
    [InlineData("1", true)]
    [InlineData("-1.5", true)]
    [InlineData("0.1", true)]
    [InlineData("0.33333334", true)]
    [InlineData("0.99999994", true)]
    [InlineData("123.45678", true)]
    [InlineData("1E5", true)]
    [InlineData("1e-5", true)]
    [InlineData("2.5E+3", true)]
    [InlineData("-7.0064923E-38", false)]     // below the normal floats
    [InlineData("1e-45", false)]
    [InlineData("3.4028235E29", true)]
    [InlineData("3.4028235E38", false)]       // a power of ten past 10^22
    [InlineData("3.4028236E38", false)]       // past the largest float
    [InlineData("1e39", false)]
    [InlineData("16777217", false)]           // halfway between two floats
    [InlineData("16777219", false)]
    [InlineData("0.000000000000000000000001", false)]
    [InlineData("1234567890123456", false)]   // 16 digits
    [InlineData("123456789012345", true)]
    [InlineData("0.00000123456789012345", true)]
    [InlineData("1.0000000000000000", false)]
    [InlineData("0e99999", false)]
    [InlineData("1e23", false)]
    public void Reads_a_short_number_as_the_reader_does_and_leaves_the_rest(string number, bool read)
    {
        Assert.Equal(read, ShortDecimal.TryParse(Encoding.ASCII.GetBytes(number), out var value));
        if (read) Assert.Equal(Bits(ReaderSingle(number)), Bits(value));
    }

    /// <summary>Floats as the game writes them (the shortest text that reads back), and decimals of every length and power.</summary>
    [Fact]
    public void Every_number_it_reads_is_the_readers_float_to_the_bit()
    {
        var random = new Random(11);
        int read = 0, written = 0;
        for (int k = 0; k < 200_000; k++)
        {
            string number;
            if (k % 2 == 0)
            {
                // Any float, or one like the game's numbers, within a few thousand of 0.
                bool gameLike = k % 4 == 0;
                float f;
                do f = BitConverter.Int32BitsToSingle(random.Next() ^ (random.Next(2) << 31)); while (!float.IsFinite(f));
                if (gameLike) f = (float)((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-3, 6)));
                number = f.ToString("R", CultureInfo.InvariantCulture);
                bool quick = ShortDecimal.TryParse(Encoding.ASCII.GetBytes(number), out var value);
                if (quick) Assert.True(Bits(f) == Bits(value), number);
                if (gameLike) (written, read) = (written + 1, read + (quick ? 1 : 0));
                continue;
            }
            string Digits(int n) => string.Concat(Enumerable.Range(0, n).Select(_ => (char)('0' + random.Next(10))));
            int whole = random.Next(1, 10), fraction = random.Next(0, 12);
            number = Digits(whole).TrimStart('0').PadLeft(1, '0') + (fraction > 0 ? "." + Digits(fraction) : "");
            if (random.Next(3) == 0) number += "e" + random.Next(-40, 40);
            if (random.Next(2) == 0) number = "-" + number;
            if (ShortDecimal.TryParse(Encoding.ASCII.GetBytes(number), out var parsed))
                Assert.True(Bits(ReaderSingle(number)) == Bits(parsed), number);
        }
        // The game's own numbers are nearly all read here, or the reader gains nothing.
        Assert.True(read > written * 9 / 10, $"{read} of {written} read");
    }

    private static float ReaderSingle(string number)
    {
        var reader = new Utf8JsonReader(Encoding.ASCII.GetBytes(number));
        reader.Read();
        Assert.True(reader.TryGetSingle(out var value), number);
        return value;
    }

    private static int Bits(float value) => BitConverter.SingleToInt32Bits(value);
}
