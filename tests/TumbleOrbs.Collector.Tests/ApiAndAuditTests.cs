/*
 * Uses the admin page as a person would, through AdminClient, and the JSON API as a script would,
 * with a bearer token taken from that page. One test follows a token from its making to its
 * revocation and checks what it opens; the other performs a fixed series of actions and compares
 * the audit trail with it, entry by entry. Tokens, token ids and audit rows are read from the HTML
 * with the regular expressions at the end, so a change of that markup must be matched there.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>API tokens made and revoked on the page, the JSON API they open, and the audit log of one admin session.</summary>
public sealed partial class ApiAndAuditTests
{
    private const string password = "correct horse battery staple";

    /// <summary>
    /// Without the Information level for the admin category, its log lines could be filtered out
    /// before the captured log sees them, and the counts in the audit test would be 0.
    /// </summary>
    private static Dictionary<string, string> Admin() => new()
    {
        ["Collector:AdminPassword"] = password,
        ["Logging:LogLevel:TumbleOrbs.Collector.Admin"] = "Information",
    };

    /// <summary>
    /// Needs a logged-in browser. The token is cut out of the reply to the post, because the
    /// database keeps just its hash and it could not be looked up there afterwards.
    /// </summary>
    private static async Task<string> MakeTokenAsync(AdminClient browser, string name)
    {
        var (status, page) = await browser.PostAsync("/admin/tokens", ("name", name));
        Assert.Equal(HttpStatusCode.OK, status);
        return TokenText().Match(page).Value;
    }

    private static HttpClient Api(string origin, string? token)
    {
        // The slash at the end of the base address matters: without it, "settings" would replace
        // the last segment and resolve to /admin/settings, the form's address.
        var http = new HttpClient { BaseAddress = new Uri(origin + "/admin/api/") };
        if (token != null)
        {
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        return http;
    }

    private static StringContent Json(string json) => new(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// Follows one token through its life. The same HttpClient is used before and after the
    /// revocation, so the 401 at the end can come from nothing but the token's new state.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_token_made_on_the_page_drives_settings_experiments_and_export_until_it_is_revoked(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, Admin());
        using var browser = new AdminClient(collector.origin);
        await browser.LogInAsync(password);
        var token = await MakeTokenAsync(browser, "nightly script");
        Assert.StartsWith("tok_", token, StringComparison.Ordinal);
        using var api = Api(collector.origin, token);

        Assert.Equal(125, JsonDocument.Parse(await api.GetStringAsync("settings")).RootElement.GetProperty("settingNumber").GetInt32());
        using (var saved = await api.PostAsync("settings", Json("""{"settingNumber": 130, "adPercent": 20, "adIntervalSeconds": 0, "statistics": true}""")))
        {
            Assert.Equal(HttpStatusCode.OK, saved.StatusCode);
        }
        // 129 would have been accepted before the save above. It is refused because the API
        // measures against the current number, now 130, as the form does.
        using (var lower = await api.PostAsync("settings", Json("""{"settingNumber": 129, "adPercent": 20, "adIntervalSeconds": 0, "statistics": true}""")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, lower.StatusCode);
            Assert.Contains("larger than 130", await lower.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        // Both numbers lie within the permitted rise, 131 to 1130, so the size of the number is
        // not what gets this body refused.
        using (var twice = await api.PostAsync("settings", Json("""{"settingNumber": 131, "settingNumber": 999, "adPercent": 20, "adIntervalSeconds": 0}""")))
        {
            Assert.Equal(HttpStatusCode.BadRequest, twice.StatusCode);
        }
        // Neither refused post may have changed anything: not 129, 131 or 999.
        Assert.Equal(130, (await collector.settings.GetAsync()).settingNumber);

        // With two dollar signs, single braces are plain JSON and double ones insert a value. The
        // economy goes in as a JSON object, without quotes around it.
        var experiment = $$"""{"name": "cheaper guns", "baseline": 50, "primary": "merges", "endsInDays": 14, "variants": [{"name": "B", "share": 50, "economy": {{ExperimentTests.EconomyB()}}}]}""";
        using (var made = await api.PostAsync("experiments", Json(experiment)))
        {
            Assert.Equal(HttpStatusCode.Created, made.StatusCode);
        }
        var listed = JsonDocument.Parse(await api.GetStringAsync("experiments")).RootElement.EnumerateArray().Single();
        Assert.Equal(("cheaper guns", "merges", true, 1), (listed.GetProperty("name").GetString(), listed.GetProperty("primary").GetString(), listed.GetProperty("running").GetBoolean(), listed.GetProperty("buildNeeded").GetInt32()));
        using (var ended = await api.PostAsync($"experiments/{listed.GetProperty("id").GetInt64()}/end", null))
        {
            Assert.Equal(HttpStatusCode.OK, ended.StatusCode);
        }
        // A game's report needs no token. This one gives the export below exactly one row to find.
        using (var http = new HttpClient())
        using (var post = await http.PostAsync(collector.addUrl, new FormUrlEncodedContent([new("tb", GameTables.RateUs), new("zu[]", TestCollector.Marker1), new("zu[]", TestCollector.Marker2)])))
        {
            Assert.Equal(HttpStatusCode.OK, post.StatusCode);
        }
        // The range ends on the last day a .NET date can hold, which also covers the edge where
        // there is no following day.
        var exported = await api.GetStringAsync($"export?table={GameTables.RateUs}&from=2000-01-01&to=9999-12-31&format=jsonl");
        Assert.Single(exported.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        // The database holds the token's hash only.
        var tokenId = TokenId().Match((await browser.PageAsync()).page).Groups[1].Value;
        // Setting the name to itself changes no data; the statement serves to count the rows that
        // match. The token as handed out matches 0, its hash 1.
        Assert.Equal(0, await collector.ExecAsync($"UPDATE api_tokens SET name = name WHERE token_hash = '{token}'"));
        Assert.Equal(1, await collector.ExecAsync($"UPDATE api_tokens SET name = name WHERE token_hash = '{Collector.Admin.ApiEndpoints.Hash(token)}'"));

        await browser.PostAsync($"/admin/tokens/{tokenId}/revoke");
        using (var revoked = await api.GetAsync("settings"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, revoked.StatusCode);
        }
        // A logged-in browser's cookie alone opens nothing here: a page elsewhere cannot drive the API through it.
        using (var byCookie = await browser.http.GetAsync(collector.origin + "/admin/api/settings"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, byCookie.StatusCode);
        }
        // Has the right prefix but was not handed out, so the lookup must fail and not the form of
        // the token.
        using var nobody = Api(collector.origin, "tok_guessed");
        using (var guessed = await nobody.GetAsync("settings"))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, guessed.StatusCode);
        }
    }

    /// <summary>
    /// The actions run in the order of the expected rows. The ids in the addresses are 1 because
    /// the experiment and the token are the first of their kind in this collector.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task One_admin_session_leaves_each_of_its_actions_in_the_audit_log_on_the_page_and_in_the_log(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        var log = new CapturedLog();
        await using var collector = await TestCollector.StartAsync(database, Admin(), log.AddTo);
        using var browser = new AdminClient(collector.origin);

        await browser.LogInAsync("not the password");
        await browser.LogInAsync(password);
        // No statistics field is sent, which is why the expected row says "statistics off".
        await browser.PostAsync("/admin/settings", ("settingNumber", "140"), ("adPercent", "35"), ("adIntervalSeconds", "0"));
        // Names no measure to judge by, and the audit row shows the default, purchases.
        await browser.PostAsync("/admin/experiments", ("name", "cheaper guns"), ("baseline", "50"), ("variant1_name", "B"), ("variant1_share", "50"), ("variant1_economy", ExperimentTests.EconomyB()));
        await browser.http.GetStringAsync($"{collector.origin}/admin/export?table={GameTables.RateUs}&from=2026-12-01&to=2026-12-31");
        var token = await MakeTokenAsync(browser, "nightly script");
        using (var api = Api(collector.origin, token))
        {
            // Ended through the API, so that one entry has a token's name as its actor and not
            // "admin".
            await api.PostAsync("experiments/1/end", null);
        }
        await browser.PostAsync("/admin/tokens/1/revoke");
        // Read before the logout, since the dashboard is not shown after it. The log-out is
        // therefore missing from the rows below and is looked for in the log.
        var (page, _) = await browser.PageAsync();
        await browser.PostAsync("/admin/logout");

        // The page lists the newest entry first, so the rows are reversed into the order of the
        // actions. Decoding turns the quotes around the experiment's name back into plain text.
        var rows = AuditRow().Matches(page).Select(m => (who: m.Groups[1].Value, what: m.Groups[2].Value, detail: WebUtility.HtmlDecode(m.Groups[3].Value))).Reverse().ToList();
        // Compares the whole list, so an extra, missing or misplaced entry fails as well as a
        // wrong text.
        Assert.Equal(
            [
                ("admin", "log-in refused", "wrong password"),
                ("admin", "log-in", ""),
                ("admin", "settings changed", "number 140, ads 35 %, seconds between ads 0, statistics off"),
                ("admin", "experiment made", "1 \"cheaper guns\": baseline 50 %, B 50 %, judged by purchases, for build 1 or later"),
                ("admin", "export", "tumbleorbs_rate_us_2026-12-01_2026-12-31.csv"),
                ("admin", "token made", "nightly script"),
                ("token nightly script", "experiment ended", "1"),
                ("admin", "token revoked", "nightly script"),
            ],
            rows);
        Assert.Equal(1, log.Count("admin from 127.0.0.1: log-out"));
        Assert.Equal(1, log.Count("token nightly script from 127.0.0.1: experiment ended: 1"));
        Assert.Equal(1, log.Count("admin log-in refused: wrong password from 127.0.0.1"));
        // The token's name may be logged, as above, but not the token itself.
        Assert.DoesNotContain(log.all, l => l.Contains(token, StringComparison.Ordinal));
    }

    [GeneratedRegex("tok_[A-Za-z0-9_-]+")]
    private static partial Regex TokenText();

    [GeneratedRegex("/admin/tokens/([0-9]+)/revoke")]
    private static partial Regex TokenId();

    /// <summary>
    /// The first two cells, the time and one more, are matched but not captured; the three groups
    /// are actor, action and detail. The pattern spells out the row exactly, so an attribute added
    /// to a cell would make it match nothing.
    /// </summary>
    [GeneratedRegex("<tr><td>[0-9-]+ [0-9:]+</td><td>[^<]*</td><td>([^<]*)</td><td>([^<]*)</td><td>([^<]*)</td></tr>")]
    private static partial Regex AuditRow();
}
