using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Admin;

/// <summary>
/// The admin page: log in with Collector:AdminPassword (a cookie session follows), set the remote settings, and see
/// posts per table and day, the latest opening reports and a chart of openings per day. Every form carries an
/// antiforgery token; every answer carries a strict Content-Security-Policy and is never cached. Without a configured
/// password every admin address answers 503 and says the page is off.
/// </summary>
public static class AdminEndpoints
{
    public const string Path = "/admin";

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
            catch (StoreUnavailableException)
            {
                return Results.Text("the database is not available, try again later", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });

        admin.MapGet("/admin.css", () => Results.Text(AdminPage.Css, "text/css; charset=utf-8"));
        admin.MapGet("/", (HttpContext http, IAntiforgery af, ReportStore store, string? saved) =>
            IsAdmin(http) ? DashboardAsync(http, af, store, saved == "1" ? "Settings saved." : null, null, StatusCodes.Status200OK) : Task.FromResult(LoginPage(http, af, null, StatusCodes.Status200OK)));

        admin.MapPost("/login", async (HttpContext http, IAntiforgery af) =>
        {
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            if (!password!.Matches(form["password"].ToString()))
            {
                return LoginPage(http, af, "Wrong password.", StatusCodes.Status401Unauthorized);
            }
            var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, "admin")], CookieAuthenticationDefaults.AuthenticationScheme);
            await http.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity)).ConfigureAwait(false);
            return Results.Redirect(Path, permanent: false, preserveMethod: false);
        }).RequireRateLimiting(CollectorApp.LoginPolicy);

        admin.MapPost("/logout", async (HttpContext http, IAntiforgery af) =>
        {
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            await http.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme).ConfigureAwait(false);
            return Results.Redirect(Path);
        });

        admin.MapPost("/settings", async (HttpContext http, IAntiforgery af, ReportStore store) =>
        {
            if (!IsAdmin(http))
            {
                return Results.Text("log in first", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);
            }
            if (!await af.IsRequestValidAsync(http).ConfigureAwait(false))
            {
                return AntiforgeryFailed();
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var (settings, error) = ParseSettings(form);
            if (settings == null)
            {
                return await DashboardAsync(http, af, store, null, error, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }
            await store.SetSettingsAsync(settings, http.RequestAborted).ConfigureAwait(false);
            // Post/redirect/get: a reload of the page does not post the form again.
            return Results.Redirect(Path + "?saved=1");
        });
    }

    /// <summary>The settings from the form, or why they cannot be taken.</summary>
    internal static (RemoteSettings? settings, string? error) ParseSettings(IFormCollection form)
    {
        static bool Int(IFormCollection f, string key, int min, int max, out int value) =>
            int.TryParse(f[key].ToString().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

        if (!Int(form, "settingNumber", 0, int.MaxValue, out var number))
        {
            return (null, "The settings number must be a whole number of 0 or more.");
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

    private static bool IsAdmin(HttpContext http) => http.User.Identity?.IsAuthenticated == true;

    private static IResult LoginPage(HttpContext http, IAntiforgery af, string? error, int status) =>
        Results.Content(AdminPage.Login(af.GetAndStoreTokens(http).RequestToken!, error), "text/html; charset=utf-8", statusCode: status);

    private static async Task<IResult> DashboardAsync(HttpContext http, IAntiforgery af, ReportStore store, string? message, string? error, int status)
    {
        var ct = http.RequestAborted;
        var today = DateOnly.FromDateTime(DateTime.UtcNow);
        var since = new DateTimeOffset(today.AddDays(-(AdminPage.Days - 1)).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var settings = await store.GetSettingsAsync(ct).ConfigureAwait(false);
        var perDay = await store.PostsPerTableAndDayAsync(since, ct).ConfigureAwait(false);
        var openings = await store.LatestAsync(GameTables.AppOpening, AdminPage.LatestOpenings, ct).ConfigureAwait(false);
        var token = af.GetAndStoreTokens(http).RequestToken!;
        return Results.Content(AdminPage.Dashboard(store.kind, settings, perDay, openings, today, token, message, error), "text/html; charset=utf-8", statusCode: status);
    }

    private static IResult AntiforgeryFailed() =>
        Results.Text("the form has expired or did not come from this page: reload the page and try again", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    private static void Secure(HttpResponse response)
    {
        var h = response.Headers;
        h.ContentSecurityPolicy = contentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        h.CacheControl = "no-store";
        h["Referrer-Policy"] = "no-referrer";
    }
}
