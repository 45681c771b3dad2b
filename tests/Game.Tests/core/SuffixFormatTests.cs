/*
 * Checks how whole numbers and digit strings are shortened to a few digits and a suffix. In the
 * cases shown, surplus decimals are cut, not rounded: 1999 gives 1.99K, and 1001 gives plain 1K.
 * One entry point takes an int and the other takes the digits as text. The text one gets its sign
 * from the last int formatted, which is state shared between calls, so these tests format an int
 * first.
 */
namespace RouteSiege.Game.Tests;

public sealed class SuffixFormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(5, "5")]
    [InlineData(999, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1001, "1K")]
    [InlineData(1010, "1.01K")]
    [InlineData(1500, "1.5K")]
    [InlineData(1999, "1.99K")]
    [InlineData(12345, "12.34K")]
    [InlineData(100000, "100K")]
    [InlineData(999999, "999.99K")]
    [InlineData(1000000, "1M")]
    [InlineData(2000000, "2M")]
    [InlineData(2147483647, "2.14B")]
    [InlineData(-5, "-5")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(int.MinValue, "-2.14B")]
    public void Formats_whole_numbers(int number, string expected)
    {
        Assert.Equal(expected, SuffixFormat.FormatWithSuffix(number));
    }

    [Theory]
    [InlineData("1234567890123", "1.23T")]
    [InlineData("1234567890123456", "1.23a")]
    [InlineData("12345678901234567", "12.34a")]
    [InlineData("123456789012345678", "123.45a")]
    [InlineData("1234567890123456789", "1.23b")]
    public void Generated_suffixes_follow_the_digit_count(string digits, string expected)
    {
        // Leaves a positive sign behind, as an earlier test may have formatted a negative number.
        SuffixFormat.FormatWithSuffix(1);

        Assert.Equal(expected, SuffixFormat.FormatNumberWithSuffix(digits));
    }

    /// <summary>
    /// The suffix index is (digitCount - 1) / 3: 43 digits give 14, which is j, and 46 give 15,
    /// which is l. The pairs do count k, so aa to az fill the 26 places from 30 to 55.
    /// </summary>
    [Theory]
    [InlineData(43, "1j")]
    [InlineData(45, "100j")]
    [InlineData(46, "1l")]
    [InlineData(88, "1z")]
    [InlineData(90, "100z")]
    [InlineData(91, "1aa")]
    [InlineData(168, "100az")]
    [InlineData(169, "1ba")]
    public void Letter_suffixes_skip_k_and_go_on_in_pairs(int digitCount, string expected)
    {
        SuffixFormat.FormatWithSuffix(1);

        Assert.Equal(expected, SuffixFormat.FormatNumberWithSuffix("1" + new string('0', digitCount - 1)));
    }

    [Fact]
    public void Suffix_list_skips_k_and_generates_batches_in_order()
    {
        string[] expected = ["", "K", "M", "B", "T", "a", "b", "c", "d", "e", "f", "g", "h", "i", "j", "l", "m"];
        Assert.Equal(expected, Enumerable.Range(0, expected.Length).Select(SuffixFormat.GetSuffixForNumber));
        Assert.Equal("z", SuffixFormat.GetSuffixForNumber(29));
        Assert.Equal("az", SuffixFormat.GetSuffixForNumber(55));
        Assert.Equal("ba", SuffixFormat.GetSuffixForNumber(56));
    }

    [Fact]
    public void Direct_text_formatting_uses_the_sign_of_the_last_whole_number()
    {
        SuffixFormat.FormatWithSuffix(-1);
        Assert.Equal("-12.34K", SuffixFormat.FormatNumberWithSuffix("12345"));

        SuffixFormat.FormatWithSuffix(1);
        Assert.Equal("12.34K", SuffixFormat.FormatNumberWithSuffix("12345"));
    }
}
