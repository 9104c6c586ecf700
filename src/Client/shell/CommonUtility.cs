using System.Text;

namespace Client.Shell;

/// <summary>Small shared helpers: a seconds time stamp, random identifiers and MD5 digests.</summary>
public static class CommonUtility
{
    /// <summary>1970-01-01 00:00:00, with its kind left unspecified.</summary>
    public static readonly DateTime UtcBaseTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary><see cref="UtcBaseTime"/> taken as UTC and shown in the local zone's wall-clock time, fixed at start-up.</summary>
    public static readonly DateTime LocalBaseTime = TimeZoneInfo.ConvertTimeFromUtc(UtcBaseTime, TimeZoneInfo.Local);

    /// <summary>
    /// Whole seconds since 1970-01-01 00:00:00 UTC (Unix time, truncated). Read from the UTC clock, so it does not move
    /// with the local zone's daylight-saving rules and matches a server's time stamps.
    /// </summary>
#pragma warning disable RS0030 // A Unix time stamp is the date by definition, not game time.
    public static long Timestamp => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
#pragma warning restore RS0030

    /// <summary>A new random (version 4) UUID as 32 lowercase hexadecimal digits without separators.</summary>
    public static string Rand32Bit => Guid.NewGuid().ToString("N");

    /// <summary>The 16-byte MD5 digest of the UTF-8 bytes of <paramref name="input"/>. A checksum, not a secret-keeping hash.</summary>
    /// <exception cref="ArgumentNullException">The input is null.</exception>
    public static byte[] MD5Bytes(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(input));
    }

    /// <summary>The MD5 digest of the UTF-8 bytes of <paramref name="input"/> as 32 lowercase hexadecimal digits.</summary>
    /// <exception cref="ArgumentNullException">The input is null.</exception>
    public static string MD5(string input)
    {
        return Convert.ToHexStringLower(MD5Bytes(input));
    }
}
