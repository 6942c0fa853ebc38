/*
 * Pins down how ToColor reads hexadecimal text, with or without a leading "#", and which
 * exceptions bad text raises.
 */
using Ridgerun.Engine;
using Ridgerun.Game;

namespace Ridgerun.Game.Tests;

public class StringExTests
{
    /// <summary>
    /// Six digits give alpha 255; with eight the last pair is alpha, so "80" in "#70000080" becomes
    /// 128.
    /// </summary>
    [Theory]
    [InlineData("#2F4F4F", 47, 79, 79, 255)]
    [InlineData("2F4F4F", 47, 79, 79, 255)]
    [InlineData("#8c6239", 140, 98, 57, 255)]
    [InlineData("#70000080", 112, 0, 0, 128)]
    [InlineData("#FFFFFF00", 255, 255, 255, 0)]
    public void Hex_text_to_colour(string text, int r, int g, int b, int a) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, a / 255f), text.ToColor());

    [Theory]
    [InlineData("#GG0000")]
    [InlineData("##2F4F4F")] // only one "#" is dropped
    [InlineData("")]
    public void Text_that_is_not_hexadecimal_fails_with_the_parsers_error(string text) =>
        Assert.Throws<FormatException>(() => text.ToColor());

    /// <summary>
    /// Ten digits need more than 32 bits: 0x1234567890 exceeds 0xFFFFFFFF.
    /// </summary>
    [Fact]
    public void Too_many_digits_overflow_the_32_bit_number() =>
        Assert.Throws<OverflowException>(() => "#1234567890".ToColor());
}
