/*
 * Checks the admin page at several depths: through a browser with a real game on either side of a
 * save, through plain HTTP, and by calling the rendering, the form parsing and the settings store
 * directly. The rule that a setting number must rise is tested twice, because it is kept twice:
 * ParseSettings compares a form with the current number and can explain a refusal, while the store
 * compares again at the write and so catches a page that has gone stale. Tests that need a
 * collector start their own, with a password only where someone logs in.
 */
using System.Net;
using Microsoft.Playwright;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>The admin page in a real browser (Debian's chromium through Playwright), on each database.</summary>
public sealed class AdminPageTests
{
    private const string password = "correct horse battery staple";

    /// <summary>
    /// Two game runs share one store file with an admin's save between them. The first gets number
    /// 125; the second, started after the save, must get 140 with the other new values and still be
    /// the same user.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task Log_in_change_the_settings_and_the_game_takes_them_at_its_next_start(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        TestEnvironment.SkipUnlessChromium();
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = password });
        var gameStore = Path.Combine(Path.GetTempPath(), "collector-admin-game-" + Guid.NewGuid().ToString("N") + ".db");
        try
        {
            string userId;
            // The block closes the first game before anything is saved, so the store file is free
            // for the second run and the new settings can reach the game only at that next start.
            using (var first = new GameRun(collector.baseUrl, storePath: gameStore).Started())
            {
                userId = first.mc.zuPrefs.gameJson.userLocalID;
                Assert.Equal(125, first.mc.zuPrefs.gameJson.settingNumber);
            }

            using var playwright = await Playwright.CreateAsync();
            await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = TestEnvironment.ChromiumPath, Headless = true });
            var page = await browser.NewPageAsync();

            // The response is kept for its headers, which Playwright lists under lower-case names.
            var login = await page.GotoAsync(collector.origin + "/admin");
            Assert.Contains("default-src 'none'", login!.Headers["content-security-policy"], StringComparison.Ordinal);
            await page.FillAsync("#password", "wrong");
            await page.ClickAsync("#login");
            Assert.Equal("Wrong password.", await page.TextContentAsync("#error"));
            Assert.False(await page.IsVisibleAsync("#settings"));

            await page.FillAsync("#password", password);
            await page.ClickAsync("#login");
            await page.WaitForSelectorAsync("#settings");

            // The row of the day the opening was received (UTC) counts it, and no other day does; the chart has a bar
            // slot per day; the opening is listed with its pairs.
            var opening = Assert.Single(await collector.store.LatestAsync(GameTables.AppOpening, 10));
            // The day comes from the stored report and not from the clock, so the check also holds
            // when midnight UTC passes during the test.
            var receivedDay = opening.receivedAt.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
            // Cell 0 is the day and the tables follow in the order of GameTables.All, so a table
            // at index 0 is in column 1.
            var openingColumn = 1 + GameTables.All.ToList().IndexOf(GameTables.AppOpening);
            var rows = page.Locator("#per-day tr");
            var counts = new Dictionary<string, string>();
            // Starts at 1 to pass over the header row.
            for (var r = 1; r < await rows.CountAsync(); r++)
            {
                var cells = await rows.Nth(r).Locator("td").AllTextContentsAsync();
                counts[cells[0]] = cells[openingColumn];
            }
            Assert.Equal("1", counts[receivedDay]);
            Assert.All(counts.Where(c => c.Key != receivedDay), c => Assert.Equal("0", c.Value));
            Assert.Equal(14, await page.Locator("svg.chart rect.bar").CountAsync());
            Assert.Contains("vl_user_local_id=" + userId, await page.TextContentAsync("#openings"), StringComparison.Ordinal);
            // The form suggests the current number plus one, here 125 + 1, since the same number
            // again would be refused.
            Assert.Equal("126", await page.InputValueAsync("#settingNumber"));

            await page.FillAsync("#settingNumber", "140");
            await page.FillAsync("#adPercent", "55");
            // A browser leaves an unchecked box out of the post altogether, so this also tests
            // that a missing field means statistics off.
            await page.UncheckAsync("#statistics");
            await page.ClickAsync("#save");
            Assert.Equal("Settings saved.", await page.TextContentAsync("#message"));
            Assert.Equal("141", await page.InputValueAsync("#settingNumber"));

            // The session cookie alone is not enough to change anything: the form's token is required.
            var forged = await page.APIRequest.PostAsync(collector.origin + "/admin/settings", new()
            {
                Form = page.APIRequest.CreateFormData().Set("settingNumber", "999").Set("adPercent", "1").Set("adIntervalSeconds", "0"),
            });
            // APIRequest shares the browser's cookies, so this post came from a logged-in session
            // and was refused for lacking the token. The game run below confirms that 999 was not
            // stored.
            Assert.Equal(400, forged.Status);

            using (var next = new GameRun(collector.baseUrl, storePath: gameStore).Started())
            {
                var record = next.mc.zuPrefs.gameJson;
                Assert.Equal((140, 55, false), (record.settingNumber, record.reklamOyunSonuCikmaYuzdesi, record.isPublishertatics));
                // The same id shows that the second run really opened the first one's store and
                // did not begin as a new user.
                Assert.Equal(userId, record.userLocalID);
            }

            await page.ClickAsync("#logout");
            await page.WaitForSelectorAsync("#password");
            var afterLogout = await page.APIRequest.GetAsync(collector.origin + "/admin");
            Assert.DoesNotContain("id=\"settings\"", await afterLogout.TextAsync(), StringComparison.Ordinal);
        }
        finally
        {
            // The pattern also takes files the store may have put beside itself under a longer
            // name. The random part of the name keeps it to this test's files.
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(gameStore)!, Path.GetFileName(gameStore) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    /// <summary>
    /// Builds the view by hand and renders it without a server. Markup is placed in each of the
    /// three lists that hold outside text: a report's pairs, the address of a settings change and a
    /// player count's value.
    /// </summary>
    [Fact]
    public void Posted_text_is_shown_encoded_so_a_report_cannot_carry_markup_into_the_page()
    {
        var row = new Storage.StoredReport(1, GameTables.AppOpening, DateTimeOffset.UtcNow, "127.0.0.1", ReportEndpoint.PairsJson(
        [
            new("vl_user_other", "<script>alert(1)</script>"),
            new("vl_language", "\"><img src=x onerror=alert(2)>"),
        ]));

        var history = new Storage.SettingsChange(DateTimeOffset.UtcNow, "<b>addr</b>", Storage.RemoteSettings.Initial);
        var players = new Storage.PlayerCount(DateOnly.FromDateTime(DateTime.UtcNow), "language", "<i>Klingon</i>", 3);
        var view = new Admin.DashboardView("SQLite", Storage.RemoteSettings.Initial, [], [players], [history], [row], [], DateTimeOffset.UtcNow, [], []);
        var html = Admin.AdminPage.Dashboard(view, "token", null, null);

        // This looks for the tag anywhere in the page, so the dashboard cannot have a script
        // element of its own either without failing here.
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<img", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("<b>addr", html, StringComparison.Ordinal);
        Assert.DoesNotContain("<i>Klingon", html, StringComparison.Ordinal);
        // Shows that the text is still displayed in encoded form; the checks above would also pass
        // if it were dropped.
        Assert.Contains("vl_user_other=&lt;script&gt;alert(1)&lt;/script&gt;", html, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_password_the_admin_page_is_off_and_says_so()
    {
        await using var collector = await TestCollector.StartAsync(Database.Sqlite);
        using var http = new HttpClient();

        using var page = await http.GetAsync(collector.origin + "/admin");
        // Tries an empty password, so that a password that was not set cannot be met by leaving
        // the field blank. The answer must be the same 503 as for the page.
        using var login = await http.PostAsync(collector.origin + "/admin/login", new FormUrlEncodedContent([new("password", "")]));

        Assert.Equal(HttpStatusCode.ServiceUnavailable, page.StatusCode);
        Assert.Contains("The admin page is off", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, login.StatusCode);
    }

    /// <summary>
    /// With 125 as the current number, the accepted range is 126 to 1125 (125 + 1000), and both
    /// ends are tested along with the numbers just outside. 2147483647 still fits an int and fails
    /// on the step, while 99999999999 does not fit and gets the message about a whole number, as
    /// does 1e3. A null error marks a row that must be accepted.
    /// </summary>
    [Theory]
    [InlineData("140", "55", "0", "1", null)]
    [InlineData("126", "0", "0", "", null)]
    [InlineData("1125", "0", "0", "", null)]
    [InlineData("140", "101", "0", "1", "The ad chance must be a whole number from 0 to 100.")]
    [InlineData("140", "-1", "0", "1", "The ad chance must be a whole number from 0 to 100.")]
    [InlineData("-1", "5", "0", "1", "larger than 125")]
    [InlineData("125", "5", "0", "1", "must be larger than 125, the one handed out now: a game takes new settings only when")]
    [InlineData("100", "5", "0", "1", "must be larger than 125")]
    [InlineData("1126", "5", "0", "1", "may rise by at most 1000 at a time (at most 1125 now)")]
    [InlineData("2147483647", "5", "0", "1", "may rise by at most 1000")]
    [InlineData("1e3", "5", "0", "1", "must be a whole number larger than 125")]
    [InlineData("99999999999", "5", "0", "1", "must be a whole number larger than 125")]
    [InlineData("140", "5", "", "1", "The seconds between ads must be a whole number of 0 or more.")]
    public void The_settings_form_takes_only_a_larger_number_within_a_sane_step_and_says_why_otherwise(string number, string percent, string interval, string statistics, string? error)
    {
        var form = new Microsoft.AspNetCore.Http.FormCollection(new Dictionary<string, Microsoft.Extensions.Primitives.StringValues>
        {
            ["settingNumber"] = number,
            ["adPercent"] = percent,
            ["adIntervalSeconds"] = interval,
            ["statistics"] = statistics,
        });

        var (settings, message) = Admin.AdminEndpoints.ParseSettings(form, current: 125);

        if (error == null)
        {
            Assert.Null(message);
        }
        else
        {
            // The rows may give just a fragment of the message, so wording outside the fragment
            // can change freely.
            Assert.Contains(error, message, StringComparison.Ordinal);
        }
        // Settings and message exclude each other: a refused form yields no settings, even if its
        // other fields were valid.
        Assert.Equal(error == null, settings != null);
        if (settings != null)
        {
            Assert.Equal(statistics == "1", settings.statistics);
        }
    }

    /// <summary>
    /// Calls the store directly, past the form's own check, as two saves from pages opened at the
    /// same time would reach it.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_save_whose_number_is_no_longer_larger_is_refused_by_the_store_and_leaves_no_history(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database);

        Assert.True(await collector.settings.SetAsync(new Storage.RemoteSettings(130, 10, true, 0), "198.51.100.1"));
        // A second page opened before the first save still offers 126.
        Assert.False(await collector.settings.SetAsync(new Storage.RemoteSettings(126, 99, false, 0), "198.51.100.2"));

        Assert.Equal(130, (await collector.settings.GetAsync()).settingNumber);
        // A refused save must leave no trace in the history either, so the number and its history
        // entry have to be written or refused together.
        var change = Assert.Single(await collector.settings.HistoryAsync(10));
        Assert.Equal(("198.51.100.1", 130), (change.clientAddress, change.settings.settingNumber));
    }
}
