using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using TumbleOrbs.Base.Json;

namespace TumbleOrbs.Sim;

/// <summary>
/// A kind of player, as data a designer edits (content/economies/personas.json, described in docs/simulator.md):
/// how often they look at the game, how many things they do in one look and how quickly, whether they merge at once
/// or keep the bottom slots for buying, what they spend on first, how long a dialog stays up before they answer it,
/// how often they press SELL and take a gift, and how long they play before closing the game and how long they stay
/// away. Spans are [low, high] and drawn evenly each time (from the run's seed, so a run repeats).
/// </summary>
internal sealed record Persona
{
    /// <summary>The environment variable that names a persona file for a batch's child runs (set by --personas).</summary>
    public const string fileVariable = "TUMBLEORBS_PERSONAS";

    public required string name { get; init; }

    /// <summary>What the persona models, in a sentence or two (the report shows it).</summary>
    public string about { get; init; } = "";

    /// <summary>Seconds from the end of one look to the next.</summary>
    public (double lo, double hi) lookEvery { get; init; } = (20, 30);

    /// <summary>At most this many gestures in one look; the look ends sooner when nothing is left to do.</summary>
    public int gesturesPerLook { get; init; } = 12;

    /// <summary>Seconds between two gestures of one look (reading the screen, moving the hand).</summary>
    public (double lo, double hi) gestureGap { get; init; } = (0.4, 1.2);

    /// <summary>"atOnce": every equal pair is merged when seen; "whenFull": only when no bottom slot is free.</summary>
    public string merge { get; init; } = "atOnce";

    /// <summary>
    /// What money goes to: "slotFirst" (a board slot when affordable, a gun otherwise), "gunFirst" (guns while a
    /// bottom slot is free, slots when a gun waits for room), "cheapest" (whichever of the two costs less),
    /// "saveForSlot" (no gun while the next slot is within <see cref="saveForSlotMinutes"/> of income).
    /// </summary>
    public string spend { get; init; } = "slotFirst";

    /// <summary>For "saveForSlot": the minutes of income within which the persona saves for the next slot.</summary>
    public double saveForSlotMinutes { get; init; } = 3;

    /// <summary>Seconds a dialog (the rate-us box) stays up before the persona answers it.</summary>
    public (double lo, double hi) dialogSeconds { get; init; } = (2, 5);

    /// <summary>The chance, per look, of pressing SELL while balls wait to be sold.</summary>
    public double sellChance { get; init; } = 0.3;

    /// <summary>The chance of taking a gift on offer when the persona sees it.</summary>
    public double giftChance { get; init; } = 1;

    /// <summary>Minutes of play before the persona closes the game; null: one session, never closed.</summary>
    public (double lo, double hi)? sessionMinutes { get; init; }

    /// <summary>Minutes the game stays closed before the persona comes back.</summary>
    public (double lo, double hi) awayMinutes { get; init; } = (60, 240);

    public static readonly string[] merges = ["atOnce", "whenFull"];

    public static readonly string[] spends = ["slotFirst", "gunFirst", "cheapest", "saveForSlot"];

    /// <summary>The personas of the shipped file (built into the simulator), or of the file <see cref="fileVariable"/> names.</summary>
    public static IReadOnlyDictionary<string, Persona> Known()
    {
        var path = Environment.GetEnvironmentVariable(fileVariable);
        if (!string.IsNullOrEmpty(path))
        {
            return Load(path);
        }
        using var s = typeof(Persona).Assembly.GetManifestResourceStream("personas.json")
            ?? throw new InvalidOperationException("the simulator was built without its personas");
        using var r = new StreamReader(s);
        return Parse(r.ReadToEnd(), "personas.json");
    }

    public static IReadOnlyDictionary<string, Persona> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"persona file {path}: cannot be read ({ex.Message})");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a persona file: an object of personas by name. Every problem is one line naming the persona and field.</summary>
    public static IReadOnlyDictionary<string, Persona> Parse(string json, string source)
    {
        if (!SafeJson.TryParseNode(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }, out var root, out var error))
        {
            throw new ArgumentException(error.StartsWith("duplicate key", StringComparison.Ordinal)
                ? $"persona file {source}: {error}"
                : $"persona file {source}: not valid JSON: {error}");
        }
        if (root is not JsonObject obj || obj.Count == 0)
        {
            throw new ArgumentException($"persona file {source}: an object of personas by name");
        }
        var result = new Dictionary<string, Persona>(StringComparer.Ordinal);
        foreach (var (name, node) in obj)
        {
            if (Strategy.builtIn.Contains(name))
            {
                throw new ArgumentException($"persona file {source}: '{name}' is the name of a built-in strategy");
            }
            try
            {
                result[name] = Read(name, node);
            }
            catch (FormatException ex)
            {
                throw new ArgumentException($"persona file {source}: {name}.{ex.Message}");
            }
        }
        return result;
    }

    private static readonly string[] fieldNames =
        [nameof(about), nameof(lookEvery), nameof(gesturesPerLook), nameof(gestureGap), nameof(merge), nameof(spend), nameof(saveForSlotMinutes), nameof(dialogSeconds), nameof(sellChance), nameof(giftChance), nameof(sessionMinutes), nameof(awayMinutes)];

    private static Persona Read(string name, JsonNode? node)
    {
        if (node is not JsonObject o)
        {
            throw new FormatException("(the persona) is an object of fields");
        }
        foreach (var (key, _) in o)
        {
            if (!fieldNames.Contains(key))
            {
                throw new FormatException($"{key}: no such field (the fields are {string.Join(", ", fieldNames)})");
            }
        }
        var p = new Persona { name = name };
        return p with
        {
            about = o[nameof(about)]?.GetValue<string>() ?? p.about,
            lookEvery = Span(o, nameof(lookEvery), 0.05, 86400) ?? p.lookEvery,
            gesturesPerLook = (int)(Number(o, nameof(gesturesPerLook), 1, 1000, whole: true) ?? p.gesturesPerLook),
            gestureGap = Span(o, nameof(gestureGap), 0, 600) ?? p.gestureGap,
            merge = Choice(o, nameof(merge), merges) ?? p.merge,
            spend = Choice(o, nameof(spend), spends) ?? p.spend,
            saveForSlotMinutes = Number(o, nameof(saveForSlotMinutes), 0, 10000) ?? p.saveForSlotMinutes,
            dialogSeconds = Span(o, nameof(dialogSeconds), 0, 3600) ?? p.dialogSeconds,
            sellChance = Number(o, nameof(sellChance), 0, 1) ?? p.sellChance,
            giftChance = Number(o, nameof(giftChance), 0, 1) ?? p.giftChance,
            sessionMinutes = o.ContainsKey(nameof(sessionMinutes)) && o[nameof(sessionMinutes)] == null ? null : Span(o, nameof(sessionMinutes), 0.5, 100000) ?? p.sessionMinutes,
            awayMinutes = Span(o, nameof(awayMinutes), 0, 1000000) ?? p.awayMinutes,
        };
    }

    private static double? Number(JsonObject o, string key, double min, double max, bool whole = false)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null)
        {
            return null;
        }
        if (n is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue(out double d) || (whole && d != Math.Floor(d)))
        {
            throw new FormatException($"{key}: takes {(whole ? "a whole number" : "a number")}, not {n.ToJsonString()}");
        }
        if (d < min || d > max)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{key}: must be from {min} to {max}, not {d}"));
        }
        return d;
    }

    private static (double, double)? Span(JsonObject o, string key, double min, double max)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null)
        {
            return null;
        }
        var pair = n as JsonArray;
        if (pair is not { Count: 2 })
        {
            throw new FormatException($"{key}: takes [low, high], not {n.ToJsonString()}");
        }
        var lo = Number(new JsonObject { [key] = pair[0]?.DeepClone() }, key, min, max)!.Value;
        var hi = Number(new JsonObject { [key] = pair[1]?.DeepClone() }, key, min, max)!.Value;
        if (hi < lo)
        {
            throw new FormatException(string.Create(CultureInfo.InvariantCulture, $"{key}: the high end {hi} is below the low end {lo}"));
        }
        return (lo, hi);
    }

    private static string? Choice(JsonObject o, string key, string[] allowed)
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null)
        {
            return null;
        }
        var s = n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
        return s != null && allowed.Contains(s) ? s : throw new FormatException($"{key}: one of {string.Join(", ", allowed)}, not {n.ToJsonString()}");
    }

    /// <summary>The persona as its file writes it (every field), for a run's folder.</summary>
    public string ToJson()
    {
        static JsonArray Pair((double lo, double hi) s) => [s.lo, s.hi];
        var o = new JsonObject
        {
            [nameof(about)] = about,
            [nameof(lookEvery)] = Pair(lookEvery),
            [nameof(gesturesPerLook)] = gesturesPerLook,
            [nameof(gestureGap)] = Pair(gestureGap),
            [nameof(merge)] = merge,
            [nameof(spend)] = spend,
            [nameof(saveForSlotMinutes)] = saveForSlotMinutes,
            [nameof(dialogSeconds)] = Pair(dialogSeconds),
            [nameof(sellChance)] = sellChance,
            [nameof(giftChance)] = giftChance,
            [nameof(sessionMinutes)] = sessionMinutes is { } m ? Pair(m) : null,
            [nameof(awayMinutes)] = Pair(awayMinutes),
        };
        return new JsonObject { [name] = o }.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }
}
