/*
 * Maps the admin addresses onto nested route groups and turns each request into store calls and an
 * answer. An outer filter sets the response headers, answers 503 while no password is configured,
 * and turns database failures into 503; inner groups add the session check and the form-token
 * check, so a handler's protection depends on which group it is mapped on. The form handlers read
 * the form, call a store, record the action through AdminLog, and then redirect or render the
 * dashboard again with a message or an error. ParseSettings holds the rules for new settings, and
 * DashboardAsync gathers what AdminPage draws.
 */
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
    /// <summary>
    /// Prefix of the route group, target of the redirects here, and base of the links and form
    /// actions AdminPage writes, so all of them move together when it changes.
    /// </summary>
    public const string Path = "/admin";

    /// <summary>How far one save may raise the settings number: a game ignores every later change until that number is passed.</summary>
    public const int MaxSettingStep = 1000;

    /// <summary>
    /// With default-src 'none' and no script-src the browser runs no script on these pages, and
    /// inline styles are refused too: that is why the stylesheet has an address of its own. A page
    /// that needs another kind of resource needs its directive here first.
    /// </summary>
    private const string contentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    /// <summary>
    /// Call once while the app is being set up. The group a route hangs on decides its checks, so a
    /// new address belongs on signedIn when it reads, and on signedInForms when it changes
    /// something through a page form.
    /// </summary>
    public static void Map(WebApplication app, CollectorOptions options)
    {
        // Null stands for "page off" in the filter below. Only an empty password gives null; one
        // made of spaces counts as configured. The check is made once, here, and shared by all
        // log-ins.
        var password = options.AdminPassword.Length > 0 ? new PasswordCheck(options.AdminPassword) : null;
        var admin = app.MapGroup(Path);
        // Filters of an outer group run before those of the groups nested in it, so this one wraps
        // the session and token filters as well as the handlers.
        admin.AddEndpointFilter(async (context, next) =>
        {
            // Set before anything can answer, so the refusals of the inner filters and the 503
            // answers carry the headers too.
            Secure(context.HttpContext.Response);
            if (password == null)
            {
                // Returns without calling next, so no handler runs while the page is off, and the
                // log-in handler may rely on password being non-null.
                return Results.Content(AdminPage.Off(), "text/html; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            // Covers what the inner filters and handlers throw. Writing the returned result
            // happens after the filters have finished, so a failure at that stage does not reach
            // this catch.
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

        // Mapped on the outer group, without a session, because the log-in page links to it as
        // well.
        admin.MapGet("/admin.css", () => Results.Text(AdminPage.Css, "text/css; charset=utf-8"));
        // Not on signedIn: a visitor without a session must get the log-in form here, not a bare
        // 401. The saved=1 query is what the redirect after a settings change adds, and any other
        // value shows no message.
        admin.MapGet("/", async (HttpContext http, IAntiforgery af, AdminSessions sessions, TimeProvider time, string? saved) =>
            await sessions.IsValidAsync(http).ConfigureAwait(false)
                ? await DashboardAsync(http, af, time, saved == "1" ? "Settings saved." : null, null, StatusCodes.Status200OK).ConfigureAwait(false)
                : LoginPage(http, af, null, StatusCodes.Status200OK));

        // Forms anyone may send (log in, log out) need the page's token; everything else needs a live session
        // first, and its forms the token too. The checks live here, once, not in each handler.
        var forms = admin.MapGroup("").AddEndpointFilter(RequireFormToken);
        // signedInForms is nested in signedIn, so the session is tested before the token: a post
        // lacking both gets 401, not 400.
        var signedIn = admin.MapGroup("").AddEndpointFilter(RequireSession);
        var signedInForms = signedIn.MapGroup("").AddEndpointFilter(RequireFormToken);

        // The steps run from cheap to costly: the rate limit, then the throttle's hold, and only
        // then reading the form and testing the password. Each way out counts under its own label:
        // limited, held, wrong or ok.
        forms.MapPost("/login", async (HttpContext http, IAntiforgery af, AdminSessions sessions, LoginThrottle throttle, LoginRateLimit tries, CollectorMetrics metrics, AdminLog log) =>
        {
            // The same address keys the rate limit and the throttle and is stored with the
            // session, so it is worked out once.
            var address = ReportEndpoint.ClientAddress(http);
            // Refused with plain text before any form token is made or the form is read.
            if (!tries.TryTake(address))
            {
                metrics.sessions.WithLabels("limited").Inc();
                return Results.Text(LoginRateLimit.RefusedText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status429TooManyRequests);
            }
            var wait = throttle.Wait(address);
            if (wait > TimeSpan.Zero)
            {
                metrics.sessions.WithLabels("held").Inc();
                // Rounded up so that a client obeying Retry-After does not come back early: 2.1 s
                // left becomes 3.
                var seconds = (int)Math.Ceiling(wait.TotalSeconds);
                http.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
                return LoginPage(http, af, $"Too many wrong passwords: try again in {seconds} s.", StatusCodes.Status429TooManyRequests);
            }
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            // A missing field reads as an empty string and is tested like any other wrong
            // password.
            if (!password!.Matches(form["password"].ToString()))
            {
                // Reported to the throttle first, so the recent counts passed to the log below are
                // read after this failure was handed over.
                throttle.Failed(address);
                metrics.sessions.WithLabels("wrong").Inc();
                await log.WrongPasswordAsync(http, throttle.recentFailures, throttle.recentAddresses).ConfigureAwait(false);
                return LoginPage(http, af, "Wrong password.", StatusCodes.Status401Unauthorized);
            }
            throttle.Succeeded(address);
            metrics.sessions.WithLabels("ok").Inc();
            await sessions.BeginAsync(http, address).ConfigureAwait(false);
            await log.RecordAsync(http, AdminLog.Page, "log-in").ConfigureAwait(false);
            // A plain 302: the browser follows it with a GET, so the password is not posted again.
            return Results.Redirect(Path, permanent: false, preserveMethod: false);
        });

        // On forms rather than signedIn, so someone whose session has already run out is still
        // sent back to the log-in page instead of getting a 401.
        forms.MapPost("/logout", async (HttpContext http, AdminSessions sessions, AdminLog log) =>
        {
            // Tested before EndAsync, while the session can still be recognised; a log-out without
            // a live session leaves no entry in the audit log.
            if (await sessions.IsValidAsync(http).ConfigureAwait(false))
            {
                await log.RecordAsync(http, AdminLog.Page, "log-out").ConfigureAwait(false);
            }
            await sessions.EndAsync(http).ConfigureAwait(false);
            return Results.Redirect(Path);
        });

        signedInForms.MapPost("/settings", async (HttpContext http, IAntiforgery af, SettingsStore store, TimeProvider time, AdminLog log) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            // Read afresh for the checks, since the number printed on the submitted page may be
            // out of date by now.
            var current = await store.GetAsync(http.RequestAborted).ConfigureAwait(false);
            var (settings, error) = ParseSettings(form, current.settingNumber);
            // ParseSettings gives either settings or an error, so a null here means error holds
            // the text to show.
            if (settings == null)
            {
                return await DashboardAsync(http, af, time, null, error, StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }
            // The store has the last word, because another save can land between the read above
            // and this one. When two pages both see 5 and both send 6, the later save is refused
            // and answered with 409.
            if (!await store.SetAsync(settings, ReportEndpoint.ClientAddress(http), http.RequestAborted).ConfigureAwait(false))
            {
                return await DashboardAsync(http, af, time, null, "The settings were changed meanwhile (perhaps from another page): the number must be larger than the one shown now.", StatusCodes.Status409Conflict).ConfigureAwait(false);
            }
            await log.RecordAsync(http, AdminLog.Page, "settings changed", settings.Describe()).ConfigureAwait(false);
            // Post/redirect/get: a reload of the page does not post the form again.
            return Results.Redirect(Path + "?saved=1");
        });

        signedInForms.MapPost("/players/delete", async (HttpContext http, IAntiforgery af, ReportStore store, TimeProvider time, CollectorOptions options, AdminLog log) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var player = form["player"].ToString().Trim();
            // An unticked checkbox is not sent at all and reads as an empty string, so only a
            // ticked box, whose value is "1", passes. The identifier is measured after trimming.
            if (player.Length == 0 || player.Length > options.MaxValueLength || form["confirm"].ToString() != "1")
            {
                return await DashboardAsync(http, af, time, null, "To delete a player's data, give their identifier (vl_user_local_id) and tick the box that confirms it.", StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }
            var removed = await store.DeletePlayerAsync(player, http.RequestAborted).ConfigureAwait(false);
            // The identifier itself is not logged: the request is to forget it.
            await log.RecordAsync(http, AdminLog.Page, "player deleted", $"{removed} posts").ConfigureAwait(false);
            // Rendered directly instead of redirecting, since the count exists only in this
            // message.
            return await DashboardAsync(http, af, time, $"Deleted {removed} posts of that player.", null, StatusCodes.Status200OK).ConfigureAwait(false);
        });

        // A GET form that carries no antiforgery token, so it hangs on signedIn and needs just the
        // session.
        signedIn.MapGet("/export", (HttpContext http, ReportStore store, AdminLog log, string? table, string? from, string? to, string? format) =>
            ExportAsync(http, store, log, AdminLog.Page, table, from, to, format));

        signedInForms.MapPost("/tokens", async (HttpContext http, IAntiforgery af, TokenStore tokens, TimeProvider time, AdminLog log) =>
        {
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            var name = form["name"].ToString().Trim();
            // The length is tested after trimming, so a name of spaces is refused as empty.
            // Unprintable gives null when it has no objection.
            if (name.Length is 0 or > 64 || Experiments.ExperimentForm.Unprintable(name) != null)
            {
                return await DashboardAsync(http, af, time, null, "A token needs a name of 1 to 64 printable characters (what the script it is for does).", StatusCodes.Status400BadRequest).ConfigureAwait(false);
            }
            // The token in plain form lives only in this request: the store receives its hash, and
            // the audit log the name.
            var token = ApiEndpoints.NewToken();
            await tokens.CreateAsync(name, ApiEndpoints.Hash(token), time.GetUtcNow(), http.RequestAborted).ConfigureAwait(false);
            await log.RecordAsync(http, AdminLog.Page, "token made", name).ConfigureAwait(false);
            // Rendered directly: after a redirect the token could no longer be shown.
            return await DashboardAsync(http, af, time, $"Token \"{name}\" made: {token} (copy it now: it is shown only this once, and only its hash is kept).", null, StatusCodes.Status200OK).ConfigureAwait(false);
        });

        // The long constraint keeps a non-numeric id from matching this route at all.
        signedInForms.MapPost("/tokens/{id:long}/revoke", async (long id, HttpContext http, TokenStore tokens, TimeProvider time, AdminLog log) =>
        {
            // Only a revocation for which the store returns a name is recorded; the answer is the
            // same redirect either way.
            if (await tokens.RevokeAsync(id, time.GetUtcNow(), http.RequestAborted).ConfigureAwait(false) is { } name)
            {
                await log.RecordAsync(http, AdminLog.Page, "token revoked", name).ConfigureAwait(false);
            }
            return Results.Redirect(Path);
        });

        // Experiments get both signed-in groups, one for reading and one for forms. The API gets
        // the outer group only: it shares the headers and the 503 handling, but neither the
        // session nor the form-token filter applies to it.
        ExperimentEndpoints.Map(signedIn, signedInForms);
        ApiEndpoints.Map(admin);
    }

    /// <summary>An export for <paramref name="actor"/>, recorded in the audit log when it can be served.</summary>
    internal static async Task<IResult> ExportAsync(HttpContext http, ReportStore store, AdminLog log, string actor, string? table, string? from, string? to, string? format)
    {
        var (request, error) = ExportRequest.Parse(table, from, to, format);
        // As with ParseSettings, a null request means error is set, and nothing is recorded.
        if (request == null)
        {
            return Results.Text(error!, "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
        }
        // Recorded before the result is handed back, so an entry exists even when the download
        // later breaks off.
        await log.RecordAsync(http, actor, "export", request.fileName).ConfigureAwait(false);
        return new ExportResult(store, request);
    }

    /// <summary>The endpoint filter of every admin address but the log-in page: a live session, or 401.</summary>
    internal static async ValueTask<object?> RequireSession(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // When the session is not live, next is not called and the handler never runs.
        return await http.RequestServices.GetRequiredService<AdminSessions>().IsValidAsync(http).ConfigureAwait(false)
            ? await next(context).ConfigureAwait(false)
            : LogInFirst();
    }

    /// <summary>The endpoint filter of every admin form: the antiforgery token the page handed out, or 400.</summary>
    internal static async ValueTask<object?> RequireFormToken(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        // IsRequestValidAsync answers false for a bad or missing token rather than throwing. It
        // passes GET, HEAD, OPTIONS and TRACE without a token, so this filter guards posts only.
        return await http.RequestServices.GetRequiredService<IAntiforgery>().IsRequestValidAsync(http).ConfigureAwait(false)
            ? await next(context).ConfigureAwait(false)
            : AntiforgeryFailed();
    }

    /// <summary>The settings from the form, or why they cannot be taken; <paramref name="current"/> is the number handed out now.</summary>
    internal static (RemoteSettings? settings, string? error) ParseSettings(IFormCollection form, int current)
    {
        // A missing field reads as an empty string and fails the parse. The value is set even when
        // it is out of range, so use it only after true.
        static bool Int(IFormCollection f, string key, long min, long max, out int value) =>
            int.TryParse(f[key].ToString().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;

        // Added as long, because the sum can pass the int range: from 2147483000 it would be
        // 2147484000, which is then capped at 2147483647.
        var largest = Math.Min((long)int.MaxValue, (long)current + MaxSettingStep);
        if (!Int(form, "settingNumber", 0, int.MaxValue, out var number))
        {
            return (null, $"The settings number must be a whole number larger than {current}, the one handed out now.");
        }
        // With 5 handed out now, 5 is refused here, while 6 to 1005 pass both this test and the
        // next.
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
        // An unticked box is absent from the form, so a missing field means off and there is no
        // error case.
        var statistics = form["statistics"].ToString() == "1";
        return (new RemoteSettings(number, percent, statistics, interval), null);
    }

    /// <summary>The 503 answer of the admin pages while the database is down.</summary>
    internal static IResult Unavailable() =>
        Results.Text(StoreDatabase.UnavailableText, "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);

    /// <summary>
    /// Plain text with 401, not the log-in page: a refused request is not turned into a log-in
    /// form.
    /// </summary>
    internal static IResult LogInFirst() =>
        Results.Text("log in first", "text/plain; charset=utf-8", statusCode: StatusCodes.Status401Unauthorized);

    internal static IResult AntiforgeryFailed() =>
        Results.Text("the form has expired or did not come from this page: reload the page and try again", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);

    /// <summary>
    /// GetAndStoreTokens also sets the antiforgery cookie that pairs with the hidden field, so it
    /// has to run before the body is written.
    /// </summary>
    private static IResult LoginPage(HttpContext http, IAntiforgery af, string? error, int status) =>
        Results.Content(AdminPage.Login(af.GetAndStoreTokens(http).RequestToken!, error), "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Renders the whole page from fresh reads, made one after another. If one of them throws
    /// StoreUnavailableException, the outer filter answers 503 instead of a half-filled page. The
    /// callers here set message or error, or neither.
    /// </summary>
    private static async Task<IResult> DashboardAsync(HttpContext http, IAntiforgery af, TimeProvider time, string? message, string? error, int status)
    {
        var services = http.RequestServices;
        var posts = services.GetRequiredService<ReportStore>();
        var counts = services.GetRequiredService<DayCountStore>();
        var settings = services.GetRequiredService<SettingsStore>();
        var ct = http.RequestAborted;
        var today = DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);
        // Today counts as one of the days, hence the minus one: with 14 days and today the 20th,
        // the first is the 7th.
        var since = today.AddDays(-(AdminPage.Days - 1));
        var view = new DashboardView(
            posts.kind,
            await settings.GetAsync(ct).ConfigureAwait(false),
            await counts.PostsPerTableAndDayAsync(since, ct).ConfigureAwait(false),
            await counts.PlayersPerDayAsync(since, ct).ConfigureAwait(false),
            await settings.HistoryAsync(AdminPage.HistoryRows, ct).ConfigureAwait(false),
            await posts.LatestAsync(GameTables.AppOpening, AdminPage.LatestOpenings, ct).ConfigureAwait(false),
            await services.GetRequiredService<ExperimentStore>().ExperimentsAsync(ct).ConfigureAwait(false),
            time.GetUtcNow(),
            await services.GetRequiredService<TokenStore>().AllAsync(ct).ConfigureAwait(false),
            await services.GetRequiredService<AuditStore>().LatestAsync(AdminPage.AuditRows, ct).ConfigureAwait(false));
        var token = af.GetAndStoreTokens(http).RequestToken!;
        return Results.Content(AdminPage.Dashboard(view, token, message, error), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>
    /// Assigns the headers rather than appending to them, so a second call changes nothing. It must
    /// run before the response starts.
    /// </summary>
    internal static void Secure(HttpResponse response)
    {
        var h = response.Headers;
        h.ContentSecurityPolicy = contentSecurityPolicy;
        h.XContentTypeOptions = "nosniff";
        h.XFrameOptions = "DENY";
        // As antiforgery sets them for every page with a form: anything else makes it log a warning per view.
        h.CacheControl = "no-cache, no-store";
        h.Pragma = "no-cache";
        h["Referrer-Policy"] = "no-referrer";
    }
}
