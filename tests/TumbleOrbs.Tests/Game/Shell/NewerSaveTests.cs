/*
 * Plants hand-written save texts in the store before the game starts, then compares what the store
 * holds afterwards with what was planted. One test adds unknown fields to the player record and
 * forces a save. The others plant level snapshots built by one helper: those with content this
 * build cannot use must leave a full copy under a backup key, while one that fits must leave none.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>
/// Saves written by a newer build of the game: what this build cannot use is never thrown away. Fields of the player
/// record it does not know are carried through every save, and a level snapshot it must trim is kept whole first.
/// </summary>
public sealed class NewerSaveTests
{
    [Fact]
    public void Unknown_fields_of_the_player_record_are_carried_through_every_save_unchanged()
    {
        using var g = new GameHarness(networkReachable: false);
        var newer = JsonNode.Parse(JsonRecordText(GameScene.buildVersion + 1))!.AsObject();
        // A nested object with a number, an array, an accent and quotes shows that the whole value
        // survives, not just a flat field.
        newer["seasonPass"] = new JsonObject { ["tier"] = 7, ["claimed"] = new JsonArray(1, 2, 3), ["note"] = "é \"q\"" };
        newer["isHaptics"] = false;
        g.host.store.SetString(ZuPrefs.keyRecord, newer.ToJsonString());
        g.host.store.SetInt(ZuPrefs.keyMark, 1);

        g.Started();
        // Changing a known field and saving forces a rewrite of the record; otherwise the checks
        // below could pass on the planted text. The value 1 read back proves that the rewrite took
        // place.
        g.mc.zuPrefs.gameJson.isHelpControl = 1;
        g.mc.zuPrefs.setGameJson();

        var stored = JsonNode.Parse(g.host.store.GetString(ZuPrefs.keyRecord))!.AsObject();
        Assert.True(JsonNode.DeepEquals(newer["seasonPass"], stored["seasonPass"]), stored.ToJsonString());
        Assert.False((bool)stored["isHaptics"]!);
        Assert.Equal(1, (int)stored["isHelpControl"]!);
        // The newer version number must stay too: saving does not lower it to this build's own.
        Assert.Equal(GameScene.buildVersion + 1, (int)stored["version"]!);
        // The record's own keys still come first, in their order.
        Assert.Equal(["version", "firstVersion", "userLocalID"], stored.Select(p => p.Key).Take(3));
    }

    private static string JsonRecordText(int version) =>
        "{\"version\":" + version + ",\"firstVersion\":3,\"userLocalID\":\"1700000000123456\",\"isOpeningGameCount\":4,\"isOpeningGameDayCount\":2," +
        "\"lastOpenDate\":\"\",\"gamePlayingCount\":0,\"goldChain\":0,\"isSound\":true,\"isMusic\":true,\"isVibration\":true,\"level\":1," +
        "\"bestScore\":0,\"isHelpControl\":0,\"settingNumber\":125,\"reklamOyunSonuCikmaYuzdesi\":0,\"isPublishertatics\":true}";

    /// <summary>
    /// Builds a level snapshot as raw text, so a case can hold arrays longer than this build uses.
    /// The extra text goes in just before the closing brace, so it must begin with its own comma.
    /// </summary>
    private static string Snapshot(int[] statuses, int[] boardGuns, int[] uiGuns, string extra = "") =>
        "{\"levelNumber\":1,\"gunReceiveStatus\":[" + string.Join(",", statuses) + "],\"gunsReceiveGuns\":[" + string.Join(",", boardGuns) +
        "],\"gunsUI\":[" + string.Join(",", uiGuns) + "],\"gameTime\":30,\"gunsCreateLevels\":3,\"gunsCreateLevelsEnd\":0,\"openBallReceiveCount\":2,\"moneyTotal\":500" + extra + "}";

    /// <summary>
    /// Each case pairs a label, shown when the assertion on play fails, with a snapshot that has
    /// one thing too much. For example, the third lists eight bottom slots where the others list
    /// six.
    /// </summary>
    public static TheoryData<string, string> Newer => new()
    {
        { "a board gun above level 10", Snapshot([3, 3, 1, 1, 1, 1, 1, 1], [12, 2, -1, -1, -1, -1, -1, -1], [-1, -1, -1, -1, -1, -1]) },
        { "a 12-slot board", Snapshot([3, 2, 1, 1, 1, 1, 1, 1, 3, 1, 1, 1], [1, -1, -1, -1, -1, -1, -1, -1, 4, -1, -1, -1], [-1, -1, -1, -1, -1, -1]) },
        { "extra bottom slots", Snapshot([3, 2, 1, 1, 1, 1, 1, 1], [1, -1, -1, -1, -1, -1, -1, -1], [0, -1, -1, -1, -1, -1, 5, 6]) },
        { "an interface gun of an unknown level", Snapshot([2, 1, 1, 1, 1, 1, 1, 1], [-1, -1, -1, -1, -1, -1, -1, -1], [10, -1, -1, -1, -1, -1]) },
    };

    [Theory]
    [MemberData(nameof(Newer))]
    public void A_snapshot_this_build_must_trim_is_kept_whole_under_its_backup_key_before_the_first_rewrite(string name, string text)
    {
        using var g = new GameHarness(networkReachable: false);
        g.host.store.SetString(JsonLevelSave.key, text);

        g.Started();

        Assert.True(g.levelControl.isPlay, name);
        Assert.Equal(text, g.host.store.GetString(JsonLevelSave.keyTrimmed));
        // A changed main text shows that the start has already rewritten the snapshot, so the
        // backup had to be taken before that.
        Assert.NotEqual(text, g.host.store.GetString(JsonLevelSave.key));
        Assert.Single(g.host.log.lines, l => l.Contains(JsonLevelSave.keyTrimmed, StringComparison.Ordinal));

        // The next start reads the trimmed snapshot as this build wrote it: the backup stays the original.
        g.levelControl.saveJsonLevel();
        Assert.Equal(text, g.host.store.GetString(JsonLevelSave.keyTrimmed));
    }

    [Fact]
    public void A_snapshot_this_build_uses_whole_keeps_no_backup_and_carries_its_unknown_fields()
    {
        using var g = new GameHarness(networkReachable: false);
        // Same shape as the trimmed cases but with nothing to cut; only the unknown boosters field
        // is added.
        var text = Snapshot([3, 2, 1, 1, 1, 1, 1, 1], [1, -1, -1, -1, -1, -1, -1, -1], [0, -1, -1, -1, -1, -1], ",\"boosters\":{\"x\":2}");
        g.host.store.SetString(JsonLevelSave.key, text);

        g.Started();

        Assert.False(g.host.store.HasKey(JsonLevelSave.keyTrimmed));
        var stored = JsonDocument.Parse(g.host.store.GetString(JsonLevelSave.key)).RootElement;
        Assert.Equal(2, stored.GetProperty("boosters").GetProperty("x").GetInt32());
        Assert.Equal(500, stored.GetProperty("moneyTotal").GetDouble());
    }
}
