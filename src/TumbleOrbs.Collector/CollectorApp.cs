using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// Builds the collector: configuration, the store (PostgreSQL when ConnectionStrings:Postgres is set, else a SQLite
/// file in the data folder), the per-client rate limit, the data endpoint under the base path and the admin page.
/// Tests build it the same way with their own arguments.
/// </summary>
public static class CollectorApp
{
    public const string PostsPolicy = "posts";
    public const string LoginPolicy = "admin-login";

    public static WebApplication Build(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json is found next to the program whatever the working folder is.
            ContentRootPath = AppContext.BaseDirectory,
        });
        var options = builder.Configuration.GetSection(CollectorOptions.SectionName).Get<CollectorOptions>() ?? new CollectorOptions();
        var postgres = builder.Configuration.GetConnectionString("Postgres");

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<GamePostReader>();
        builder.Services.AddSingleton<ReportStore>(_ => string.IsNullOrWhiteSpace(postgres)
            ? new SqliteReportStore(Path.Combine(DataFolder.Resolve(options.DataDir), SqliteReportStore.FileName))
            : new PostgresReportStore(postgres));
        builder.Services.AddHostedService<SchemaStartup>();
        builder.Services.AddRateLimiter(o => ConfigureRateLimits(o, options));
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "collector_af";
            o.Cookie.Path = AdminEndpoints.Path;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = "__af";
        });
        builder.Services.AddAuthentication(CookieAuthenticationDefaults.AuthenticationScheme).AddCookie(o =>
        {
            o.Cookie.Name = "collector_admin";
            o.Cookie.Path = AdminEndpoints.Path;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.Cookie.SecurePolicy = CookieSecurePolicy.SameAsRequest;
            o.ExpireTimeSpan = TimeSpan.FromHours(8);
            o.SlidingExpiration = true;
            // The admin pages decide themselves what an anonymous visitor sees; no redirects.
            o.Events.OnRedirectToLogin = c =>
            {
                c.Response.StatusCode = StatusCodes.Status401Unauthorized;
                return Task.CompletedTask;
            };
        });
        builder.Services.AddAuthorization();

        var app = builder.Build();
        if (options.KnownProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies)
            {
                if (!IPAddress.TryParse(proxy.Trim(), out var address))
                {
                    throw new InvalidOperationException($"Collector:KnownProxies: \"{proxy}\" is not an IP address");
                }
                forwarded.KnownProxies.Add(address);
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();
        app.UseAuthentication();

        var basePath = options.NormalisedBasePath();
        app.MapPost(basePath + "add/", ReportEndpoint.HandleAsync).RequireRateLimiting(PostsPolicy);
        AdminEndpoints.Map(app, options);
        // For load balancers: 200 while this collector can reach its database, 503 while it cannot.
        app.MapGet("/health", async (ReportStore store, HttpContext http) =>
        {
            try
            {
                await store.GetSettingsAsync(http.RequestAborted).ConfigureAwait(false);
                return Results.Text("ok", "text/plain; charset=utf-8");
            }
            catch (StoreUnavailableException)
            {
                return Results.Text("the database is not available", "text/plain; charset=utf-8", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
        });

        if (options.Marker1.Length == 0 && options.Marker2.Length == 0)
        {
            app.Logger.MarkersNotSet();
        }
        if (options.AdminPassword.Length is > 0 and < 12)
        {
            app.Logger.ShortAdminPassword();
        }
        app.Logger.Listening(basePath, options.AdminPassword.Length > 0 ? "on" : "off (no Collector:AdminPassword)");
        return app;
    }

    private static void ConfigureRateLimits(RateLimiterOptions o, CollectorOptions options)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, ct) =>
        {
            context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await context.HttpContext.Response.WriteAsync("too many posts from this address, try again later", ct).ConfigureAwait(false);
        };
        o.AddPolicy(PostsPolicy, http =>
        {
            var client = ReportEndpoint.ClientAddress(http);
            if (options.RatePerMinute <= 0)
            {
                return RateLimitPartition.GetNoLimiter(client);
            }
            return RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, options.RateBurst),
                // Refilled every 10 s, so a burst spent comes back gradually rather than once a minute.
                ReplenishmentPeriod = TimeSpan.FromSeconds(10),
                TokensPerPeriod = Math.Max(1, options.RatePerMinute / 6),
                QueueLimit = 0,
                AutoReplenishment = true,
            });
        });
        o.AddPolicy(LoginPolicy, http => RateLimitPartition.GetFixedWindowLimiter(ReportEndpoint.ClientAddress(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = 10,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }
}
