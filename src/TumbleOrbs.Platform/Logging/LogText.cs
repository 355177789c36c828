using System.Globalization;
using System.Text;

namespace TumbleOrbs.Platform.Logging;

/// <summary>
/// Makes any text safe as one line of the log or of stderr: line breaks, other control characters (terminal escapes),
/// direction overrides and lone surrogates become visible escapes (<c>\n</c>, <c>\u001b</c>, <c>\u202e</c>), so a
/// text from outside can neither end its line and forge the next one nor rearrange what a terminal shows; and a line
/// longer than <see cref="maxLine"/> characters is cut, saying how long it was. Both logs apply it to every line.
/// </summary>
public static class LogText
{
    /// <summary>The longest line kept whole, in characters (a stack trace fits; a flood does not).</summary>
    public const int maxLine = 8192;

    public static string OneLine(string? text, int max = maxLine)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }
        var clean = true;
        for (var i = 0; i < text.Length && clean; i++)
        {
            clean = !NeedsEscape(text, i);
        }
        if (clean && text.Length <= max)
        {
            return text;
        }
        var b = new StringBuilder(Math.Min(text.Length, max) + 32);
        for (var i = 0; i < text.Length && b.Length < max; i++)
        {
            var c = text[i];
            if (!NeedsEscape(text, i))
            {
                b.Append(c);
                if (char.IsHighSurrogate(c))
                {
                    // Its pair follows (NeedsEscape checked it): keep the two together.
                    b.Append(text[++i]);
                }
                continue;
            }
            switch (c)
            {
                case '\n': b.Append("\\n"); break;
                case '\r': b.Append("\\r"); break;
                case '\t': b.Append("\\t"); break;
                default: b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        if (b.Length >= max && (b.Length < text.Length || !clean))
        {
            return b.ToString() + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
        }
        return b.ToString();
    }

    private static bool NeedsEscape(string text, int i)
    {
        var c = text[i];
        if (char.IsHighSurrogate(c))
        {
            return i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]);
        }
        return char.IsLowSurrogate(c)
               || char.IsControl(c)
               || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' or '\u061c'
               || (c >= '\u202a' && c <= '\u202e')
               || (c >= '\u2066' && c <= '\u2069');
    }
}
