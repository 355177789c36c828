/*
 * Feeds JSON with a repeated key to the settings, window, remote, economy, replay and saved-record
 * readers and checks what comes back and what is logged. For outside text, a theory passes a
 * reader's name to Feed, which builds the text, runs that reader and folds the outcome into a Seen
 * record that one set of assertions can judge. The saved-record tests instead put the text in the
 * store before the game starts and look at the loaded values. The last tests go straight to
 * SafeJson, for the path it reports and the way it quotes a hostile key. Files are written to a
 * temporary directory that Dispose removes.
 */
using System.Text;
using TumbleOrbs.Balance;
using TumbleOrbs.Base.Json;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Tests.Game;

namespace TumbleOrbs.Tests.Platform.Json;

/// <summary>
/// A key named twice in one object, fed to every reader of JSON: text from outside is refused with one line that names
/// the key and where the text came from; the game's own saved records take the last value and say so.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class DuplicateKeyTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each test case, since xUnit builds a new instance of the class per
    /// case; files such as twice.json can't leak from one case to another.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-duplicates-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Both values are plain numbers, so the repeated key is the only thing these texts are built
    /// to be refused for.
    /// </summary>
    private const string economyTwice = "{\"nextMapGoal\":5,\"nextMapGoal\":7}";

    /// <summary>What a reader did with the text: whether it was refused, the line it wrote, and what that line must name.</summary>
    private sealed record Seen(bool refused, string line, string key, string source);

    /// <summary>
    /// The names double as the switch labels in Feed. A name added here without its own case there
    /// falls to the default branch and runs as a replay frame.
    /// </summary>
    public static TheoryData<string> OutsideReaders => new()
    {
        "settings file",
        "window placement",
        "remote reply",
        "remote reply's economy",
        "economy file",
        "economy file named by the setting",
        "stored remote economy",
        "replay header",
        "replay header's economy",
        "replay frame",
    };

    [Theory]
    [MemberData(nameof(OutsideReaders))]
    public void Outside_text_naming_a_key_twice_is_refused_in_one_line_naming_the_key_and_the_source(string reader)
    {
        var seen = Feed(reader);

        // The reader's name goes in the message because the same assertions serve all the readers.
        Assert.True(seen.refused, reader + ": taken");
        Assert.Contains("duplicate key \"" + seen.key + "\"", seen.line, StringComparison.Ordinal);
        Assert.Contains(seen.source, seen.line, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', seen.line);
    }

    /// <summary>
    /// Runs one reader on a text with a repeated key. Each case decides for itself what counts as
    /// refused, because the readers report it differently: an empty result, null, false, the
    /// default economy or an exception.
    /// </summary>
    private Seen Feed(string reader)
    {
        var log = new MemoryLog();
        switch (reader)
        {
            case "settings file":
            {
                // store.appId appears once and is well formed, yet the result must be empty: the
                // repeated server.host costs the whole file, not just its own entry.
                var bytes = Encoding.UTF8.GetBytes("{\"server.host\":\"a.example\",\"store.appId\":\"com.example.x\",\"server.host\":\"b.example\"}");
                var settings = SettingsFile.Read(bytes, "settings.json", log);
                return new Seen(settings.Count == 0, OneLine(log, "duplicate"), "server.host", "settings.json");
            }
            case "window placement":
            {
                File.WriteAllText(Path.Combine(dir, WindowPlacement.fileName), "{\"x\":1,\"y\":2,\"width\":300,\"height\":400,\"width\":500}");
                var placement = WindowPlacement.Load(dir, log);
                return new Seen(placement == null, OneLine(log, "duplicate"), "width", WindowPlacement.fileName);
            }
            case "remote reply":
            case "remote reply's economy":
            {
                // The reply is handed to the running game, so its log is the harness's own and the
                // outer log stays unused in this case.
                using var g = new GameHarness(networkReachable: false).Started();
                // The repeat sits at the top level in one text and inside the economy object in
                // the other, which is why the expected key is settingNumber or the path
                // economy.nextMapGoal.
                var reply = reader == "remote reply"
                    ? "{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"settingNumber\":126}"
                    : "{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"economy\":" + economyTwice + "}";
                g.mc.remoteSettingsReceived(reply);
                // The reply offers 126, so a record still at 125 shows that it was not applied.
                // The second half checks that no economy was stored for a later start either.
                var refused = g.mc.zuPrefs.gameJson.settingNumber == 125 && !g.host.store.HasKey(EconomySource.storeKey);
                return new Seen(refused, OneLine(g.host.log, "duplicate"), reader == "remote reply" ? "settingNumber" : "economy.nextMapGoal", "remote settings");
            }
            case "economy file":
            {
                var path = Path.Combine(dir, "twice.json");
                File.WriteAllText(path, economyTwice);
                // This reader takes no log; its line comes back through the error output and has
                // to name the full path.
                var ok = EconomySource.TryLoadFile(path, out _, out var error);
                return new Seen(!ok, error, "nextMapGoal", path);
            }
            case "economy file named by the setting":
            {
                File.WriteAllText(Path.Combine(dir, "twice.json"), economyTwice);
                using var store = PrefStore.InMemory();
                var economy = EconomySource.Choose(new Dictionary<string, string> { [EconomySource.settingKey] = "twice.json" }, dir, store, log);
                // Compares by reference: a refused economy must give back the shared Defaults
                // object itself, so an equal copy would not pass.
                return new Seen(ReferenceEquals(economy, Economy.Defaults), OneLine(log, "duplicate"), "nextMapGoal", "twice.json");
            }
            case "stored remote economy":
            {
                // With no economy setting in the dictionary, Choose goes on to the economy kept in
                // the store.
                using var store = PrefStore.InMemory();
                store.SetString(EconomySource.storeKey, economyTwice);
                var economy = EconomySource.Choose(new Dictionary<string, string>(), dir, store, log);
                return new Seen(ReferenceEquals(economy, Economy.Defaults), OneLine(log, "duplicate"), "nextMapGoal", "remote economy");
            }
            default:
            {
                // The replay cases start from a genuine recorded header and spoil either the
                // header or the frame, so the rest of the text stays valid.
                var header = RecordedHeader();
                var frame = "{\"t\":0.02}";
                string key;
                if (reader == "replay header")
                {
                    // Dropping the opening brace with [1..] and putting a new start before it
                    // turns {...} into {"seed":1,...}, so the header's own seed further on becomes
                    // the repeat.
                    header = "{\"seed\":1," + header[1..];
                    key = "seed";
                }
                else if (reader == "replay header's economy")
                {
                    // Slips a nextMapGoal in as the first key of the economy object, ahead of the
                    // one the defaults already wrote.
                    header = header.Replace("\"economy\":{", "\"economy\":{\"nextMapGoal\":5,", StringComparison.Ordinal);
                    key = "economy.nextMapGoal";
                }
                else
                {
                    frame = "{\"t\":0.02,\"t\":0.5}";
                    key = "t";
                }
                // The codec refuses by throwing, and the exception's message serves as the line.
                // An exception of another type leaves refused false.
                var ex = Record.Exception(() => ReplayCodec.Read(new StringReader(header + "\n" + frame + "\n"), "session.replay", GameReplay.gameVersion));
                return new Seen(ex is ReplayFileException, ex?.Message ?? "", key, "session.replay");
            }
        }
    }

    /// <summary>The header line of a real recording with an economy in it.</summary>
    private static string RecordedHeader()
    {
        using var store = PrefStore.InMemory();
        var header = ReplaySession.NewHeader(
            GameReplay.gameVersion, 42, new GameTimeClock(new DateTime(2026, 3, 1, 9, 30, 0), TimeSpan.Zero),
            new Dictionary<string, string>(), store, Economy.Defaults.ToCompactJson());
        var text = new StringWriter();
        // One frame is recorded so that the text holds a recording's output; only its first line,
        // the header, is kept.
        new ReplayRecorder(text, header).Frame(0.02f);
        var line = text.ToString().Split('\n')[0];
        // Guards the callers: without this text their Replace would change nothing and the header
        // would hold no repeat.
        Assert.Contains("\"economy\":{", line, StringComparison.Ordinal);
        return line;
    }

    /// <summary>
    /// Gives back the single line that holds the word. With none or several, it gives their count
    /// and the whole log instead, so a failed assertion shows what was written.
    /// </summary>
    private static string OneLine(MemoryLog log, string word)
    {
        var lines = log.lines.Where(l => l.Contains(word, StringComparison.Ordinal)).ToList();
        return lines.Count == 1 ? lines[0] : $"({lines.Count} lines with '{word}': {string.Join(" | ", log.lines)})";
    }

    [Fact]
    public void The_saved_player_record_takes_the_last_value_of_a_repeated_key_and_logs_it()
    {
        using var g = new GameHarness(networkReachable: false);
        var record = new GameJson { version = GameScene.buildVersion, firstVersion = 3, userLocalID = "1234567890123456", isHelpControl = 0 };
        var text = JsonRecordCodec.ToJson(record);
        // Cuts the closing brace with [..^1] and appends a second isHelpControl, so the text holds
        // 0 first and 1 last. The store has to be filled before Started, which loads the record.
        g.host.store.SetString(ZuPrefs.keyRecord, text[..^1] + ",\"isHelpControl\":1}");
        g.host.store.SetInt(ZuPrefs.keyMark, 1);

        g.Started();

        var loaded = g.mc.zuPrefs.gameJson;
        // The 1 is the last value winning; the id and firstVersion 3 show that the stored record
        // was kept and not replaced by a new one.
        Assert.Equal(("1234567890123456", 3, 1), (loaded.userLocalID, loaded.firstVersion, loaded.isHelpControl));
        // A record that merely repeats a key counts as readable, so no backup of it is put aside.
        Assert.False(g.host.store.HasKey(ZuPrefs.keyBackup));
        Assert.Contains("\"isHelpControl\"", OneLine(g.host.log, "duplicate"), StringComparison.Ordinal);
        Assert.Contains("saved record", OneLine(g.host.log, "duplicate"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_level_snapshot_takes_the_last_value_of_a_repeated_key_and_logs_it()
    {
        using var g = new GameHarness(networkReachable: false);
        var snapshot = new JsonLevelSave
        {
            levelNumber = 1,
            gunReceiveStatus = [2, 1, 1, 1, 1, 1, 1, 1],
            gunsReceiveGuns = [-1, -1, -1, -1, -1, -1, -1, -1],
            gunsUI = [-1, -1, -1, -1, -1, -1],
            gunsCreateLevels = 1,
            gunsCreateLevelsEnd = 1000,
            openBallReceiveCount = 1,
            moneyTotal = 100,
        };
        var text = JsonRecordCodec.ToJson(snapshot);
        // moneyTotal is written as 100 by the codec and again as 250 at the end, so 250 in the
        // level can only come from the repeat.
        g.host.store.SetString(JsonLevelSave.key, text[..^1] + ",\"moneyTotal\":250}");

        g.Started();

        Assert.Equal(250, g.level.moneyTotal);
        Assert.False(g.host.store.HasKey(JsonLevelSave.keyBackup));
        Assert.Contains("\"moneyTotal\"", OneLine(g.host.log, "duplicate"), StringComparison.Ordinal);
        Assert.Contains("level snapshot", OneLine(g.host.log, "duplicate"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Pairs a text with the path of its first repeated key, or null if there is none. The same
    /// name in two sibling objects is no repeat. Array steps count from zero, so "[1].e[1].k" is k
    /// in the second item of e in the second top item. In the text that breaks off after the second
    /// "a", the repeat is still found, while text that isn't JSON gives null.
    /// </summary>
    public static TheoryData<string, string?> Paths => new()
    {
        { "{\"a\":1,\"b\":2}", null },
        { "{\"a\":1,\"a\":2}", "a" },
        { "{\"a\":{\"b\":1},\"c\":{\"b\":1}}", null },
        { "{\"economy\":{\"x\":[1,2],\"y\":1,\"x\":3}}", "economy.x" },
        { "[{\"t\":1},{\"t\":1,\"e\":[0,{\"k\":1,\"k\":2}]}]", "[1].e[1].k" },
        { "{\"a\":[[],[1],{\"q\":1,\"q\":1}]}", "a[2].q" },
        { "{\"a\":1,\"a\":", "a" },
        { "not json", null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_repeated_key_is_named_by_its_path_from_the_top(string text, string? path)
    {
        Assert.Equal(path, SafeJson.FirstDuplicateKey(text));
        // TryParseNode must blame a duplicate exactly when a path is expected; "not json" may fail
        // too, but with another kind of error.
        Assert.Equal(path != null, !SafeJson.TryParseNode(text, out _, out var error) && error.StartsWith("duplicate key", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_that_would_break_the_line_is_quoted_escaped_and_cut()
    {
        var key = "a\nforged 12:00:00.000 line\u001b[31m\u202E" + new string('k', 60_000);
        // JSON allows no raw control characters in a string, so the newline and the escape
        // character are written as JSON escapes and come back when parsed. The direction override
        // may stand as it is.
        var json = "{\"" + key.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\u001b", "\\u001b", StringComparison.Ordinal) + "\":1,\"" +
                   key.Replace("\n", "\\n", StringComparison.Ordinal).Replace("\u001b", "\\u001b", StringComparison.Ordinal) + "\":2}";

        Assert.False(SafeJson.TryParseNode(json, out _, out var error));

        // The newline must appear in the message as a backslash and an n.
        Assert.StartsWith("duplicate key \"a\\nforged", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
        Assert.DoesNotContain('\u001b', error);
        Assert.DoesNotContain('\u202E', error);
        // The key is over 60,000 characters long, so a message of at most 120 shows that it was
        // cut.
        Assert.InRange(error.Length, 20, 120);
    }
}
