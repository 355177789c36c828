/*
 * Writes a run's samples to a CSV file and reads them back. The column order is fixed in three
 * places that must change together: the header, the row that Write builds and the indexes in Read,
 * which skips the header without looking at names.
 */
using System.Globalization;
using System.Text;

namespace TumbleOrbs.Sim;

/// <summary>A run's rows as CSV, invariant culture: time_s, money, pending_sale, guns_l1…guns_l10, max_gun_level, live_balls, purchases, merges, gifts, gun_price, earned (money made by sales so far).</summary>
internal static class SimCsv
{
    /// <summary>
    /// topLevel counts from 0, hence the + 1 for the number of gun columns.
    /// </summary>
    public static string header
    {
        get
        {
            var guns = string.Join(",", Enumerable.Range(1, BoardView.topLevel + 1).Select(l => "guns_l" + l.ToString(CultureInfo.InvariantCulture)));
            return "time_s,money,pending_sale," + guns + ",max_gun_level,live_balls,purchases,merges,gifts,gun_price,earned";
        }
    }

    public static void Write(string path, IReadOnlyList<SimSample> samples)
    {
        var sb = new StringBuilder();
        sb.Append(header).Append('\n');
        foreach (var r in samples)
        {
            // Time is rounded to milliseconds, while the R format lets the money values read back
            // exactly.
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"{r.time:0.###},{r.money:R},{r.pendingSale:R},"));
            sb.Append(string.Join(",", r.gunsByLevel.Select(n => n.ToString(CultureInfo.InvariantCulture))));
            sb.Append(string.Create(CultureInfo.InvariantCulture, $",{r.maxGunLevel},{r.liveBalls},{r.purchases},{r.merges},{r.gifts},{r.gunPrice},{r.earned:R}"));
            sb.Append('\n');
        }
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Reads the rows back (the report and the tests use it).</summary>
    public static List<SimSample> Read(string path)
    {
        var list = new List<SimSample>();
        foreach (var line in File.ReadLines(path).Skip(1))
        {
            var f = line.Split(',');
            double D(int i) => double.Parse(f[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(f[i], CultureInfo.InvariantCulture);
            var n = BoardView.topLevel + 1;
            var guns = Enumerable.Range(0, n).Select(i => I(3 + i)).ToArray();
            // With ten gun levels the guns fill fields 3 to 12. Field 13, max_gun_level, is not
            // read, live_balls is 14 and earned is 19; a row without that last field gets 0.
            list.Add(new SimSample(D(0), D(1), D(2), guns, I(4 + n), I(5 + n), I(6 + n), I(7 + n), I(8 + n), f.Length > 9 + n ? D(9 + n) : 0));
        }
        return list;
    }
}
