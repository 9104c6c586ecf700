/*
 * Pins down CommonUtility: MD5 digests of text, random 32-digit identifiers, the 1970 base times
 * and the Unix timestamp. The tests stand alone, but the timestamp test changes the process's TZ
 * variable and has to restore it.
 */
using System.Text.RegularExpressions;
using Client.Shell;
using Xunit;

namespace Client.Tests.Shell;

public sealed class CommonUtilityTests
{
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    public void MD5_is_the_lowercase_digest_of_the_utf8_bytes(string input, string expected)
    {
        Assert.Equal(expected, CommonUtility.MD5(input));
        // Text and raw forms must agree on one digest. The Chinese input is the one that tells
        // UTF-8 from other encodings.
        Assert.Equal(Convert.FromHexString(expected), CommonUtility.MD5Bytes(input));
    }

    [Fact]
    public void MD5_needs_an_input()
    {
        Assert.Throws<ArgumentNullException>(() => CommonUtility.MD5(null!));
        Assert.Throws<ArgumentNullException>(() => CommonUtility.MD5Bytes(null!));
    }

    [Fact]
    public void Rand32Bit_is_a_fresh_version_4_uuid_in_32_lowercase_digits()
    {
        string first = CommonUtility.Rand32Bit;
        string second = CommonUtility.Rand32Bit;

        // The 13th digit is the UUID version and the 17th its variant, 8 to b; 12 + 1 + 3 + 1 + 15
        // gives 32 digits.
        Assert.Matches(new Regex("^[0-9a-f]{12}4[0-9a-f]{3}[89ab][0-9a-f]{15}$"), first);
        Assert.Matches(new Regex("^[0-9a-f]{32}$"), second);
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Base_times_are_1970_unspecified_and_its_local_wall_clock_form()
    {
        Assert.Equal(new DateTime(1970, 1, 1), CommonUtility.UtcBaseTime);
        Assert.Equal(DateTimeKind.Unspecified, CommonUtility.UtcBaseTime.Kind);
        Assert.Equal(TimeZoneInfo.ConvertTimeFromUtc(new DateTime(1970, 1, 1), TimeZoneInfo.Local), CommonUtility.LocalBaseTime);
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Europe/London")]
    [InlineData("Pacific/Kiritimati")]
    [InlineData("America/New_York")]
    public void Timestamp_is_unix_seconds_whatever_the_local_zone(string zone)
    {
        string? previous = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            // .NET caches the local zone, so a changed TZ counts only after the cache is cleared,
            // here and again on restoring.
            TimeZoneInfo.ClearCachedData();

            long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
            long stamp = CommonUtility.Timestamp;
            long after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

            // The bracket allows for a second ticking over, while a leaked zone offset falls far
            // outside: 14 hours for Kiritimati is 50400 seconds.
            Assert.InRange(stamp, before, after);
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previous);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
