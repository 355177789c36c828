using System.Diagnostics;
using System.Globalization;
using TumbleOrbs.Base.Storage;
using TumbleOrbs.Desktop.Audio;
using TumbleOrbs.Desktop.Packaging;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Desktop.Replay;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Randomness;
using TumbleOrbs.Platform.Storage;
using TumbleOrbs.Platform.Web;

namespace TumbleOrbs.Desktop;

/// <summary>
/// The desktop game: opens the window, builds the services and the game's scene, and runs the loop until the window
/// closes (or for a set number of frames). Closing flushes the store and the log.
/// </summary>
public static class DesktopHost
{
    /// <summary>Exit code when another copy of the game holds the data folder.</summary>
    public const int alreadyRunningExitCode = 3;

    /// <summary>Frames per second in focus, and while another window has the focus (the game plays on, drawn less often).</summary>
    public const int fullFps = 60, unfocusedFps = 10;

    /// <summary>Seconds between checks for the window's return while it is minimised (nothing is run or drawn then).</summary>
    public const double minimisedPoll = 0.1;

    /// <summary>
    /// With this environment variable set to 1 the game prints the wall clock at its first presented frame
    /// ("first-frame-unix-us N", the loading screen) and at the first presented frame that shows the standing board
    /// with the loading overlay gone ("board-ready-unix-us N").
    /// </summary>
    public const string startupStampVariable = "TUMBLEORBS_STARTUP_STAMP";

    /// <param name="mainStarted">A <see cref="Stopwatch"/> timestamp taken first thing in Main.</param>
    public static int Run(Options options, long mainStarted)
    {
        var optionsMs = Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds;
        if (DisplayProbe.Problem() is string displayProblem)
        {
            Console.Error.WriteLine(displayProblem);
            return GameWindow.noDisplayExitCode;
        }
        var dataDir = DataFolder.Resolve(options.dataDir);
        if (DataFolderLock.TryAcquire(dataDir, out var folderLock) == DataFolderLock.Result.HeldByAnother)
        {
            // As desktop programs do: the running copy comes to the front and this one leaves.
            if (FrontRequests.AskRunningCopy(dataDir))
            {
                Console.Error.WriteLine($"TumbleOrbs is already running with the data folder {dataDir}: it was brought to the front.");
                return 0;
            }
            Console.Error.WriteLine($"TumbleOrbs is already running with the data folder {dataDir}; close it first (one copy at a time keeps the save safe).");
            return alreadyRunningExitCode;
        }
        using var heldLock = folderLock;
        // Only the copy that opens a window asks about OpenGL: a second copy that hands over and leaves while the
        // probe's thread is inside the driver ends with the driver's symbol error instead of its own exit code.
        GameWindow.StartProbe();
        using var log = new GameLog(Path.Combine(dataDir, "tumbleorbs.log"), options.verbose);
        log.Debug(StartLine());
        // A failure on any other thread ends the process; it is in the log first.
        AppDomain.CurrentDomain.UnhandledException += (_, e) => log.Debug("crash: " + e.ExceptionObject);
        using var signals = new CloseSignals(log);
        using var front = folderLock == null ? null : FrontRequests.Listen(dataDir, log);
        var clock = new SystemClock();
        log.Debug("start: data folder " + dataDir);
        if (folderLock == null)
        {
            log.Debug("start: the data folder cannot hold a lock file; another copy on it would not be kept out");
        }

        // The window opens first, on this thread; meanwhile a worker opens the store and the HTTP client and builds
        // the game's scene (no window calls there), and the atlas rasterises its glyphs on another. The first frame
        // waits for both.
        var sound = new DeferredSoundPlayer();
        var expectedScale = options.window is var (w, h) ? MathF.Min(w / 540f, h / 960f) : 1f;
        var game = Task.Run(() => BuildGame(options, dataDir, log, clock, sound));
        var atlasReady = Task.Run(() =>
        {
            var font = FontSource.Load();
            log.Debug(font == null ? "font: no DejaVu Sans found, using the built-in font" : "font: " + font.Value.path);
            var a = new TextureAtlas(font?.bytes, log);
            // The glyphs rasterise on a worker of their own; once the scene stands, its first pictures are packed
            // with them, so the first frame only uploads the texture.
            a.Prepare(expectedScale);
            if (game.Wait(TimeSpan.FromSeconds(5)) && game.IsCompletedSuccessfully)
            {
                var list = game.Result.engine.BuildDrawList();
                var pictures = new List<TumbleOrbs.Platform.Rendering.Picture>();
                foreach (var item in list.items)
                {
                    if (item.picture != null)
                    {
                        pictures.Add(item.picture);
                    }
                }
                a.PackAhead(pictures);
            }
            return a;
        });
        GameParts? parts = null;
        TextureAtlas? atlas = null;
        var windowOpen = false;
        var closedCleanly = false;
        // Every failure from here on is in the log: opening the window and loading the atlas included.
        try
        {
            if (!GameWindow.Open(options.window, fullFps))
            {
                log.Debug("window: " + GameWindow.noOpenGlMessage);
                PlayerMessage.Show(GameWindow.noOpenGlMessage);
                return GameWindow.noDisplayExitCode;
            }
            windowOpen = true;
            WindowIconAndPlacement.SetIcon();
            if (options.window == null)
            {
                WindowIconAndPlacement.Restore(dataDir, log);
            }
            var windowMs = Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds;
            atlas = atlasReady.GetAwaiter().GetResult();
            parts = game.GetAwaiter().GetResult();
            log.Debug(string.Create(CultureInfo.InvariantCulture,
                $"startup: since Main, command line read after {optionsMs:0} ms, window open after {windowMs:0} ms, game built after {Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds:0} ms"));
            var runner = new FrameRunner(parts.engine, new SceneRenderer(atlas)) { overlay = new FrameOverlay(), thinParticlesWhenLate = true };
            var meter = options.verbose ? new FrameMeter(parts.engine, log) : null;
            // The audio device opens after the first frame is on screen: nothing sounds before it.
            var mc = parts.mc;
            using var ending = parts.recording?.FinishOnDispose(mc);
            var code = Loop(options, runner, meter, log, mainStarted, () => sound.player = RaylibSoundPlayer.Open(log), () => mc.startupCount > 0,
                () => mc.startupCount > 0 && !mc.pm.loadingUI.node.activeInHierarchy, signals, front);
            closedCleanly = true;
            return code;
        }
        catch (ScreenshotException ex)
        {
            log.Debug(ex.Message);
            Console.Error.WriteLine(LogText.OneLine("TumbleOrbs: " + ex.Message));
            return 1;
        }
        catch (Exception ex)
        {
            log.Debug("crash: " + ex);
            Console.Error.WriteLine("TumbleOrbs stopped on an error: " + ex);
            return 1;
        }
        finally
        {
            if (windowOpen)
            {
                WindowIconAndPlacement.Save(dataDir, log);
            }
            if (atlas == null && atlasReady.IsCompletedSuccessfully)
            {
                atlas = atlasReady.Result;
            }
            atlas?.Dispose();
            (sound.player as IDisposable)?.Dispose();
            if (windowOpen)
            {
                CloseWindow();
            }
            if (parts == null && Task.WaitAny([game], TimeSpan.FromSeconds(10)) == 0 && game.IsCompletedSuccessfully)
            {
                parts = game.Result;
            }
            if (closedCleanly)
            {
                // After the recording's end is written (a replay never runs this step).
                parts?.mc.closing();
            }
            parts?.store.Flush();
            parts?.Dispose();
            log.Debug("exit");
        }
    }

    /// <summary>The store, the HTTP client, the engine and the game's scene: built on a worker while the window opens.</summary>
    private static GameParts BuildGame(Options options, string dataDir, GameLog log, SystemClock clock, DeferredSoundPlayer sound)
    {
        var store = PrefStore.Open(Path.Combine(dataDir, "prefs.db"), log, clock);
        var http = new HttpFormClient();
        try
        {
            var settings = Settings.Load(dataDir, options.settings, log);
            PlayerPackage.ApplyTestKeyDefault(settings, PlayerPackage.IsPlayerPackage);
            log.Debug(TestKeys.enabled(settings)
                ? "test keys: on"
                : $"test keys: off (the setting {TestKeys.setting}=on turns them on)");
            if (options.economy != null)
            {
                log.Debug("economy: the --economy file");
            }
            var economy = options.economy ?? EconomySource.Choose(settings, dataDir, store, log);
            var urlOpener = new SystemUrlOpener(log);
            var window = new WindowControl();
            // A recorded session runs on the services a replay can repeat: seeded, game-time clock, no network.
            var recording = options.record == null ? null : SessionRecording.Start(options, log, store, settings, economy, sound, urlOpener, dataDir, window);
            var engine = recording?.engine ?? new Engine(EngineServices.Create(
                options.seed is int seed ? new SeededRandom(seed) : new SeededRandom(), log, clock, store, http,
                settings: settings, sound: sound, urlOpener: urlOpener, window: window, dataDirectory: dataDir));
            var mc = GameScene.Build(engine, economy);
            return new GameParts(store, http, engine, mc) { recording = recording };
        }
        catch
        {
            http.Dispose();
            store.Dispose();
            throw;
        }
    }

    /// <summary>The log's first line: the game's release version, the platform it was built for and the kind of build.</summary>
    internal static string StartLine() =>
        $"{Options.VersionLine} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, {(PlayerPackage.IsPlayerPackage ? "player's package" : "developer build")})";

    private static int Loop(Options options, FrameRunner runner, FrameMeter? meter, GameLog log, long mainStarted, Action afterFirstFrame,
        Func<bool> levelStands, Func<bool> boardShown, CloseSignals signals, FrontRequests? front)
    {
        var collected = false;
        var boardSeen = false;
        long frame = 0;
        var shotTaken = false;
        var focused = true;
        var clock = Stopwatch.StartNew();
        var frameStart = clock.Elapsed.TotalSeconds;
        var window = runner.window;
        while (!WindowShouldClose() && window?.quitRequested != true && !signals.closeRequested)
        {
            if (front?.TakeRequest() == true)
            {
                if (IsWindowMinimized())
                {
                    RestoreWindow();
                }
                SetWindowFocused();
            }
            if (IsWindowMinimized())
            {
                // Nothing to see: the game waits, drawing nothing, and wakes only to notice the window's return.
                PollInputEvents();
                WaitTime(minimisedPoll);
                frameStart = clock.Elapsed.TotalSeconds - 1.0 / fullFps;
                continue;
            }
            if (IsWindowFocused() != focused)
            {
                focused = !focused;
                SetTargetFPS(focused ? fullFps : unfocusedFps);
                log.Debug(focused ? "window: focused, full frame rate" : "window: in the background, low frame rate");
            }
            // The game's own frame clock: a minimised stretch does not count, so the game resumes where it stopped.
            var now = clock.Elapsed.TotalSeconds;
            var seconds = (float)(now - frameStart);
            frameStart = now;
            var last = options.frames is int n && frame == n - 1;
            var shot = last && options.screenshot != null ? options.screenshot : options.ShotPath(frame);
            runner.Run(seconds, shot);
            meter?.Add(runner);
            if (!collected && levelStands())
            {
                collected = true;
                CollectOnce(log);
            }
            shotTaken |= shot != null;
            if (frame == 0)
            {
                LogStartup(log, mainStarted, "first frame", "first-frame-unix-us");
                afterFirstFrame();
            }
            if (!boardSeen && boardShown())
            {
                // The frame just presented was drawn with the overlay gone: the player sees the board.
                boardSeen = true;
                LogStartup(log, mainStarted, "board ready", "board-ready-unix-us");
            }
            frame++;
            if (last)
            {
                break;
            }
        }
        if (options.screenshot != null && !shotTaken)
        {
            // Closed before the frame count was reached: the frame on screen is the last one.
            runner.Run(0, options.screenshot);
        }
        if (options.screenshot != null)
        {
            log.Debug("screenshot: " + Path.GetFullPath(options.screenshot));
        }
        log.Debug($"frames: {frame}");
        return 0;
    }

    /// <summary>
    /// One full, compacting collection in the frame after the level stands, while the loading overlay still covers the
    /// board (it closes 0.1 s later): what start-up made and dropped goes now, and the objects that live on start in
    /// the old generation together, so steady play does not reach a gen-2 collection of its own later (a 10-minute run
    /// with eight top guns showed one without this). Costs a few milliseconds once, behind the overlay.
    /// </summary>
    private static void CollectOnce(GameLog log)
    {
        var started = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"memory: one full collection once the level stands, {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms, live heap {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
    }

    private static void LogStartup(GameLog log, long mainStarted, string moment, string stamp)
    {
        var sinceMain = Stopwatch.GetElapsedTime(mainStarted).TotalMilliseconds;
        double sinceProcess;
        try
        {
            sinceProcess = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            sinceProcess = sinceMain;
        }
        log.Debug(string.Create(CultureInfo.InvariantCulture,
            $"startup: {moment} after {sinceProcess:0} ms ({sinceMain:0} ms since Main)"));
        // The start-up bench (bench/startup/run.sh) times launches from outside: it asks for the wall clock here.
        if (Environment.GetEnvironmentVariable(startupStampVariable) == "1")
        {
            Console.WriteLine(stamp + " " + (DateTime.UtcNow - DateTime.UnixEpoch).Ticks / 10);
        }
    }
}
