using System.Net;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Microsoft.Extensions.Options;
using Npgsql;
using Prometheus;
using TumbleOrbs.Base.Storage;
using TumbleOrbs.Collector.Admin;
using TumbleOrbs.Collector.Diagnostics;
using TumbleOrbs.Collector.Experiments;
using TumbleOrbs.Collector.Reporting;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector;

/// <summary>
/// Builds the collector: configuration (validated before anything starts), the store (PostgreSQL when
/// ConnectionStrings:Postgres is set, else a SQLite file in the data folder), the per-client rate limit, the data
/// endpoint under the base path, the admin page, /health and /metrics. Tests build it the same way with their own
/// arguments.
/// </summary>
public static class CollectorApp
{
    /// <summary>The data-protection application name every collector shares, whatever folder it runs from.</summary>
    public const string DataProtectionName = "TumbleOrbs.Collector";

    /// <summary>Runs the collector until it is stopped; a setting it cannot start with is one line on <paramref name="error"/> and exit code 1.</summary>
    public static async Task<int> RunAsync(string[] args, TextWriter error)
    {
        if (args is ["backup", ..])
        {
            return await BackupAsync(args[1..], Console.Out, error).ConfigureAwait(false);
        }
        WebApplication app;
        try
        {
            app = Build(args);
        }
        catch (Exception ex) when (SettingProblem(ex) is { } problem)
        {
            await error.WriteLineAsync("collector: " + problem).ConfigureAwait(false);
            return 1;
        }
        await using (app.ConfigureAwait(false))
        {
            try
            {
                await app.StartAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (SettingProblem(ex) is { } problem)
            {
                await error.WriteLineAsync("collector: " + problem).ConfigureAwait(false);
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
    /// "backup FILE [settings]": copies the SQLite database the settings name (as the collector itself would open
    /// it) into FILE while a collector may be running on it; exit code 0, or 1 with one line on <paramref name="error"/>.
    /// A PostgreSQL store is backed up with pg_dump instead (docs/collector.md).
    /// </summary>
    public static async Task<int> BackupAsync(string[] args, TextWriter output, TextWriter error)
    {
        var target = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal));
        if (target == null)
        {
            await error.WriteLineAsync("collector: backup: name the file to write, such as: backup /var/backups/collector.db").ConfigureAwait(false);
            return 1;
        }
        WebApplication app;
        try
        {
            app = Build([.. args.Where(a => a != target), "--Logging:LogLevel:Default=None"]);
        }
        catch (Exception ex) when (SettingProblem(ex) is { } problem)
        {
            await error.WriteLineAsync("collector: " + problem).ConfigureAwait(false);
            return 1;
        }
        await using (app.ConfigureAwait(false))
        {
            if (app.Services.GetRequiredService<StoreDatabase>() is not SqliteDatabase sqlite)
            {
                await error.WriteLineAsync("collector: backup: the store is PostgreSQL; back it up with pg_dump (see docs/collector.md)").ConfigureAwait(false);
                return 1;
            }
            try
            {
                var bytes = await sqlite.BackupToAsync(Path.GetFullPath(target)).ConfigureAwait(false);
                await output.WriteLineAsync($"collector: backed up {sqlite.path} to {Path.GetFullPath(target)} ({bytes} bytes)").ConfigureAwait(false);
                return 0;
            }
            catch (Exception ex) when (ex is StoreUnavailableException or IOException or UnauthorizedAccessException)
            {
                await error.WriteLineAsync("collector: backup: " + ex.Message).ConfigureAwait(false);
                return 1;
            }
        }
    }

    /// <summary>"SETTING: PROBLEM" for a failure that is a setting the collector cannot work with; null for any other.</summary>
    private static string? SettingProblem(Exception ex) => ex switch
    {
        SettingException s => s.Message,
        OptionsValidationException o => o.Failures.FirstOrDefault() ?? o.Message,
        _ => null,
    };

    /// <summary>
    /// The collector app, not yet started; throws <see cref="SettingException"/> or
    /// <see cref="OptionsValidationException"/> for a setting it cannot work with. <paramref name="configure"/> lets
    /// tests replace services (a clock, a log sink) before it is built.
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
        // A start that fails (a port in use) is told in the program's own one line; the host would add its own
        // error with the whole stack trace. Its critical lines (a background task that stopped the host) still show.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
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

        // The options pattern: bound once from the "Collector" section, checked by the validator before anything
        // starts; the rest of the collector takes the checked object itself.
        builder.Services.AddOptions<CollectorOptions>()
            .Configure<IConfiguration>((o, configuration) => CollectorOptions.Bind(configuration.GetSection(CollectorOptions.SectionName), o))
            .ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<CollectorOptions>, CollectorOptionsValidator>();
        builder.Services.AddSingleton(services => services.GetRequiredService<IOptions<CollectorOptions>>().Value);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<GamePostReader>();
        builder.Services.AddSingleton<CollectorMetrics>();
        builder.Services.AddSingleton<BoundedLog>();
        builder.Services.AddSingleton<AdminLog>();
        builder.Services.AddSingleton<AdminSessions>();
        builder.Services.AddSingleton<LoginThrottle>();
        builder.Services.AddSingleton<LoginRateLimit>();
        builder.Services.AddSingleton<ExperimentAssignment>();
        builder.Services.AddSingleton<PostRateLimit>();
        builder.Services.AddSingleton<StoreDatabase>(services =>
        {
            var options = services.GetRequiredService<CollectorOptions>();
            var time = services.GetRequiredService<TimeProvider>();
            StoreDatabase database = string.IsNullOrWhiteSpace(postgres)
                ? new SqliteDatabase(Path.Combine(DataFolder.Resolve(options.DataDir), SqliteDatabase.FileName), time, options.SqliteSynchronous.Trim().ToUpperInvariant())
                : new PostgresDatabase(postgres, time);
            var metrics = services.GetRequiredService<CollectorMetrics>();
            database.onFailure = () => metrics.databaseErrors.Inc();
            return database;
        });
        // One store per concern, all over the one database.
        builder.Services.AddSingleton(services =>
        {
            var posts = new ReportStore(services.GetRequiredService<StoreDatabase>());
            services.GetRequiredService<CollectorMetrics>().registry.AddBeforeCollectCallback(() => services.GetRequiredService<CollectorMetrics>().queueDepth.Set(posts.queueDepth));
            return posts;
        });
        builder.Services.AddSingleton<DayCountStore>();
        builder.Services.AddSingleton<SettingsStore>();
        builder.Services.AddSingleton<SessionStore>();
        builder.Services.AddSingleton<KeyRingStore>();
        builder.Services.AddSingleton<ExperimentStore>();
        builder.Services.AddSingleton<RetentionStore>();
        builder.Services.AddSingleton<AuditStore>();
        builder.Services.AddSingleton<TokenStore>();
        builder.Services.AddHostedService<SchemaStartup>();
        builder.Services.AddHostedService<CollectorMaintenance>();
        builder.Services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database");
        // One application name and the key ring in the database: every collector on it reads the others' forms.
        builder.Services.AddDataProtection().SetApplicationName(DataProtectionName);
        builder.Services.AddOptions<KeyManagementOptions>().Configure<KeyRingStore>((o, keys) => o.XmlRepository = new StoreKeyRepository(keys));
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "collector_af";
            o.Cookie.Path = AdminEndpoints.Path;
            o.Cookie.SameSite = SameSiteMode.Strict;
            o.FormFieldName = "__af";
        });
        configure?.Invoke(builder);

        var app = builder.Build();
        var checkedOptions = app.Services.GetRequiredService<CollectorOptions>();
        if (checkedOptions.KnownProxies.Length > 0)
        {
            // The client's address and scheme as the proxy saw them: behind a TLS proxy the admin cookie is Secure.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in checkedOptions.KnownProxies)
            {
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy.Trim()));
            }
            app.UseForwardedHeaders(forwarded);
        }
        if (checkedOptions.ManagementPort() is { } managementPort)
        {
            ServeManagementApart(app, checkedOptions.ManagementUrl.Trim(), managementPort);
        }

        var basePath = checkedOptions.NormalisedBasePath();
        app.MapPost(basePath + "add/", ReportEndpoint.HandleAsync);
        AdminEndpoints.Map(app, checkedOptions);
        // For load balancers: 200 while this collector can reach its database, 503 while it cannot.
        app.MapHealthChecks(HealthPath, new HealthCheckOptions
        {
            ResponseWriter = (http, report) =>
            {
                http.Response.ContentType = "text/plain; charset=utf-8";
                return http.Response.WriteAsync(report.Status == HealthStatus.Healthy ? "ok" : StoreDatabase.UnavailableText);
            },
        });
        var metrics = app.Services.GetRequiredService<CollectorMetrics>();
        var throttle = app.Services.GetRequiredService<LoginThrottle>();
        metrics.registry.AddBeforeCollectCallback(() => metrics.loginFailuresRecent.Set(throttle.recentFailures));
        var health = app.Services.GetRequiredService<HealthCheckService>();
        metrics.registry.AddBeforeCollectCallback(async ct => metrics.databaseUp.Set((await health.CheckHealthAsync(ct).ConfigureAwait(false)).Status == HealthStatus.Healthy ? 1 : 0));
        app.MapMetrics(MetricsPath, metrics.registry);

        if (checkedOptions.Marker1.Length == 0 && checkedOptions.Marker2.Length == 0)
        {
            app.Logger.MarkersNotSet();
        }
        if (checkedOptions.AdminPassword.Length is > 0 and < 12)
        {
            app.Logger.ShortAdminPassword();
        }
        app.Logger.Listening(basePath, checkedOptions.AdminPassword.Length > 0 ? "on" : "off (no Collector:AdminPassword)");
        return app;
    }

    public const string HealthPath = "/health";

    public const string MetricsPath = "/metrics";

    /// <summary>
    /// Listens on the management address too, and keeps /metrics and /health there alone: the main address answers
    /// them with 404, the management address answers nothing else. Decided by the port the connection came in on,
    /// never by the Host header a client writes.
    /// </summary>
    private static void ServeManagementApart(WebApplication app, string managementUrl, int port)
    {
        // Addresses set here replace the configured ones, so those are carried over (Kestrel's default when none).
        var main = app.Configuration["urls"] is { Length: > 0 } urls ? urls : "http://localhost:5000";
        foreach (var url in main.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Append(managementUrl))
        {
            app.Urls.Add(url);
        }
        app.Use((http, next) =>
        {
            var management = http.Request.Path.StartsWithSegments(HealthPath) || http.Request.Path.StartsWithSegments(MetricsPath);
            if (management != (http.Connection.LocalPort == port))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            return next(http);
        });
    }
}
