/*
 * Checks how Numbers turns numbers into text and reads them back under a given culture. Every call
 * to it goes through InCulture, which makes that culture current for the one call, so results do
 * not depend on the machine's own settings. The tables cover rounding, full integer digits,
 * separators and refused text. One test compares string references instead of characters, to show
 * that small numbers share one cached string per culture.
 */
using System.Globalization;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class NumbersTests
{
    /// <summary>
    /// Restores the culture in a finally block because some bodies throw on purpose, as Parse does
    /// on refused text, and a leaked culture would change the tests that follow on this thread.
    /// </summary>
    static T InCulture<T>(string culture, Func<T> body)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try { return body(); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// Halves round away from zero: 1234.5 gives 1235, where rounding to even would give 1234. A
    /// negative that rounds to zero must lose its sign, so -0.3 gives "0" and not "-0".
    /// </summary>
    [Theory]
    [InlineData("en-US", 1234.4f, "1234")]
    [InlineData("en-US", 1234.5f, "1235")]
    [InlineData("en-US", -2.5f, "-3")]
    [InlineData("en-US", -0.3f, "0")]
    [InlineData("de-DE", 1234567.6f, "1234568")]
    [InlineData("de-DE", -0.4f, "0")]
    public void F0_rounds_to_a_whole_number_without_separators(string culture, float value, string expected) =>
        Assert.Equal(expected, InCulture(culture, () => Numbers.F0(value)));

    [Theory]
    [InlineData("en-US", 16_777_217, "16777217")]        // the first integer a float cannot hold
    [InlineData("en-US", int.MaxValue, "2147483647")]
    [InlineData("en-US", -16_777_219, "-16777219")]
    [InlineData("sv-SE", int.MinValue, "\u22122147483648")]
    [InlineData("en-US", 9999, "9999")]
    public void F0_of_an_integer_keeps_every_digit_in_the_players_format(string culture, int value, string expected)
    {
        Assert.Equal(expected, InCulture(culture, () => Numbers.F0(value)));
        // The long overload must give the same digits as the int one.
        Assert.Equal(expected, InCulture(culture, () => Numbers.F0((long)value)));
    }

    [Fact]
    public void Small_whole_numbers_are_made_once_and_follow_a_change_of_culture()
    {
        // 42.2 and 41.7 both round to 42, and Same demands one string object, not merely equal
        // text.
        Assert.Same(InCulture("en-US", () => Numbers.F0(42.2f)), InCulture("en-US", () => Numbers.F0(41.7f)));
        Assert.Same(InCulture("en-US", () => Numbers.Decimal(42)), InCulture("en-US", () => Numbers.F0(42f)));
        // Swedish writes the minus as U+2212; a cache kept from the last culture would not.
        Assert.Equal("\u22125", InCulture("sv-SE", () => Numbers.F0(-5f)));
        Assert.Equal("-5", InCulture("en-US", () => Numbers.Decimal(-5)));
        Assert.Equal("12345", InCulture("en-US", () => Numbers.Decimal(12345)));
    }

    [Theory]
    [InlineData("en-US", " 1,234 ", 1234f)]
    [InlineData("en-US", "1,234.5", 1234.5f)]
    [InlineData("en-US", "-12", -12f)]
    [InlineData("en-US", "12-", -12f)]
    [InlineData("en-US", "+0.25", 0.25f)]
    [InlineData("de-DE", "1.234", 1234f)]
    [InlineData("de-DE", "1.234,5", 1234.5f)]
    [InlineData("de-DE", " 7- ", -7f)]
    [InlineData("de-DE", "0,25", 0.25f)]
    public void Parsing_reads_the_players_number_format(string culture, string text, float expected)
    {
        // Tuple items are evaluated left to right, so TryParse has filled v before v is read.
        var (ok, value) = InCulture(culture, () => (Numbers.TryParse(text, out float v), v));
        Assert.True(ok);
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("en-US", "")]
    [InlineData("en-US", "12 km")]
    [InlineData("en-US", "1e5")]
    [InlineData("en-US", "(5)")]
    [InlineData("de-DE", "1,2,3,4")]
    public void Text_that_is_not_a_plain_number_is_refused(string culture, string text)
    {
        // TryParse reports refusal by returning false, while Parse throws on the same text.
        Assert.False(InCulture(culture, () => Numbers.TryParse(text, out float _)));
        Assert.Throws<FormatException>(() => InCulture(culture, () => Numbers.Parse(text)));
    }

    [Theory]
    [InlineData("en-US", "1,200", true, 1200)]
    [InlineData("de-DE", "1.200", true, 1200)]
    [InlineData("en-US", "1.5", false, 0)]
    [InlineData("en-US", "3000000000", false, 0)]
    public void Integers_parse_with_separators_and_refuse_fractions(string culture, string text, bool ok, int expected)
    {
        // 3000000000 is above int.MaxValue (2147483647), so it is refused, not wrapped; a refused
        // parse leaves 0 in the out value.
        var (parsed, value) = InCulture(culture, () => (Numbers.TryParse(text, out int v), v));
        Assert.Equal(ok, parsed);
        Assert.Equal(expected, value);
    }
}
