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
    public static bool TryParse(ReadOnlySpan<byte> number, out float value) =>
        TryRead(number, out value, out int length) && length == number.Length;

    /// <summary>
    /// The JSON number at the start of <paramref name="text"/>, exactly as JSON writes one (an optional
    /// minus, 0 or digits without a leading 0, an optional fraction and exponent), and its length;
    /// false when the text does not start with one, or with one this reads.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> text, out float value, out int length)
    {
        value = 0f;
        int i = 0, digits = 0, power = 0;
        long mantissa = 0;
        bool negative = text.Length > 0 && text[0] == (byte)'-';
        if (negative) i++;
        if (i < text.Length && text[i] == (byte)'0') i++;
        else if (i < text.Length && IsDigit(text[i]))
            for (; i < text.Length && IsDigit(text[i]); i++) Add(text[i], ref mantissa, ref digits);
        else { length = i; return false; }
        if (i < text.Length && text[i] == (byte)'.')
        {
            if (++i == text.Length || !IsDigit(text[i])) { length = i; return false; }
            for (; i < text.Length && IsDigit(text[i]); i++, power--) Add(text[i], ref mantissa, ref digits);
        }
        if (i < text.Length && (text[i] | 0x20) == (byte)'e')
        {
            i++;
            bool down = i < text.Length && text[i] == (byte)'-';
            if (i < text.Length && text[i] is (byte)'-' or (byte)'+') i++;
            if (i == text.Length || !IsDigit(text[i])) { length = i; return false; }
            int exponent = 0;
            for (; i < text.Length && IsDigit(text[i]); i++)
                if ((exponent = exponent * 10 + (text[i] - '0')) > 1000) { length = i; return false; }
            power += down ? -exponent : exponent;
        }
        length = i;
        if (digits > MaxDigits) return false;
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
