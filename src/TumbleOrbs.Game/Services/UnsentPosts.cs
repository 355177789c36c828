using System.Collections;
using System.Text.Json;
using TumbleOrbs.Platform.Http;
using TumbleOrbs.Platform.Logging;
using TumbleOrbs.Platform.Loop;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Game.Services;

/// <summary>
/// Reports that failed to reach the server (no reply, a time-out, a 5xx answer), kept in the store and sent again with
/// growing pauses (<see cref="firstPause"/> doubling to <see cref="maxPause"/> seconds of game time), also after a
/// restart. Only when the server said in its opening reply that it stores a repeated post once
/// ("storesRepeatsOnce": 1, remembered under <see cref="serverKey"/>) or the setting "server.retry" is on: each post
/// then carries its own "vl_post_id", so a copy whose reply was lost is stored once. A server that never says so gets
/// posts that are sent once, as before; so does a recorded, replayed or simulated run (its client is offline). At most <see cref="maxPosts"/> posts or <see cref="maxBytes"/> bytes are kept;
/// when full the oldest go, counted under <see cref="droppedKey"/>. A 4xx answer is a refusal, not a failure: such a
/// post is dropped, since sending it again would be refused again. A session that posts nothing queues nothing.
/// </summary>
public sealed class UnsentPosts(PrefStore store, IHttpFormClient http, ILog log, IReadOnlyDictionary<string, string> settings, Scheduler scheduler, Platform.Scene.Component? owner)
{
    public const string storeKey = "postQueue";
    public const string droppedKey = "postQueueDropped";
    public const string serverKey = "serverStoresRepeatsOnce";
    public const string settingKey = "server.retry";
    public const string postIdName = "vl_post_id";
    public const int maxPosts = 1000;
    public const int maxBytes = 1 << 20;
    public const float firstPause = 5;
    public const float maxPause = 300;

    private readonly List<string[]> posts = Load(store);
    private bool running;

    /// <summary>Posts waiting to be sent again.</summary>
    public int count => posts.Count;

    /// <summary>True when posts carry their identifier and failed ones are kept.</summary>
    public bool enabled =>
        http is not OfflineHttpClient
        && ((settings.TryGetValue(settingKey, out var s) && s.Trim() is "1" or "true" or "on") || store.GetString(serverKey) == "1");

    /// <summary>Remembers what the server's opening reply said of repeated posts (no word: it does not store them once).</summary>
    public void ServerReplied(string reply)
    {
        var says = false;
        try
        {
            using var doc = JsonDocument.Parse(reply);
            says = doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("storesRepeatsOnce", out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n == 1;
        }
        catch (JsonException)
        {
            return;
        }
        if ((store.GetString(serverKey) == "1") != says)
        {
            store.SetString(serverKey, says ? "1" : "0");
        }
    }

    /// <summary>A new identifier for a post.</summary>
    public static string NewPostId() => Guid.NewGuid().ToString("N");

    /// <summary>Keeps a post that failed: the address and its form fields, in order.</summary>
    public void Keep(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var entry = new string[1 + (2 * form.Count)];
        entry[0] = url;
        for (var i = 0; i < form.Count; i++)
        {
            entry[1 + (2 * i)] = form[i].Key;
            entry[2 + (2 * i)] = form[i].Value;
        }
        posts.Add(entry);
        var dropped = 0;
        while (posts.Count > maxPosts || (posts.Count > 1 && Bytes() > maxBytes))
        {
            posts.RemoveAt(0);
            dropped++;
        }
        if (dropped > 0)
        {
            var before = int.TryParse(store.GetString(droppedKey, "0"), out var d) ? d : 0;
            store.SetString(droppedKey, (before + dropped).ToString(System.Globalization.CultureInfo.InvariantCulture));
            log.Debug($"post queue full: {dropped} oldest posts dropped");
        }
        Save();
        Start();
    }

    /// <summary>Starts the routine that sends the kept posts again, once per process, when there are any.</summary>
    public void Start()
    {
        if (running || posts.Count == 0)
        {
            return;
        }
        running = true;
        scheduler.StartRoutine(owner, Resend());
    }

    /// <summary>True for an outcome worth sending again: no reply, or the server failing (5xx).</summary>
    public static bool Failed(HttpFormRequest request) =>
        request.result != HttpResultKind.Success && (request.responseCode == 0 || request.responseCode >= 500);

    private IEnumerator Resend()
    {
        var pause = firstPause;
        while (true)
        {
            if (posts.Count == 0)
            {
                yield return new WaitUntil(() => posts.Count > 0);
                pause = firstPause;
            }
            if (pause > 0)
            {
                yield return new WaitForSeconds(pause);
            }
            var entry = posts[0];
            var form = new List<KeyValuePair<string, string>>();
            for (var i = 1; i + 1 < entry.Length; i += 2)
            {
                form.Add(new(entry[i], entry[i + 1]));
            }
            var request = http.Post(entry[0], form);
            yield return request;
            if (Failed(request))
            {
                pause = Math.Clamp(pause * 2, firstPause, maxPause);
                continue;
            }
            posts.Remove(entry);
            Save();
            log.Debug(request.result == HttpResultKind.Success ? $"kept post sent again ({posts.Count} left)" : $"kept post refused with {request.responseCode}, dropped ({posts.Count} left)");
            // The server is back: the rest follow at once.
            pause = 0;
        }
    }

    private long Bytes() => posts.Sum(p => p.Sum(s => (long)s.Length + 4));

    // Made once a frame however many posts fail or go out in it (up to a megabyte of text each time).
    private void Save() => store.SetStringLater(storeKey, () => JsonSerializer.Serialize(posts, UnsentPostsJson.Default.ListStringArray));

    /// <summary>The kept posts; a damaged record is dropped (it is only a copy of reports), never a reason to stop.</summary>
    private static List<string[]> Load(PrefStore store)
    {
        var text = store.GetString(storeKey);
        if (text.Length == 0)
        {
            return [];
        }
        try
        {
            return JsonSerializer.Deserialize(text, UnsentPostsJson.Default.ListStringArray)?.Where(p => p is { Length: >= 1 } && p.All(s => s != null)).ToList() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }
}
