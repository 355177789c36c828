using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Mathematics;
using static TumbleOrbs.Game.Services.ZuSound;

namespace TumbleOrbs.Tests.Game.Services;

public sealed class SoundTests
{
    [Fact]
    public void Nothing_plays_before_set_up_and_the_kinds_without_a_clip_never_play()
    {
        using var g = new GameHarness();
        var sound = g.mc.pm.node.scene!.rootNodes.Single(n => n.name == "GameControl").GetComponent<ZuSound>()!;
        Assert.False(sound.play(SoundType.Buttonclick));
        g.Started();
        Assert.Same(sound, g.mc.zuSound);
        Assert.False(sound.play(SoundType.None));
        Assert.False(sound.play(SoundType.BallStart));
        Assert.True(sound.play(SoundType.Buttonclick));
        Assert.Equal(1, g.sound.playCount);
    }

    [Fact]
    public void Asks_of_one_kind_in_one_frame_are_one_play_and_over_frames_a_flood_is_thinned()
    {
        using var g = new GameHarness().Started();
        var sound = g.mc.zuSound!;
        // Twenty splits in one frame sound once, not twenty times stacked.
        Assert.Equal(1, Enumerable.Range(0, 20).Count(_ => sound.play(SoundType.BallBomb)));
        Assert.Equal(1, g.sound.PlaysOf("ball-split"));
        // Frame after frame they overlap up to the limit, then the rest of the window is dropped.
        var played = 1;
        for (var frame = 0; frame < 8; frame++)
        {
            g.host.Frame();
            played += sound.play(SoundType.BallBomb) ? 1 : 0;
        }
        Assert.Equal(maxPlaysPerWindow, played);
        Assert.Equal(maxPlaysPerWindow, g.sound.PlaysOf("ball-split"));
        // Another kind is not held back by the flood.
        Assert.True(sound.play(SoundType.BallPassed));
        g.host.RunSeconds(throttleWindow + 0.02);
        Assert.True(sound.play(SoundType.BallBomb));
    }

    [Fact]
    public void The_sound_button_switches_the_effects_and_stores_the_choice_at_once()
    {
        var path = Path.Combine(Path.GetTempPath(), "tumbleorbs-sound-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            using (var g = new GameHarness(storePath: path).Started())
            {
                Assert.True(g.mc.zuSound!.isSound);
                g.mc.soundToggle!.buttonClickedIndex(0);
                Assert.False(g.mc.zuSound.isSound);
                Assert.False(g.mc.zuPrefs.gameJson.isSound);
                Assert.Contains("\"isSound\":false", g.host.store.GetString(ZuPrefs.keyRecord));
                Assert.False(g.mc.soundToggle.iconOn!.activeSelfFlag);
                Assert.True(g.mc.soundToggle.iconOff!.activeSelfFlag);
                Assert.False(g.mc.zuSound.play(SoundType.Buttonclick));
            }
            using (var g = new GameHarness(storePath: path).Started())
            {
                Assert.False(g.mc.zuSound!.isSound);
                Assert.True(g.mc.soundToggle!.iconOff!.activeSelfFlag);
                g.mc.pm.panelLevel.buttonClickedIndex(12);
                Assert.Equal(0, g.sound.playCount);
                g.mc.soundToggle.buttonClickedIndex(0);
                Assert.True(g.mc.zuSound.isSound);
                Assert.Equal(1, g.sound.PlaysOf("button-click"));
            }
        }
        finally
        {
            foreach (var f in Directory.GetFiles(Path.GetTempPath(), Path.GetFileName(path) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    [Fact]
    public void A_board_at_play_sounds_its_splits_end_lines_sales_and_money()
    {
        using var g = CoreLoopScenarioTests.WithBoardGuns(0, 1, 2, 3);
        g.host.RunSeconds(60);
        foreach (var clip in new[] { "ball-split", "ball-passed", "sale-coin", "gold-add" })
        {
            Assert.True(g.sound.PlaysOf(clip) > 0, clip);
        }
        // Thinned: never more than the limit per window, so at most this many in a minute.
        var cap = (int)(60 / throttleWindow + 1) * maxPlaysPerWindow;
        Assert.InRange(g.sound.PlaysOf("ball-split"), 1, cap);
        // The buy button without the money for the next gun says no.
        g.level.gunsCreateLevels = 3;
        g.level.moneyTotal = 0;
        Assert.True(g.level.newGunLevelMoney() > 0);
        g.mc.pm.panelLevel.buttonClickedIndex(11);
        Assert.Equal(1, g.sound.PlaysOf("gold-no"));
    }

    [Fact]
    public void Every_clip_is_short_soft_edged_and_within_range()
    {
        var clips = new[]
        {
            TumbleOrbs.Game.Content.SoundBank.ButtonClick(), TumbleOrbs.Game.Content.SoundBank.GoldAdd(), TumbleOrbs.Game.Content.SoundBank.GoldNo(),
            TumbleOrbs.Game.Content.SoundBank.BallPassed(), TumbleOrbs.Game.Content.SoundBank.BallDestroy(), TumbleOrbs.Game.Content.SoundBank.BallBomb(),
            TumbleOrbs.Game.Content.SoundBank.Fireworks(), TumbleOrbs.Game.Content.SoundBank.Merge(),
            TumbleOrbs.Game.Content.SoundBank.GunArrived(), TumbleOrbs.Game.Content.SoundBank.SlotOpen(),
            TumbleOrbs.Game.Content.SoundBank.SaleCoin(),
        };
        Assert.Equal(clips.Length, clips.Select(c => c.name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.InRange(c.length, 0.02f, 1.2f);
            Assert.All(c.samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.samples.Max(MathF.Abs) > 0.05f, c.name + " is silent");
            // Starts and ends at rest, so overlapping plays never click.
            Assert.InRange(MathF.Abs(c.samples[0]), 0, 0.01f);
            Assert.InRange(MathF.Abs(c.samples[^1]), 0, 0.01f);
        }
    }

    /// <summary>A board with money, four level-1 guns in the interface slots and no pipe balls.</summary>
    private static GameHarness Quiet(bool soundOn = true)
    {
        var g = GameHarness.QuietBoard(4, money: 2_000_000);
        g.mc.zuSound!.setSound(soundOn);
        g.host.RunSeconds(1);
        return g;
    }

    private static void Act(GameHarness g, string action)
    {
        var level = g.level;
        var panel = g.mc.pm.panelLevel;
        Vec2 slot(int i) => panel.ballReceiver[i].node.position.xy;
        switch (action)
        {
            case "merge":
                Pointer.Drag(g, slot(0), slot(1), steps: 6);
                break;
            case "buy":
                Pointer.Click(g, panel.btnNewGun.node.position.xy);
                break;
            case "open slot":
                level.openControl_BallReceive(level.ballReceivePCs.First(r => !r.isOpened));
                break;
            case "sale":
                level.addMoneyPrepeareToTotal(5);
                break;
            case "locked slot without money":
                // Past the free slots, if any, to one with a price.
                while (level.ballReceivePCs.First(r => !r.isOpened).money == 0)
                {
                    level.openControl_BallReceive(level.ballReceivePCs.First(r => !r.isOpened));
                }
                level.moneyTotal = 0;
                level.openControl_BallReceive(level.ballReceivePCs.First(r => !r.isOpened));
                break;
            case "buy without money":
                // Past the free first gun, to one with a price.
                level.gunsCreateLevels = 3;
                level.moneyTotal = 0;
                Pointer.Click(g, panel.btnNewGun.node.position.xy);
                break;
            case "gun gift with no free slot":
                level.createGun(0, false);
                level.createGun(0, false);
                level.giftType = TumbleOrbs.Game.Level.LevelPC.giftGunBase + 2;
                panel.newGiftSetting(level.giftType);
                g.host.Frame();
                Pointer.Click(g, panel.btnGift!.node.position.xy);
                break;
        }
        g.host.Frame();
    }

    public static TheoryData<string, string> ActionClips => new()
    {
        { "merge", "merge" },
        { "buy", "gun-arrived" },
        { "open slot", "slot-open" },
        { "sale", "sale-coin" },
        { "locked slot without money", "gold-no" },
        { "buy without money", "gold-no" },
        { "gun gift with no free slot", "gold-no" },
    };

    [Theory]
    [MemberData(nameof(ActionClips))]
    public void Each_action_sounds_its_clip_and_with_the_sound_off_nothing_plays(string action, string clip)
    {
        using (var g = Quiet())
        {
            var before = g.sound.PlaysOf(clip);
            Act(g, action);
            Assert.Equal(1, g.sound.PlaysOf(clip) - before);
        }
        using (var g = Quiet(soundOn: false))
        {
            var before = g.sound.playCount;
            Act(g, action);
            Assert.Equal(before, g.sound.playCount);
        }
    }

    [Fact]
    public void Balls_sold_together_clink_once_a_frame_and_a_stream_of_sales_is_thinned()
    {
        using var g = Quiet();
        var level = g.level;
        for (var i = 0; i < 12; i++)
        {
            level.addMoneyPrepeareToTotal(3);
        }
        Assert.Equal(1, g.sound.PlaysOf("sale-coin"));
        // Twelve sales a frame for a second (the harness runs 60 frames a second): never more than one clink a
        // frame, and at most the limit per window.
        for (var f = 0; f < 60; f++)
        {
            g.host.Frame();
            var before = g.sound.PlaysOf("sale-coin");
            for (var i = 0; i < 12; i++)
            {
                level.addMoneyPrepeareToTotal(3);
            }
            Assert.InRange(g.sound.PlaysOf("sale-coin") - before, 0, 1);
        }
        Assert.InRange(g.sound.PlaysOf("sale-coin"), 2, (int)(1 / throttleWindow + 2) * maxPlaysPerWindow);
    }
}
