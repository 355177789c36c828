using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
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
    public void Quick_plays_of_one_kind_overlap_up_to_the_limit_and_a_flood_is_thinned()
    {
        using var g = new GameHarness().Started();
        var sound = g.mc.zuSound!;
        var played = Enumerable.Range(0, 20).Count(_ => sound.play(SoundType.BallBomb));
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
        foreach (var clip in new[] { "ball-split", "ball-passed", "ball-destroy", "gold-add" })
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
            TumbleOrbs.Game.Content.SoundBank.Fireworks(),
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
}
