using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Antiforgery;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The admin page: log in with Collector:AdminPassword (a session kept in the database follows), set the remote
/// settings, see posts and distinct players per day with their breakdown, the settings history and the latest
/// opening reports, export posts, and run economy experiments. Every form carries an antiforgery token; every answer
/// carries a strict Content-Security-Policy and is never cached. Without a configured password every admin address
/// answers 503 and says the page is off.
/// </summary>
public static class AdminEndpoints
{
    public const string Path = "/admin";

    /// <summary>How far one save may raise the settings number: a game ignores every later change until that number is passed.</summary>
    public const int MaxSettingStep = 1000;

    private const string contentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Map(WebApplication app, CollectorOptions options)
    {
        var password = options.AdminPassword.Length > 0 ? new PasswordCheck(options.AdminPassword) : null;
        var admin = app.MapGroup(Path);
        admin.AddEndpointFilter(async (context, next) =>
        {
            Secure(context.HttpContext.Response);
            if (password == null)
            {
                return Results.Content(AdminPage.Off(), "text/html; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            try
            {
                return await next(context).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is StoreUnavailableException || ex is CryptographicException { InnerException: StoreUnavailableException })
            {
                // The second: the form keys could not be read from the database (data protection wraps the failure).
                return Unavailable();
            }
        });

        admin.MapGet("/admin.css", () => Results.Text(AdminPage.Css, "text/css; charset=utf-8"));
        admin.MapGet("/", async (HttpContext http, IAntiforgery af, ReportStore store, AdminSessions sessions, string? saved) =>
            await sessions.IsValidAsync(http).ConfigureAwait(false)
                ? await DashboardAsync(http, af, store, saved == "1" ? "Settings saved." : null, null, StatusCodes.Status200OK).ConfigureAwait(false)
                : LoginPage(http, af, null, StatusCodes.Status200OK));

        admin.MapPost("/login", async (HttpContext http, IAntiforgery af, AdminSessions sessions, LoginThrottle throttle, CollectorMetrics metrics) =>
        {
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            var wait = throttle.Wait();
            if (wait > TimeSpan.Zero)
            {
                metrics.sessions.WithLabels("held").Inc();
                var seconds = (int)Math.Ceiling(wait.TotalSeconds);
                http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return LoginPage(http, af, $"Too many wrong passwords on this collector: try again in {seconds} s.", StatusCodes.Status429TooManyRequests);
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            if (!password!.Matches(form["password"].ToString()))
            {
                throttle.Failed();
                metrics.sessions.WithLabels("wrong").Inc();
                return LoginPage(http, af, "Wrong password.", StatusCodes.Status401Unauthorized);
            }
            throttle.Succeeded();
            metrics.sessions.WithLabels("ok").Inc();
            await sessions.BeginAsync(http, ReportEndpoint.ClientAddress(http)).ConfigureAwait(false);
            return Results.Redirect(Path, permanent: false, preserveMethod: false);
        }).RequireRateLimiting(CollectorApp.LoginPolicy);

        admin.MapPost("/logout", async (HttpContext http, IAntiforgery af, AdminSessions sessions) =>
        {
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            await sessions.EndAsync(http).ConfigureAwait(false);
            return Results.Redirect(Path);
        });

        admin.MapPost("/settings", async (HttpContext http, IAntiforgery af, ReportStore store, AdminSessions sessions) =>
        {
            if (!await sessions.IsValidAsync(http).ConfigureAwait(false))
            {
                return LogInFirst();
            }
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var current = await store.GetSettingsAsync(http.RequestAborted).ConfigureAwait(false);
            var (settings, error) = ParseSettings(form, current.settingNumber);
            if (settings == null)
            {
                return await DashboardAsync(http, af, store, null, error, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }
            if (!await store.SetSettingsAsync(settings, ReportEndpoint.ClientAddress(http), http.RequestAborted).ConfigureAwait(false))
            {
                return await DashboardAsync(http, af, store, null, "The settings were changed meanwhile (perhaps from another page): the number must be larger than the one shown now.", StatusCodes.Status409Conflict).ConfigureAwait(false);
            }
            // Post/redirect/get: a reload of the page does not post the form again.
            return Results.Redirect(Path + "?saved=1");
        });

        admin.MapGet("/export", async (HttpContext http, ReportStore store, AdminSessions sessions, string? table, string? from, string? to, string? format) =>
        {
            if (!await sessions.IsValidAsync(http).ConfigureAwait(false))
            {
                return LogInFirst();
            }
            var (request, error) = ExportRequest.Parse(table, from, to, format);
            if (request == null)
            {
                return Results.Text(error!, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
            }
            return new ExportResult(store, request);
        });

        ExperimentEndpoints.Map(admin);
    }

    /// <summary>The settings from the form, or why they cannot be taken; <paramref name="current"/> is the number handed out now.</summary>
    internal static (RemoteSettings? settings, string? error) ParseSettings(IFormCollection form, int current)
    {
        static bool Int(IFormCollection f, string key, long min, long max, out int value) =>
            int.TryParse(f[key].ToString().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

        var largest = Math.Min((long)int.MaxValue, (long)current + MaxSettingStep);
        if (!Int(form, "settingNumber", 0, int.MaxValue, out var number))
        {
            return (null, $"The settings number must be a whole number larger than {current}, the one handed out now.");
        }
        if (number <= current)
        {
            return (null, $"The settings number must be larger than {current}, the one handed out now: a game takes new settings only when their number is larger than the one it holds.");
        }
        if (number > largest)
        {
            return (null, $"The settings number may rise by at most {MaxSettingStep} at a time (at most {largest} now): a game that took a higher number ignores every later change until it is passed.");
        }
        if (!Int(form, "adPercent", 0, 100, out var percent))
        {
            return (null, "The ad chance must be a whole number from 0 to 100.");
        }
        if (!Int(form, "adIntervalSeconds", 0, int.MaxValue, out var interval))
        {
            return (null, "The seconds between ads must be a whole number of 0 or more.");
        }
        var statistics = form["statistics"].ToString() == "1";
        return (new RemoteSettings(number, percent, statistics, interval), null);
    }

    /// <summary>The 503 answer of the admin pages while the database is down.</summary>
    internal static IResult Unavailable() =>
        Results.Text(ReportStore.UnavailableText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);

    internal static IResult LogInFirst() =>
        Results.Text("log in first", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);

    internal static IResult AntiforgeryFailed() =>
        Results.Text("the form has expired or did not come from this page: reload the page and try again", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    private static IResult LoginPage(HttpContext http, IAntiforgery af, string? error, int status) =>
        Results.Content(AdminPage.Login(af.GetAndStoreTokens(http).RequestToken!, error), "text/html; charset=utf-8", statusCode: status);

    private static async Task<IResult> DashboardAsync(HttpContext http, IAntiforgery af, ReportStore store, string? message, string? error, int status)
    {
        var ct = http.RequestAborted;
        var today = DateOnly.FromDateTime(http.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow().UtcDateTime);
        var since = today.AddDays(-(AdminPage.Days - 1));
        var view = new DashboardView(
            store.kind,
            await store.GetSettingsAsync(ct).ConfigureAwait(false),
            await store.PostsPerTableAndDayAsync(since, ct).ConfigureAwait(false),
            await store.PlayersPerDayAsync(since, ct).ConfigureAwait(false),
            await store.SettingsHistoryAsync(AdminPage.HistoryRows, ct).ConfigureAwait(false),
            await store.LatestAsync(GameTables.AppOpening, AdminPage.LatestOpenings, ct).ConfigureAwait(false),
            await store.ExperimentsAsync(ct).ConfigureAwait(false),
            today);
        var token = af.GetAndStoreTokens(http).RequestToken!;
        return Results.Content(AdminPage.Dashboard(view, token, message, error), "text/html; charset=utf-8", statusCode: status);
    }

    internal static void Secure(HttpResponse response)
    {
        var h = response.Headers;
        h.ContentSecurityPolicy = contentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h.CacheControl = "no-store";
        h["Referrer-Policy"] = "no-referrer";
    }
}
