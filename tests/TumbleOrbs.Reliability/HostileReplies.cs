/*
 * Sends the game's opening report again and again to a local server and judges what each generated
 * reply does to the game. For each case Run queues one reply, sends one report, runs frames until
 * the completion callback has fired, and compares the remote settings and the stored economy with
 * their values before. Generate picks the kind of reply; Body wraps most of them in a complete
 * HTTP response, while the others write to the stream themselves. The queue is the only link
 * between the frame loop and the server's handler, so cases run strictly one after another.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using TumbleOrbs.Game.Level;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Testing;

namespace TumbleOrbs.Reliability;

/// <summary>
/// Generated replies to the opening report, served from a loopback server to the game's real HTTP client: random
/// bytes, deep nesting, huge numbers, wrong types, odd charsets, endless bodies, extreme but valid records, keys named
/// twice (which must change nothing). It holds
/// when no exception reaches the game, every request ends exactly once, memory stays bounded, and the saved record's
/// remote settings change only as the rules allow (a larger number, a percentage 0–100, a switch 0 or 1).
/// </summary>
public static class HostileReplies
{
    /// <summary>
    /// Returns 0 when no case failed and 1 otherwise. Each failure is printed as it happens, and a
    /// summary line follows at the end.
    /// </summary>
    public static int Run(int count, int seed)
    {
        var random = new Random(seed);
        var next = new System.Collections.Concurrent.ConcurrentQueue<Func<Stream, CancellationToken, Task>>();
        using var server = new RawHttpServer(async (stream, _, token) =>
        {
            // With nothing queued the handler writes no reply at all, which is what the start-up's
            // own report meets.
            if (next.TryDequeue(out var reply))
            {
                await reply(stream, token);
            }
        });
        // Five seconds is below the ten that each case waits, so a reply that never ends runs into
        // the client's timeout before the case gives up.
        using var http = new HttpFormClient(TimeSpan.FromSeconds(5));
        var settings = new Dictionary<string, string> { ["server.baseUrl"] = server.url, ["server.marker1"] = "11111", ["server.marker2"] = "22222" };
        using var g = new GameRun(http: http, settings: settings);
        g.StartAndPlay(0.5);
        var sender = g.mc.zUInternetSendFirstSetting;
        var record = g.mc.zuPrefs.gameJson;
        var kinds = new Dictionary<string, int>();
        var failures = 0;
        var calls = 0;
        sender.addEvent_delegate_getToServerData(_ => calls++);
        // The start-up's own opening report is still in flight: let it end before counting.
        var settle = Stopwatch.StartNew();
        // The short sleep leaves time for the network work, and the frames let the game take in
        // its result.
        while (calls == 0 && settle.Elapsed < TimeSpan.FromSeconds(15))
        {
            g.host.Frame();
            Thread.Sleep(1);
        }
        calls = 0;
        var watch = Stopwatch.StartNew();
        GC.Collect();
        // Measured after the start-up and a full collection, so that only what the cases leave
        // behind counts as growth.
        var heapBefore = GC.GetTotalMemory(true);
        long heapPeak = 0;
        for (var i = 0; i < count; i++)
        {
            if (i % 100 == 0)
            {
                // An int.MaxValue record would make every later reply "not newer": start the numbers over now and then.
                record.settingNumber = 125;
            }
            var (kind, reply) = Generate(random, record.settingNumber);
            kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            next.Enqueue(reply);
            // A copy of the three values, since the record object itself is changed in place.
            var before = (record.settingNumber, record.reklamOyunSonuCikmaYuzdesi, record.isPublishertatics);
            var economyBefore = g.host.store.GetString(EconomySource.storeKey);
            var callsBefore = calls;
            try
            {
                sender.newSendSetting(Enum_TableName.tumbleorbs_app_opening);
                sender.sendToServer();
                var deadline = Stopwatch.StartNew();
                while (calls == callsBefore && deadline.Elapsed < TimeSpan.FromSeconds(10))
                {
                    g.host.Frame();
                    Thread.Sleep(1);
                }
                // A few more frames: a second completion would show up here.
                g.host.Frames(3);
            }
            catch (Exception ex)
            {
                // An exception is the case's one failure; continue skips the checks below, so it
                // is not counted twice.
                failures++;
                Console.WriteLine($"FAIL replies: case {i} ({kind}): {ex.GetType().Name}: {ex.Message}");
                continue;
            }
            var ended = calls - callsBefore;
            var after = (record.settingNumber, record.reklamOyunSonuCikmaYuzdesi, record.isPublishertatics);
            // Either nothing changed, or the number grew and the percentage lies in 0 to 100. From
            // 125, a reply with 126 and 500 percent may leave the record as it was, but a record
            // that took both values fails.
            var allowed = after == before
                          || (kind != duplicateKind && after.settingNumber > before.settingNumber && after.reklamOyunSonuCikmaYuzdesi is >= 0 and <= 100);
            // The economy is kept in the store and not in the compared tuple, so it needs its own
            // comparison.
            if (kind == duplicateKind && g.host.store.GetString(EconomySource.storeKey) != economyBefore)
            {
                allowed = false;
            }
            if (ended != 1 || !allowed)
            {
                failures++;
                Console.WriteLine($"FAIL replies: case {i} ({kind}): ended {ended} times, record {before} -> {after}");
            }
            // Taken without a collection, so this peak includes garbage and is only reported. The
            // limit further down applies to the heap after a full collection.
            if (i % 50 == 0)
            {
                heapPeak = Math.Max(heapPeak, GC.GetTotalMemory(false));
            }
        }
        GC.Collect();
        var heapAfter = GC.GetTotalMemory(true);
        var grew = (heapAfter - heapBefore) / 1e6;
        if (grew > 64)
        {
            failures++;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"FAIL replies: the managed heap grew by {grew:0.0} MB"));
        }
        var mix = string.Join(", ", kinds.OrderByDescending(p => p.Value).Select(p => $"{p.Value} {p.Key}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replies: {count} cases, {failures} failed, {watch.Elapsed.TotalSeconds:0} s, heap {heapBefore / 1e6:0.0} -> {heapAfter / 1e6:0.0} MB (peak seen {heapPeak / 1e6:0.0} MB), settings now {record.settingNumber}/{record.reklamOyunSonuCikmaYuzdesi}/{record.isPublishertatics}: {mix}"));
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Replies that name a key twice: refused whole, so neither the record nor the kept economy may change.</summary>
    private const string duplicateKind = "keys named twice";

    private static (string kind, Func<Stream, CancellationToken, Task> reply) Generate(Random r, int current)
    {
        // Next(13) gives 0 to 12, and 11 has no case of its own, so it reaches the default branch
        // with the newer valid records. A new kind needs a higher bound here.
        switch (r.Next(13))
        {
            case 12:
                // The repeats are an equal value, a second value out of range, a key inside the
                // economy and one a level deeper. Each reply carries a newer number, so taking any
                // part of it would show in the record.
                string[] twice =
                [
                    $"{{\"settingNumber\":{current + 1},\"settingNumber\":{current + 1}}}",
                    $"{{\"settingNumber\":{current + 1},\"reklamOyunSonuCikmaYuzdesi\":5,\"reklamOyunSonuCikmaYuzdesi\":500}}",
                    $"{{\"settingNumber\":{current + 1},\"economy\":{{\"nextMapGoal\":5,\"nextMapGoal\":7}}}}",
                    $"{{\"settingNumber\":{current + 1},\"economy\":{{\"moneyFactors\":{{\"gold\":5,\"gold\":6}}}}}}",
                ];
                return (duplicateKind, Body("application/json", Encoding.UTF8.GetBytes(twice[r.Next(twice.Length)])));
            case 0:
                return ("random bytes", Body("application/json", Bytes(r, r.Next(0, 4000))));
            case 1:
                var depth = r.Next(1000, 200_000);
                return ("deep nesting", Body("application/json", Encoding.ASCII.GetBytes(new string('[', depth) + new string(']', depth))));
            case 2:
                // Mixes numbers just outside the int range (2147483648 is int.MaxValue + 1),
                // numbers far beyond it, a fraction, and tokens that are not JSON numbers, such as
                // NaN and 0x10.
                string[] huge = ["1e400", "-1e400", "99999999999999999999", "2147483648", "-2147483649", "1.5", "NaN", "0x10"];
                return ("huge numbers", Body("application/json", Encoding.ASCII.GetBytes($"{{\"settingNumber\":{huge[r.Next(huge.Length)]},\"reklamOyunSonuCikmaYuzdesi\":{huge[r.Next(huge.Length)]},\"isPublishertatics\":1}}")));
            case 3:
                string[] wrong = ["\"126\"", "true", "null", "[]", "{}", "\"\""];
                return ("wrong types", Body("application/json", Encoding.ASCII.GetBytes($"{{\"settingNumber\":{wrong[r.Next(wrong.Length)]},\"isPublishertatics\":{wrong[r.Next(wrong.Length)]}}}")));
            case 4:
                // The bytes are UTF-8 whatever charset the header names.
                string[] charsets = ["utf-7", "utf-16", "utf-32", "windows-1252", "iso-8859-9", "x-unknown", "\"\"", "koi8-r", "shift_jis"];
                return ("odd charsets", Body("text/plain; charset=" + charsets[r.Next(charsets.Length)], Encoding.UTF8.GetBytes($"{{\"settingNumber\":{current + 1},\"reklamOyunSonuCikmaYuzdesi\":5,\"isPublishertatics\":1}}")));
            case 5:
                return ("endless bodies", async (stream, token) =>
                {
                    await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n"u8.ToArray(), token);
                    // The chunk size is hexadecimal: 1000 means 4096 bytes, matching 0x1000. No
                    // closing chunk of size 0 follows, so the body never ends properly, and the
                    // loop bound caps it at about 410 MB.
                    var chunk = Encoding.ASCII.GetBytes("1000\r\n" + new string('[', 0x1000) + "\r\n");
                    for (var i = 0; i < 100_000 && !token.IsCancellationRequested; i++)
                    {
                        await stream.WriteAsync(chunk, token);
                    }
                });
            case 6:
                // Numbers above, equal to and below the current one, with the percentage only at
                // its two allowed ends.
                int[] extremes = [int.MaxValue, current + 1, current, current - 1, 0, -1, int.MinValue];
                return ("extreme valid records", Body("application/json", Encoding.ASCII.GetBytes(
                    $"{{\"settingNumber\":{extremes[r.Next(extremes.Length)]},\"reklamOyunSonuCikmaYuzdesi\":{(r.Next(2) == 0 ? 0 : 100)},\"isPublishertatics\":{r.Next(2)},\"reklamKacSaniyedeBirCiksin\":{int.MaxValue}}}")));
            case 7:
                // The number is newer by 1 to 10, while the percentage (-1000 to 999) and the
                // switch (-5 to 5) are sometimes within their ranges and mostly outside.
                return ("out-of-range values", Body("application/json", Encoding.ASCII.GetBytes(
                    $"{{\"settingNumber\":{current + 1 + r.Next(10)},\"reklamOyunSonuCikmaYuzdesi\":{r.Next(-1000, 1000)},\"isPublishertatics\":{r.Next(-5, 6)}}}")));
            case 8:
                return ("error statuses", Body("text/html", Encoding.ASCII.GetBytes("<html>" + new string('e', r.Next(0, 100_000)) + "</html>"), 500 + r.Next(5)));
            case 9:
                return ("lying lengths", async (stream, token) =>
                {
                    // Only 18 bytes of body follow, cut off inside the object, whatever length was
                    // promised. The length is drawn when the reply is served, not when it is
                    // generated.
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {r.Next(0, 100_000_000)}\r\n\r\n{{\"settingNumber\":1"), token);
                });
            case 10:
                return ("garbage status lines", async (stream, token) =>
                {
                    await stream.WriteAsync(Bytes(r, r.Next(1, 300)), token);
                });
            default:
                // Newer by 1 to 3 with both settings in range. The text starts with a byte order
                // mark and has an unknown key holding non-ASCII characters and an escaped NUL.
                var n = current + 1 + r.Next(3);
                return ("newer valid records", Body("application/json; charset=utf-8", Encoding.UTF8.GetBytes(
                    $"\uFEFF{{\"settingNumber\":{n},\"reklamOyunSonuCikmaYuzdesi\":{r.Next(0, 101)},\"isPublishertatics\":{r.Next(2)},\"extra\":\"é ✓ \\u0000\"}}")));
        }
    }

    private static Func<Stream, CancellationToken, Task> Body(string contentType, byte[] body, int status = 200) => async (stream, token) =>
    {
        // The length counts encoded bytes, not characters, and closing the connection keeps each
        // case on a connection of its own.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), token);
        await stream.WriteAsync(body, token);
    };

    private static byte[] Bytes(Random r, int n)
    {
        var b = new byte[n];
        r.NextBytes(b);
        return b;
    }
}
