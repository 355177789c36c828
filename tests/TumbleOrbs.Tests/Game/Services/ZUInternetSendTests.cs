using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TumbleOrbs.Balance;
using TumbleOrbs.Game.Services;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Tests.Platform.Http;

namespace TumbleOrbs.Tests.Game.Services;

public sealed class ZUInternetSendTests : IDisposable
{
    private const string basePath = "/appss/index.php/app/zu_data/";

    private readonly LoopbackServer server = new();
    private readonly CountingClient http = new(TimeSpan.FromSeconds(2));

    public void Dispose()
    {
        http.Dispose();
        server.Dispose();
    }

    private Dictionary<string, string> Settings() => new()
    {
        ["server.baseUrl"] = $"http://127.0.0.1:{server.port}{basePath}",
        ["server.marker1"] = "11111",
        ["server.marker2"] = "22222",
    };

    private GameHarness Game(int version = 3, bool networkReachable = true, Dictionary<string, string>? settings = null) =>
        new GameHarness(http: http, settings: settings ?? Settings(), networkReachable: networkReachable, version: version).Started();

    /// <summary>
    /// Runs frames until the condition holds; the reply is handled inside a frame, the post runs on another thread.
    /// Up to half a minute of real time: a loopback post on a machine busy with other builds can take seconds.
    /// </summary>
    private static void PumpUntil(GameHarness g, Func<bool> condition)
    {
        for (var i = 0; i < 6000 && !condition(); i++)
        {
            g.host.Frame();
            Thread.Sleep(5);
        }
        Assert.True(condition(), "the game did not get there");
    }

    private static bool Logged(GameHarness g, string start) => g.host.log.lines.ToList().Any(l => l.StartsWith(start, StringComparison.Ordinal));

    private static List<(string, string)> StandardPairs(GameHarness g, bool withDayCount)
    {
        var d = g.host.device;
        var r = g.mc.zuPrefs.gameJson;
        var pairs = new List<(string, string)>
        {
            ("vl_platform", d.PlatformName),
            ("vl_user_local_id", r.userLocalID),
            ("vl_versiyon", g.mc.version.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("vl_user_device_date", d.ShortDateText() + " " + d.LongTimeText()),
            ("vl_versiyon_ilk", r.firstVersion.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            ("vl_user_other", "Device Name:" + d.DeviceName + ";Device Type:Desktop;Device Model:" + d.DeviceModel + ";"),
            ("vl_acilis_sayisi", "1"),
        };
        if (withDayCount)
        {
            pairs.Add(("vl_acilis_gun_sayisi", "1"));
        }
        pairs.Add(("vl_language", d.SystemLanguage));
        return pairs;
    }

    private static List<(string, string)> Form(string table, IEnumerable<(string name, string value)> pairs)
    {
        var form = new List<(string, string)> { ("tb", table) };
        foreach (var (name, value) in pairs)
        {
            form.Add(("names[]", name));
            form.Add(("values[]", value));
        }
        form.Add(("zu[]", "11111"));
        form.Add(("zu[]", "22222"));
        return form;
    }

    [Fact]
    public void Start_up_posts_the_opening_report_and_the_level_start_with_every_field_in_order()
    {
        using var g = Game(version: 3);
        PumpUntil(g, () => server.posts.Count >= 2 && Logged(g, "Form upload complete! : tumbleorbs_app_opening") && Logged(g, "Form upload complete! : tumbleorbs_game_playing"));

        // A loaded machine runs more frames while it waits, so a sale's report may follow: the start-up's two come first.
        var posts = server.posts.ToList().Take(2).ToList();
        Assert.All(posts, p =>
        {
            Assert.Equal("POST", p.method);
            Assert.Equal(basePath + "add/", p.path);
            Assert.StartsWith("application/x-www-form-urlencoded", p.contentType);
        });
        var opening = Assert.Single(posts, p => p.fields[0] == ("tb", "tumbleorbs_app_opening"));
        // After the standard pairs, the opening names the economy this start plays and that it is the process's first.
        Assert.Equal(Form("tumbleorbs_app_opening", StandardPairs(g, withDayCount: true).Append(("vl_economy", "default")).Append(("vl_process_start", "1"))), opening.fields);
        var playing = Assert.Single(posts, p => p.fields[0] == ("tb", "tumbleorbs_game_playing"));
        var own = new[] { ("extra_type", "0"), ("extra_value", "0"), ("extra_value2", "0"), ("extra_info", "Game Başladı, GameTime: 0") };
        Assert.Equal(Form("tumbleorbs_game_playing", own.Concat(StandardPairs(g, withDayCount: false))), playing.fields);
        Assert.Contains($"url : http://127.0.0.1:{server.port}{basePath}add/ - tumbleorbs_app_opening", g.host.log.lines);
    }

    [Fact]
    public void Values_are_sent_as_decimal_and_one_zero_and_replies_reach_every_listener_in_order()
    {
        using var g = Game();
        PumpUntil(g, () => server.posts.Count >= 2 && Logged(g, "Form upload complete! : tumbleorbs_game_playing"));
        server.reply = (200, "thanks");
        var heard = new List<string>();
        var s = g.mc.zUInternetSend;
        s.addEvent_delegate_getToServerData(t => heard.Add("a:" + t));
        s.addEvent_delegate_getToServerData(t => heard.Add("b:" + t));

        s.newSendSetting(Enum_TableName.tumbleorbs_rate_us);
        s.addValue("yes", true);
        s.addValue("no", false);
        s.addValue("star_count", -2);
        s.addValue("text", "a b&c=d%ü");
        s.sendToServer();
        // The next message must not change the post already on its way.
        s.newSendSetting(Enum_TableName.tumbleorbs_ads_showing);
        s.addValue("level_no", 9);
        PumpUntil(g, () => heard.Contains("b:thanks"));

        // The board may post a sale meanwhile on a loaded machine; the rate-us post is told by its table.
        var post = Assert.Single(server.posts.ToList(), p => p.fields[0] == ("tb", "tumbleorbs_rate_us"));
        var own = new[] { ("yes", "1"), ("no", "0"), ("star_count", "-2"), ("text", "a b&c=d%ü") };
        Assert.Equal(Form("tumbleorbs_rate_us", own.Concat(StandardPairs(g, withDayCount: false))), post.fields);
        // Every reply reaches both listeners, a then b, before the next reply; a sale's reply may come first.
        Assert.Equal(0, heard.Count % 2);
        for (var i = 0; i < heard.Count; i += 2)
        {
            Assert.Equal(("a:", "b:" + heard[i][2..]), (heard[i][..2], heard[i + 1]));
        }
        Assert.Contains("a:thanks", heard);
        Assert.DoesNotContain(server.posts, p => p.fields[0] == ("tb", "tumbleorbs_ads_showing"));
    }

    [Fact]
    public void The_opening_after_a_next_map_says_it_is_not_a_new_process_and_names_the_economy_playing()
    {
        using var g = Game();
        PumpUntil(g, () => server.posts.Any(p => p.fields[0] == ("tb", "tumbleorbs_app_opening")));
        g.level.moneyTotal = 1000000.5;
        g.levelControl.nextMap();
        PumpUntil(g, () => server.posts.Count(p => p.fields[0] == ("tb", "tumbleorbs_app_opening")) >= 2);

        var openings = server.posts.Where(p => p.fields[0] == ("tb", "tumbleorbs_app_opening")).ToList();
        string Value(List<(string, string)> fields, string name) => fields[fields.IndexOf(("names[]", name)) + 1].Item2;
        Assert.Equal(["1", "0"], openings.Select(p => Value(p.fields, "vl_process_start")));
        Assert.All(openings, p => Assert.Equal(g.mc.economy.identifier, Value(p.fields, "vl_economy")));
    }

    [Fact]
    public void An_economy_is_named_default_for_the_games_own_numbers_and_by_its_numbers_otherwise()
    {
        Assert.Equal("default", Economy.Defaults.identifier);
        Assert.True(Economy.TryParse("""{"gunPrices": [0, 77, 150]}""", out var cheaper, out _));
        Assert.True(Economy.TryParse("""{"gunPrices": [0, 77, 150]}""", out var same, out _));
        Assert.True(Economy.TryParse("""{"gunPrices": [0, 78, 150]}""", out var other, out _));
        Assert.Matches("^[0-9a-f]{12}$", cheaper!.identifier);
        Assert.Equal(cheaper.identifier, same!.identifier);
        Assert.NotEqual(cheaper.identifier, other!.identifier);
    }

    [Fact]
    public void An_error_status_hands_the_error_page_to_the_listener()
    {
        server.reply = (500, "boom");
        using var g = Game();
        PumpUntil(g, () => g.host.log.lines.ToList().Count(l => l.StartsWith("Form upload errror!", StringComparison.Ordinal)) >= 2);
        var heard = new List<string>();
        g.mc.zUInternetSend.addEvent_delegate_getToServerData(heard.Add);

        g.mc.levelControl.sendToServer(7, 1, 2, "test");
        PumpUntil(g, () => heard.Count > 0);

        Assert.Equal(["boom"], heard);
        Assert.Contains("Form upload errror!tumbleorbs_game_playing , boom", g.host.log.lines);
        Assert.Contains("HTTP/1.1 500 Internal Server Error", g.host.log.lines);
        Assert.True(g.levelControl.isPlay);
    }

    [Fact]
    public void The_opening_reply_brings_the_remote_settings_into_the_record()
    {
        server.reply = (200, "{\"settingNumber\":126,\"reklamOyunSonuCikmaYuzdesi\":30,\"isPublishertatics\":0}");
        using var g = Game();

        PumpUntil(g, () => g.mc.zuPrefs.gameJson.settingNumber == 126);

        Assert.Equal(30, g.mc.zuPrefs.gameJson.reklamOyunSonuCikmaYuzdesi);
        Assert.False(g.mc.zuPrefs.gameJson.isPublishertatics);
        Assert.Contains("\"settingNumber\":126", g.host.store.GetString("gameStr"));
    }

    [Fact]
    public void With_the_send_switch_off_nothing_is_posted_heard_or_logged()
    {
        using var g = Game();
        PumpUntil(g, () => server.posts.Count >= 2 && Logged(g, "Form upload complete! : tumbleorbs_game_playing"));
        // A reply to a post made before the switch still reaches its listeners: let every one land first. A frame that
        // starts with every post answered handles those replies; if it starts no post either, none is in flight.
        for (var i = 0; i < 1000; i++)
        {
            var started = http.posts;
            var answered = http.requests.All(r => r.isDone);
            g.host.Frame();
            if (answered && http.posts == started)
            {
                break;
            }
            Thread.Sleep(5);
        }
        var heard = new List<string>();
        var s = g.mc.zUInternetSend;
        s.addEvent_delegate_getToServerData(heard.Add);
        var postsBefore = http.posts;
        var linesBefore = g.host.log.lines.Count;

        g.mc.isInternetSend = false;
        g.mc.levelControl.sendToServer(7, 1, 2, "off");
        s.newSendSetting(Enum_TableName.tumbleorbs_rate_us);
        s.addValue("star_count", 5);
        s.sendToServer();
        // The message stays as built until the next one starts (the board may start one in the frames below).
        Assert.Equal(["star_count"], s.names);
        for (var i = 0; i < 20; i++)
        {
            g.host.Frame();
            Thread.Sleep(5);
        }

        Assert.Empty(heard);
        Assert.Equal(postsBefore, http.posts);
        // A post the board made before the switch may still land; none made after it does.
        Assert.DoesNotContain(server.posts, p => p.fields.Any(f => f.Item2.StartsWith("off, GameTime", StringComparison.Ordinal)) || p.fields.Contains(("names[]", "star_count")));
        Assert.DoesNotContain(g.host.log.lines.Skip(linesBefore), l => l.StartsWith("url : ", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_server_address_nothing_is_posted_and_one_line_says_so()
    {
        using var g = Game(settings: new Dictionary<string, string> { ["server.marker1"] = "11111", ["server.marker2"] = "22222" });
        g.mc.levelControl.sendToServer(7, 1, 2, "no address");
        g.mc.firstSetting();
        g.host.Frames(5);

        Assert.Equal(0, http.posts);
        Assert.Single(g.host.log.lines, l => l.Contains("no server address configured", StringComparison.Ordinal));
        Assert.DoesNotContain(g.host.log.lines, l => l.StartsWith("url : ", StringComparison.Ordinal));
        Assert.True(g.levelControl.isPlay);
    }

    [Fact]
    public void Without_network_reachability_nothing_is_posted_and_no_listener_runs()
    {
        using var g = Game(networkReachable: false);
        var heard = new List<string>();
        g.mc.zUInternetSend.addEvent_delegate_getToServerData(heard.Add);
        g.mc.levelControl.sendToServer(7, 1, 2, "offline");
        g.host.Frames(5);

        Assert.Equal(0, http.posts);
        Assert.Empty(server.posts);
        Assert.Empty(heard);
        Assert.DoesNotContain(g.host.log.lines, l => l.StartsWith("işte sonuç", StringComparison.Ordinal));
        Assert.Equal(125, g.mc.zuPrefs.gameJson.settingNumber);
        Assert.True(g.levelControl.isPlay);
    }

    [Fact]
    public void A_server_that_never_answers_holds_up_no_frame()
    {
        using var stalled = new TcpListener(IPAddress.Loopback, 0);
        stalled.Start();
        var port = ((IPEndPoint)stalled.LocalEndpoint).Port;
        var accepted = new ConcurrentBag<Socket>();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    accepted.Add(await stalled.AcceptSocketAsync());
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The listener was closed at the end of the test.
            }
        });
        // Long enough that the posts cannot give up while the frames run.
        using var slowClient = new CountingClient(TimeSpan.FromMinutes(5));
        var settings = Settings();
        settings["server.baseUrl"] = $"http://127.0.0.1:{port}{basePath}";
        using var g = new GameHarness(http: slowClient, settings: settings).Started();
        var ballsBefore = g.Balls().Count;

        // 100 frames are 1.7 s of play: the pipe drops a ball every second while both posts wait for a reply.
        for (var i = 0; i < 100; i++)
        {
            g.host.Frame();
        }

        Assert.True(g.levelControl.isPlay);
        Assert.True(g.Balls().Count > ballsBefore, $"{ballsBefore} balls before, {g.Balls().Count} after");
        Assert.Equal(2, slowClient.requests.Count);
        Assert.All(slowClient.requests, r => Assert.False(r.isDone));
        Assert.DoesNotContain(g.host.log.lines, l => l.StartsWith("Form upload", StringComparison.Ordinal));
        foreach (var s in accepted)
        {
            s.Dispose();
        }
    }

    /// <summary>The real HTTP client, counting the posts the game starts and keeping their requests.</summary>
    private sealed class CountingClient(TimeSpan timeout) : IHttpFormClient, IDisposable
    {
        private readonly HttpFormClient inner = new(timeout);

        public ConcurrentQueue<HttpFormRequest> requests { get; } = new();

        public int posts => requests.Count;

        public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            var r = inner.Post(url, fields);
            requests.Enqueue(r);
            return r;
        }

        public void Dispose() => inner.Dispose();
    }

    /// <summary>An HTTP server on a free loopback port that keeps every post, its form decoded in order with repeats.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener listener;

        public LoopbackServer()
        {
            (listener, port) = LoopbackPorts.StartListener();
            _ = Task.Run(Serve);
        }

        public int port { get; }

        public ConcurrentQueue<(string method, string path, string contentType, List<(string, string)> fields)> posts { get; } = new();

        private readonly Lock gate = new();
        private (int status, string body) current = (200, "ok");

        /// <summary>The status and body every post is answered with; the server thread reads it per post.</summary>
        public (int status, string body) reply
        {
            get
            {
                lock (gate)
                {
                    return current;
                }
            }
            set
            {
                lock (gate)
                {
                    current = value;
                }
            }
        }

        public void Dispose() => listener.Close();

        private async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                posts.Enqueue((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType ?? "", Decode(body)));
                var (status, text) = reply;
                var bytes = Encoding.UTF8.GetBytes(text);
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        }

        private static List<(string, string)> Decode(string body) =>
            body.Length == 0
                ? []
                : body.Split('&').Select(part =>
                {
                    var eq = part.IndexOf('=');
                    return (WebUtility.UrlDecode(part[..eq]), WebUtility.UrlDecode(part[(eq + 1)..]));
                }).ToList();
    }
}
