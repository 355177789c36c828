using System.Globalization;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// The economy's pacing options for a player who closes the game and comes back (both off in the defaults):
/// earnings while the game was closed (<see cref="Economy.offlineShare"/> of the income for the time away, up to
/// <see cref="Economy.offlineCapHours"/>), shown as "Welcome back: $X", and a reward for coming back on a new day
/// (<see cref="Economy.dailyRewardMinutes"/> of income, at least the next gun's price), shown as "Daily reward: $X".
/// The income is what sales paid over the latest minutes of play. Its state lives under store keys of its own,
/// written only while an option is on: the income and the last moment of play every 10 s of play, and the day of the
/// last reward. Both are given once per launch, at the first start-up, after the level is restored.
/// </summary>
public sealed class PacingRewards : Component
{
    public const string keyLastPlayed = "pacing_lastPlayed";
    public const string keyIncome = "pacing_incomePerSecond";
    public const string keyRewardDay = "pacing_rewardDay";

    /// <summary>Seconds of play between writes of the income and the moment of play.</summary>
    public const float writeEvery = 10f;

    /// <summary>Seconds of play the income is measured over (less at the start of a session).</summary>
    public const double incomeWindow = 300;

    /// <summary>The least play of a session, seconds, before its own income replaces the stored one.</summary>
    public const double incomeFloor = 60;

    /// <summary>Seconds the welcome line stays on the screen.</summary>
    public const float shownFor = 6f;

    public const string nodeName = "PacingNotice";

    private MainControl mc = null!;
    private readonly Queue<(double time, double earned)> samples = new();
    private double played;
    private double earnedTotal;
    private float sinceWrite;
    private float shownLeft;
    private bool given;
    private SceneNode? strip;

    /// <summary>The line on show, or null.</summary>
    public string? text { get; private set; }

    /// <summary>The money the latest start gave for the time away and for a new day (0 when none).</summary>
    public double welcomeBack { get; private set; }

    /// <inheritdoc cref="welcomeBack"/>
    public double dailyReward { get; private set; }

    private Economy economy => mc.economy;

    private bool on => economy.offlineShare > 0 || economy.dailyRewardMinutes > 0;

    private PrefStore store => engine.services.store;

    /// <summary>Puts the component on the controller once and, at the first start-up of the launch, gives what the time away earned.</summary>
    public static PacingRewards? firstSetting(MainControl mc)
    {
        if (mc.economy.offlineShare <= 0 && mc.economy.dailyRewardMinutes <= 0)
        {
            return null;
        }
        var p = mc.node.GetComponent<PacingRewards>() ?? mc.node.AddComponent(new PacingRewards());
        p.mc = mc;
        p.samples.Clear();
        p.played = 0;
        p.earnedTotal = 0;
        p.samples.Enqueue((0, 0));
        if (!p.given)
        {
            p.given = true;
            p.giveOnReturn();
        }
        return p;
    }

    /// <summary>A sale paid <paramref name="money"/>.</summary>
    public void earned(double money) => earnedTotal += money;

    /// <summary>Money per second over the latest minutes of this session, or the stored figure early in a session.</summary>
    public double incomePerSecond
    {
        get
        {
            if (played < incomeFloor)
            {
                return storedIncome;
            }
            var (t0, e0) = samples.Peek();
            return (earnedTotal - e0) / Math.Max(1e-9, played - t0);
        }
    }

    private double storedIncome =>
        double.TryParse(store.GetString(keyIncome, "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && v > 0 ? v : 0;

    private void giveOnReturn()
    {
        var level = mc.levelControl?.currentLevel;
        if (level == null)
        {
            return;
        }
        var clock = engine.services.clock;
        var lines = new List<string>();
        var income = storedIncome;
        if (economy.offlineShare > 0 && DateTime.TryParse(store.GetString(keyLastPlayed, ""), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last))
        {
            var away = Math.Clamp((clock.UtcNow - last.ToUniversalTime()).TotalSeconds, 0, economy.offlineCapHours * 3600.0);
            welcomeBack = Math.Floor(economy.offlineShare * income * away);
            if (welcomeBack >= 1)
            {
                lines.Add("Welcome back: $" + ZuFunc.moneyToDecimal(welcomeBack));
            }
        }
        if (economy.dailyRewardMinutes > 0)
        {
            var today = clock.LocalNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            var day = store.GetString(keyRewardDay, "");
            if (day.Length > 0 && day != today)
            {
                dailyReward = Math.Max(level.newGunLevelMoney(), Math.Floor(economy.dailyRewardMinutes * 60 * income));
                lines.Add("Daily reward: $" + ZuFunc.moneyToDecimal(dailyReward));
            }
            store.SetString(keyRewardDay, today);
        }
        var gift = welcomeBack + dailyReward;
        if (gift >= 1)
        {
            level.moneyTotal += gift;
            mc.pm.panelLevel.setViewMoney();
            mc.levelControl!.saveJsonLevel();
            engine.services.log.Debug("pacing: " + string.Join(", ", lines));
            show(string.Join("   ", lines));
        }
        writeState();
    }

    protected override void Update(float dt)
    {
        if (shownLeft > 0)
        {
            shownLeft -= dt;
            if (shownLeft <= 0)
            {
                strip?.SetActive(false);
                text = null;
            }
        }
        if (!on || dt <= 0 || mc.levelControl?.currentLevel == null || !mc.levelControl.isPlay)
        {
            return;
        }
        played += dt;
        sinceWrite += dt;
        if (sinceWrite >= writeEvery)
        {
            samples.Enqueue((played, earnedTotal));
            while (samples.Count > 1 && played - samples.Peek().time > incomeWindow)
            {
                samples.Dequeue();
            }
            writeState();
        }
    }

    private void writeState()
    {
        sinceWrite = 0;
        store.SetString(keyLastPlayed, engine.services.clock.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        if (played >= incomeFloor)
        {
            store.SetString(keyIncome, incomePerSecond.ToString("R", CultureInfo.InvariantCulture));
        }
    }

    private void show(string line)
    {
        var root = mc.pm.node;
        strip = root.FindChild(nodeName) ?? build(root);
        strip.FindChild(nodeName + "Text")!.GetComponent<TextLabel>()!.text = line;
        strip.SetActive(true);
        text = line;
        shownLeft = shownFor;
    }

    private static SceneNode build(SceneNode root) =>
        NoticeStrip.build(root, nodeName, new Vec2(440, 34), 118, new Color(0.1f, 0.36f, 0.18f, 1f), 8, 20);
}
