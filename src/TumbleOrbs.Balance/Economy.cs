using System.Globalization;
using System.Text.Json.Nodes;
using TumbleOrbs.Base.Json;

namespace TumbleOrbs.Balance;

/// <summary>
/// Every balance number of the game in one description: gun and slot prices, the next-map goal, the pipe, the gifts,
/// the guns' firing intervals, reaches and bullet values, splits and their pushes, the balls' money factors and the
/// level draw of a bought gun. <see cref="Defaults"/> holds the game's own numbers. The JSON form (docs/economy.md)
/// names every field; a file may leave fields out (they keep their defaults) but may not name a field that does not
/// exist or give a value out of its range. An economy never changes once made, and needs no running engine.
/// </summary>
public sealed partial class Economy
{
    /// <summary>The number of board slots (receivers) a board has: the length of <see cref="slotPrices"/>.</summary>
    public const int slotCount = 8;

    /// <summary>Gun levels 0 to 9: the length of the per-level tables.</summary>
    public const int levelCount = 10;

    private Economy()
    {
    }

    /// <summary>The game's own economy.</summary>
    public static Economy Defaults { get; } = new();

    /// <summary>The prices of the first purchases of a level, in order (money units).</summary>
    public IReadOnlyList<int> gunPrices { get; private set; } = [0, 50, 100, 200, 300, 500, 800];

    /// <summary>Once <see cref="gunPrices"/> is used up, each price is the previous one times this (single precision)…</summary>
    public float gunPriceStep { get; private set; } = 1.1f;

    /// <summary>…truncated to a whole number and cut to this many leading digits (the rest set to 0).</summary>
    public int gunPriceDigits { get; private set; } = 2;

    /// <summary>The price of the next board slot, by the number of slots bought so far (the first is free).</summary>
    public IReadOnlyList<int> slotPrices { get; private set; } = [0, 50, 200, 1000, 5000, 15000, 50000, 100000];

    /// <summary>The next map opens once the money total exceeds this.</summary>
    public int nextMapGoal { get; private set; } = 1000000;

    /// <summary>Seconds between two pipe balls (every ball made, split balls too, restarts the countdown).</summary>
    public float pipeInterval { get; private set; } = 1.0f;

    /// <summary>
    /// The most live balls the board lets the pipe add to: while this many balls or more are on the board the pipe
    /// waits and releases its next ball as soon as the count falls below (split balls are never held back, so a
    /// board can still pass it briefly). 0 turns the limit off.
    /// </summary>
    public int liveBallLimit { get; private set; }

    /// <summary>
    /// The share of the income (what sales paid over the latest minutes of play) the game pays for the time it was
    /// closed, given at the next start as "Welcome back: $X". 0 turns it off.
    /// </summary>
    public float offlineShare { get; private set; }

    /// <summary>The most hours away that earn (the rest of a longer absence earns nothing).</summary>
    public float offlineCapHours { get; private set; } = 8;

    /// <summary>
    /// A reward for coming back on a new day: this many minutes of income, at least the next gun's price, given at
    /// the first start of a day after a day played ("Daily reward: $X"). 0 turns it off.
    /// </summary>
    public float dailyRewardMinutes { get; private set; }

    /// <summary>Seconds from the start of play to the first gift offer.</summary>
    public float firstGiftSeconds { get; private set; } = 200;

    /// <summary>Whole seconds from one gift offer to the next: drawn evenly from min to max, both included.</summary>
    public int giftIntervalMin { get; private set; } = 120;

    /// <inheritdoc cref="giftIntervalMin"/>
    public int giftIntervalMax { get; private set; } = 239;

    /// <summary>Seconds a gift stays on offer.</summary>
    public float giftOfferSeconds { get; private set; } = 15;

    /// <summary>
    /// The odds of a ball gift against a gun gift, when a gun gift can be offered (a free bottom slot and a gun made
    /// since the last gift gun); otherwise the gift is balls.
    /// </summary>
    public int giftBallWeight { get; private set; } = 51;

    /// <inheritdoc cref="giftBallWeight"/>
    public int giftGunWeight { get; private set; } = 49;

    /// <summary>The weights of the ball kinds a ball gift draws from.</summary>
    public KindTable<int> giftBallKinds { get; private set; } = new(KindTable.giftKinds, [1, 1, 1, 1, 1]);

    /// <summary>The number of balls of a ball gift: drawn evenly from min to max, both included.</summary>
    public int giftBallsMin { get; private set; } = 3;

    /// <inheritdoc cref="giftBallsMin"/>
    public int giftBallsMax { get; private set; } = 4;

    /// <summary>Seconds between two shots of a gun, by level.</summary>
    public IReadOnlyList<float> fireIntervals { get; private set; } = [1.5f, 1.3f, 1.1f, 1.0f, 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f];

    /// <summary>The size of a gun's reach (the local scale of its reach sensor), by level.</summary>
    public IReadOnlyList<float> reaches { get; private set; } = [120, 130, 140, 150, 160, 170, 180, 190, 200, 210];

    /// <summary>
    /// What each bullet adds to the number of the balls it makes, by the level the gun was made at (a gun merged up
    /// keeps the value of the level it was made at; a restored gun takes its level's).
    /// </summary>
    public IReadOnlyList<int> bulletValues { get; private set; } = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10];

    /// <summary>The number of balls a hit splits a ball into (2 to 4), by kind.</summary>
    public KindTable<int> splitCounts { get; private set; } = new(KindTable.splitKinds, [2, 3, 4, 2, 2, 2]);

    /// <summary>The impulse along the bullet's flight on every split ball.</summary>
    public float splitPush { get; private set; } = 5;

    /// <summary>
    /// The sideways impulses of the split balls, one list for each split count (2, 3 and 4 balls): ball 1 flies to
    /// the left, every other one to the right.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<float>> splitSidePushes { get; private set; } = [[3, 3], [3, 3, 0], [3, 3, 1.5f, 1.5f]];

    /// <summary>A growing ball's number rises by this times the bullet's value per hit.</summary>
    public int growScoreFactor { get; private set; } = 2;

    /// <summary>The impulse along the bullet's flight on a growing ball that is hit.</summary>
    public float growPush { get; private set; } = 8;

    /// <summary>A ball sells for its number times its kind's factor.</summary>
    public KindTable<int> moneyFactors { get; private set; } = new(KindTable.moneyKinds, [1, 6, 1, 3, 3, 5, 1]);

    /// <summary>A bought gun is at level 0 while the best gun is below this level; from it on its level is drawn.</summary>
    public int purchaseDrawFromBest { get; private set; } = 3;

    /// <summary>The highest level the draw gives is the best gun's level minus this.</summary>
    public int purchaseLevelGap { get; private set; } = 2;

    /// <summary>
    /// The weight of level v in the draw is (highest − v) + this: 1 makes the lowest level the likeliest (with the
    /// best gun at level 4: 3 : 2 : 1 for levels 0, 1, 2); larger values even the odds out.
    /// </summary>
    public int purchaseWeightBase { get; private set; } = 1;

    /// <summary>The price after <paramref name="price"/> once the list is used up; a price past the money type's range stays at its cap.</summary>
    public int NextGunPrice(int price) => RoundToDigits(NumberRules.toInt(price * gunPriceStep), gunPriceDigits);

    /// <summary>
    /// The most purchases a level counts: far beyond any real play (a purchase a second for eleven days), and the
    /// counter stays there instead of running into the int limit.
    /// </summary>
    public const int maxPurchases = 1_000_000;

    /// <summary>The growing prices after the list are kept every this many purchases, so a price is found in few steps.</summary>
    private const int priceMarkEvery = 256;

    private readonly object priceGate = new();

    /// <summary>The price after the list at every <see cref="priceMarkEvery"/>th step, as far as asked so far.</summary>
    private List<int>? priceMarks;

    /// <summary>The step from which the price stays the same for good (−1 while not yet seen), and that price.</summary>
    private int frozenFromStep = -1;

    private int frozenPrice;

    /// <summary>
    /// The price of purchase <paramref name="index"/> (0 for the first) of a level, whatever the index: below 0 counts
    /// as the first, above <see cref="maxPurchases"/> as that. Found in at most a few hundred steps, since the growing
    /// part is kept at every 256th purchase as far as it was ever asked (and once it stops growing, not stepped at all).
    /// </summary>
    public int GunPriceAt(int index)
    {
        index = Math.Clamp(index, 0, maxPurchases);
        if (index < gunPrices.Count)
        {
            return gunPrices[index];
        }
        var step = index - (gunPrices.Count - 1);
        lock (priceGate)
        {
            priceMarks ??= [gunPrices[^1]];
            while (frozenFromStep < 0 && (priceMarks.Count - 1) * priceMarkEvery < step - priceMarkEvery + 1)
            {
                var p = priceMarks[^1];
                var at = (priceMarks.Count - 1) * priceMarkEvery;
                for (var i = 0; i < priceMarkEvery; i++)
                {
                    var next = NextGunPrice(p);
                    if (next == p)
                    {
                        frozenFromStep = at + i;
                        frozenPrice = p;
                        break;
                    }
                    p = next;
                }
                if (frozenFromStep < 0)
                {
                    priceMarks.Add(p);
                }
            }
            if (frozenFromStep >= 0 && step >= frozenFromStep)
            {
                return frozenPrice;
            }
            var mark = Math.Min(step / priceMarkEvery, priceMarks.Count - 1);
            var price = priceMarks[mark];
            for (var s = mark * priceMarkEvery; s < step; s++)
            {
                price = NextGunPrice(price);
            }
            return price;
        }
    }

    /// <summary>
    /// The price the growing gun price stops at for good, when the step is too small to get past the rounding
    /// (a step under 10 % with two digits freezes at $1,000); null when it keeps growing up to the money cap.
    /// </summary>
    public int? FreezePrice()
    {
        var p = gunPrices[^1];
        for (var i = 0; i < 100000; i++)
        {
            var next = NextGunPrice(p);
            if (next == p)
            {
                return p >= RoundToDigits(int.MaxValue, gunPriceDigits) ? null : p;
            }
            p = next;
        }
        return null;
    }

    /// <summary>
    /// The levels a bought gun draws from with the best gun at <paramref name="best"/>, each level as often as its
    /// weight, in rows (every level with weight above 0, then every level with weight above 1, …); empty while the
    /// best gun is below <see cref="purchaseDrawFromBest"/> or no level is left below the gap.
    /// </summary>
    public List<int> PurchaseLevelList(int best)
    {
        var list = new List<int>();
        var top = best - purchaseLevelGap;
        if (best < purchaseDrawFromBest || top < 0)
        {
            return list;
        }
        for (var row = 0; row < top + purchaseWeightBase; row++)
        {
            for (var v = 0; v <= top; v++)
            {
                if (top - v + purchaseWeightBase > row)
                {
                    list.Add(v);
                }
            }
        }
        return list;
    }

    /// <summary>The sum of the gift ball kinds' weights: a ball gift draws a number below it.</summary>
    public int giftBallKindTotal => giftBallKinds.values.Sum();

    /// <summary>The ball kind a ball gift gives for the draw <paramref name="r"/> in [0, <see cref="giftBallKindTotal"/>).</summary>
    public EnumBallType DrawGiftBallKind(int r)
    {
        var kinds = giftBallKinds;
        for (var i = 0; i < kinds.kinds.Count; i++)
        {
            r -= kinds.values[i];
            if (r < 0)
            {
                return kinds.kinds[i];
            }
        }
        return kinds.kinds[^1];
    }

    /// <summary>
    /// <paramref name="value"/> with only its first <paramref name="digits"/> decimal digits kept and the others set
    /// to 0 (2 digits: 1234 → 1200, 88 → 88).
    /// </summary>
    public static int RoundToDigits(int value, int digits)
    {
        var text = value.ToString(CultureInfo.InvariantCulture);
        var sign = value < 0 ? 1 : 0;
        if (text.Length - sign <= digits)
        {
            return value;
        }
        var kept = text[..(digits + sign)] + new string('0', text.Length - digits - sign);
        return int.Parse(kept, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Reads an economy from its JSON form. Fields left out keep their defaults. On failure <paramref name="error"/>
    /// is one line that names the field ("gunPriceStep: must be at least 1, not 0.9").
    /// </summary>
    public static bool TryParse(string json, out Economy? economy, out string error)
    {
        economy = null;
        if (!SafeJson.TryParseNode(json, out var root, out var parseError, maxDepth: 16))
        {
            error = parseError.StartsWith("duplicate key", StringComparison.Ordinal) ? parseError : "not valid JSON: " + parseError;
            return false;
        }
        if (root is not JsonObject obj)
        {
            error = "an economy is a JSON object";
            return false;
        }
        var e = new Economy();
        foreach (var (name, node) in obj)
        {
            if (!TryField(name, out var field))
            {
                error = $"{Name(name)}: no such field (the fields are listed by --print-economy)";
                return false;
            }
            if (field.read(e, node) is string problem)
            {
                error = $"{Name(name)}: {problem}";
                return false;
            }
        }
        if (e.Check() is string crossProblem)
        {
            error = crossProblem;
            return false;
        }
        economy = e;
        error = "";
        return true;
    }

    /// <summary>The JSON form with every field, in a fixed order, indented, numbers in their shortest exact form.</summary>
    public string ToJson()
    {
        var b = new System.Text.StringBuilder("{\n");
        var first = true;
        foreach (var (name, field) in fields)
        {
            b.Append(first ? "" : ",\n").Append("  \"").Append(name).Append("\": ");
            // One field per line; the field's own value on that line with a space after each comma and colon (its
            // names are short kind names, never texts with commas).
            b.Append(field.write(this).ToJsonString().Replace(",", ", ").Replace("\":", "\": "));
            first = false;
        }
        return b.Append("\n}\n").ToString();
    }

    /// <summary>The JSON form on one line (recordings, the store).</summary>
    public string ToCompactJson() => ToNode().ToJsonString();

    private JsonObject ToNode()
    {
        var obj = new JsonObject();
        foreach (var (name, field) in fields)
        {
            obj[name] = field.write(this);
        }
        return obj;
    }

    /// <summary>
    /// This economy with one field set from its JSON text (<c>gunPriceStep</c>, <c>1.05</c>), one entry of a list
    /// (<c>fireIntervals[3]</c>) or of a kind table (<c>moneyFactors.gold</c>); the result is checked as a whole.
    /// </summary>
    public bool TryWith(string name, string valueJson, out Economy? economy, out string error)
    {
        economy = null;
        if (!SafeJson.TryParseNode(valueJson, out var value, out _))
        {
            error = valueJson.Length <= SafeJson.maxQuotedKey && !valueJson.Any(char.IsControl)
                ? $"{Name(name)}: '{valueJson}' is not a value"
                : $"{Name(name)}: {SafeJson.Quote(valueJson)} is not a value";
            return false;
        }
        var obj = ToNode();
        var field = name;
        var dot = name.IndexOf('.', StringComparison.Ordinal);
        var bracket = name.IndexOf('[', StringComparison.Ordinal);
        if (dot > 0 && (bracket < 0 || dot < bracket))
        {
            field = name[..dot];
            if (obj[field] is not JsonObject table || !table.ContainsKey(name[(dot + 1)..]))
            {
                error = $"{Name(name)}: no such field";
                return false;
            }
            table[name[(dot + 1)..]] = value;
        }
        else if (bracket > 0 && name.EndsWith(']'))
        {
            field = name[..bracket];
            if (obj[field] is not JsonArray list
                || !int.TryParse(name[(bracket + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                || i >= list.Count)
            {
                error = $"{Name(name)}: no such field";
                return false;
            }
            list[i] = value;
        }
        else if (obj.ContainsKey(name))
        {
            obj[name] = value;
        }
        else
        {
            error = $"{Name(name)}: no such field";
            return false;
        }
        return TryParse(obj.ToJsonString(), out economy, out error);
    }

    /// <summary>The fields whose values differ from <paramref name="other"/>'s: name, this value, the other's (JSON text).</summary>
    public List<(string name, string value, string otherValue)> Differences(Economy other)
    {
        var list = new List<(string, string, string)>();
        foreach (var (name, field) in fields)
        {
            var a = field.write(this).ToJsonString();
            var b = field.write(other).ToJsonString();
            if (a != b)
            {
                list.Add((name, a, b));
            }
        }
        return list;
    }

    /// <summary>
    /// A short name of this economy for reports: "default" for the game's own numbers, else the first 12 hex digits
    /// of the SHA-256 of its compact JSON, so the server can tell which economy a player really plays.
    /// </summary>
    public string identifier => SameAs(Defaults) ? "default" : ShortHash(ToCompactJson());

    /// <summary>The first 12 hex digits (lower case) of the SHA-256 of <paramref name="json"/>'s UTF-8.</summary>
    private static string ShortHash(string json) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(json)))[..12].ToLowerInvariant();

    /// <summary>Two economies are the same when every number is.</summary>
    public bool SameAs(Economy other) => ToCompactJson() == other.ToCompactJson();

    /// <summary>Checks between fields; null when they agree.</summary>
    private string? Check()
    {
        if (giftIntervalMax < giftIntervalMin)
        {
            return $"giftIntervalMax: must be at least giftIntervalMin ({giftIntervalMin}), not {giftIntervalMax}";
        }
        if (giftBallsMax < giftBallsMin)
        {
            return $"giftBallsMax: must be at least giftBallsMin ({giftBallsMin}), not {giftBallsMax}";
        }
        if (giftBallWeight + (long)giftGunWeight < 1)
        {
            return "giftBallWeight: the two gift weights must not both be 0";
        }
        return null;
    }

    /// <summary>A field name as an error shows it: as sent when it is a plain name, else quoted, escaped and cut short.</summary>
    private static string Name(string name) =>
        name.Length <= SafeJson.maxQuotedKey && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '[' or ']' or '_') ? name : SafeJson.Quote(name);

    /// <summary>A field of the JSON form: how to read it into an economy (null or a problem) and how to write it.</summary>
    private sealed record Field(Func<Economy, JsonNode?, string?> read, Func<Economy, JsonNode> write);

    /// <summary>A value as a problem line quotes it: its JSON text, cut short.</summary>
    private static string Quote(JsonNode? node)
    {
        var s = node == null ? "null" : node.ToJsonString();
        return s.Length <= 40 ? s : s[..40] + "…";
    }
}
