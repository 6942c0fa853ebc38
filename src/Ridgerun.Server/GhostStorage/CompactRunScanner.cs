using Ridgerun.Game;

namespace Ridgerun.Server;

/// <summary>
/// A run laid out exactly as the game's mapper writes one (compact, every key in field order, texts
/// of plain ASCII without escapes, numbers <see cref="ShortDecimal"/> reads) read in one pass over
/// its bytes into a <see cref="SampledRun"/>. Any other byte where the layout has none, a fault the
/// validator would find, or a number it leaves alone, and it gives up: the general read
/// (<see cref="SampledRunReader"/>) decides then. What it takes is JSON the general read takes the same.
/// </summary>
internal ref struct CompactRunScanner(ReadOnlySpan<byte> text)
{
    private readonly ReadOnlySpan<byte> text = text;
    private int at;

    /// <summary>The run when it is laid out so and sound, else null.</summary>
    public static SampledRun? Read(ReadOnlySpan<byte> utf8Json)
    {
        if (utf8Json.Length > GhostRunValidator.MaxJsonChars) return null;
        var run = SampledRun.Rent(Math.Clamp(utf8Json.Length / 100, 16, GhostRunValidator.MaxSamples));
        if (new CompactRunScanner(utf8Json).ReadRun(run)) return run;
        run.Dispose();
        return null;
    }

    private bool ReadRun(SampledRun run)
    {
        if (!Skip("{\"datas\":["u8)) return false;
        do
        {
            if (run.Count == GhostRunValidator.MaxSamples || !ReadSample(ref run.Add(), run.Count)) return false;
        }
        while (Skip(","u8));
        if (!Skip("],\"savePeriot\":"u8) || !Number(out var period) || !Skip(",\"mapId\":"u8) || !Text(out var map)
            || !Skip(",\"carId\":"u8) || !Integer(out var car) || !Skip(",\"userName\":"u8) || !Text(out _)
            || !Skip(",\"countryCode\":"u8) || !Text(out _) || !Skip("}"u8) || at != text.Length)
            return false;
        (run.SavePeriod, run.MapId, run.CarId) = (period, map, car);
        return true;
    }

    /// <summary>Sample number <paramref name="tick"/> (1, 2, 3 …), every number of it sane.</summary>
    private bool ReadSample(ref RunSample s, int tick) =>
        Skip("{\"tick\":"u8) && Integer(out var number) && number == tick
        && Skip(",\"pos\":{\"x\":"u8) && Number(out s.X) && Skip(",\"y\":"u8) && Number(out s.Y) && Skip(",\"z\":"u8) && Number(out _)
        && Skip("},\"rot\":{\"x\":"u8) && Number(out s.RX) && Skip(",\"y\":"u8) && Number(out s.RY)
        && Skip(",\"z\":"u8) && Number(out s.RZ) && Skip(",\"w\":"u8) && Number(out s.RW)
        && Skip("},\"v\":{\"x\":"u8) && Number(out s.VX) && Skip(",\"y\":"u8) && Number(out s.VY)
        && Skip("},\"a\":"u8) && Number(out _) && Skip("}"u8);

    private bool Skip(ReadOnlySpan<byte> literal)
    {
        if (!text[at..].StartsWith(literal)) return false;
        at += literal.Length;
        return true;
    }

    /// <summary>A number the validator passes: finite and of sane size.</summary>
    private bool Number(out float value)
    {
        if (!ShortDecimal.TryRead(text[at..], out value, out int length) || MathF.Abs(value) > GhostRunValidator.MaxMagnitude) return false;
        at += length;
        return true;
    }

    /// <summary>An integer of at most 9 digits, written as JSON writes one (no leading 0, no fraction).</summary>
    private bool Integer(out int value)
    {
        value = 0;
        int i = at;
        bool negative = i < text.Length && text[i] == (byte)'-';
        if (negative) i++;
        int first = i;
        for (; i < text.Length && (uint)(text[i] - '0') <= 9; i++) value = value * 10 + (text[i] - '0');
        int digits = i - first;
        if (digits == 0 || digits > 9 || (digits > 1 && text[first] == (byte)'0')) return false;
        if (i < text.Length && text[i] is (byte)'.' or (byte)'e' or (byte)'E') return false;
        if (negative) value = -value;
        at = i;
        return true;
    }

    /// <summary>null, or a text of printable ASCII without escapes of at most the validator's length.</summary>
    private bool Text(out string? value)
    {
        value = null;
        if (Skip("null"u8)) return true;
        if (!Skip("\""u8)) return false;
        int end = text[at..].IndexOf((byte)'"');
        if (end < 0 || end > GhostRunValidator.MaxTextLength) return false;
        var body = text.Slice(at, end);
        foreach (var b in body)
            if (b < 0x20 || b > 0x7E || b == (byte)'\\') return false;
        value = System.Text.Encoding.ASCII.GetString(body);
        at += end + 1;
        return true;
    }
}
