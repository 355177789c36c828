/*
 * Checks the replay file format from both sides: what a recorder writes must read back bit for
 * bit, and a damaged or foreign file must be refused with a one-line message. Most tests record
 * into a string and parse it again; the damage cases spoil a real recording on disk. The rest
 * cover the clock that recordings run on and the settings kept out of a header.
 */
using System.Text;
using TumbleOrbs.Game.Shell;
using TumbleOrbs.Platform.Device;
using TumbleOrbs.Platform.Input;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Mathematics;
using TumbleOrbs.Platform.Replay;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Tests.Game.Shell;

/// <summary>
/// Sharing a collection with the other whole-session tests keeps xUnit from running them in
/// parallel with these.
/// </summary>
[Collection(WholeSessions.name)]
public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each has its own folder and files of the
    /// same name cannot clash.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("tumbleorbs-replayfile-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// Builds a header with a fixed seed and start time, holding the store's entries as they are at
    /// this call. The accented key and the quoted value make the settings pass through escaping.
    /// </summary>
    private static ReplayHeader Header(PrefStore store) => ReplaySession.NewHeader(
        GameReplay.gameVersion, 42, new GameTimeClock(new DateTime(2026, 3, 1, 9, 30, 0), TimeSpan.FromHours(1)),
        new Dictionary<string, string> { ["server.url"] = "http://127.0.0.1:9/x", ["é"] = "ü \"q\"" }, store);

    [Fact]
    public void Frame_times_pointer_points_events_cancels_and_store_values_read_back_exactly()
    {
        using var store = PrefStore.InMemory();
        store.SetInt("count", -7);
        // Neither this sum nor the smallest positive float below survives being written with too
        // few digits.
        store.SetFloat("ratio", 0.1f + 0.2f);
        store.SetFloat("tiny", float.Epsilon);
        // A replay holds one record per line, so the line break inside this value has to be
        // escaped.
        store.SetString("text", "line\nnext \u00e7 {\"a\":1}");
        // The fixed seed yields the same 200 frames on each run, so a failure can be repeated.
        var random = new Random(3);
        var frames = new List<ReplayFrame>();
        for (var i = 0; i < 200; i++)
        {
            var events = new List<InputEvent>();
            // Gives 0 to 3 events; the count is drawn once, in the loop's initialiser. Frames
            // without events are covered too.
            for (var k = random.Next(4); k > 0; k--)
            {
                // The point is drawn even when a key event follows. Its y can fall just below
                // zero, to about -0.001, so negative coordinates are covered.
                var p = new Vec2((float)(random.NextDouble() * 540), (float)(random.NextDouble() * 960 - 1e-3));
                events.Add(random.Next(5) switch
                {
                    0 => InputEvent.KeyDown((Key)random.Next(1, Enum.GetValues<Key>().Length)),
                    1 => InputEvent.KeyUp(Key.Escape),
                    2 => InputEvent.PointerDown(p),
                    3 => InputEvent.PointerUp(p),
                    _ => InputEvent.PointerMove(p),
                });
            }
            // Frame times run from 0 up to 0.05 s, and about one frame in seven carries a cancel.
            frames.Add(new ReplayFrame((float)random.NextDouble() / 20f, events, random.Next(7) == 0));
        }
        var text = new StringWriter();
        var recorder = new ReplayRecorder(text, Header(store));
        foreach (var f in frames)
        {
            // Events and the cancel go in before the frame call, which closes the frame they
            // belong to. Calling it first would shift them to the next frame.
            foreach (var e in f.events)
            {
                recorder.Event(e);
            }
            if (f.cancel)
            {
                recorder.Cancel();
            }
            recorder.Frame(f.frameSeconds);
        }
        recorder.Finish(new ReplayEnd(store.Entries(), new Dictionary<string, string> { ["money"] = "12.5" }));

        var back = ReplayCodec.Read(new StringReader(text.ToString()), "t", GameReplay.gameVersion);
        Assert.Equal(frames.Count, back.frames.Count);
        for (var i = 0; i < frames.Count; i++)
        {
            // Comparing bits is stricter than comparing floats: 0 and -0 are equal as numbers but
            // differ here.
            Assert.Equal(BitConverter.SingleToInt32Bits(frames[i].frameSeconds), BitConverter.SingleToInt32Bits(back.frames[i].frameSeconds));
            Assert.Equal(frames[i].events, back.frames[i].events);
            Assert.Equal(frames[i].cancel, back.frames[i].cancel);
        }
        // Nothing writes to the store between the header and the end state, so both must hold the
        // same entries.
        Assert.Equal(store.Entries(), back.header.store);
        Assert.Equal(store.Entries(), back.end!.store);
        Assert.Equal("ü \"q\"", back.header.settings["é"]);
        Assert.Equal(new DateTime(2026, 3, 1, 9, 30, 0), back.header.clockStart);
        Assert.Equal(TimeSpan.FromHours(1), back.header.utcOffset);
    }

    [Fact]
    public void The_recorder_hears_the_engine_boundary_cancels_included_and_a_frame_owns_the_events_before_it()
    {
        using var store = PrefStore.InMemory();
        var text = new StringWriter();
        var engine = new Engine(ReplaySession.Services(1, new GameTimeClock(DateTime.Now, TimeSpan.Zero), store, new MemoryLog(), new Dictionary<string, string>()));
        // The recorder is attached before the first input, so the calls below are recorded by the
        // engine itself rather than by the test.
        engine.input.recorder = new ReplayRecorder(text, Header(store));
        engine.input.SetPointer(true, new Vec2(10, 20));
        // Pressing what is already down reaches the engine as a move; the file keeps what the host said.
        engine.input.SetPointer(true, new Vec2(11, 20));
        engine.RunFrame(0.016f);
        engine.input.RequestCancel();
        engine.RunFrame(0.017f);
        var back = ReplayCodec.Read(new StringReader(text.ToString()), "t", GameReplay.gameVersion);
        Assert.Equal([InputEvent.PointerDown(new Vec2(10, 20)), InputEvent.PointerDown(new Vec2(11, 20))], back.frames[0].events);
        Assert.Equal(0.016f, back.frames[0].frameSeconds);
        Assert.True(back.frames[1].cancel);
        Assert.Empty(back.frames[1].events);
        // The recorder was never finished, so there is no end state, yet the recording still
        // reads.
        Assert.Null(back.end);
    }

    [Fact]
    public void The_game_time_clock_moves_with_the_engine_and_not_with_the_wall()
    {
        using var store = PrefStore.InMemory();
        var clock = new GameTimeClock(new DateTime(2026, 1, 1, 23, 59, 59), TimeSpan.FromHours(-5));
        var engine = ReplaySession.CreateEngine(ReplaySession.Services(1, clock, store, new MemoryLog(), new Dictionary<string, string>()));
        // Real time passes here without a frame being run, and the clock must not move.
        Thread.Sleep(30);
        Assert.Equal(new DateTime(2026, 1, 1, 23, 59, 59), clock.LocalNow);
        // 40 frames of 0.05 s make 2 s, which takes 23:59:59 past midnight to 00:00:01 on the next
        // day. With an offset of -5 hours, UTC is then 05:00:01.
        for (var i = 0; i < 40; i++)
        {
            engine.RunFrame(0.05f);
        }
        Assert.Equal(new DateTime(2026, 1, 2, 0, 0, 1), clock.LocalNow);
        Assert.Equal(new DateTime(2026, 1, 2, 5, 0, 1), clock.UtcNow);
    }

    /// <summary>
    /// The first value picks the damage and also names the file; the second is a piece of the
    /// message the reader must give.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "cut", "is damaged at line" },
        { "garbage-line", "is damaged at line 3" },
        { "bad-event", "is damaged at line" },
        { "after-end", "lines after the end state" },
        { "version", "format version 1; this game reads version 2" },
        { "game", "recorded by game build 999" },
        { "empty", "is empty" },
        { "other-file", "is not a TumbleOrbs replay" },
        { "not-utf8", "is not a TumbleOrbs replay (it is not UTF-8 text)" },
        { "missing", "cannot be read" },
        { "short-event", "is damaged at line 3 (a list shorter than it must be)" },
        { "event-not-a-list", "is damaged at line 3" },
        { "short-store-entry", "(a list shorter than it must be)" },
        { "culture", "was recorded in the culture 'qq-!!', which this machine does not have" },
        { "pipe", "cannot be read: it is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_file_is_refused_in_one_line(string damage, string expected)
    {
        var good = Path.Combine(dir, "good.replay");
        ReplayDeterminismTests.RecordSessionShort(good);
        var lines = File.ReadAllLines(good).ToList();
        var text = string.Join("\n", lines) + "\n";
        // The replacements rely on the exact text the recorder writes. If that changes, they may
        // match nothing, the file stays valid and the case fails because nothing is thrown.
        // Missing and pipe fall to the last arm too, but its bytes are not written for them.
        byte[] bytes = damage switch
        {
            "cut" => Encoding.UTF8.GetBytes(text[..(text.Length - 30)]),
            "garbage-line" => Encoding.UTF8.GetBytes(string.Join("\n", lines.Take(2).Append("{\"t\":0.01,\"e\":[[4,1").Concat(lines.Skip(2)))),
            "bad-event" => Encoding.UTF8.GetBytes(string.Join("\n", lines.Take(2).Append("{\"t\":0.01,\"e\":[[9,1,2]]}").Concat(lines.Skip(2)))),
            "after-end" => Encoding.UTF8.GetBytes(text + lines[1] + "\n"),
            // A recording of the build before contacts came in a fixed order.
            "version" => Encoding.UTF8.GetBytes(text.Replace("\"version\":2", "\"version\":1")),
            "game" => Encoding.UTF8.GetBytes(text.Replace("\"game\":\"" + GameReplay.gameVersion + "\"", "\"game\":\"999\"")),
            "empty" => [],
            "short-event" => Encoding.UTF8.GetBytes(string.Join("\n", lines.Take(2).Append("{\"t\":0.01,\"e\":[[0]]}").Concat(lines.Skip(2)))),
            "event-not-a-list" => Encoding.UTF8.GetBytes(string.Join("\n", lines.Take(2).Append("{\"t\":0.01,\"e\":[7]}").Concat(lines.Skip(2)))),
            "short-store-entry" => Encoding.UTF8.GetBytes(text.Replace("{\"end\":{\"store\":[", "{\"end\":{\"store\":[[\"k\",\"i\"],")),
            "culture" => Encoding.UTF8.GetBytes(System.Text.RegularExpressions.Regex.Replace(text, "\"culture\":\"[^\"]*\"", "\"culture\":\"qq-!!\"")),
            "other-file" => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13],
            _ => [.. Encoding.UTF8.GetBytes("{\"format\":\"tumbleorbs-replay\",\"version\":2,\"game\":\""), 0xff, 0xfe, (byte)'"', (byte)'}'],
        };
        var path = Path.Combine(dir, damage + ".replay");
        if (damage == "pipe")
        {
            // Nobody writes into it: reading it would wait for ever.
            using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
            // The pipe must exist before the read below, or the case would meet a missing file
            // instead.
            p.WaitForExit();
        }
        else if (damage != "missing")
        {
            File.WriteAllBytes(path, bytes);
        }
        var ex = Assert.Throws<ReplayFileException>(() => ReplayCodec.ReadFile(path, GameReplay.gameVersion));
        Assert.Contains(expected, ex.Message);
        // The message opens with the file's name alone, without its folder.
        Assert.StartsWith("replay " + damage + ".replay ", ex.Message);
        Assert.DoesNotContain('\n', ex.Message);
    }

    [Fact]
    public void A_recording_leaves_out_the_server_markers_and_a_file_that_holds_them_still_reads()
    {
        using var store = PrefStore.InMemory();
        var settings = new Dictionary<string, string> { ["server.url"] = "http://127.0.0.1:9/x", ["server.marker1"] = "12345", ["server.marker2"] = "67890" };
        // Made by the game's own header builder, not by the helper above, since this is where the
        // markers are dropped.
        var header = GameReplay.NewHeader(1, new GameTimeClock(new DateTime(2026, 3, 1), TimeSpan.Zero), settings, store);
        var line = ReplayCodec.HeaderLine(header);
        Assert.DoesNotContain("12345", line);
        Assert.DoesNotContain("67890", line);
        Assert.Equal(["server.url"], header.settings.Keys);

        // Recorded by a build that kept them: read as they are.
        var older = line.Replace("\"settings\":{", "\"settings\":{\"server.marker1\":\"12345\",", StringComparison.Ordinal);
        // A header and one frame are enough to read; no end state is needed.
        var back = ReplayCodec.Read(new StringReader(older + "\n{\"t\":0.02}\n"), "old", GameReplay.gameVersion);
        Assert.Equal("12345", back.header.settings["server.marker1"]);
        Assert.Single(back.frames);
    }
}
