/*
 * Drives a headless game to the ends of its number ranges and checks that prices, ball scores and
 * money hold there instead of wrapping. The price tests carry state between two harnesses through
 * the saved level text: the first game plays and is disposed, its text is planted in a new store
 * before the second game starts, and that game must reach the right price from the purchase
 * counter. The other tests compare the price formula with its single steps, and push hits and
 * sales past the int limit.
 */
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Platform.Json;

namespace TumbleOrbs.Tests.Game.Level;

/// <summary>
/// Numbers at their limits: a purchase counter at the top of its range, prices kept from an economy that no longer
/// plays, and ball values and sales under the largest numbers an economy may give.
/// </summary>
public sealed class LimitsTests
{
    private static readonly int[] none6 = [-1, -1, -1, -1, -1, -1];

    private static string Snapshot(int bought, int endPrice, double money) => JsonRecordCodec.ToJson(new JsonLevelSave
    {
        levelNumber = 1,
        gunReceiveStatus = [2, 1, 1, 1, 1, 1, 1, 1],
        gunsReceiveGuns = [-1, -1, -1, -1, -1, -1, -1, -1],
        gunsUI = none6.ToList(),
        gunsCreateLevels = bought,
        gunsCreateLevelsEnd = endPrice,
        openBallReceiveCount = 1,
        moneyTotal = money,
    });

    private static Economy Parse(string json)
    {
        // The parser's error becomes the assertion message, so a rejected economy fails here with
        // its reason and not later as a null.
        Assert.True(Economy.TryParse(json, out var e, out var error), error);
        return e!;
    }

    /// <summary>Buys one gun at level 0 and frees its slot again, so every purchase has a slot.</summary>
    private static void Buy(GameHarness g)
    {
        g.level.createGun(0, false);
        var panel = g.mc.pm.panelLevel;
        // The gun's node and its list entry go together: clearing the entry alone would leave the
        // node on the board, and destroying the node alone would leave the slot taken.
        panel.gunPCsList[0]?.imgGun?.node.Destroy();
        panel.gunPCsList[0] = null;
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(int.MaxValue - 1)]
    [InlineData(Economy.maxPurchases)]
    public void A_purchase_counter_at_its_top_stays_there_and_every_later_start_still_buys(int bought)
    {
        string saved;
        using (var g = new GameHarness(networkReachable: false))
        {
            // The snapshot has to be in the store before Started, which loads it. Its end price of
            // 2,100,000,000 must not decide the next price; the counter does.
            g.host.store.SetString(JsonLevelSave.key, Snapshot(bought, 2_100_000_000, 1e15));
            g.Started();
            Buy(g);
            Buy(g);
            Assert.Equal(Economy.maxPurchases, g.level.gunsCreateLevels);
            Assert.Equal(Economy.Defaults.GunPriceAt(Economy.maxPurchases), g.level.newGunLevelMoney());
            saved = g.host.store.GetString(JsonLevelSave.key);
        }
        using var again = new GameHarness(networkReachable: false);
        again.host.store.SetString(JsonLevelSave.key, saved);
        again.Started();
        var before = again.level.moneyTotal;
        Buy(again);
        // The price is read after the purchase, which works only because the counter is at its
        // cap: buying no longer moves the price, so it is still the amount just paid.
        Assert.Equal(before - again.level.newGunLevelMoney(), again.level.moneyTotal);
        Assert.Equal(Economy.maxPurchases, again.level.gunsCreateLevels);
    }

    public static TheoryData<string, string, int> EndedEconomies => new()
    {
        // An experiment that gave every early gun away, ended after its tenth purchase.
        { "free guns", "{\"gunPrices\":[0,0,0,0,0,0,0,0,0,0,0,0]}", 10 },
        // A steep variant: its price after the list is far above what the defaults ask.
        { "steep step", "{\"gunPriceStep\":10}", 12 },
        // A long list that ended inside the defaults' growing part.
        { "long list", "{\"gunPrices\":[1,2,3,4,5,6,7,8,9,10,11,12,13,14,15,16,17,18,19,20]}", 19 },
    };

    [Theory]
    [MemberData(nameof(EndedEconomies))]
    public void After_an_economy_ends_the_price_is_the_one_the_economy_now_playing_gives(string name, string variant, int purchases)
    {
        var played = Parse(variant);
        string saved;
        using (var g = new GameHarness(networkReachable: false, economy: played).Started())
        {
            g.level.moneyTotal = 1e12;
            for (var i = 0; i < purchases; i++)
            {
                Buy(g);
            }
            // In the long list case 19 purchases lead to index 19, the last of the twenty listed
            // prices, so the step has not been applied yet.
            Assert.Equal(played.GunPriceAt(purchases), g.level.newGunLevelMoney());
            g.levelControl.saveJsonLevel();
            saved = g.host.store.GetString(JsonLevelSave.key);
        }

        // No economy is passed, so the defaults play on a save made under the variant. The counter
        // carries over and the variant's price must not.
        using var after = new GameHarness(networkReachable: false);
        after.host.store.SetString(JsonLevelSave.key, saved);
        after.Started();

        Assert.Equal(purchases, after.level.gunsCreateLevels);
        // Assert.True is used so that the failure message can name the case.
        Assert.True(Economy.Defaults.GunPriceAt(purchases) == after.level.newGunLevelMoney(), name);
        var money = after.level.moneyTotal;
        Buy(after);
        Assert.Equal(money - Economy.Defaults.GunPriceAt(purchases), after.level.moneyTotal);
        Assert.Equal(Economy.Defaults.GunPriceAt(purchases + 1), after.level.newGunLevelMoney());
    }

    [Fact]
    public void The_price_at_any_purchase_is_the_one_the_steps_give_one_by_one()
    {
        var random = new Random(11);
        for (var n = 0; n < 40; n++)
        {
            // Every fourth round takes a step below 1.002, where the price barely grows; the
            // others go up to 1.5. The fixed seed keeps the rounds repeatable.
            var step = n % 4 == 0 ? 1 + (float)random.NextDouble() * 0.002f : 1 + (float)random.NextDouble() * 0.5f;
            var e = Parse($"{{\"gunPrices\":[0,{random.Next(1, 5000)}],\"gunPriceStep\":{step.ToString("R", System.Globalization.CultureInfo.InvariantCulture)},\"gunPriceDigits\":{random.Next(1, 11)}}}");
            var p = e.gunPrices[^1];
            // The set drops duplicates and its largest entry is at least 4000, which sets the
            // length of the walk. The 0 is not compared, as the loop starts at 1.
            var checks = new SortedSet<int> { 0, 1, 2, 255, 256, 257, 4000, random.Next(2, 20000) };
            for (var i = 1; i <= checks.Max; i++)
            {
                p = e.NextGunPrice(p);
                if (checks.Contains(i))
                {
                    // The walk starts from the last listed price, so i steps match purchase Count
                    // - 1 + i. With the two prices listed here, i = 1 is compared with
                    // GunPriceAt(2).
                    Assert.Equal(p, e.GunPriceAt(e.gunPrices.Count - 1 + i));
                }
            }
        }
        // Outside its range the counter is clamped: above maxPurchases the price stays at the
        // cap's, and a negative count costs 0.
        Assert.Equal(Economy.Defaults.GunPriceAt(Economy.maxPurchases), Economy.Defaults.GunPriceAt(int.MaxValue));
        Assert.Equal(0, Economy.Defaults.GunPriceAt(-5));
    }

    /// <summary>The largest numbers the economy description takes for bullets, growth and money factors.</summary>
    private const string largest =
        "{\"bulletValues\":[1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000,1000000],\"growScoreFactor\":1000," +
        "\"moneyFactors\":{\"normal\":1000000,\"split3\":1000000,\"split4\":1000000,\"gems\":1000000,\"smile\":1000000,\"gold\":1000000,\"increase\":1000000}}";

    private static BulletPC Bullet(GameHarness g, int score)
    {
        var bullet = g.engine.Instantiate(g.levelControl.sampleGun.sampleBullet, g.level.node);
        bullet.score = score;
        bullet.node.SetActive(true);
        return bullet;
    }

    [Fact]
    public void Ball_numbers_and_their_money_stop_at_the_int_limit_and_sales_never_lower_the_money()
    {
        using var g = new GameHarness(networkReachable: false, economy: Parse(largest)).Started();
        var panel = g.mc.pm.panelLevel;

        // The bullet's own 1,000,000 would give only 2,001,000,000, still under int.MaxValue
        // (2,147,483,647), so one hit reaches the limit only through the growth factor of 1000.
        // The second hit starts at the limit and must stay there.
        var growing = g.level.createBall(0, 2_000_000_000, EnumBallType.BallIncresase, true);
        g.level.hitBall(growing, Bullet(g, 1_000_000));
        Assert.Equal(int.MaxValue, growing.score);
        g.level.hitBall(growing, Bullet(g, 1_000_000));
        Assert.Equal(int.MaxValue, growing.score);

        var split = g.level.createBall(3, int.MaxValue - 10, EnumBallType.BallNormal, true);
        g.level.hitBall(split, Bullet(g, 1_000_000));
        // Balls made by the split have a higher ballIndex than their parent, which tells them from
        // the rest of the board. The NotEmpty check matters because Assert.All passes on an empty
        // list.
        var children = g.Balls().Where(b => b.ballIndex > split.ballIndex).ToList();
        Assert.NotEmpty(children);
        Assert.All(children, b => Assert.Equal(int.MaxValue, b.score));

        // A score of 5000 times the gold factor of 1,000,000 is 5,000,000,000, more than an int
        // holds, so getMoney must stop at the limit.
        var gold = g.level.createBall(0, 5000, EnumBallType.BallGold, true);
        Assert.Equal(int.MaxValue, gold.getMoney());

        g.level.moneyTotal = 0;
        for (var i = 0; i < 3; i++)
        {
            panel.createSampleMoney(gold.getMoney(), gold.node, 1);
        }
        // Each sale fits an int but their sum, 6,442,450,941, does not; the 3.0 keeps the expected
        // value in double too.
        Assert.Equal(3.0 * int.MaxValue, panel.sellMoney);
        for (var i = 0; i < 3; i++)
        {
            g.level.addMoneyPrepeareToTotal(gold.getMoney());
        }
        Assert.Equal(3.0 * int.MaxValue, g.level.moneyTotal);
        var topBar = panel.textMoneyTotal.text;
        Assert.DoesNotContain("-", topBar, StringComparison.Ordinal);

        // A negative amount must leave the total as it was, where adding it would take money away.
        g.level.addMoneyPrepeareToTotal(-725379968);
        Assert.Equal(3.0 * int.MaxValue, g.level.moneyTotal);
        Assert.Equal(0, panel.sellMoney);
    }
}
