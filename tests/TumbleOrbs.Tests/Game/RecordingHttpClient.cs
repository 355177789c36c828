/*
 * Stands in for the network: a post is recorded and its request is completed before it is
 * returned, so the game sees a success without waiting. Tests then read the record, either raw or
 * through the helpers that turn the parallel names[] and values[] fields back into pairs.
 */
using System.Globalization;
using TumbleOrbs.Platform.Http;

namespace TumbleOrbs.Tests.Game;

/// <summary>Keeps every post and answers each at once with <see cref="reply"/>.</summary>
public sealed class RecordingHttpClient : IHttpFormClient
{
    public List<(string url, List<KeyValuePair<string, string>> fields)> posts { get; } = new();
    public string reply { get; set; } = "";

    public HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        // ToList takes a copy, so a caller that reuses its field list cannot change the record.
        posts.Add((url, fields.ToList()));
        var r = new HttpFormRequest(url);
        r.Complete(HttpResultKind.Success, reply, "", 200);
        return r;
    }

    /// <summary>The name/value pairs of one post, in order.</summary>
    public static List<(string name, string value)> Pairs(List<KeyValuePair<string, string>> fields)
    {
        var names = fields.Where(f => f.Key == "names[]").Select(f => f.Value).ToList();
        var values = fields.Where(f => f.Key == "values[]").Select(f => f.Value).ToList();
        // Pairing goes by position and Zip stops at the shorter list, so a name without a value is
        // dropped silently.
        return names.Zip(values).ToList();
    }

    /// <summary>Posts to the level-events table, as (extra_type, extra_value, extra_value2, extra_info).</summary>
    public List<(int type, int v1, int v2, string info)> LevelEvents()
    {
        var list = new List<(int, int, int, string)>();
        foreach (var (_, fields) in posts)
        {
            if (fields[0].Value != "tumbleorbs_game_playing")
            {
                continue;
            }
            // A repeated name throws here, and a missing one throws at its lookup below, so a
            // malformed event fails the test.
            var p = Pairs(fields).ToDictionary(x => x.name, x => x.value);
            list.Add((int.Parse(p["extra_type"], CultureInfo.InvariantCulture), int.Parse(p["extra_value"], CultureInfo.InvariantCulture), int.Parse(p["extra_value2"], CultureInfo.InvariantCulture), p["extra_info"]));
        }
        return list;
    }

    public static readonly Dictionary<string, string> settings = new()
    {
        ["server.baseUrl"] = "http://127.0.0.1:9/appss/index.php/app/zu_data/",
        ["server.marker1"] = "12345",
        ["server.marker2"] = "67890",
    };
}
