/*
 * Checks that NumberText.Float writes plain decimal text with at most seven significant digits and
 * takes its decimal separator from the current culture.
 */
using System.Globalization;

namespace Game.Tests.UI;

public sealed class NumberTextTests
{
    /// <summary>
    /// Digits past the seventh are rounded and filled with zeros: 123456789 becomes 123456800.
    /// Negative zero loses its sign.
    /// </summary>
    [Theory]
    [InlineData(4f, "4")]
    [InlineData(1.5f, "1.5")]
    [InlineData(0.825f * 4f, "3.3")]
    [InlineData(1.1f * 12f, "13.2")]
    [InlineData(1f / 60f, "0.01666667")]
    [InlineData(-2.5f, "-2.5")]
    [InlineData(-0f, "0")]
    [InlineData(1234567f, "1234567")]
    [InlineData(123456789f, "123456800")]
    [InlineData(4e9f, "4000000000")]
    [InlineData(0.0001f, "0.0001")]
    public void Float_HasAtMostSevenSignificantDigits_NoGroupsAndNoExponent(float value, string expected)
    {
        // The culture is pinned so the expected dots hold on any machine, and restored even when
        // the assertion fails.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try { Assert.Equal(expected, NumberText.Float(value)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Float_UsesTheCurrentCulturesDecimalSeparator()
    {
        var saved = CultureInfo.CurrentCulture;
        // InvariantCulture is read-only, so the separator is changed on a clone.
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try { Assert.Equal("3,3", NumberText.Float(0.825f * 4f)); }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
