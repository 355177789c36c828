/*
 * Drives reading, writing and naming an economy from one ordered table, in which each field pairs
 * a reader with a writer. TryParse looks a field up by name and calls its reader on a fresh
 * Economy; the reader checks type and range, then either stores the value and returns null or
 * returns a problem text, which TryParse prefixes with the field's name. The writers feed the JSON
 * forms, the comparisons and the hashed identifiers, all of which walk the table in its order.
 * Rules between two fields are not checked here but in Check, once all fields are read, so the
 * order of fields in the input does not matter.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TumbleOrbs.Balance;

/// <summary>
/// The economy's JSON form: each field's name, its range and how it is read and written, in the order
/// <see cref="Economy.ToJson"/> writes them.
/// </summary>
public sealed partial class Economy
{
    /// <summary>
    /// Doubles as the mark for "no upper limit" in problem texts: Range leaves out a maximum this
    /// large.
    /// </summary>
    private const int maxMoney = int.MaxValue;

    /// <summary>
    /// The order is part of the format: the identifier hashes the JSON written in it, so moving an
    /// entry renames every economy other than the default one. Bounds are inclusive. A new entry
    /// also needs its first build in firstBuildOfField, or the field counts as read by no build.
    /// gunPrices needs at least one entry because the prices after the list grow from its last one.
    /// </summary>
    private static readonly List<KeyValuePair<string, Field>> fieldList =
    [
        new("gunPrices", new(
            (e, n) => IntList(n, 1, 64, 0, maxMoney, v => e.gunPrices = v),
            e => IntArray(e.gunPrices))),
        new("gunPriceStep", new(
            (e, n) => Float(n, 1, 100, v => e.gunPriceStep = v),
            e => JsonValue.Create(e.gunPriceStep))),
        new("gunPriceDigits", new(
            (e, n) => Int(n, 1, 10, v => e.gunPriceDigits = v),
            e => JsonValue.Create(e.gunPriceDigits))),
        new("slotPrices", new(
            (e, n) => IntList(n, slotCount, slotCount, 0, maxMoney, v => e.slotPrices = v),
            e => IntArray(e.slotPrices))),
        new("nextMapGoal", new(
            (e, n) => Int(n, 1, maxMoney, v => e.nextMapGoal = v),
            e => JsonValue.Create(e.nextMapGoal))),
        new("pipeInterval", new(
            (e, n) => Float(n, 0.05f, 60, v => e.pipeInterval = v),
            e => JsonValue.Create(e.pipeInterval))),
        new("liveBallLimit", new(
            (e, n) => Int(n, 0, 1000000, v => e.liveBallLimit = v),
            e => JsonValue.Create(e.liveBallLimit))),
        new("offlineShare", new(
            (e, n) => Float(n, 0, 1, v => e.offlineShare = v),
            e => JsonValue.Create(e.offlineShare))),
        new("offlineCapHours", new(
            (e, n) => Float(n, 0.1f, 720, v => e.offlineCapHours = v),
            e => JsonValue.Create(e.offlineCapHours))),
        new("dailyRewardMinutes", new(
            (e, n) => Float(n, 0, 100000, v => e.dailyRewardMinutes = v),
            e => JsonValue.Create(e.dailyRewardMinutes))),
        new("firstGiftSeconds", new(
            (e, n) => Float(n, 0, 86400, v => e.firstGiftSeconds = v),
            e => JsonValue.Create(e.firstGiftSeconds))),
        new("giftIntervalMin", new(
            (e, n) => Int(n, 1, 86400, v => e.giftIntervalMin = v),
            e => JsonValue.Create(e.giftIntervalMin))),
        new("giftIntervalMax", new(
            (e, n) => Int(n, 1, 86400, v => e.giftIntervalMax = v),
            e => JsonValue.Create(e.giftIntervalMax))),
        new("giftOfferSeconds", new(
            (e, n) => Float(n, 0.5f, 3600, v => e.giftOfferSeconds = v),
            e => JsonValue.Create(e.giftOfferSeconds))),
        new("giftBallWeight", new(
            (e, n) => Int(n, 0, 1000000, v => e.giftBallWeight = v),
            e => JsonValue.Create(e.giftBallWeight))),
        new("giftGunWeight", new(
            (e, n) => Int(n, 0, 1000000, v => e.giftGunWeight = v),
            e => JsonValue.Create(e.giftGunWeight))),
        new("giftBallKinds", new(
            (e, n) => IntKinds(n, KindTable.giftKinds, 0, 1000000, true, v => e.giftBallKinds = v),
            e => Kinds(e.giftBallKinds))),
        new("giftBallsMin", new(
            (e, n) => Int(n, 1, 50, v => e.giftBallsMin = v),
            e => JsonValue.Create(e.giftBallsMin))),
        new("giftBallsMax", new(
            (e, n) => Int(n, 1, 50, v => e.giftBallsMax = v),
            e => JsonValue.Create(e.giftBallsMax))),
        new("fireIntervals", new(
            (e, n) => FloatList(n, levelCount, levelCount, 0.02f, 60, v => e.fireIntervals = v),
            e => FloatArray(e.fireIntervals))),
        new("reaches", new(
            (e, n) => FloatList(n, levelCount, levelCount, 1, 2000, v => e.reaches = v),
            e => FloatArray(e.reaches))),
        new("bulletValues", new(
            (e, n) => IntList(n, levelCount, levelCount, 1, 1000000, v => e.bulletValues = v),
            e => IntArray(e.bulletValues))),
        new("splitCounts", new(
            (e, n) => IntKinds(n, KindTable.splitKinds, 2, 4, false, v => e.splitCounts = v),
            e => Kinds(e.splitCounts))),
        new("splitPush", new(
            (e, n) => Float(n, 0, 100, v => e.splitPush = v),
            e => JsonValue.Create(e.splitPush))),
        new("splitSidePushes", new(
            (e, n) => SidePushes(n, v => e.splitSidePushes = v),
            e => new JsonArray(e.splitSidePushes.Select(p => (JsonNode)FloatArray(p)).ToArray()))),
        new("growScoreFactor", new(
            (e, n) => Int(n, 0, 1000, v => e.growScoreFactor = v),
            e => JsonValue.Create(e.growScoreFactor))),
        new("growPush", new(
            (e, n) => Float(n, 0, 100, v => e.growPush = v),
            e => JsonValue.Create(e.growPush))),
        new("moneyFactors", new(
            (e, n) => IntKinds(n, KindTable.moneyKinds, 0, 1000000, false, v => e.moneyFactors = v),
            e => Kinds(e.moneyFactors))),
        new("purchaseDrawFromBest", new(
            (e, n) => Int(n, 1, levelCount, v => e.purchaseDrawFromBest = v),
            e => JsonValue.Create(e.purchaseDrawFromBest))),
        new("purchaseLevelGap", new(
            (e, n) => Int(n, 1, levelCount - 1, v => e.purchaseLevelGap = v),
            e => JsonValue.Create(e.purchaseLevelGap))),
        new("purchaseWeightBase", new(
            (e, n) => Int(n, 1, 100, v => e.purchaseWeightBase = v),
            e => JsonValue.Create(e.purchaseWeightBase))),
    ];

    /// <summary>
    /// Has to stay below fieldList, since static initializers run in textual order. A name listed
    /// twice makes ToDictionary throw when the class is first used.
    /// </summary>
    private static readonly Dictionary<string, Field> fieldsByName = fieldList.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>
    /// Walks the list and not the dictionary, whose enumeration order is not guaranteed.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, Field>> fields => fieldList;

    /// <summary>Every field's name, in the order of the JSON form (the simulator's reports lay variants out by them).</summary>
    public static IEnumerable<string> FieldNames => fieldList.Select(p => p.Key);

    private static bool TryField(string name, out Field field) => fieldsByName.TryGetValue(name, out field!);

    /// <summary>
    /// Reads the number as a double, so 3, 3.0 and 3e0 all give 3, while 2.5, "3" and null are
    /// refused. A double holds every int exactly, so after the range check the cast loses nothing.
    /// On a problem set is not called and the economy keeps its value.
    /// </summary>
    private static string? Int(JsonNode? n, int min, int max, Action<int> set)
    {
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || d != Math.Floor(d))
        {
            return $"takes a whole number, not {Quote(n)}";
        }
        if (d < min || d > max)
        {
            return $"must be {Range(min, max)}, not {Quote(n)}";
        }
        set((int)d);
        return null;
    }

    private static string? Float(JsonNode? n, float min, float max, Action<float> set)
    {
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || !double.IsFinite(d))
        {
            return $"takes a number, not {Quote(n)}";
        }
        // Narrowed before the comparison because the bounds are floats: 0.05f is slightly above
        // the double 0.05, so comparing the double would refuse a pipeInterval of exactly 0.05. A
        // number too large for a float turns infinite here and fails the upper bound.
        var f = (float)d;
        if (f < min || f > max)
        {
            return $"must be {Range(min, max)}, not {Quote(n)}";
        }
        set(f);
        return null;
    }

    /// <summary>
    /// Collects the entries in a local array and hands it over only when all of them pass, so a bad
    /// entry leaves the economy's list as it was.
    /// </summary>
    private static string? IntList(JsonNode? n, int minCount, int maxCount, int min, int max, Action<int[]> set)
    {
        if (Count(n, minCount, maxCount) is string problem)
        {
            return problem;
        }
        // The cast and the ! rely on Count having refused null and anything else that is not a
        // list.
        var list = (JsonArray)n!;
        var values = new int[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            // The lambda captures the loop variable, which works because Int calls it before
            // returning, while i still names this entry.
            if (Int(list[i], min, max, x => values[i] = x) is string p)
            {
                // TryParse puts the field in front, giving for example "gunPrices: entry 2 must be
                // at least 0, not -5".
                return $"entry {i} {p}";
            }
        }
        set(values);
        return null;
    }

    /// <summary>
    /// The float twin of IntList; SidePushes also uses it for each of its inner lists.
    /// </summary>
    private static string? FloatList(JsonNode? n, int minCount, int maxCount, float min, float max, Action<float[]> set)
    {
        if (Count(n, minCount, maxCount) is string problem)
        {
            return problem;
        }
        var list = (JsonArray)n!;
        var values = new float[list.Count];
        for (var i = 0; i < list.Count; i++)
        {
            if (Float(list[i], min, max, x => values[i] = x) is string p)
            {
                return $"entry {i} {p}";
            }
        }
        set(values);
        return null;
    }

    private static string? Count(JsonNode? n, int minCount, int maxCount)
    {
        if (n is not JsonArray list)
        {
            return $"takes a list, not {Quote(n)}";
        }
        if (list.Count < minCount || list.Count > maxCount)
        {
            // A per-level table with nine values reads "takes exactly 10 entries, not 9"; an empty
            // gunPrices reads "takes 1 to 64 entries, not 0".
            var want = minCount == maxCount ? $"exactly {minCount}" : $"{minCount} to {maxCount}";
            return $"takes {want} entries, not {list.Count}";
        }
        return null;
    }

    /// <summary>
    /// Takes one value for each kind, neither more nor fewer. Keys may come in any order, since
    /// each value is stored at its kind's index in kinds; the written form and the identifier
    /// therefore do not depend on the input's key order.
    /// </summary>
    private static string? IntKinds(JsonNode? n, EnumBallType[] kinds, int min, int max, bool needsOne, Action<KindTable<int>> set)
    {
        if (n is not JsonObject obj)
        {
            return $"takes an object with a value for each of {string.Join(", ", kinds.Select(KindTable.ShortName))}, not {Quote(n)}";
        }
        var values = new int[kinds.Length];
        // A value of 0 can be valid, so values alone could not tell a kind given as 0 from one
        // left out.
        var seen = new bool[kinds.Length];
        foreach (var (key, value) in obj)
        {
            var i = Array.FindIndex(kinds, k => KindTable.ShortName(k) == key);
            if (i < 0)
            {
                return $"'{key}' is not one of {string.Join(", ", kinds.Select(KindTable.ShortName))}";
            }
            if (Int(value, min, max, x => values[i] = x) is string p)
            {
                return $"{key} {p}";
            }
            seen[i] = true;
        }
        var missing = Array.FindIndex(seen, s => !s);
        if (missing >= 0)
        {
            return $"needs a value for {KindTable.ShortName(kinds[missing])}";
        }
        // Asked for giftBallKinds only: a ball gift draws a number below the sum of the weights,
        // and with a sum of 0 there is no such number.
        if (needsOne && values.All(v => v == 0))
        {
            return "needs at least one weight above 0";
        }
        set(new KindTable<int>(kinds, values));
        return null;
    }

    /// <summary>
    /// List i serves a split into i + 2 balls and needs one push per ball, so the lengths are 2, 3
    /// and 4. This matches the 2 to 4 that splitCounts allows. A short middle list reads "list 1
    /// (for 3 balls) takes exactly 3 entries, not 2".
    /// </summary>
    private static string? SidePushes(JsonNode? n, Action<float[][]> set)
    {
        if (Count(n, 3, 3) is string problem)
        {
            return problem + " (one list for 2, 3 and 4 balls)";
        }
        var lists = (JsonArray)n!;
        var result = new float[3][];
        for (var i = 0; i < 3; i++)
        {
            if (FloatList(lists[i], i + 2, i + 2, -100, 100, v => result[i] = v) is string p)
            {
                return $"list {i} (for {i + 2} balls) {p}";
            }
        }
        set(result);
        return null;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point in the text whatever the machine's language.
    /// </summary>
    private static string Range(double min, double max) =>
        max >= maxMoney
            ? $"at least {min.ToString(CultureInfo.InvariantCulture)}"
            : $"from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";

    /// <summary>
    /// Builds new nodes on each call, as a JsonNode can have only one parent and callers attach the
    /// result to their own object.
    /// </summary>
    private static JsonArray IntArray(IReadOnlyList<int> v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    /// <summary>
    /// Keeps the values in single precision so that 1.1f is written as 1.1; widened to double it
    /// would come out as 1.100000023841858.
    /// </summary>
    private static JsonArray FloatArray(IReadOnlyList<float> v) => new(v.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());

    private static JsonObject Kinds(KindTable<int> t)
    {
        var obj = new JsonObject();
        for (var i = 0; i < t.kinds.Count; i++)
        {
            obj[KindTable.ShortName(t.kinds[i])] = t.values[i];
        }
        return obj;
    }
}
