namespace Ridgerun.Server;

/// <summary>
/// A JSON number of up to 15 significant digits and a small power of ten to the float it stands for,
/// correctly rounded, several times faster than the general parser: the digits and the power of ten
/// are exact doubles, so one double division or product is the decimal correctly rounded to a double,
/// and that rounds to the same float as the decimal itself unless it lies exactly halfway between two
/// floats (then, as for any other number, the caller's general parser decides).
/// </summary>
internal static class ShortDecimal
{
    private const int MaxDigits = 15;
    private const int MaxPower = 22;
    private static readonly double SmallestNormal = Math.ScaleB(1.0, -126);
    private static readonly double[] Powers = [1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16, 1e17, 1e18, 1e19, 1e20, 1e21, 1e22];

    /// <summary>The float of <paramref name="number"/>, a valid JSON number; false when it is not one this reads.</summary>
    public static bool TryParse(ReadOnlySpan<byte> number, out float value)
    {
        value = 0f;
        int i = 0, digits = 0, power = 0;
        long mantissa = 0;
        bool negative = number.Length > 0 && number[0] == (byte)'-';
        if (negative) i++;
        for (; i < number.Length && IsDigit(number[i]); i++) Add(number[i], ref mantissa, ref digits);
        if (i < number.Length && number[i] == (byte)'.')
            for (i++; i < number.Length && IsDigit(number[i]); i++, power--) Add(number[i], ref mantissa, ref digits);
        if (i < number.Length && (number[i] | 0x20) == (byte)'e')
        {
            i++;
            bool down = number[i] == (byte)'-';
            if (number[i] is (byte)'-' or (byte)'+') i++;
            int exponent = 0;
            for (; i < number.Length; i++)
            {
                exponent = exponent * 10 + (number[i] - '0');
                if (exponent > 1000) return false;
            }
            power += down ? -exponent : exponent;
        }
        if (digits > MaxDigits || i != number.Length) return false;
        if (mantissa == 0) { value = negative ? -0f : 0f; return true; }
        if (power < -MaxPower || power > MaxPower) return false;
        double exact = power < 0 ? mantissa / Powers[-power] : mantissa * Powers[power];
        if (exact < SmallestNormal || exact > float.MaxValue || HalfwayBetweenFloats(exact)) return false;
        value = negative ? -(float)exact : (float)exact;
        return true;
    }

    /// <summary>Digits counted from the first one that is not 0 (leading zeros add nothing).</summary>
    private static void Add(byte digit, ref long mantissa, ref int digits)
    {
        if (mantissa == 0 && digit == (byte)'0') return;
        if (++digits <= MaxDigits) mantissa = mantissa * 10 + (digit - '0');
    }

    private static bool IsDigit(byte b) => (uint)(b - '0') <= 9;

    /// <summary>Whether a double in the normal floats' range lies exactly halfway between two floats (the 29 bits a float drops are 1000…0).</summary>
    private static bool HalfwayBetweenFloats(double value) =>
        (BitConverter.DoubleToInt64Bits(value) & ((1L << 29) - 1)) == 1L << 28;
}
