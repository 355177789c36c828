using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;
using Prometheus;
using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;
using TumbleOrbs.Platform.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// Builds the collector: configuration (validated before anything starts), the store (PostgreSQL when
/// ConnectionStrings:Postgres is set, else a SQLite file in the data folder), the per-client rate limit, the data
/// endpoint under the base path, the admin page, /health and /metrics. Tests build it the same way with their own
/// arguments.
/// </summary>
public static class CollectorApp
{
    public const string LoginPolicy = "admin-login";

    /// <summary>The data-protection application name every collector shares, whatever folder it runs from.</summary>
    public const string DataProtectionName = "TumbleOrbs.Collector";

    /// <summary>Runs the collector until it is stopped; a setting it cannot start with is one line on <paramref name="error"/> and exit code 1.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter error)
    {
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (SettingException ex)
        {
            await error.WriteLineAsync("collector: " + ex.Message).ConfigureAwait(false);
            return 1;
        }
        await using (app.ConfigureAwait(false))
        {
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (SettingException ex)
            {
                await error.WriteLineAsync("collector: " + ex.Message).ConfigureAwait(false);
                return 1;
            }
            catch (Exception ex) when (ex is IOException or FormatException or UriFormatException or InvalidOperationException)
            {
                // Kestrel's own: an address in use, a malformed --urls.
                await error.WriteLineAsync("collector: urls: " + ex.Message).ConfigureAwait(false);
                return 1;
            }
            await app.WaitForShutdownAsync().ConfigureAwait(false);
            return 0;
        }
    }

    /// <summary>
    /// The collector app, not yet started; throws <see cref="SettingException"/> for a setting it cannot work with.
    /// <paramref name="configure"/> lets tests replace services (a clock, a log sink) before it is built.
    /// </summary>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args,
            // appsettings.json is found next to the program whatever the working folder is.
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
        });
        var options = ReadOptions(builder.Configuration);
        var postgres = builder.Configuration.GetConnectionString("Postgres");
        if (!string.IsNullOrWhiteSpace(postgres))
        {
            try
            {
                _ = new NpgsqlConnectionStringBuilder(postgres);
            }
            catch (Exception ex) when (ex is ArgumentException or FormatException or KeyNotFoundException)
            {
                throw new SettingException("ConnectionStrings:Postgres", "not a PostgreSQL connection string: " + ex.Message);
            }
        }

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<GamePostReader>();
        builder.Services.AddSingleton<CollectorMetrics>();
        builder.Services.AddSingleton<BoundedLog>();
        builder.Services.AddSingleton<AdminSessions>();
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<ExperimentAssignment>();
        builder.Services.AddSingleton<PostRateLimit>();
        builder.Services.AddSingleton<ReportStore>(services =>
        {
            ReportStore store = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteReportStore(Path.Combine(DataFolder.Resolve(options.DataDir), SqliteReportStore.FileName), services.GetRequiredService<TimeProvider>())
                : new PostgresReportStore(postgres, services.GetRequiredService<TimeProvider>());
            var metrics = services.GetRequiredService<CollectorMetrics>();
            store.onFailure = () => metrics.databaseErrors.Inc();
            metrics.registry.AddBeforeCollectCallback(() => metrics.queueDepth.Set(store.queueDepth));
            return store;
        });
        builder.Services.AddHostedService<SchemaStartup>();
        builder.Services.AddHostedService<CollectorMaintenance>();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
        builder.Services.AddRateLimiter(ConfigureRateLimits);
        // One application name and the key ring in the database: every collector on it reads the others' forms.
        builder.Services.AddDataProtection().SetApplicationName(DataProtectionName);
        builder.Services.AddOptions<KeyManagementOptions>().Configure<ReportStore>((o, store) => o.XmlRepository = new StoreKeyRepository(store));
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "collector_af";
            o.Cookie.Path = AdminEndpoints.Path;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = "__af";
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        if (options.KnownProxies.Length > 0)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy.Trim()));
            }
            app.UseForwardedHeaders(forwarded);
        }
        app.UseRateLimiter();

        var basePath = options.NormalisedBasePath();
        app.MapPost(basePath + "add/", ReportEndpoint.HandleAsync);
        AdminEndpoints.Map(app, options);
        // For load balancers: 200 while this collector can reach its database, 503 while it cannot.
        app.MapHealthChecks("/health", new HealthCheckOptions
        {
            ResponseWriter = (http, report) =>
            {
                http.Response.ContentType = "text/plain; charset=utf-8";
                return http.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "ok" : ReportStore.UnavailableText);
            },
        });
        var metrics = app.Services.GetRequiredService<CollectorMetrics>();
        app.MapMetrics("/metrics", metrics.registry);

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

    /// <summary>The "Collector" section bound and checked; the first problem found is thrown as a <see cref="SettingException"/>.</summary>
    private static CollectorOptions ReadOptions(ConfigurationManager configuration)
    {
        CollectorOptions options;
        try
        {
            options = configuration.GetSection(CollectorOptions.SectionName).Get<CollectorOptions>() ?? new CollectorOptions();
        }
        catch (InvalidOperationException ex)
        {
            // The binder names the key and the value: "Failed to convert configuration value 'x' at 'Collector:RatePerMinute' to type 'System.Int32'."
            var key = System.Text.RegularExpressions.Regex.Match(ex.Message, "at '([^']+)'") is { Success: true } m ? m.Groups[1].Value : CollectorOptions.SectionName;
            var value = System.Text.RegularExpressions.Regex.Match(ex.Message, "value '([^']*)'") is { Success: true } v ? v.Groups[1].Value : "";
            throw new SettingException(key, $"\"{value}\" is not a value of the right kind (a whole number, true/false or text)");
        }
        if (options.Problems() is [var first, ..])
        {
            throw new SettingException(first.setting, first.problem);
        }
        return options;
    }

    private static void ConfigureRateLimits(RateLimiterOptions o)
    {
        o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
        o.OnRejected = async (context, ct) =>
        {
            context.HttpContext.Response.ContentType = "text/plain; charset=utf-8";
            await context.HttpContext.Response.WriteAsync("too many log-in attempts from this address, try again in a minute", ct).ConfigureAwait(false);
        };
        o.AddPolicy(LoginPolicy, http => RateLimitPartition.GetFixedWindowLimiter(ReportEndpoint.ClientAddress(http), _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = 10,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
        }));
    }
}
