/*
 * Holds an immutable RGBA colour and the ways to derive one: replacing alpha, blending two
 * colours, converting bytes and parsing hex text. The parser checks its digits, reduces either
 * notation to four bytes and passes them to FromBytes, whose division by 255 puts them between 0
 * and 1. Blending does not clamp, so its results can leave that range.
 */
namespace TumbleOrbs.Platform.Mathematics;

/// <summary>An RGBA colour with float channels, normally 0 to 1 (values above 1 are kept, not clamped).</summary>
public readonly record struct Color(float r, float g, float b, float a)
{
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color white = new(1, 1, 1, 1);
    public static readonly Color black = new(0, 0, 0, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is blended like the other channels, and t is not limited: from 0 to 1 with t = 1.5
    /// gives 1.5.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Builds a colour from 0–255 channels.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// Parses an HTML colour text: "#RGB", "#RGBA", "#RRGGBB" or "#RRGGBBAA". Anything else fails and
    /// leaves <paramref name="color"/> at <see cref="clear"/>.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = clear;
        if (string.IsNullOrEmpty(text) || text[0] != '#')
        {
            return false;
        }
        var hex = text.AsSpan(1);
        // Rejecting non-hex characters here keeps the conversions below from throwing.
        foreach (var ch in hex)
        {
            if (!char.IsAsciiHexDigit(ch))
            {
                return false;
            }
        }
        static int Nibble(char c) => Convert.ToInt32(c.ToString(), 16);
        switch (hex.Length)
        {
            case 3:
            case 4:
                {
                    // Multiplying by 17 doubles the digit: 8 becomes 136 (0x88), so "#F80" equals
                    // "#FF8800".
                    var r = Nibble(hex[0]) * 17;
                    var g = Nibble(hex[1]) * 17;
                    var b = Nibble(hex[2]) * 17;
                    var a = hex.Length == 4 ? Nibble(hex[3]) * 17 : 255;
                    color = FromBytes((byte)r, (byte)g, (byte)b, (byte)a);
                    return true;
                }
            case 6:
            case 8:
                {
                    var v = Convert.ToUInt32(hex.ToString(), 16);
                    if (hex.Length == 6)
                    {
                        // Appends opaque alpha so both lengths unpack alike: 0xFF8800 becomes
                        // 0xFF8800FF.
                        v = (v << 8) | 0xFF;
                    }
                    color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
                    return true;
                }
            default:
                return false;
        }
    }
}
