/*
 * Holds a colour as four bytes and converts it to and from hex text. ToString writes all four
 * channels, alpha last, which Parse accepts, so a colour survives the round trip.
 */
namespace Engine;

/// <summary>An 8-bit-per-channel RGBA colour.</summary>
public readonly record struct ColorRgba(byte R, byte G, byte B, byte A = 255)
{
    public static ColorRgba White => new(255, 255, 255);
    public static ColorRgba Black => new(0, 0, 0);
    public static ColorRgba Clear => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static ColorRgba Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, System.Globalization.NumberStyles.HexNumber, null, out uint v))
        {
            throw new FormatException($"'{text}' is not a colour of the form #RRGGBB or #RRGGBBAA.");
        }
        // Six digits leave alpha at 255. "#FF8000" gives v = 0xFF8000, whose shifted low bytes are
        // 255, 128 and 0.
        return hex.Length == 6
            ? new ColorRgba((byte)(v >> 16), (byte)(v >> 8), (byte)v)
            : new ColorRgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
