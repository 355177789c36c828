/*
 * Builds the chart as one SVG string, scaling bars to the highest count and sharing the width
 * equally between the entries. Entries are drawn in list order and no gaps are filled, so the
 * caller must pass them oldest first, with a zero entry for a day without openings.
 */
using System.Globalization;
using System.Text;

namespace TumbleOrbs.Collector.Admin;

/// <summary>A bar chart of openings per day as inline SVG: no script, no external file, so the page's CSP stays strict.</summary>
public static class OpeningsChart
{
    private const int width = 640;
    private const int height = 180;
    private const int left = 40;
    private const int bottom = 30;
    private const int top = 10;

    /// <summary>One bar per day, oldest left; days without openings are drawn as empty slots.</summary>
    public static string Svg(IReadOnlyList<(DateOnly day, long count)> days)
    {
        // At least 1, so all-zero days do not divide by zero; Max would throw on an empty list,
        // which draws only the axis and its labels.
        var max = Math.Max(1, days.Count == 0 ? 1 : days.Max(d => d.count));
        var plotHeight = height - bottom - top;
        // With 30 days a slot is 600 / 30 = 20 wide: a bar of 14 with 3 free on either side.
        var slot = days.Count == 0 ? width - left : (double)(width - left) / days.Count;
        var sb = new StringBuilder();
        // The invariant culture keeps a decimal comma out of the coordinates.
        sb.Append(CultureInfo.InvariantCulture, $"<svg xmlns=\"http://www.w3.org/2000/svg\" class=\"chart\" viewBox=\"0 0 {width} {height}\" role=\"img\" aria-label=\"Openings per day\">");
        sb.Append(CultureInfo.InvariantCulture, $"<line x1=\"{left}\" y1=\"{height - bottom}\" x2=\"{width}\" y2=\"{height - bottom}\" stroke=\"#888\"/>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 4}\" y=\"{top + 10}\" text-anchor=\"end\" font-size=\"11\">{max}</text>");
        sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{left - 4}\" y=\"{height - bottom}\" text-anchor=\"end\" font-size=\"11\">0</text>");
        for (var i = 0; i < days.Count; i++)
        {
            var (day, count) = days[i];
            var h = plotHeight * (double)count / max;
            var x = left + (i * slot) + (slot * 0.15);
            // SVG's y grows downwards, so a bar starts at its top: 5 of at most 10 gives h = 70
            // and y = 80.
            var y = height - bottom - h;
            sb.Append(CultureInfo.InvariantCulture, $"<rect class=\"bar\" x=\"{x:0.#}\" y=\"{y:0.#}\" width=\"{slot * 0.7:0.#}\" height=\"{h:0.#}\" fill=\"#3b7dd8\"><title>{day:yyyy-MM-dd}: {count}</title></rect>");
            sb.Append(CultureInfo.InvariantCulture, $"<text x=\"{x + (slot * 0.35):0.#}\" y=\"{height - bottom + 14}\" text-anchor=\"middle\" font-size=\"10\">{day:MM-dd}</text>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }
}
