/*
 * Plays a scripted session of 3600 frames while a recorder attached to the engine's input writes
 * it to a temporary file, then replays that file without a display and compares the two end states
 * as text. The session has its own in-memory store, fixed clock and seed 9. The recorder must be
 * finished with the end state and disposed before the file is read back.
 */
using TumbleOrbs.Game.Content;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>Pausing is the player's input like any other: a recording replays it, and what was clicked on the panel, exactly.</summary>
[Collection(WholeSessions.name)]
public class PauseReplayTests
{
    [Fact]
    public void A_recorded_session_with_pauses_and_clicks_on_the_panel_replays_to_the_same_end()
    {
        var path = Path.Combine(Path.GetTempPath(), "tumbleorbs-pause-" + Guid.NewGuid().ToString("N") + ".replay");
        try
        {
            var log = new MemoryLog();
            var clock = new GameTimeClock(new DateTime(2026, 12, 24, 12, 0, 0, DateTimeKind.Utc), TimeSpan.Zero);
            var store = PrefStore.InMemory(log);
            var services = ReplaySession.Services(9, clock, store, log, new Dictionary<string, string>());
            var engine = ReplaySession.CreateEngine(services);
            var mc = GameScene.Build(engine);
            ReplayEnd end;
            using (var recorder = ReplayRecorder.Create(path, ReplaySession.NewHeader(GameReplay.gameVersion, 9, clock, services.settings, store)))
            {
                engine.input.recorder = recorder;
                var input = engine.input;
                // Looked up at the moment of the click, so the press lands where the button is on
                // that frame.
                Vec2 button(string name) => mc.panelPause!.panel.FindChild("Box")!.FindChild("PageMain")!.FindChild(name)!.position.xy;
                for (var f = 0; f < 60 * 60; f++)
                {
                    input.SetKey(Key.E, f is >= 300 and < 330);
                    // True for a single frame, so the key is released on the next. The clicks at
                    // 700 and 800 fall between the two Escape presses, and the one at 2100 between
                    // the two P presses.
                    input.SetKey(Key.Escape, f is 600 or 1500);
                    input.SetKey(Key.P, f is 2000 or 2300);
                    if (f is 400 or 420 or 2100)
                    {
                        input.SetPointer(true, mc.pm.panelLevel.btnNewGun.node.position.xy);
                    }
                    if (f is 700 or 800)
                    {
                        input.SetPointer(true, button(f == 700 ? "BtnSound" : "BtnVolumeUp"));
                    }
                    // Releases the pointer one frame after each press, at the same place, to
                    // complete a click.
                    if (f is 401 or 421 or 701 or 801 or 2101)
                    {
                        input.SetPointer(false, input.pointerPosition);
                    }
                    // Every third step is longer, so a replay that assumed one fixed step length
                    // would drift from the recording.
                    engine.RunFrame(f % 3 == 0 ? 1 / 50f : 1 / 60f);
                }
                end = GameReplay.EndOf(mc);
                recorder.Finish(end);
            }
            // The fallback of -1 tells a setting that was never saved from a saved 0, so this
            // proves the click at frame 700 reached the sound button.
            Assert.Equal(0, store.GetInt(PlayerSettings.keySound, -1));
            var replayed = GameReplay.PlayHeadless(ReplayCodec.ReadFile(path, GameReplay.gameVersion));
            Assert.Equal(end.ToText(), replayed.ToText());
        }
        finally
        {
            File.Delete(path);
        }
    }
}
