/*
 * Checks what money buys on a board and what the server is told about it: gun prices and drawn gun
 * levels, merges, gifts and the opening of receivers. Each test starts a game through GameHarness,
 * sets the money, and calls the level or the panel directly. Most then compare money, slots and
 * counters, and several also read the events caught by a RecordingHttpClient. Purchases need a
 * free slot as well as the money, so loops that buy many guns empty a slot after each one.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;

namespace TumbleOrbs.Tests.Game.Level;

public class EconomyTests
{
    private static readonly Dictionary<string, string> server = new() { ["server.baseUrl"] = "http://127.0.0.1:9/" };

    /// <summary>
    /// Money is set after the start, so it replaces whatever the fresh game holds. The caller owns
    /// the harness and must dispose it, which is why the tests bind it again with a using
    /// declaration.
    /// </summary>
    private static (GameHarness g, RecordingHttpClient http) Game(double money = 0)
    {
        var http = new RecordingHttpClient();
        var g = new GameHarness(http: http, settings: server).Started();
        g.level.moneyTotal = money;
        return (g, http);
    }

    [Fact]
    public void Successive_purchases_walk_the_price_list_then_grow_by_a_tenth_cut_to_two_digits()
    {
        var (g, _) = Game(1_000_000);
        using var _g = g;
        var panel = g.mc.pm.panelLevel;
        var prices = new List<int>();
        for (var i = 0; i < 27; i++)
        {
            // Read before buying, because the purchase raises gunsCreateLevels and with it the
            // price.
            prices.Add(g.level.newGunLevelMoney());
            g.level.createGun(0, false);
            // Keep a slot free so every purchase places its gun.
            panel.gunPCsList[0]?.imgGun?.node.Destroy();
            panel.gunPCsList[0] = null;
        }
        // The listed prices end at 800. From there each price is the one before it times 1.1, cut
        // down to two leading digits: 800 gives 880, 880 gives 968 and so 960, 960 gives 1056 and
        // so 1000.
        Assert.Equal([0, 50, 100, 200, 300, 500, 800, 880, 960, 1000, 1100, 1200, 1300, 1400, 1500, 1600, 1700, 1800, 1900, 2000, 2200, 2400, 2600, 2800, 3000, 3300, 3600], prices);
        Assert.Equal(1_000_000 - prices.Sum(), g.level.moneyTotal);
        Assert.Equal(27, g.level.gunsCreateLevels);
    }

    [Fact]
    public void A_purchase_the_money_does_not_cover_does_nothing_and_the_cover_stays()
    {
        var (g, http) = Game(0);
        using var _g = g;
        // The first gun costs 0 and is bought even with no money; the second costs 50 and is
        // refused, so the count stays at 1.
        g.level.createGun(0, false);
        g.level.createGun(0, false);
        Assert.Equal(1, g.level.gunsCreateLevels);
        Assert.Equal(50, g.level.newGunLevelMoney());
        g.mc.pm.panelLevel.setViewMoney();
        Assert.True(g.mc.pm.panelLevel.btnNewGun.node.FindChild("Close")!.activeSelfFlag);
        Assert.Equal("$50", g.mc.pm.panelLevel.btnNewGun.node.FindChild("TextMoney")!.GetComponent<TumbleOrbs.Platform.Rendering.TextLabel>()!.text);
    }

    /// <summary>
    /// The list is made of runs that start at 0 and get shorter by one, the longest ending two
    /// below the best gun. For 4 these are 0 1 2, 0 1 and 0, so an even draw gives level 0 three
    /// times in six, level 1 twice and level 2 once.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 0 })]
    [InlineData(4, new[] { 0, 1, 2, 0, 1, 0 })]
    public void The_random_level_list_weighs_low_levels_most(int best, int[] expected)
    {
        Assert.Equal(expected, LevelPC.randomLevelList(best));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void With_the_best_gun_below_level_3_every_bought_gun_is_of_the_first_level(int best)
    {
        var (g, _) = Game(1000);
        using var _g = g;
        g.level.createGun(best, true);
        for (var i = 0; i < 4; i++)
        {
            // Level -1 leaves the level to the draw. The best gun sits in slot 0, so the four
            // drawn guns are looked for in slots 1 to 4.
            g.level.createGun(-1, true);
        }
        Assert.All(g.mc.pm.panelLevel.gunPCsList.Skip(1).Take(4), gun => Assert.Equal(0, gun!.gunLevel));
    }

    [Fact]
    public void With_the_best_gun_at_level_3_a_bought_gun_is_level_1_a_third_of_the_time()
    {
        var (g, http) = Game(0);
        using var _g = g;
        g.level.createGun(3, true);
        var ones = 0;
        const int draws = 600;
        for (var i = 0; i < draws; i++)
        {
            // Resetting the count keeps the price at 0, so all 600 purchases go through without
            // money.
            g.level.gunsCreateLevels = 0;
            g.level.createGun(-1, false);
            var gun = g.mc.pm.panelLevel.gunPCsList[1]!;
            ones += gun.gunLevel == 1 ? 1 : 0;
            Assert.InRange(gun.gunLevel, 0, 1);
            // Slot 1 is emptied so that the next gun lands there again; slot 0 keeps the level 3
            // gun that decides the draw.
            gun.imgGun!.node.Destroy();
            g.mc.pm.panelLevel.gunPCsList[1] = null;
        }
        // The list for level 3 is 0 1 0, so 200 of 600 are expected. The standard deviation is
        // about 11.5, which puts the margin of 60 beyond five of them.
        Assert.InRange(ones, draws / 3 - 60, draws / 3 + 60);
        var bought = http.LevelEvents().Where(e => e.type == 31).ToList();
        Assert.Equal(draws, bought.Count);
        Assert.All(bought, e => Assert.Equal("Gun Satın Alındı", e.info.Split(',')[0]));
    }

    [Fact]
    public void A_gift_gun_is_free_keeps_the_price_and_is_reported_as_a_gift()
    {
        var (g, http) = Game(0);
        using var _g = g;
        // A gift takes its level from the caller and leaves gunsCreateLevels alone, so the first
        // purchase after it is still the free one.
        g.level.createGun(4, true);
        Assert.Equal(0, g.level.gunsCreateLevels);
        Assert.Equal(0, g.level.newGunLevelMoney());
        Assert.Equal(4, g.mc.pm.panelLevel.gunPCsList[0]!.gunLevel);
        Assert.Contains(http.LevelEvents(), e => e.type == 32 && e.v1 == 4 && e.v2 == 0);
    }

    [Fact]
    public void With_all_six_slots_taken_the_buy_button_buys_nothing()
    {
        var (g, _) = Game(1_000_000);
        using var _g = g;
        var panel = g.mc.pm.panelLevel;
        for (var i = 0; i < 6; i++)
        {
            // Index 11 is the buy button. Six clicks fill the slots in order, and the seventh must
            // leave money and count as they were.
            panel.buttonClickedIndex(11);
        }
        Assert.All(panel.gunPCsList, gun => Assert.NotNull(gun));
        var money = g.level.moneyTotal;
        panel.buttonClickedIndex(11);
        Assert.Equal(money, g.level.moneyTotal);
        Assert.Equal(6, g.level.gunsCreateLevels);
        Assert.Contains("iiii : -1", g.host.log.lines);
        Assert.Equal(Enumerable.Range(0, 6), panel.gunPCsList.Select(x => x!.lastIndex_UIorGameGround));
    }

    /// <summary>
    /// The code starts at 101, plus 1 if the first gun stood on the board and plus 2 if the second
    /// did, so two board guns give 104. A pair with any other state, such as a dragged gun, is
    /// reported with 0.
    /// </summary>
    [Theory]
    [InlineData(EnumGunState.UI, EnumGunState.UI, 101)]
    [InlineData(EnumGunState.GameGround, EnumGunState.UI, 102)]
    [InlineData(EnumGunState.UI, EnumGunState.GameGround, 103)]
    [InlineData(EnumGunState.GameGround, EnumGunState.GameGround, 104)]
    [InlineData(EnumGunState.Drag, EnumGunState.UI, 0)]
    public void A_merge_is_reported_with_the_code_of_where_both_guns_stood(EnumGunState start, EnumGunState end, int code)
    {
        var (g, http) = Game(0);
        using var _g = g;
        var a = g.level.createGun2(2);
        var b = g.level.createGun2(2);
        a.gunState = start;
        b.gunState = end;
        g.level.mergeYapildi(a, b);
        Assert.Contains(http.LevelEvents(), e => e.type == 41 && e.v1 == 2 && e.v2 == code && e.info.StartsWith("Gun Merge Yapıldı", StringComparison.Ordinal));
    }

    [Fact]
    public void No_gun_gift_is_offered_before_a_gun_was_made_nor_again_before_another_one()
    {
        var (g, _) = Game(0);
        using var _g = g;
        // The offer is random, so it is drawn many times. Types 2 to 6 are balls and types from
        // 100 up are guns.
        for (var i = 0; i < 200; i++)
        {
            g.level.newGiftSetting(1, true);
            Assert.InRange(g.level.giftType, 2, 6);
            Assert.InRange(g.level.giftTime, 120, 239);
        }
        g.level.createGun(0, false);
        var gunOffers = 0;
        for (var i = 0; i < 200; i++)
        {
            g.level.newGiftSetting(1, true);
            gunOffers += g.level.giftType >= 100 ? 1 : 0;
            Assert.True(g.level.giftType is >= 2 and <= 6 or 100, $"gift {g.level.giftType}");
        }
        // Once a gun has been bought, about half of the 200 offers should be guns.
        Assert.InRange(gunOffers, 70, 130);
        // Claim a gun gift: it flies to the slot and lands 0.51 s later; the counter starts again.
        do
        {
            g.level.newGiftSetting(1, true);
        }
        while (g.level.giftType < 100);
        g.mc.pm.panelLevel.buttonClickedIndex(13);
        g.host.RunSeconds(0.6);
        // The bought gun holds slot 0, so the gift lands in slot 1. Landing also sets the counter
        // back to 0, and the next 100 draws must again offer no gun.
        Assert.NotNull(g.mc.pm.panelLevel.gunPCsList[1]);
        Assert.Equal(0, g.level.gitGunAlindiktanSonraYeniGunSatinAlindimi);
        for (var i = 0; i < 100; i++)
        {
            g.level.newGiftSetting(1, true);
            Assert.True(g.level.giftType < 100);
        }
    }

    [Fact]
    public void A_ball_gift_puts_its_balls_at_the_front_of_the_pipe_queue()
    {
        var http = new RecordingHttpClient();
        using var g = new GameHarness(seed: 3, http: http, settings: server).Started();
        // A copy, because granting the gift changes the level's own list.
        var queue = g.level.randomCreateBallTypeList.ToList();
        g.level.giftType = (int)EnumBallType.BallGold;
        // Mode 2 hands over the gift set in giftType, while mode 1 draws a new offer.
        g.level.newGiftSetting(2, false);
        var n = g.level.randomCreateBallTypeList.Count - queue.Count;
        Assert.InRange(n, 3, 4);
        Assert.Equal(Enumerable.Repeat(EnumBallType.BallGold, n).Concat(queue), g.level.randomCreateBallTypeList);
        Assert.Contains(http.LevelEvents(), e => e.type == 51 && e.v1 == 6 && e.v2 == n);
        // The next pipe balls are gold, level 0, number 1.
        var seen = new Dictionary<int, (EnumBallType, int, int)>();
        // Each ball is noted on the first frame it is seen, because a later hit could replace it.
        // Waiting for n + 1 balls also shows that the old queue goes on after the gift.
        while (seen.Count < n + 1)
        {
            g.host.Frame();
            foreach (var b in g.Balls())
            {
                seen.TryAdd(b.ballIndex, (b.ballType, b.ballLevel, b.score));
            }
        }
        Assert.All(Enumerable.Range(0, n), i => Assert.Equal((EnumBallType.BallGold, 0, 1), seen[i]));
        Assert.Equal(EnumBallType.BallNormal, seen[n].Item1);
    }

    [Fact]
    public void Receivers_cost_their_list_price_and_the_rest_then_show_the_next()
    {
        var (g, _) = Game(1_000_000);
        using var _g = g;
        var paid = new List<int>();
        foreach (var r in g.level.ballReceivePCs)
        {
            var before = g.level.moneyTotal;
            g.level.openControl_BallReceive(r);
            paid.Add((int)(before - g.level.moneyTotal));
            // Every closed receiver shows the price for the number already open, whichever one it
            // is: after the free first one all the others ask 50. After the eighth none is closed
            // and the check has nothing to compare.
            Assert.All(g.level.ballReceivePCs.Where(x => !x.isOpened), x => Assert.Equal(g.level.ballReceiveMoney[g.level.openBallReceiveCount], x.money));
        }
        Assert.Equal([0, 50, 200, 1000, 5000, 15000, 50000, 100000], paid);
        // Opening an open receiver again takes nothing and still saves.
        var money = g.level.moneyTotal;
        // The store is emptied first, so the key can only come from a save made by the next call.
        g.host.store.DeleteAll();
        g.level.openControl_BallReceive(g.level.ballReceivePCs[0]);
        Assert.Equal(money, g.level.moneyTotal);
        Assert.True(g.host.store.HasKey("lastLevel"));
    }
}
