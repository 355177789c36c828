using System.Globalization;

namespace TumbleOrbs.Scenes;

/// <summary>A benchmark's list of counts on the command line: "500,1000,2000".</summary>
public static class CountList
{
    /// <summary>The positive whole numbers of <paramref name="text"/>, or null when it holds anything else.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }
        var list = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
            {
                return null;
            }
            list.Add(n);
        }
        return list.Count == 0 ? null : list.ToArray();
    }
}
