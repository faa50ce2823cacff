/*
 * Checks that StringUtil parses numbers leniently: surrounding spaces are accepted, and null,
 * malformed or out-of-range text gives 0 instead of an exception.
 */
using QelFrame;

namespace TrainRun.Tests.Helpers;

public class StringUtilTests
{
    /// <summary>
    /// 3000000000 is above int.MaxValue (2147483647) and gives 0 rather than a wrapped number.
    /// </summary>
    [Theory]
    [InlineData("42", 42)]
    [InlineData("  -17 ", -17)]
    [InlineData("+8", 8)]
    [InlineData("12a", 0)]
    [InlineData("1.5", 0)]
    [InlineData("3000000000", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void ToInt_reads_whole_numbers_and_anything_else_as_zero(string? text, int expected) =>
        Assert.Equal(expected, StringUtil.ToInt(text));

    /// <summary>
    /// 9223372036854775808 is one more than long.MaxValue, so it gives 0.
    /// </summary>
    [Theory]
    [InlineData("3000000000", 3000000000L)]
    [InlineData(" -9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", 0L)]
    [InlineData("x", 0L)]
    public void ToLong_reads_64_bit_numbers(string text, long expected) =>
        Assert.Equal(expected, StringUtil.ToLong(text));

    /// <summary>
    /// "2,5" must not become 25: a comma is not skipped as a group separator.
    /// </summary>
    [Theory]
    [InlineData("1.5e2", 150f)]
    [InlineData(" -0.25 ", -0.25f)]
    [InlineData("2,5", 0f)]
    [InlineData("abc", 0f)]
    [InlineData(null, 0f)]
    public void ToFloat_reads_decimal_points_and_exponents_whatever_the_culture(string? text, float expected) =>
        Assert.Equal(expected, StringUtil.ToFloat(text));
}
