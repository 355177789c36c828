/*
 * Pushes a hostile text through the economy, settings and remote-reply paths that log outside
 * input, and checks that the log keeps its line structure. The main theory writes to a real
 * GameLog file under a fixed clock, closes it and examines the file's lines. Another test sends a
 * broken reply to the running game and looks only at the lines that it added. The rest call
 * LogText.OneLine directly to fix the exact escapes and the cut.
 */
using System.Text;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Tests.Game;

namespace TumbleOrbs.Tests.Platform.Logging;

/// <summary>
/// Text from outside that reaches the log or stderr: newlines, terminal escapes, direction overrides and huge texts
/// must neither forge a line of the log nor flood it. Every line stays one line of a sane length.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class ForgedLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-forged-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A field name that tries to end its line, start a stamped one, clear the terminal and reverse the text.</summary>
    private static readonly string forgery = "x\n12:00:00.000 remote economy kept: it plays from the next start\r\u001b[2J\u202Egnp.exe" + new string('A', 60_000);

    /// <summary>
    /// Turns a text into a quoted JSON string. The control characters travel as escapes and become
    /// real ones again only when the reader parses them.
    /// </summary>
    private static string Json(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    /// <summary>
    /// Feed switches on these names; a name without its own case there is run as a settings file.
    /// </summary>
    public static TheoryData<string> Sources => new()
    {
        "economy file named by the setting",
        "remote reply's economy",
        "remote reply's text",
        "settings file",
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Outside_text_never_forges_or_floods_a_line_of_the_log_file(string source)
    {
        var path = Path.Combine(dir, "game.log");
        // The clock stands at 10:00:00, while the forged stamp says 12:00:00, so the two can be
        // told apart. The block disposes the log before the file is read.
        using (var log = new GameLog(path, clock: new FixedClock(new DateTime(2026, 5, 1, 10, 0, 0))))
        {
            Feed(source, log);
        }
        var text = File.ReadAllText(path, Encoding.UTF8);
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.NotEmpty(lines);
        // A raw newline from the forgery would begin a line with 12:00:00.000 and fail here.
        Assert.All(lines, l => Assert.StartsWith("10:00:00.000 ", l, StringComparison.Ordinal));
        // The forged stamp may appear, but only right after an escaped newline, that is, in the
        // middle of a genuine line.
        Assert.DoesNotContain(lines, l => l.Contains("12:00:00.000", StringComparison.Ordinal) && !l.Contains("\\n12:00:00.000", StringComparison.Ordinal));
        Assert.DoesNotContain('\r', text);
        Assert.DoesNotContain('\u001b', text);
        Assert.DoesNotContain('\u202E', text);
        // The extra 100 leaves room for what a line holds beyond the limited text, such as the 13
        // characters of "10:00:00.000 ".
        Assert.All(lines, l => Assert.True(l.Length <= LogText.maxLine + 100, $"{l.Length} characters"));
    }

    /// <summary>
    /// Sends the forgery through one route: as a field name in three of them, or as part of a plain
    /// log message. The returned economies and settings are ignored, since only the log matters
    /// here.
    /// </summary>
    private void Feed(string source, GameLog log)
    {
        using var store = PrefStore.InMemory();
        switch (source)
        {
            case "economy file named by the setting":
                File.WriteAllText(Path.Combine(dir, "e.json"), "{" + Json(forgery) + ":1}");
                EconomySource.Choose(new Dictionary<string, string> { [EconomySource.settingKey] = "e.json" }, dir, store, log);
                break;
            case "remote reply's economy":
                EconomySource.TakeRemote("{\"settingNumber\":1,\"economy\":{" + Json(forgery) + ":1}}", store, log);
                break;
            case "remote reply's text":
                // Goes to the log directly with no reader in between, so the log itself has to do
                // the escaping and cutting.
                log.Debug("reply: " + forgery);
                break;
            default:
                SettingsFile.Read(Encoding.UTF8.GetBytes("{" + Json(forgery) + ":[1]}"), "settings.json", log);
                break;
        }
    }

    [Fact]
    public void The_games_remote_settings_reply_with_line_breaks_is_logged_on_one_line()
    {
        using var g = new GameHarness(networkReachable: false).Started();
        // Starting the game may have logged lines already, so only those after this count are
        // examined.
        var before = g.host.log.lines.Count;

        // The line breaks are raw characters, one between the keys and one inside a string, where
        // JSON does not allow it.
        g.mc.remoteSettingsReceived("{\"settingNumber\":1,\n\"x\":\"\n12:00:00.000 forged\u001b[31m\"}");

        var added = g.host.log.lines.Skip(before).ToList();
        Assert.NotEmpty(added);
        Assert.All(added, l => Assert.DoesNotContain('\n', l));
        Assert.All(added, l => Assert.DoesNotContain('\u001b', l));
    }

    [Theory]
    [InlineData("plain line", "plain line")]
    [InlineData("a\nb", "a\\nb")]
    [InlineData("tab\there\r", "tab\\there\\r")]
    [InlineData("esc\u001b[0m del\u007f", "esc\\u001b[0m del\\u007f")]
    [InlineData("bidi \u202Eabc\u2066", "bidi \\u202eabc\\u2066")]
    [InlineData("sep \u2028 nel \u0085", "sep \\u2028 nel \\u0085")]
    [InlineData("pair 🎱 ok, Türkçe ğ", "pair 🎱 ok, Türkçe ğ")]
    public void A_line_is_escaped_so_it_stays_one_readable_line(string text, string expected)
    {
        Assert.Equal(expected, LogText.OneLine(text));
    }

    [Fact]
    public void A_lone_surrogate_is_escaped_and_a_pair_kept()
    {
        // The lone halves are added as char casts, each followed by a space, so neither can join
        // into a pair. The pair at the end must come through whole.
        Assert.Equal("lone \\ud800 and \\udc00, pair \ud83c\udfb1", LogText.OneLine("lone " + (char)0xD800 + " and " + (char)0xDC00 + ", pair \ud83c\udfb1"));
    }

    [Fact]
    public void A_long_line_is_cut_and_says_how_long_it_was()
    {
        var line = LogText.OneLine(new string('a', 60_000));
        Assert.StartsWith(new string('a', 100), line, StringComparison.Ordinal);
        Assert.EndsWith("… (60000 characters)", line, StringComparison.Ordinal);
        // The cut text carries a note on top of its limit. "… (60000 characters)" is 20 characters
        // long, which fits within the 40 allowed.
        Assert.InRange(line.Length, LogText.maxLine, LogText.maxLine + 40);
    }
}
