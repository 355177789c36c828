using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The game's stateless helper functions: text splitting and parsing, colour texts, the money text,
/// the player identifier, level-value tables and platform queries.
/// Functions that need chance, the clock or device facts take the <see cref="IRandomSource"/>,
/// <see cref="IClock"/> or <see cref="IDeviceInfo"/> as their leading parameters, so the class holds no state.
/// Number texts are written and read with the device's current culture; every float-to-int
/// conversion goes through <see cref="NumberRules.toInt(double)"/>.
/// </summary>
public static class ZuFunc
{
    /// <summary>The whole text as a decimal int; when the text is not a number the call fails: 0.</summary>
    public static int stringToInt(string text)
    {
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var value) ? value : 0;
    }

    /// <summary>The whole text as a decimal float; when the text is not a number the call fails: 0.</summary>
    public static float stringToFloat(string text)
    {
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value)
            ? value
            : 0f;
    }

    /// <summary>
    /// A colour text: six characters get a leading "#", then the HTML colour parser reads it.
    /// A text it cannot read gives (0, 0, 0, 0).
    /// </summary>
    public static Color stringToColor(string text)
    {
        var html = text.Length == 6 ? "#" + text : text;
        // A failed parse leaves the colour at clear, which callers recognise by its zero alpha.
        _ = Color.TryParseHtml(html, out var color);
        return color;
    }

    /// <summary>Hue (fraction of a turn, 0 to 1), saturation and value to an RGB colour with alpha 1; not clamped, so V above 1 gives channels above 1.</summary>
    public static Color HSVtoRGB_Color(float H, float S, float V)
    {
        if (S == 0f)
        {
            return new Color(V, V, V, 1f);
        }
        var h6 = (H - MathF.Floor(H)) * 6f;
        var sector = NumberRules.toInt(MathF.Floor(h6));
        var f = h6 - sector;
        var p = V * (1f - S);
        var q = V * (1f - S * f);
        var t = V * (1f - S * (1f - f));
        // Rounding of a hue just below a whole turn can land on sector 6, which is red again.
        return (sector % 6) switch
        {
            0 => new Color(V, t, p, 1f),
            1 => new Color(q, V, p, 1f),
            2 => new Color(p, V, t, 1f),
            3 => new Color(p, q, V, 1f),
            4 => new Color(t, p, V, 1f),
            _ => new Color(V, p, q, 1f),
        };
    }

    /// <summary>One one-character text per character of the text.</summary>
    public static string[] stringToArray(string text)
    {
        var result = new string[text.Length];
        for (var i = 0; i < text.Length; i++)
        {
            result[i] = text[i].ToString();
        }
        return result;
    }

    /// <summary>
    /// Splits at the delimiter's first character, keeping empty pieces; one trailing delimiter is dropped
    /// first, and an empty text gives no pieces. An empty delimiter gives the whole text as one piece.
    /// </summary>
    public static string[] stringToArray(string text, string delimiter)
    {
        if (text.Length == 0)
        {
            return [];
        }
        if (delimiter.Length == 0)
        {
            return [text];
        }
        var separator = delimiter[0];
        if (text[^1] == separator)
        {
            text = text[..^1];
        }
        return text.Split(separator);
    }

    /// <summary>Split as <see cref="stringToArray(string, string)"/>, each piece read by <see cref="stringToInt"/>.</summary>
    public static int[] stringToIntArray(string text, string delimiter)
    {
        var pieces = stringToArray(text, delimiter);
        var result = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = stringToInt(pieces[i]);
        }
        return result;
    }

    /// <summary>Split as <see cref="stringToArray(string, string)"/>, each piece read by <see cref="stringToFloat"/>.</summary>
    public static float[] stringToFloatArray(string text, string delimiter)
    {
        var pieces = stringToArray(text, delimiter);
        var result = new float[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            result[i] = stringToFloat(pieces[i]);
        }
        return result;
    }

    /// <summary>Whole seconds since 1970-01-01 UTC followed by a random int in [100000, 900000): today 16 digits.</summary>
    public static string newUserLocalID(IClock clock, IRandomSource random)
    {
        var seconds = NumberRules.toInt((clock.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return intToString(seconds) + intToString(random.Range(100000, 900000));
    }

    /// <summary>The decimal text of the value.</summary>
    public static string intToString(int value)
    {
        return value.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>value1 × 100 / value2 in floats, as an int: 1 of 0 gives int.MinValue (infinity), 0 of 0 gives 0.</summary>
    public static int percent(float value1, float value2)
    {
        return NumberRules.toInt(value1 * 100f / value2);
    }

    /// <summary>The decimal text, or the empty text for 0 so labels stay blank.</summary>
    public static string printUI_int(int value)
    {
        return value == 0 ? "" : intToString(value);
    }

    /// <summary>True when the device reports any network reachability.</summary>
    public static bool isInternet(IDeviceInfo device)
    {
        return device.IsNetworkReachable;
    }

    /// <summary>The platform's own name, sent to the server as it is.</summary>
    public static string platform_String(IDeviceInfo device)
    {
        return device.PlatformName;
    }

    /// <summary>An integer triple as a <see cref="Vec3"/>.</summary>
    public static Vec3 vectorIntToFloat((int x, int y, int z) value)
    {
        return new Vec3(value.x, value.y, value.z);
    }

    /// <summary>
    /// A level-value table text: "a_b" a random int in [a, b); "1,4,9" one of the list; an empty text a random
    /// int in [minimum, maximum) unless a bound is −1 (then 0); else the text as an int. Texts that are not
    /// numbers give 0. The bounds never clamp a value written in the text.
    /// </summary>
    public static int zuLevelValue(IRandomSource random, string text, int minimum, int maximum)
    {
        var range = stringToArray(text, "_");
        if (range.Length >= 2)
        {
            return random.Range(stringToInt(range[0]), stringToInt(range[1]));
        }
        var list = stringToArray(text, ",");
        if (list.Length >= 2)
        {
            var values = stringToIntArray(text, ",");
            return values[random.Range(0, values.Length)];
        }
        if (text.Length == 0)
        {
            return minimum != -1 && maximum != -1 ? random.Range(minimum, maximum) : 0;
        }
        return stringToInt(text);
    }

    /// <summary>
    /// As <see cref="zuLevelValue"/> with floats, but a range is "a-b" and gives a random float in [a, b],
    /// and the empty-text fallback is [minimum, maximum] with both ends included. Negative numbers cannot be written.
    /// </summary>
    public static float zuLevelValueFloat(IRandomSource random, string text, float minimum, float maximum)
    {
        var range = stringToArray(text, "-");
        if (range.Length >= 2)
        {
            return random.Range(stringToFloat(range[0]), stringToFloat(range[1]));
        }
        var list = stringToArray(text, ",");
        if (list.Length >= 2)
        {
            var values = stringToFloatArray(text, ",");
            return values[random.Range(0, values.Length)];
        }
        if (text.Length == 0)
        {
            return minimum != -1f && maximum != -1f ? random.Range(minimum, maximum) : 0f;
        }
        return stringToFloat(text);
    }

    /// <summary>
    /// The money text shown everywhere (no currency sign): below 1000 the whole part, cut; from a thousand on
    /// "K", "M", "T" with up to two decimals, rounded half away from zero: 1500 → "1.50K", 9999 → "10.00K".
    /// </summary>
    public static string moneyToDecimal(double money)
    {
        var v = money;
        var suffix = "";
        if (v >= 1000)
        {
            v /= 1000;
            suffix = "K";
        }
        if (v >= 1000)
        {
            v /= 1000;
            suffix = "M";
        }
        if (v >= 1000)
        {
            v /= 1000;
            suffix = "T";
        }
        var digits = intToString(NumberRules.toInt(v));
        if (suffix.Length == 0)
        {
            return digits;
        }
        var whole = Math.Truncate(v) == v;
        var format = digits.Length switch
        {
            2 when !whole => "0.0",
            1 when !whole => "0.00",
            _ => "0",
        };
        return v.ToString(format, CultureInfo.CurrentCulture) + suffix;
    }

    /// <summary>Keeps the two leading characters of the decimal text and zeroes the rest: 1650 → 1600, −123 → −100. <paramref name="round"/> is not used.</summary>
    /// <remarks>
    /// Worked on the invariant text (a one-character "-"): a culture's minus sign may be two characters (he-IL,
    /// ar-SA, fa-IR put a direction mark before it), which would cut the number to its sign and read back as 0.
    /// </remarks>
    public static int valueRaound(int value, int round)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        if (text.Length <= 2)
        {
            return value;
        }
        return int.Parse(text[..2] + new string('0', text.Length - 2), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }
    /// <summary>Destroys the node; it goes at the end of the frame.</summary>
    public static void zuDestroyObject(SceneNode? node) => node?.Destroy();

    /// <summary>Destroys every direct child of the node at the end of the frame; the node itself stays.</summary>
    public static void zuDestroyAllChiledObjects(SceneNode? node)
    {
        if (node == null)
        {
            return;
        }
        foreach (var child in node.childNodes.ToArray())
        {
            child.Destroy();
        }
    }

    /// <summary>As <see cref="zuDestroyAllChiledObjects"/>, but the child that is <paramref name="sample"/> stays.</summary>
    public static void zuDestroyAllChiledObjects_andNotDestroySample(SceneNode? node, SceneNode? sample)
    {
        if (node == null)
        {
            return;
        }
        foreach (var child in node.childNodes.ToArray())
        {
            if (child != sample)
            {
                child.Destroy();
            }
        }
    }

    /// <summary>At most the first 200 characters of a text for the log, with its length when cut: replies and addresses can be huge.</summary>
    public static string logPrefix(string? text)
    {
        if (text == null)
        {
            return "";
        }
        return text.Length <= 200 ? text : text[..200] + "… (" + text.Length.ToString(CultureInfo.InvariantCulture) + " characters)";
    }
}
