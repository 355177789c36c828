/*
 * Logs in to a collector's admin pages through AdminClient and checks where and for how long the
 * session cookie is accepted. Most tests start a second collector on the database of the first by
 * passing on its storeSettings, and then use a cookie or form token from one on the other. The
 * collector that created the database has to outlive the others, because disposing it deletes the
 * data. The lifetime test replaces the clock instead of waiting.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;

namespace TumbleOrbs.Collector.Tests;

/// <summary>Admin sessions are kept in the database: logout, a new password and their lifetimes end them on every collector.</summary>
public sealed class SessionTests
{
    private const string password = "correct horse battery staple";

    private static Dictionary<string, string> Admin(string pw = password) => new() { ["Collector:AdminPassword"] = pw };

    /// <summary>A second client carrying only the given session cookie, as a saved or copied cookie would.</summary>
    private static AdminClient WithCookie(string origin, string session)
    {
        var c = new AdminClient(origin);
        c.cookies.Add(new Uri(origin + "/admin/"), new Cookie("collector_admin", session, "/admin"));
        return c;
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task After_logout_a_saved_cookie_neither_opens_the_dashboard_nor_saves_settings(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var collector = await TestCollector.StartAsync(database, Admin());
        using var browser = new AdminClient(collector.origin);
        Assert.Equal(HttpStatusCode.Redirect, (await browser.LogInAsync(password)).status);
        // Taken before the logout, so that the test does not depend on what the browser still
        // holds afterwards.
        var saved = browser.session!;
        using var copy = WithCookie(collector.origin, saved);
        // Proves that the copied cookie works at first; otherwise the refusals after the logout
        // would show nothing.
        Assert.True((await copy.PageAsync()).dashboard);

        Assert.Equal(HttpStatusCode.Redirect, (await browser.PostAsync("/admin/logout")).status);

        Assert.False((await copy.PageAsync()).dashboard);
        var (status, _) = await copy.PostAsync("/admin/settings", ("settingNumber", "130"), ("adPercent", "5"), ("adIntervalSeconds", "0"));
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        // 125 is the number a new database starts with. A save that got through would have made it
        // 130.
        Assert.Equal(125, (await collector.settings.GetAsync()).settingNumber);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_restart_with_another_password_ends_every_session_and_one_with_the_same_keeps_them(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        // The first collector owns the test database, so it stays up while the others come and go.
        await using var first = await TestCollector.StartAsync(database, Admin());
        using var browser = new AdminClient(first.origin);
        await browser.LogInAsync(password);
        var saved = browser.session!;
        // The Dictionary constructor throws on a duplicate key, but storeSettings holds only the
        // database's location and Admin only the password. Disposing this collector removes the
        // store generated for it, not the shared one it was pointed at.
        await using (var same = await TestCollector.StartAsync(database, new Dictionary<string, string>(first.storeSettings.Concat(Admin()))))
        {
            // The same password on another collector of the database: the session holds there too.
            using var there = WithCookie(same.origin, saved);
            Assert.True((await there.PageAsync()).dashboard);
        }

        await using var restarted = await TestCollector.StartAsync(database, new Dictionary<string, string>(first.storeSettings.Concat(Admin("another long password here"))));

        using var old = WithCookie(restarted.origin, saved);
        Assert.False((await old.PageAsync()).dashboard);
        // The first collector still runs with the old password, yet its own browser is logged out
        // too: the start with another password ended the session in the shared database.
        Assert.False((await browser.PageAsync()).dashboard);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_logout_on_one_collector_ends_the_session_on_the_other(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var a = await TestCollector.StartAsync(database, Admin());
        await using var b = await TestCollector.StartAsync(database, new Dictionary<string, string>(a.storeSettings.Concat(Admin())));
        using var browser = new AdminClient(a.origin);
        await browser.LogInAsync(password);
        // The same session is now used from two clients, one on each collector. The logout goes
        // through b and its effect is checked on a.
        using var onB = WithCookie(b.origin, browser.session!);
        Assert.True((await onB.PageAsync()).dashboard);

        await onB.PostAsync("/admin/logout");

        Assert.False((await browser.PageAsync()).dashboard);
    }

    [SkippableTheory]
    [MemberData(nameof(TestEnvironment.Databases), MemberType = typeof(TestEnvironment))]
    public async Task A_form_fetched_from_one_collector_is_accepted_by_another_and_after_a_restart(Database database)
    {
        TestEnvironment.SkipUnlessAvailable(database);
        await using var a = await TestCollector.StartAsync(database, Admin());
        var shared = new Dictionary<string, string>(a.storeSettings.Concat(Admin()));
        using var browser = new AdminClient(a.origin);
        await browser.LogInAsync(password);
        string beforeRestart;
        await using (var b = await TestCollector.StartAsync(database, shared))
        {
            // The token comes from a page of collector a but is posted to b, which can accept it
            // only if both use the same keys.
            var fromA = await browser.FormTokenAsync();
            var (saved, _) = await browser.PostFormAsync(b.origin + "/admin/settings", fromA, ("settingNumber", "130"), ("adPercent", "5"), ("adIntervalSeconds", "0"));

            Assert.Equal(HttpStatusCode.Redirect, saved);
            // Read through a although b saved it, so a must not hold on to an older value.
            Assert.Equal(130, (await a.settings.GetAsync()).settingNumber);
            // Fetched while b is still running and used after it is gone, on a collector that had
            // not started when the token was made.
            beforeRestart = await browser.FormTokenAsync(b.origin);
        }

        await using var restarted = await TestCollector.StartAsync(database, shared);
        var (status, _) = await browser.PostFormAsync(restarted.origin + "/admin/settings", beforeRestart, ("settingNumber", "131"), ("adPercent", "6"), ("adIntervalSeconds", "0"));

        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal(131, (await restarted.settings.GetAsync()).settingNumber);
        // The keys live in the database the collectors share, not in a profile folder of the machine.
        Assert.NotEmpty(await restarted.keyRing.KeysAsync());
    }

    /// <summary>
    /// In the first case the views add up to 600 minutes, far past the idle limit, so each view
    /// must renew the session. In the last, the seventh view at 700 minutes is still within 12
    /// hours (720 minutes), and the eighth at 800 is not, although the session was never idle for
    /// more than 100.
    /// </summary>
    public static TheoryData<string, int, int, bool> Lifetimes() => new()
    {
        // (case, minutes between views, views, still open after the last)
        { "used every 100 minutes for 10 hours", 100, 6, true },
        { "left for 121 minutes (idle limit 120)", 121, 1, false },
        { "used every 100 minutes past 12 hours (absolute limit)", 100, 8, false },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public async Task A_session_ends_after_its_idle_time_and_after_its_whole_lifetime(string why, int minutesBetween, int views, bool open)
    {
        var clock = new ManualClock();
        // The clock is replaced while the app is being built, so the collector's services get this
        // TimeProvider from the start and hours pass at once.
        await using var collector = await TestCollector.StartAsync(Database.Sqlite, Admin(), b => b.Services.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        using var browser = new AdminClient(collector.origin);
        await browser.LogInAsync(password);

        var still = true;
        // Stops at the first view that does not show the dashboard.
        for (var i = 0; i < views && still; i++)
        {
            clock.Advance(TimeSpan.FromMinutes(minutesBetween));
            still = (await browser.PageAsync()).dashboard;
        }

        // Assert.True is used here because it takes a message, which names the failing case.
        Assert.True(open == still, why);
    }
}
