/*
 * Feeds replies to the remote settings handler and compares the loaded record, the stored record
 * and the log. A reply is applied and saved only when it is a valid settings object whose number
 * is larger than the loaded one, which is 125 after start-up. To catch a write, tests change
 * goldChain in memory without saving it: if the store's text then changes, the record was written.
 * One test goes through the recording HTTP client instead, to see how many listeners a reply
 * reaches.
 */
using System.Text.Json;
using TumbleOrbs.Game.Services;

namespace TumbleOrbs.Tests.Game.Shell;

public sealed class RemoteSettingsTests
{
    private const int goldMarker = 4242;

    /// <summary>A started game whose loaded record holds an unsaved marker, so any write of the record shows in the store.</summary>
    private static GameHarness StartedWithUnsavedMarker()
    {
        var g = new GameHarness(networkReachable: false).Started();
        // Set after start-up, so the copy already in the store does not have it.
        g.mc.zuPrefs.gameJson.goldChain = goldMarker;
        return g;
    }

    /// <summary>
    /// Parses the store's text rather than the loaded record, and throws if that text is not JSON.
    /// </summary>
    private static JsonElement Stored(GameHarness g) => JsonDocument.Parse(g.host.store.GetString("gameStr")).RootElement;

    /// <summary>
    /// 126 is the smallest number above the loaded 125, and 100 the largest percentage accepted. A
    /// field left out is not kept from before: with only settingNumber 200, the percentage is 0 and
    /// the flag turns false although it was true. Unknown fields are ignored.
    /// </summary>
    [Theory]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}", 126, 30, false)]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":100,\"isPublishertatics\":1,\"reklamKacSaniyedeBirCiksin\":90}", 126, 100, true)]
    [InlineData("{\"settingNumber\":200}", 200, 0, false)]
    [InlineData("{\"isPublishertatics\":1,\"settingNumber\":127,\"extra\":\"ignored\"}", 127, 0, true)]
    public void A_larger_setting_number_applies_the_reply_and_writes_the_record(string reply, int number, int percent, bool statistics)
    {
        using var g = StartedWithUnsavedMarker();

        g.mc.remoteSettingsReceived(reply);

        var loaded = g.mc.zuPrefs.gameJson;
        Assert.Equal((number, percent, statistics), (loaded.settingNumber, loaded.reklamOyunSonuCikmaYuzdesi, loaded.isPublishertatics));
        var stored = Stored(g);
        Assert.Equal(number, stored.GetProperty("settingNumber").GetInt32());
        Assert.Equal(percent, stored.GetProperty("reklamOyunSonuCikmaYuzdesi").GetInt32());
        Assert.Equal(statistics, stored.GetProperty("isPublishertatics").GetBoolean());
        // The marker reaches the store too, which shows that the whole record is written and not
        // just the settings in the reply.
        Assert.Equal(goldMarker, stored.GetProperty("goldChain").GetInt32());
        Assert.Contains("işte sonuç " + reply, g.host.log.lines);
        Assert.Single(g.host.log.lines, "Ayar Numarısı : Ayar numarası büyük, değiştirilecek");
    }

    /// <summary>
    /// The cases are, in turn: a number equal, lower or missing; text that is empty, not JSON or
    /// not an object; a number of the wrong type; and a newer number spoilt by a percentage outside
    /// 0 to 100 or a flag other than 0 or 1. One bad field refuses the whole reply.
    /// </summary>
    [Theory]
    [InlineData("{\"settingNumber\":125,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}")]
    [InlineData("{\"settingNumber\":124,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}")]
    [InlineData("{\"settingNumber\":-1}")]
    [InlineData("{\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}")]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("126")]
    [InlineData("{\"settingNumber\":\"126\"}")]
    [InlineData("{\"settingNumber\":126.5}")]
    [InlineData("<html><body>500 Internal Server Error</body></html>")]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":-500,\"isPublishertatics\":0}")]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":-2147483648,\"isPublishertatics\":0}")]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":101,\"isPublishertatics\":1}")]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":-5}")]
    [InlineData("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":2}")]
    [InlineData("{\"settingNumber\":2147483647,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":-2147483648}")]
    public void A_reply_that_is_not_newer_or_not_a_settings_record_changes_nothing(string reply)
    {
        using var g = StartedWithUnsavedMarker();
        // Taken while the marker is still unsaved, so even a write that left the settings alone
        // would change this text.
        var storedBefore = g.host.store.GetString("gameStr");

        g.mc.remoteSettingsReceived(reply);

        var loaded = g.mc.zuPrefs.gameJson;
        // These are the values the record has after start-up, so none of the reply was taken over.
        Assert.Equal((125, 0, true), (loaded.settingNumber, loaded.reklamOyunSonuCikmaYuzdesi, loaded.isPublishertatics));
        Assert.Equal(storedBefore, g.host.store.GetString("gameStr"));
        Assert.Contains("işte sonuç " + reply, g.host.log.lines);
        Assert.DoesNotContain("Ayar Numarısı : Ayar numarası büyük, değiştirilecek", g.host.log.lines);
    }

    [Fact]
    public void A_second_reply_with_the_same_number_changes_nothing()
    {
        using var g = StartedWithUnsavedMarker();
        g.mc.remoteSettingsReceived("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}");
        // The first reply has saved the old marker, so a new value is needed for a second write to
        // show.
        g.mc.zuPrefs.gameJson.goldChain = goldMarker + 1;
        var storedBefore = g.host.store.GetString("gameStr");

        g.mc.remoteSettingsReceived("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":80,\"isPublishertatics\":1}");

        Assert.Equal(storedBefore, g.host.store.GetString("gameStr"));
        Assert.Equal(30, g.mc.zuPrefs.gameJson.reklamOyunSonuCikmaYuzdesi);
        Assert.False(g.mc.zuPrefs.gameJson.isPublishertatics);
    }

    [Fact]
    public void Each_start_up_adds_a_listener_so_one_reply_after_two_map_changes_runs_it_three_times_and_applies_once()
    {
        var http = new RecordingHttpClient();
        // Start-up adds the first listener and each firstSetting call below adds another, which
        // makes three.
        using var g = new GameHarness(http: http, settings: RecordingHttpClient.settings).Started();
        g.mc.firstSetting();
        g.host.Frame();
        g.mc.firstSetting();
        g.host.Frame();
        var openingPosts = http.posts.Count(p => p.fields[0].Value == "tumbleorbs_app_opening");
        Assert.Equal(3, openingPosts);
        var reply = "{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}";
        // Set only after the three opening posts are counted, so the reply belongs to the post
        // sent below.
        http.reply = reply;

        var sender = g.mc.zUInternetSendFirstSetting;
        sender.newSendSetting(Enum_TableName.tumbleorbs_app_opening);
        sender.sendToServer();
        // Gives the reply frames in which to arrive and reach the listeners.
        g.host.Frames(2);

        // All three listeners log the reply, but the first to run raises the number to 126, so the
        // other two find it no longer larger and change nothing.
        Assert.Equal(3, g.host.log.lines.Count(l => l == "işte sonuç " + reply));
        Assert.Single(g.host.log.lines, "Ayar Numarısı : Ayar numarası büyük, değiştirilecek");
        Assert.Equal(126, Stored(g).GetProperty("settingNumber").GetInt32());
        Assert.Equal(30, Stored(g).GetProperty("reklamOyunSonuCikmaYuzdesi").GetInt32());
    }

    [Fact]
    public void A_refused_reply_says_why_in_one_line()
    {
        using var g = StartedWithUnsavedMarker();

        // Both values are out of range, yet the refusal must name them in a single line.
        g.mc.remoteSettingsReceived("{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":-500,\"isPublishertatics\":-5}");

        var line = Assert.Single(g.host.log.lines, l => l.StartsWith("remote settings refused", StringComparison.Ordinal));
        Assert.Contains("-500", line, StringComparison.Ordinal);
        Assert.Contains("-5", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_reply_is_logged_as_a_short_prefix()
    {
        using var g = StartedWithUnsavedMarker();
        // A valid reply of over 100,000 characters, so only its length is unusual.
        var reply = "{\"settingNumber\":126,\"pad\":\"" + new string('x', 100_000) + "\"}";

        g.mc.remoteSettingsReceived(reply);

        Assert.All(g.host.log.lines, l => Assert.True(l.Length < 1000, "a log line of " + l.Length + " characters"));
        // Shortening applies to the log alone: the reply is still parsed in full and its number
        // applied.
        Assert.Equal(126, g.mc.zuPrefs.gameJson.settingNumber);
    }
}
