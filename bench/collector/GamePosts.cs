/*
 * Plays the game's start-up and one level event in memory and turns the resulting posts into
 * ready-made request bodies. CaptureAsync hands the game a Recorder as its HTTP client, steps it
 * until both posts have been made, picks them out of the recorded forms and encodes them. The
 * refused body is derived from the level event, so the two differ in their last field only.
 */
using TumbleOrbs.Game.Content;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Loop;

namespace TumbleOrbs.CollectorBench;

/// <summary>
/// The exact bodies the game posts, taken from the real game on the headless host: its opening report and a level
/// event, URL-encoded as its HTTP client encodes them.
/// </summary>
public sealed class GamePosts
{
    private GamePosts(byte[] opening, byte[] levelEvent, byte[] wrongMarkers)
    {
        this.opening = opening;
        this.levelEvent = levelEvent;
        this.wrongMarkers = wrongMarkers;
    }

    public byte[] opening { get; }
    public byte[] levelEvent { get; }

    /// <summary>A level event with a wrong second marker: refused before any storage (the baseline).</summary>
    public byte[] wrongMarkers { get; }

    public static async Task<GamePosts> CaptureAsync(string marker1, string marker2)
    {
        var recorder = new Recorder();
        var settings = new Dictionary<string, string>
        {
            ["server.baseUrl"] = "http://127.0.0.1:1/appss/index.php/app/zu_data/",
            ["server.marker1"] = marker1,
            ["server.marker2"] = marker2,
        };
        using var host = new HeadlessHost(seed: 5, http: recorder, settings: settings);
        var mc = GameScene.Build(host.engine);
        host.RunUntil(() => mc.startupCount > 0, 100);
        host.Frame();
        mc.levelControl.sendToServer(21, 1, 2500, "Level Basladi");
        host.Frame();
        // A form is recognised by the value of its first field. First and Last throw when nothing
        // matches, so a game that did not post stops the capture here.
        var opening = recorder.forms.First(f => f[0].Value == "tumbleorbs_app_opening");
        var level = recorder.forms.Last(f => f[0].Value == "tumbleorbs_game_playing");
        // Drops the last field and puts it back with a 0 appended to the marker: 27182 is sent as
        // 271820.
        var wrong = level.Take(level.Count - 1).Append(new("zu[]", marker2 + "0")).ToList();
        return new GamePosts(await EncodeAsync(opening), await EncodeAsync(level), await EncodeAsync(wrong));
    }

    private static Task<byte[]> EncodeAsync(IEnumerable<KeyValuePair<string, string>> form)
    {
        using var content = new FormUrlEncodedContent(form);
        return content.ReadAsByteArrayAsync();
    }

    private sealed class Recorder : IHttpFormClient
    {
        public List<List<KeyValuePair<string, string>>> forms { get; } = new();

        public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
        {
            forms.Add(fields.ToList());
            var r = new HttpFormRequest(url);
            // The request is already complete when the game receives it, so nothing goes over the
            // network.
            r.Complete(HttpResultKind.Success, "", "", 200);
            return r;
        }
    }
}
