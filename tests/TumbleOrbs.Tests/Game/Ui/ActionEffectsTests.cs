/*
 * Checks that merges, purchases, hits, sales and map changes produce visible effects at once, and
 * that the effects leave the game's outcome alone. Board prepares a running game with four guns in
 * the interface slots, and tests act on it through simulated pointer input or direct calls on the
 * level. They then read the effects object's live count, its banner, the draw list or the camera
 * offset. One test plays the same seeded session twice, with the effects node on and off, and
 * compares a text summary of the end state.
 */
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;

namespace TumbleOrbs.Tests.Game.Ui;

/// <summary>
/// Every action is answered on screen in the frame it happens, and nothing of it reaches play: the same session with
/// and without the effects ends in the same place, and screen motion is a choice the player makes.
/// </summary>
public class ActionEffectsTests
{
    /// <summary>
    /// Gives a board with money and four guns, enough for two separate merges. Unless balls are
    /// wanted, both creation waits are raised to a million so that no new ball disturbs the effect
    /// counts.
    /// </summary>
    private static GameHarness Board(int seed = 7, bool balls = false)
    {
        var g = new GameHarness(seed).Playing();
        if (!balls)
        {
            g.level.waitBallCreate = 1e6f;
            g.level.waitBallCreate2 = 1e6f;
        }
        g.level.moneyTotal = 100_000;
        g.level.createGun(0, false);
        g.level.createGun(0, false);
        g.level.createGun(0, false);
        g.level.createGun(0, false);
        // One frame lets the new guns settle into the scene before a test reads positions.
        g.host.Frame();
        return g;
    }

    /// <summary>
    /// Slot positions go to the pointer as they are, while board positions have to pass through
    /// Pointer.Screen first.
    /// </summary>
    private static Vec2 Interface(GameHarness g, int i) => g.mc.pm.panelLevel.ballReceiver[i].node.position.xy;

    /// <summary>
    /// Counts what is really drawn, by matching each draw item's source to the effects object;
    /// liveCount alone would not show that anything reached the screen.
    /// </summary>
    private static int EffectItems(GameHarness g)
    {
        var fx = g.mc.pm.effects!;
        var n = 0;
        foreach (ref readonly var item in g.engine.BuildDrawList().items)
        {
            n += item.source == fx ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void A_merge_flashes_bursts_and_pops_and_the_first_gun_of_a_level_gets_its_banner_once()
    {
        using var g = Board();
        var fx = g.mc.pm.effects!;
        // Lets effects left from the set-up run out, so that the counts below belong to the merge.
        g.host.RunSeconds(1);
        Assert.Equal(0, fx.liveCount);
        Pointer.Drag(g, Interface(g, 0), Interface(g, 1), steps: 6);
        Assert.True(EffectItems(g) >= 10, "flash, ring, ghost and sparks are drawn");
        Assert.True(fx.bannerShowing);
        Assert.Equal("Level 2 gun!", fx.banner!.text);
        Assert.Equal(1, g.sound.PlaysOf("fireworks"));
        // The extra tenth of a second takes the clock just past the banner's end.
        g.host.RunSeconds(ActionEffects.bannerSeconds + 0.1);
        Assert.False(fx.bannerShowing);
        Assert.Equal(0, fx.liveCount);
        // The second gun of that level: the same answer without the banner.
        Pointer.Drag(g, Interface(g, 2), Interface(g, 3), steps: 6);
        Assert.True(fx.liveCount > 0);
        Assert.False(fx.bannerShowing);
        Assert.Equal(1, g.sound.PlaysOf("fireworks"));
    }

    public static TheoryData<string> Actions => new() { "buy", "open slot", "hit", "sale", "next map" };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_is_answered_in_the_frame_it_happens(string action)
    {
        using var g = new GameHarness().Playing();
        var fx = g.mc.pm.effects!;
        var level = g.level;
        level.moneyTotal = 2_000_000;
        g.host.RunSeconds(2);
        // The answer is judged against this count rather than zero, as something may still be live
        // after the set-up.
        var before = fx.liveCount;
        switch (action)
        {
            case "buy":
                Pointer.Click(g, g.mc.pm.panelLevel.btnNewGun.node.position.xy);
                break;
            case "open slot":
                level.openControl_BallReceive(level.ballReceivePCs[0]);
                g.host.Frame();
                break;
            case "hit":
                var ball = level.createBall(0, 1, TumbleOrbs.Balance.EnumBallType.BallNormal, true);
                var bullet = g.engine.Instantiate(g.levelControl.sampleGun.sampleBullet, level.node);
                bullet.score = 1;
                bullet.node.SetActive(true);
                // Counted again here, because creating the ball and the bullet may add effects of
                // their own that must not pass for the answer to the hit.
                before = fx.liveCount;
                level.hitBall(ball, bullet);
                g.host.Frame();
                break;
            case "sale":
                level.addMoneyPrepeareToTotal(5);
                g.host.Frame();
                break;
            case "next map":
                g.mc.levelControl.nextMap();
                g.host.Frame();
                Assert.True(fx.bannerShowing);
                Assert.Equal("MAP 2!", fx.banner!.text);
                break;
        }
        Assert.True(fx.liveCount > before, action + " is answered");
    }

    [Fact]
    public void The_same_session_with_and_without_effects_ends_the_same()
    {
        // Plays one seeded session and sums up its end state as text. Both runs must make the same
        // moves in the same order, or the comparison says nothing about the effects.
        string Play(bool effects)
        {
            using var g = Board(seed: 21, balls: true);
            if (!effects)
            {
                g.mc.pm.effects!.node.SetActive(false);
            }
            var level = g.level;
            level.openControl_BallReceive(level.ballReceivePCs[0]);
            level.openControl_BallReceive(level.ballReceivePCs[1]);
            Pointer.Drag(g, Interface(g, 0), Pointer.Screen(g, level.ballReceivePCs[0].node.position));
            // The second gun is dropped on the same receiver as the first, so the session covers
            // that case as well as a gun on a receiver of its own.
            Pointer.Drag(g, Interface(g, 1), Pointer.Screen(g, level.ballReceivePCs[0].node.position));
            Pointer.Drag(g, Interface(g, 2), Pointer.Screen(g, level.ballReceivePCs[1].node.position));
            g.host.RunSeconds(40);
            var balls = g.Balls()
                .Select(b => $"{b.score}@{b.node.position.x:0.0000},{b.node.position.y:0.0000}");
            // The extra random draw exposes hidden use of the shared source: if the effects had
            // taken even one number from it, this value would be expected to differ.
            return $"{level.moneyTotal} {g.mc.pm.panelLevel.sellMoney} {g.engine.services.random.Range(0, 1_000_000)} " + string.Join(";", balls);
        }
        var with = Play(true);
        // Makes sure at least one ball is on the board, so that the two runs are not equal merely
        // because both are empty.
        Assert.Contains("@", with);
        Assert.Equal(Play(false), with);
    }

    [Fact]
    public void Screen_shake_moves_only_the_board_picture_and_stops_once_the_player_turns_it_off()
    {
        using var g = Board();
        var store = g.host.store;
        var fx = g.mc.pm.effects!;
        // No choice has been stored yet, so the shake that follows shows the default is on.
        Assert.False(store.HasKey(PlayerSettings.keyScreenShake));
        fx.shake(8);
        g.host.Frame();
        Assert.NotEqual(Vec2.zero, g.engine.camera.drawOffset);
        // Taken while the board is offset; the same label must have the same centre once the shake
        // has ended, which shows that the interface does not move with the board.
        var interfaceItem = g.engine.BuildDrawList().items.ToArray().First(i => i.layer == DrawLayer.Interface && i.source == g.mc.pm.panelLevel.textMoneyTotal);
        g.host.RunSeconds(0.5);
        Assert.Equal(Vec2.zero, g.engine.camera.drawOffset);
        Assert.Equal(interfaceItem.center, g.engine.BuildDrawList().items.ToArray().First(i => i.source == g.mc.pm.panelLevel.textMoneyTotal).center);

        var pause = g.mc.panelPause!;
        pause.pause();
        pause.buttonClickedIndex(PanelPause.buttonScreenShake);
        // The fallback is 1, so reading 0 proves that the button wrote the choice to the store.
        Assert.Equal(0, store.GetInt(PlayerSettings.keyScreenShake, 1));
        Assert.Equal("SHAKE: OFF", pause.screenShakeText!.text);
        // Play resumes before the next shake, so a zero offset comes from the setting and not from
        // the pause.
        pause.resume();
        fx.shake(8);
        g.host.Frames(3);
        Assert.Equal(Vec2.zero, g.engine.camera.drawOffset);
    }
}
