/*
 * Checks the text that GetByteLengthString makes from a byte count, first across the unit
 * boundaries and then under cultures that format numbers differently. It calls the static method
 * directly and needs no host.
 */
using System.Globalization;
using Client.Launch;
using Xunit;

namespace Client.Tests.Launch;

public sealed class ByteLengthStringTests
{
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(200_000L, "195.31 KB")]
    [InlineData(1024L * 1024 * 1024, "1.00 GB")]
    [InlineData(1024L * 1024 * 1024 * 1024, "1.00 TB")]
    [InlineData(1024L * 1024 * 1024 * 1024 * 1024, "1.00 PB")]
    [InlineData(1024L * 1024 * 1024 * 1024 * 1024 * 1024, "1.00 EB")]
    [InlineData(long.MaxValue, "8.00 EB")]
    [InlineData(-5L, "-5 Bytes")]
    [InlineData(long.MinValue, "-9223372036854775808 Bytes")]
    public void Lengths_take_the_unit_of_their_row_with_two_decimals(long length, string expected)
    {
        // The unit is chosen before rounding: 1048575 is below 1 MB, so 1023.999 KB prints as
        // "1024.00 KB". Likewise 200000 / 1024 = 195.3125 gives "195.31 KB". Negative counts stay
        // in plain bytes.
        Assert.Equal(expected, ProcedureUpdateResources.GetByteLengthString(length));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    public void Texts_read_the_same_on_every_machine(string culture)
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo previousUi = CultureInfo.CurrentUICulture;
        try
        {
            // German formatting, for one, would otherwise print "195,31". The previous cultures
            // are restored in the finally block so that later tests are unaffected.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo(culture);
            Assert.Equal("1.00 KB", ProcedureUpdateResources.GetByteLengthString(1024));
            Assert.Equal("195.31 KB", ProcedureUpdateResources.GetByteLengthString(200_000));
            Assert.Equal("1023 Bytes", ProcedureUpdateResources.GetByteLengthString(1023));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            CultureInfo.CurrentUICulture = previousUi;
        }
    }
}
