using System.Globalization;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Scene;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// The player's statistics, each under a store key of its own: time played, guns bought, merges, best gun level,
/// money earned and maps finished. They live outside the player record, so a build upgrade keeps them; a progress
/// reset starts them again. Counts change as the game plays; the time played and the money earned gather in memory
/// and are written every <see cref="writeEvery"/> seconds of play, at a pause, a finished map and a reset (closing
/// the window loses at most that much of them).
/// </summary>
public sealed class PlayStatistics : Component
{
    public const string keyTimePlayed = "stats_timePlayed";
    public const string keyGunsBought = "stats_gunsBought";
    public const string keyMerges = "stats_merges";
    public const string keyBestGunLevel = "stats_bestGunLevel";
    public const string keyMoneyEarned = "stats_moneyEarned";
    public const string keyMapsFinished = "stats_mapsFinished";

    /// <summary>Every statistics key, for the reset.</summary>
    public static readonly string[] keys = [keyTimePlayed, keyGunsBought, keyMerges, keyBestGunLevel, keyMoneyEarned, keyMapsFinished];

    /// <summary>Seconds of play between writes of the gathered time and money.</summary>
    public const float writeEvery = 10f;

    public MainControl mc = null!;

    private double timePlayed;
    private double moneyEarned;
    private float sinceWrite;
    private bool loaded;

    private PrefStore store => engine.services.store;

    public void firstSetting()
    {
        mc = node.GetComponent<MainControl>()!;
        load();
    }

    private void load()
    {
        timePlayed = Math.Max(0, store.GetFloat(keyTimePlayed));
        moneyEarned = double.TryParse(store.GetString(keyMoneyEarned, "0"), NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && double.IsFinite(m) && m >= 0 ? m : 0;
        sinceWrite = 0;
        loaded = true;
    }

    public double secondsPlayed => timePlayed;
    public double money => moneyEarned;
    public int gunsBought => Math.Max(0, store.GetInt(keyGunsBought));
    public int merges => Math.Max(0, store.GetInt(keyMerges));

    /// <summary>The best gun level reached, 0 to 9 (shown as 1 to 10); −1 before the first gun.</summary>
    public int bestGunLevel => Math.Clamp(store.GetInt(keyBestGunLevel, -1), -1, 9);

    public int mapsFinished => Math.Max(0, store.GetInt(keyMapsFinished));

    protected override void Update(float dt)
    {
        // Paused frames pass no time: nothing is played, nothing counted.
        if (!loaded || dt <= 0 || mc.levelControl?.currentLevel == null || !mc.levelControl.isPlay)
        {
            return;
        }
        timePlayed += dt;
        sinceWrite += dt;
        if (sinceWrite >= writeEvery)
        {
            write();
        }
    }

    /// <summary>Writes the time played and the money earned gathered so far.</summary>
    public void write()
    {
        if (!loaded)
        {
            return;
        }
        sinceWrite = 0;
        store.SetFloat(keyTimePlayed, (float)timePlayed);
        store.SetString(keyMoneyEarned, moneyEarned.ToString("R", CultureInfo.InvariantCulture));
    }

    public void gunBought(int level) => bump(keyGunsBought, level);

    public void gunGiven(int level) => sawGunLevel(level);

    public void merged(int newLevel) => bump(keyMerges, newLevel);

    public void earned(int amount)
    {
        if (amount > 0)
        {
            moneyEarned += amount;
        }
    }

    public void mapFinished()
    {
        store.SetInt(keyMapsFinished, addOne(mapsFinished));
        write();
    }

    /// <summary>Every statistic back to nothing (a progress reset).</summary>
    public void clear()
    {
        foreach (var k in keys)
        {
            store.DeleteKey(k);
        }
        load();
    }

    private void bump(string key, int level)
    {
        store.SetInt(key, addOne(Math.Max(0, store.GetInt(key))));
        sawGunLevel(level);
    }

    private void sawGunLevel(int level)
    {
        if (level > bestGunLevel && level <= 9)
        {
            store.SetInt(keyBestGunLevel, level);
        }
    }

    private static int addOne(int n) => n == int.MaxValue ? n : n + 1;

    /// <summary>"1 h 05 min", "12 min", "40 s".</summary>
    public static string durationText(double seconds)
    {
        var s = (long)Math.Max(0, seconds);
        if (s < 60)
        {
            return s.ToString(CultureInfo.CurrentCulture) + " s";
        }
        var minutes = s / 60;
        return minutes < 60
            ? minutes.ToString(CultureInfo.CurrentCulture) + " min"
            : (minutes / 60).ToString(CultureInfo.CurrentCulture) + " h " + (minutes % 60).ToString("00", CultureInfo.CurrentCulture) + " min";
    }
}
