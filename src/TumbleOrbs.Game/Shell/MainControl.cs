using System.Collections;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Guns;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Game.Ui;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Json;
using TumbleOrbs.Platform.Scene;

namespace TumbleOrbs.Game.Shell;

/// <summary>
/// The game's composition root. It sits on the controller node with most of the game's components and runs the
/// start-up sequence 0.1 s after its first frame (and again, in full, when the player moves to the next map).
/// </summary>
public sealed class MainControl : Component
{
    /// <summary>The build's version number; compared with the saved record and sent with every report.</summary>
    public int version = 1;

    public bool isGameTEST;
    public bool isInternetSend;
    public bool isSavedPrefs_NotDelete;
    public bool isRealGame;
    public PanelMain pm = null!;
    public PanelAdmin panelAdmin = null!;
    public ZuPrefs zuPrefs = null!;
    public SceneNode? emptyNode;
    public LevelControl levelControl = null!;
    public LevelCreate levelCreate = null!;
    public MotionControl? motionControl;
    public ZUCamera? zUCamera;
    public ZUInternetSend zUInternetSend = null!;
    public ZUInternetSend zUInternetSendFirstSetting = null!;
    public ZuStatics zuStatics = null!;
    public ZUAds zUAds = null!;
    public ZURateUs zURateUs = null!;
    public ZUColour zUColour = null!;
    public ZUHelp zUHelp = null!;

    /// <summary>The sound effects, looked up on this node; the game's events play through it.</summary>
    public ZuSound? zuSound;

    /// <summary>The player's statistics (time played, guns bought, merges…), looked up on this node.</summary>
    public PlayStatistics? playStatistics;

    /// <summary>Earnings while closed and the daily reward, when the economy turns them on (null otherwise).</summary>
    public PacingRewards? pacingRewards;

    /// <summary>The pause panel with the settings (scene reference).</summary>
    public PanelPause? panelPause;

    /// <summary>The sound button on the top bar (scene reference).</summary>
    public SoundToggle? soundToggle;
    /// <summary>
    /// The balance numbers the session plays by, chosen by the host before the first start-up and kept for the whole
    /// session (a new economy takes effect at the next launch, never in the middle of a level).
    /// </summary>
    public Economy economy = Economy.Defaults;

    public EnumDeviceType enumDeviceType;
    public bool isVideoRecord;


    /// <summary>Set once the missing server address has been logged, so the game says it once per run.</summary>
    internal bool serverAddressMissingLogged;

    /// <summary>How many start-ups have run since the scene loaded.</summary>
    public int startupCount { get; private set; }

    /// <summary>Posts kept to be sent again; see <see cref="UnsentPosts"/> (made at the first start-up).</summary>
    public UnsentPosts? unsentPosts;

    protected override void Start()
    {
        engine.scheduler.Invoke(this, nameof(firstSetting), firstSetting, 0.1f);
        engine.services.device.SleepTimeout = -1;
    }

    protected override void Update(float dt)
    {
        if (TestKeys.enabled(engine.services.settings) && engine.input.GetKeyDown(Key.T) && !engine.paused)
        {
            zURateUs.setRateUs();
        }
    }

    /// <summary>The start-up sequence; every component is set up in a fixed order and the first level starts.</summary>
    public void firstSetting()
    {
        startupCount++;
        isVideoRecord = false;
        isGameTEST = false;
        isInternetSend = true;
        isSavedPrefs_NotDelete = true;
        isRealGame = true;

        zuPrefs = node.GetComponent<ZuPrefs>()!;
        levelControl = node.GetComponent<LevelControl>()!;
        levelCreate = node.GetComponent<LevelCreate>()!;
        motionControl = node.GetComponent<MotionControl>();
        zuStatics = node.GetComponent<ZuStatics>()!;
        zUAds = node.GetComponent<ZUAds>()!;
        zUColour = node.GetComponent<ZUColour>()!;
        zUHelp = node.GetComponent<ZUHelp>()!;
        zuSound = node.GetComponent<ZuSound>();
        playStatistics = node.GetComponent<PlayStatistics>();

        zuPrefs.firstSetting();
        zUCamera = engine.camera.node?.GetComponent<ZUCamera>();
        pm.firstSetting(this);
        SaveNotice.showIfNotKept(this);
        zUCamera?.firstSetting();
        levelControl.firstSetting();
        levelCreate.firstSetting();
        motionControl?.firstSetting();
        // Posts a server failed to take, kept from this or an earlier run (one list for the process).
        unsentPosts ??= new UnsentPosts(engine.services.store, engine.services.http, engine.services.log, engine.services.settings, engine.scheduler, this);
        unsentPosts.Start();
        zUInternetSend.firstSetting(this);
        zUInternetSendFirstSetting.firstSetting(this);
        zuStatics.firstSetting();
        zURateUs.firstSetting();
        panelAdmin.firstSetting(this);
        zUColour.firstSetting();
        zUHelp.firstSetting();
        zuStatics.gameStart();
        zUAds.firstSetting();
        // Not a step of its own in older builds: the sound follows the record, so it comes after everything that reads it.
        zuSound?.firstSetting();
        soundToggle?.firstSetting();
        playStatistics?.firstSetting();
        panelPause?.firstSetting(this);
        internetttenIlkAyarlariCek();
        levelControl.newGame(0);
        pacingRewards = PacingRewards.firstSetting(this);
        enumDeviceType = engine.services.device.Kind == Platform.Device.DeviceKind.Desktop ? EnumDeviceType.Desktop : EnumDeviceType.Mobile;
        showLoading(false);
    }

    /// <summary>
    /// The game closes cleanly (the window's close button, QUIT, a signal): the pending sale shown on SELL joins the
    /// money total before the last save, so closing never costs money already shown as earned. The balls behind it
    /// are not saved, so nothing is counted twice on the next start.
    /// </summary>
    public void closing()
    {
        if (startupCount == 0 || levelControl?.currentLevel is not { } level)
        {
            return;
        }
        var panel = pm.panelLevel;
        var pending = panel.sellMoney;
        if (pending > 0)
        {
            level.moneyTotal += pending;
            playStatistics?.earned(NumberRules.toInt(pending));
            panel.sellMoney = 0;
            engine.services.log.Debug("closing: the pending sale of " + ZuFunc.moneyToDecimal(pending) + " joins the money total");
        }
        levelControl.saveJsonLevel();
        playStatistics?.write();
    }

    public void showLoading(bool isLoading)
    {
        if (isLoading)
        {
            pm.loadingUI.node.SetActive(true);
        }
        else
        {
            engine.scheduler.Invoke(this, nameof(closeLoading), closeLoading, 0.1f);
        }
    }

    public void closeLoading() => pm.loadingUI.node.SetActive(false);

    /// <summary>Destroys <paramref name="gm"/> once <paramref name="wait"/> seconds of frame time have passed.</summary>
    public void zuDestroyObject(SceneNode gm, float wait) =>
        engine.scheduler.StartRoutine(this, enumerator_ZuDestroyObecjt(gm, wait));

    private IEnumerator enumerator_ZuDestroyObecjt(SceneNode gm, float wait)
    {
        var runningTime = 0f;
        while (runningTime < wait)
        {
            runningTime += engine.time.deltaTime;
            yield return null;
        }
        ZuFunc.zuDestroyObject(gm);
    }

    public void oyna()
    {
        engine.services.log.Debug("oyna");
        levelControl.newGame(5);
    }

    public void ranndomLevel()
    {
    }

    private void internetttenIlkAyarlariCek()
    {
        zUInternetSendFirstSetting.newSendSetting(Enum_TableName.tumbleorbs_app_opening);
        // Beyond the standard pairs, after them: which economy this start plays (a variant's applies from the start
        // after the one that received it), and whether this start is the process's first (a next map runs the
        // start-up again, which is not a new session).
        zUInternetSendFirstSetting.extraPairs = [new("vl_economy", economy.identifier), new("vl_process_start", startupCount == 1 ? "1" : "0")];
        zUInternetSendFirstSetting.addEvent_delegate_getToServerData(remoteSettingsReceived);
        zUInternetSendFirstSetting.sendToServer();
    }

    /// <summary>
    /// The reply to the opening report: newer remote settings replace the saved ones. A reply whose values are
    /// outside their meaning (the percentage 0–100, the switch 0 or 1) is refused whole with a log line, so a
    /// broken server cannot spend a settings number. Replies are logged as a short prefix.
    /// </summary>
    internal void remoteSettingsReceived(string gelen)
    {
        var log = engine.services.log;
        log.Debug("işte sonuç " + ZuFunc.logPrefix(gelen));
        if (!JsonRecordCodec.TryFromJson<JsonGameSetting>(gelen, out var s, out var error))
        {
            log.Debug("remote settings unreadable: " + ZuFunc.logPrefix(error));
            return;
        }
        EconomySource.TakeRemote(gelen, engine.services.store, log);
        unsentPosts?.ServerReplied(gelen);
        var g = zuPrefs.gameJson;
        log.Debug($"settingNumber : {s.settingNumber}, reklamOyunSonuCikmaYuzdesi : {s.reklamOyunSonuCikmaYuzdesi}, isPublishertatics : {s.isPublishertatics}");
        log.Debug($"kayıtlı settingNumber : {g.settingNumber}, reklamOyunSonuCikmaYuzdesi : {g.reklamOyunSonuCikmaYuzdesi}, isPublishertatics : {g.isPublishertatics}");
        if (s.settingNumber > g.settingNumber && !(s.reklamOyunSonuCikmaYuzdesi is >= 0 and <= 100 && s.isPublishertatics is 0 or 1))
        {
            log.Debug($"remote settings refused: reklamOyunSonuCikmaYuzdesi {s.reklamOyunSonuCikmaYuzdesi} (0–100), isPublishertatics {s.isPublishertatics} (0 or 1)");
        }
        else if (s.settingNumber > g.settingNumber)
        {
            log.Debug("Ayar Numarısı : Ayar numarası büyük, değiştirilecek");
            g.settingNumber = s.settingNumber;
            g.reklamOyunSonuCikmaYuzdesi = s.reklamOyunSonuCikmaYuzdesi;
            g.isPublishertatics = s.isPublishertatics != 0;
            zuPrefs.setGameJson();
        }
        log.Debug($"kayıtlı settingNumber : {g.settingNumber}, reklamOyunSonuCikmaYuzdesi : {g.reklamOyunSonuCikmaYuzdesi}, isPublishertatics : {g.isPublishertatics}");
    }
}
