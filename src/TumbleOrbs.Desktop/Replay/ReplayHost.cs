using TumbleOrbs.Desktop.Audio;
using TumbleOrbs.Desktop.Rendering;
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Replay;

namespace TumbleOrbs.Desktop.Replay;

/// <summary>
/// Plays a recorded session: headless (no window, no data folder, as fast as the machine runs) or in the window at
/// the recorded frame times, its input taken from the file instead of the mouse and keyboard. Either way the store
/// lives in memory, started from the recorded keys, so a replay never touches the player's save. At the end the
/// state is compared with the one the recording ended in.
/// </summary>
public static class ReplayHost
{
    /// <summary>Exit code when a replay ends in another state than its recording did.</summary>
    public const int differentEndExitCode = 4;

    /// <summary>
    /// Exit code when the recording holds no end state to compare with (cut short, or the session crashed before it
    /// closed): what it holds was played, but nothing says it played the same.
    /// </summary>
    public const int noEndStateExitCode = 5;

    public static int Run(Options options)
    {
        if (!options.headless && DisplayProbe.Problem() is string displayProblem)
        {
            Console.Error.WriteLine(displayProblem);
            return GameWindow.noDisplayExitCode;
        }
        ReplayLog replay;
        try
        {
            replay = ReplayCodec.ReadFile(options.replay!, GameReplay.gameVersion);
            GameReplay.EconomyOf(replay.header);
        }
        catch (ReplayFileException ex)
        {
            Console.Error.WriteLine(LogText.OneLine("TumbleOrbs: " + ex.Message));
            return 1;
        }
        ReplayEnd? end;
        try
        {
            end = options.headless ? GameReplay.PlayHeadless(replay, new MemoryLog()) : InWindow(options, replay);
        }
        catch (NoOpenGlException)
        {
            Packaging.PlayerMessage.Show(GameWindow.noOpenGlMessage);
            return GameWindow.noDisplayExitCode;
        }
        if (end == null)
        {
            // The window was closed before the end: nothing was compared.
            return replay.end == null ? noEndStateExitCode : 0;
        }
        return Report(replay, end);
    }

    /// <summary>Prints one line: the end matches the recording, differs from it (and where), or the recording has none.</summary>
    internal static int Report(ReplayLog replay, ReplayEnd end)
    {
        var money = end.facts.GetValueOrDefault("money", "?");
        if (replay.end == null)
        {
            Console.WriteLine($"replay: {replay.frames.Count} frames played, money {money}; the recording has no end state to compare (it did not close cleanly)");
            return noEndStateExitCode;
        }
        var want = replay.end.ToText();
        var got = end.ToText();
        if (want == got)
        {
            Console.WriteLine($"replay: {replay.frames.Count} frames played; the end state matches the recording byte for byte (money {money})");
            return 0;
        }
        var at = 0;
        while (at < want.Length && at < got.Length && want[at] == got[at])
        {
            at++;
        }
        string Around(string s) => s.Substring(Math.Max(0, at - 40), Math.Min(80, s.Length - Math.Max(0, at - 40)));
        Console.WriteLine($"replay: {replay.frames.Count} frames played; the end state differs from the recording at character {at}: recorded \"{Around(want)}\", replayed \"{Around(got)}\"");
        return differentEndExitCode;
    }

    /// <summary>The replay in a window; null when the window was closed before the end.</summary>
    private static ReplayEnd? InWindow(Options options, ReplayLog replay)
    {
        var log = new MemoryLog();
        var font = FontSource.Load();
        var atlas = new TextureAtlas(font?.bytes, log);
        atlas.Prepare(options.window is var (w, h) ? MathF.Min(w / 540f, h / 960f) : 1f);
        if (!GameWindow.Open(options.window, DesktopHost.fullFps))
        {
            atlas.Dispose();
            throw new NoOpenGlException();
        }
        var sound = RaylibSoundPlayer.Open(log);
        try
        {
            var engine = ReplaySession.CreateEngine(ReplaySession.ServicesFor(replay.header, log, sound));
            var mc = GameScene.Build(engine, GameReplay.EconomyOf(replay.header));
            var runner = new FrameRunner(engine, new SceneRenderer(atlas)) { thinParticlesWhenLate = true };
            long n = 0;
            foreach (var frame in replay.frames)
            {
                if (WindowShouldClose() || (options.frames is int stop && n >= stop))
                {
                    return null;
                }
                var last = options.frames is int f && n == f - 1;
                runner.RunRecorded(frame, last && options.screenshot != null ? options.screenshot : options.ShotPath(n));
                n++;
            }
            return GameReplay.EndOf(mc);
        }
        finally
        {
            atlas.Dispose();
            (sound as IDisposable)?.Dispose();
            CloseWindow();
        }
    }

    private sealed class NoOpenGlException : Exception;
}
