using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Rendering;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Level;

/// <summary>
/// Runs the life of a level: builds the board, restores the stored snapshot, starts play, keeps the game time,
/// saves the snapshot when asked, reports level events and moves to the next map. Holds the templates the board
/// clones and the desktop test keys.
/// <para>A stored snapshot that does not fit the board is restored as far as it fits: unknown receiver statuses
/// count as closed, gun levels outside 0–9 and guns stored for a receiver that holds none are dropped, counts,
/// prices, money and time outside their meaning are brought into it, each with a log line. Should a restore fail
/// anyway, the text is kept under a backup key and the level starts fresh: the game never stops over a bad snapshot.</para>
/// </summary>
public sealed class LevelControl : Component
{
    public MainControl mc = null!;
    public bool isPlay;
    public SceneNode gameGround = null!;
    public SceneNode gamePooling = null!;
    public LevelPC sampleLevel = null!;
    public GunPC sampleGun = null!;
    public BallPC sampleBall = null!;

    /// <summary>The bullet effect looks, one per gun level (index = level).</summary>
    public BulletActivePC[] sampleBulletActivePCs = [];
    public SceneNode[] gemsTransform = [];
    public Picture[] ballSmileTextures = [];
    public Picture[] ballTypeTSprites = [];
    public LevelPC? currentLevel;
    public JsonLevelSave currentJsonLevelSave = new();
    public float gameTime;
    public int levelNumber;
    public int nextLevelMoney;

    public void firstSetting()
    {
        mc = node.GetComponent<MainControl>()!;
        isPlay = false;
        gameTime = 0;
        levelNumber = 1;
        nextLevelMoney = mc.economy.nextMapGoal;
    }

    public void firstOpenSetting()
    {
    }

    /// <summary>Runs the new-game steps from <paramref name="index"/> on; above 4 nothing runs.</summary>
    public void newGame(int index)
    {
        switch (index)
        {
            case 0:
                ZuFunc.zuDestroyAllChiledObjects(gameGround);
                sampleBall.node.SetActive(false);
                sampleGun.node.SetActive(false);
                sampleLevel.node.SetActive(false);
                gamePooling.SetActive(false);
                gameGround.SetActive(true);
                goto case 1;
            case 1:
                mc.levelCreate.levelCerate1_Level();
                mc.pm.panelLevel.createGameUI();
                goto case 2;
            case 2:
                saveAndGetLeveJsonSave();
                goto case 3;
            case 3:
                mc.pm.panelLevel.setViewMoney();
                goto case 4;
            case 4:
                engine.services.log.Debug("çalış");
                isPlay = true;
                currentLevel!.playGame();
                sendToServer(0, 0, 0, "Game Başladı");
                mc.zUHelp.helpOpenControl();
                break;
        }
    }

    /// <summary>Writes the snapshot of the live level.</summary>
    public void saveJsonLevel()
    {
        if (currentLevel != null)
        {
            currentJsonLevelSave.saveLevel(this, currentLevel, mc.pm.panelLevel);
        }
    }

    /// <summary>Buys a gun (−1: the board picks the level) and saves the level.</summary>
    public void createNewGun(int level_)
    {
        currentLevel?.createGun(level_, false);
        saveJsonLevel();
    }

    /// <summary>Moves to the next map once the money total exceeds the target: the snapshot goes and the game starts anew.</summary>
    public void nextMap()
    {
        if (currentLevel == null || !(currentLevel.moneyTotal > nextLevelMoney))
        {
            return;
        }
        mc.zuStatics.levelFinished(1, true, 0);
        mc.playStatistics?.mapFinished();
        mc.zuSound?.play(ZuSound.SoundType.Fireworks);
        JsonLevelSave.clearJSON(engine.services.store);
        sendToServer(151, NumberRules.toInt(gameTime), NumberRules.toInt(currentLevel.moneyTotal), "Leveli Bitirdi, Next");
        mc.firstSetting();
        mc.pm.effects?.mapCelebration(engine.camera.screenSize,
            "MAP " + ((mc.playStatistics?.mapsFinished ?? 0) + 1).ToString(System.Globalization.CultureInfo.CurrentCulture) + "!");
    }

    /// <summary>Reports a level event to the server.</summary>
    public void sendToServer(int levelStatus_, int value1, int value2, string info)
    {
        var text = info + ", GameTime: " + gameTime.ToString("0", System.Globalization.CultureInfo.CurrentCulture);
        var s = mc.zUInternetSend;
        s.newSendSetting(Enum_TableName.tumbleorbs_game_playing);
        s.addValue("extra_type", levelStatus_);
        s.addValue("extra_value", value1);
        s.addValue("extra_value2", value2);
        s.addValue("extra_info", text);
        s.sendToServer();
    }

    private void saveAndGetLeveJsonSave()
    {
        var store = engine.services.store;
        var log = engine.services.log;
        var level = currentLevel!;
        var stored = JsonLevelSave.isSaveLevel(store) ? JsonLevelSave.getJson(store, log) : null;
        if (stored != null)
        {
            log.Debug("kayıtlı level var");
            currentJsonLevelSave = stored;
            try
            {
                restore(stored, level);
            }
            catch (Exception ex) when (ex is ArgumentException or IndexOutOfRangeException or InvalidOperationException
                                           or NullReferenceException or OverflowException or KeyNotFoundException)
            {
                // Nothing stored may stop the start-up: keep the text for a later look and play a fresh board.
                JsonLevelSave.keepUnrestorable(store, log, ex.GetType().Name + ": " + ex.Message);
                level = freshBoard();
                currentJsonLevelSave = new JsonLevelSave();
            }
        }
        else
        {
            log.Debug("kayıtlı level yok");
            currentJsonLevelSave = new JsonLevelSave();
        }
        currentJsonLevelSave.saveLevel(this, level, mc.pm.panelLevel);
    }

    /// <summary>Throws away a half-restored board and builds a new one, as a first start would.</summary>
    private LevelPC freshBoard()
    {
        ZuFunc.zuDestroyAllChiledObjects(gameGround);
        var panel = mc.pm.panelLevel;
        foreach (var gun in panel.gunPCsList)
        {
            if (gun?.imgGun != null)
            {
                ZuFunc.zuDestroyObject(gun.imgGun.node);
            }
        }
        panel.ballReceiver = new List<Platform.Ui.UiImage>();
        panel.gunPCsList = new List<GunPC?>();
        gameTime = 0;
        levelNumber = 1;
        mc.levelCreate.levelCerate1_Level();
        panel.createGameUI();
        return currentLevel!;
    }

    /// <summary>What the restore of the snapshot had to leave out or change; kept whole first when any (see <see cref="JsonLevelSave.keyTrimmed"/>).</summary>
    private readonly List<string> trims = new();

    private void restore(JsonLevelSave save, LevelPC level)
    {
        trims.Clear();
        restoreParts(save, level);
        if (trims.Count > 0)
        {
            JsonLevelSave.keepTrimmed(engine.services.store, engine.services.log, string.Join("; ", trims.Take(3)) + (trims.Count > 3 ? $"; {trims.Count - 3} more" : ""));
        }
    }

    /// <summary>A part of the snapshot left out or changed, in one log line.</summary>
    private void trimmed(string what)
    {
        trims.Add(what);
        engine.services.log.Debug("level snapshot: " + what);
    }

    private void restoreParts(JsonLevelSave save, LevelPC level)
    {
        var log = engine.services.log;
        var panel = mc.pm.panelLevel;
        save.getLevel(this, level, panel);
        mendRanges(level);

        for (var i = 0; i < save.gunsUI.Count; i++)
        {
            var l = save.gunsUI[i];
            if (l == -1)
            {
                continue;
            }
            if (i >= panel.gunPCsList.Count || !isGunLevel(l))
            {
                trimmed($"interface gun {l} in slot {i} dropped");
                continue;
            }
            log.Debug("önceki gun lar : " + l);
            var gun = level.createGun2(l);
            gun.setGunState(EnumGunState.UI);
            panel.setGunUI(i, gun);
        }

        var receivers = level.ballReceivePCs;
        var statuses = new int[receivers.Length];
        for (var i = 0; i < receivers.Length; i++)
        {
            var s = i < save.gunReceiveStatus.Count ? save.gunReceiveStatus[i] : 1;
            if (s is not (1 or 2 or 3))
            {
                trimmed($"receiver {i} status {s} unknown, kept closed");
                s = 1;
            }
            statuses[i] = s;
        }
        if (save.gunReceiveStatus.Count != receivers.Length)
        {
            trimmed($"{save.gunReceiveStatus.Count} receiver statuses for {receivers.Length} receivers");
        }
        for (var i = 0; i < receivers.Length; i++)
        {
            if (statuses[i] is 2 or 3)
            {
                receivers[i].setViewStatus(2);
            }
        }
        level.ballReceivesViewUptades();

        // Entry i belongs to receiver i: the game stores a level exactly where the status is 3, so for its own
        // snapshots this is the k-th gun on the k-th receiver of status 3, and a dropped entry moves no other gun.
        for (var i = 0; i < save.gunsReceiveGuns.Count; i++)
        {
            var l = save.gunsReceiveGuns[i];
            if (l == -1)
            {
                continue;
            }
            if (!isGunLevel(l))
            {
                trimmed($"board gun of level {l} on receiver {i} dropped");
                continue;
            }
            if (i >= statuses.Length || statuses[i] != 3)
            {
                trimmed($"board gun of level {l} on receiver {i}, which holds none, dropped");
                continue;
            }
            var gun = level.createGun2(l);
            var r = receivers[i];
            r.isConnected = true;
            r.setTurn(false, false);
            r.setViewStatus(3);
            r.connecttedGun = gun;
            gun.gunState = EnumGunState.GameGround;
            gun.lastIndex_UIorGameGround = r.receiveIndex;
            gun.setGunState(EnumGunState.GameGround);
            gun.node.position = r.node.position;
        }
    }

    /// <summary>Keys 1 to 9 buy guns of levels 0 to 8, key 0 one of level 9.</summary>
    private static readonly Key[] digitKeys =
        [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9, Key.Alpha0];

    /// <summary>A test key that gives a gift of balls of one kind at once, without the flying pictures.</summary>
    private void giftKey(LevelPC level, Key key, EnumBallType kind)
    {
        if (engine.input.GetKeyDown(key))
        {
            level.giftType = (int)kind;
            level.newGiftSetting(2, false);
        }
    }

    /// <summary>
    /// Brings the restored single values into their meaning, one log line each: counts and prices at least 0 (the
    /// purchases at most <see cref="Economy.maxPurchases"/>), the stored price after the list the one this economy
    /// gives, money finite and at least 0, the opened-receiver count inside the price table, time at least 0, level at
    /// least 1.
    /// </summary>
    private void mendRanges(LevelPC level)
    {
        var log = engine.services.log;
        if (!double.IsFinite(level.moneyTotal) || level.moneyTotal < 0)
        {
            trimmed($"money total {level.moneyTotal.ToString(System.Globalization.CultureInfo.InvariantCulture)} out of range, set to 0");
            level.moneyTotal = 0;
        }
        level.gunsCreateLevels = mended("guns bought", level.gunsCreateLevels, 0, Economy.maxPurchases);
        level.gunsCreateLevelsEnd = mended("gun price after the list", level.gunsCreateLevelsEnd, 0, int.MaxValue);
        var storedEnd = level.gunsCreateLevelsEnd;
        level.syncGunPriceEnd();
        if (level.gunsCreateLevelsEnd != storedEnd)
        {
            log.Debug($"level snapshot: gun price after the list {storedEnd} is not this economy's; {level.gunsCreateLevelsEnd} now");
        }
        level.openBallReceiveCount = mended("receivers bought", level.openBallReceiveCount, 0, Math.Max(0, level.ballReceiveMoney.Length - 1));
        levelNumber = mended("level number", levelNumber, 1, int.MaxValue);
        if (!(gameTime >= 0))
        {
            trimmed($"game time {gameTime.ToString(System.Globalization.CultureInfo.InvariantCulture)} out of range, set to 0");
            gameTime = 0;
        }
    }

    private int mended(string what, int value, int min, int max)
    {
        if (value >= min && value <= max)
        {
            return value;
        }
        var fixedValue = Math.Clamp(value, min, max);
        trimmed($"{what} {value} out of range, set to {fixedValue}");
        return fixedValue;
    }

    private static bool isGunLevel(int l) => l >= 0 && l <= 9;

    protected override void Update(float dt)
    {
        if (TestKeys.enabled(engine.services.settings))
        {
            testKeys(engine.input, engine.paused ? null : currentLevel);
        }
        if (isPlay)
        {
            gameTime += dt;
        }
    }

    private void testKeys(InputState input, LevelPC? level)
    {
        if (level != null)
        {
            for (var i = 0; i < digitKeys.Length; i++)
            {
                if (input.GetKeyDown(digitKeys[i]))
                {
                    createNewGun(i);
                    break;
                }
            }
            if (input.GetKey(Key.W))
            {
                level.moneyTotal += 10;
                mc.pm.panelLevel.setViewMoney();
            }
            if (input.GetKey(Key.E))
            {
                level.moneyTotal += 100;
                mc.pm.panelLevel.setViewMoney();
            }
        }
        if (level != null)
        {
            if (input.GetKeyDown(Key.F))
            {
                level.newGiftSetting(1, true);
            }
            giftKey(level, Key.G, EnumBallType.BallGold);
            giftKey(level, Key.H, EnumBallType.BallSmile);
            giftKey(level, Key.J, EnumBallType.BallGems);
        }
        if (!engine.paused && input.GetKeyDown(Key.C))
        {
            engine.services.store.DeleteAll();
            engine.services.log.Debug("C: every saved key deleted");
        }
        if (level != null && input.GetKeyDown(Key.Q))
        {
            foreach (var r in level.ballReceivePCs)
            {
                if (!r.isOpened)
                {
                    level.moneyTotal += r.money;
                    level.openControl_BallReceive(r);
                    break;
                }
            }
        }
    }
}
