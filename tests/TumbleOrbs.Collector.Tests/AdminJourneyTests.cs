/*
 * Takes one collector through an operator's whole visit, with a game run before it and posts of
 * made-up players in the middle. The steps are one chain, so their order matters: the game run
 * fills the tables that the dashboard and the export read, the experiment must exist before a
 * player's group can be worked out, and the cookies are copied before the logout that ends their
 * session. The checks find things on the page by element id, so renaming an id there breaks the
 * test.
 */
using Microsoft.Playwright;
using TumbleOrbs.Collector.Reporting;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// An operator's round in a real browser (Debian's chromium through Playwright): log in, save settings and see them
/// in the history, start an experiment and find it on the dashboard, download an export, log out and find the old
/// cookie refused. With COLLECTOR_TEST_SHOTS set to a folder, the dashboard and the experiment view are saved there.
/// </summary>
public sealed class AdminJourneyTests
{
    private const string password = "correct horse battery staple";

    /// <summary>
    /// The skip calls in the body come before anything is started, so a machine without this
    /// database or without chromium reports the case as skipped, not failed.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task An_operator_logs_in_saves_settings_starts_an_experiment_exports_and_logs_out(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        TestEnvironment.SkipUnlessChromium();
        await using var collector = await TestCollector.StartAsync(database, new Dictionary<string, string> { ["Collector:AdminPassword"] = password });
        // This run is what puts a "Game Başladı" row into the playing table: the posts made
        // further down carry bare numbers, so the last check on the exported file rests on this
        // block.
        using (var game = new GameRun(collector.baseUrl).Started())
        {
            // The level's start is reported too.
            game.PumpUntil(() => game.Logged("Form upload complete! : tumbleorbs_game_playing"));
        }
        var shots = Environment.GetEnvironmentVariable("COLLECTOR_TEST_SHOTS");

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = TestEnvironment.ChromiumPath, Headless = true });
        var context = await browser.NewContextAsync(new() { AcceptDownloads = true, ViewportSize = new() { Width = 1100, Height = 900 } });
        var page = await context.NewPageAsync();
        await page.GotoAsync(collector.origin + "/admin");
        await page.FillAsync("#password", password);
        await page.ClickAsync("#login");
        await page.WaitForSelectorAsync("#settings");

        Assert.Equal("125", await page.TextContentAsync("#currentNumber"));
        await page.FillAsync("#settingNumber", "140");
        await page.FillAsync("#adPercent", "35");
        await page.ClickAsync("#save");
        Assert.Equal("Settings saved.", await page.TextContentAsync("#message"));
        // Index 0 is the header row, so Nth(1) is the first change listed. Its cells 1 to 3 hold
        // the address that saved, the setting number and the ad chance.
        var history = await page.Locator("#history tr").Nth(1).Locator("td").AllTextContentsAsync();
        Assert.Equal(("127.0.0.1", "140", "35"), (history[1], history[2], history[3]));
        Assert.Equal("1", (await page.Locator("#per-day tr").Nth(1).Locator("td").AllTextContentsAsync())[^1]);

        await page.FillAsync("#experiment-name", "cheaper second gun");
        await page.FillAsync("#experiment-baseline", "50");
        await page.FillAsync("#variant1-name", "B");
        await page.FillAsync("#variant1-share", "50");
        await page.FillAsync("#variant1-economy", ExperimentTests.EconomyB());
        await page.ClickAsync("#create-experiment");
        // The comparison shows once the experiment is stored, so the query that follows finds
        // exactly one.
        await page.WaitForSelectorAsync("#comparison");
        // Two hundred players post while it runs; those of B buy one gun more.
        var experiment = (await collector.experiments.ExperimentsAsync()).Single();
        using (var http = new HttpClient())
        {
            // Six more post from a build older than the first (build 0): they take part in no group.
            for (var i = 0; i < 206; i++)
            {
                var player = i < 200 ? "journey-" + i : "journey-old-" + i;
                // Gives 2, 3 or 4 depending on i, and one more in group 1, which is B. Player 4
                // makes 2 + 1 = 3 purchases in the baseline, or 4 in B.
                var purchases = 2 + (i % 3) + (experiment.GroupOf(player) == 1 ? 1 : 0);
                var posts = new List<(string table, string type)> { (GameTables.AppOpening, "") };
                posts.AddRange(Enumerable.Repeat((GameTables.GamePlaying, "31"), purchases));
                // Player 7 sends 7 % 4 = 3 of these and player 8 none. The number does not depend
                // on the group, so it favours neither side.
                posts.AddRange(Enumerable.Repeat((GameTables.GamePlaying, "41"), i % 4));
                foreach (var (table, type) in posts)
                {
                    // The names[] and values[] keys repeat, so a name is tied to its value by
                    // position alone: a further pair needs both entries, at the same place in
                    // their lists.
                    using var body = new FormUrlEncodedContent(
                    [
                        new("tb", table),
                        new("names[]", "extra_type"), new("values[]", type),
                        new("names[]", "extra_value"), new("values[]", (i % 5).ToString(System.Globalization.CultureInfo.InvariantCulture)),
                        new("names[]", "vl_user_local_id"), new("values[]", player),
                        new("names[]", "vl_versiyon"), new("values[]", i < 200 ? "1" : "0"),
                        new("zu[]", TestCollector.Marker1), new("zu[]", TestCollector.Marker2),
                    ]);
                    using var reply = await http.PostAsync(collector.addUrl, body);
                }
            }
        }
        // The view was rendered before the posts, so it has to be loaded again to count them. Each
        // post was awaited in the loop, so they have been answered by now.
        await page.ReloadAsync();
        Assert.Contains("ahead", await page.TextContentAsync("#comparison"), StringComparison.Ordinal);
        Assert.Contains("running", await page.TextContentAsync("#experiment-state"), StringComparison.Ordinal);
        // The header row, the baseline and B.
        Assert.Equal(3, await page.Locator("#groups tr").CountAsync());
        Assert.StartsWith("6 players on builds too old for this experiment's economies", await page.TextContentAsync("#too-old"), StringComparison.Ordinal);
        // The expected text stops before the total, which pins the 6 players with i from 200 to
        // 205 and leaves open how many were counted altogether.
        Assert.Contains("needs build 1 or later: 6 of the ", await page.TextContentAsync("#builds-older"), StringComparison.Ordinal);
        if (shots != null)
        {
            // The database is part of the picture's name, so the runs of this theory do not
            // overwrite each other's.
            Directory.CreateDirectory(shots);
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"experiment-{database}.png"), FullPage = true });
        }
        await page.ClickAsync("text=Back to the admin page");
        await page.WaitForSelectorAsync("#experiments");
        Assert.Contains("cheaper second gun", await page.TextContentAsync("#experiments"), StringComparison.Ordinal);
        Assert.Contains("running", await page.TextContentAsync("#experiments"), StringComparison.Ordinal);
        if (shots != null)
        {
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"dashboard-{database}.png"), FullPage = true });
        }

        await page.SelectOptionAsync("#export-table", GameTables.GamePlaying);
        await page.SelectOptionAsync("#export-format", "csv");
        // The wait is set up before the click runs, so even a download that starts at once is
        // caught.
        var download = await page.RunAndWaitForDownloadAsync(() => page.ClickAsync("#export-download"));
        var file = Path.Combine(Path.GetTempPath(), "collector-export-" + Guid.NewGuid().ToString("N") + ".csv");
        await download.SaveAsAsync(file);
        var lines = await File.ReadAllLinesAsync(file);
        // Deleted before the assertions, so that a failing one leaves no file in the temp folder.
        File.Delete(file);
        Assert.StartsWith(GameTables.GamePlaying + "_", download.SuggestedFilename, StringComparison.Ordinal);
        Assert.Equal("id,received_at,client_address,pairs", lines[0]);
        Assert.Contains(lines, l => l.Contains("Game Başladı", StringComparison.Ordinal));

        // Read before the logout, which may clear the cookie here and leave nothing to try again.
        var saved = await context.CookiesAsync();
        await page.ClickAsync("#logout");
        await page.WaitForSelectorAsync("#password");
        // The cookie as it was before the logout, in a fresh browser: the session it names is over.
        var other = await browser.NewContextAsync();
        await other.AddCookiesAsync(saved.Select(c => new Cookie { Name = c.Name, Value = c.Value, Domain = c.Domain, Path = c.Path }));
        var oldPage = await other.NewPageAsync();
        await oldPage.GotoAsync(collector.origin + "/admin");
        // IsVisibleAsync does not wait for an element; it can be relied on here because GotoAsync
        // returns after the page has loaded.
        Assert.True(await oldPage.IsVisibleAsync("#password"));
        Assert.False(await oldPage.IsVisibleAsync("#settings"));
    }
}
