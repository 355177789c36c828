using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using TumbleOrbs.Collector.Storage;

namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// A collector on a real Kestrel port of 127.0.0.1, built exactly as the program builds it, over a fresh SQLite
/// folder or a fresh PostgreSQL database that is dropped afterwards.
/// </summary>
public sealed class TestCollector : IAsyncDisposable
{
    public const string Marker1 = "48213";
    public const string Marker2 = "90577";
    public const string BasePath = "/appss/index.php/app/zu_data/";

    private readonly WebApplication app;
    private readonly string? dataDir;
    private readonly string? databaseName;

    private TestCollector(WebApplication app, string? dataDir, string? databaseName, IReadOnlyDictionary<string, string> storeSettings)
    {
        this.app = app;
        this.storeSettings = storeSettings;
        this.dataDir = dataDir;
        this.databaseName = databaseName;
        // The main address comes first (a management address, when set, follows it).
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        origin = address.TrimEnd('/');
        store = app.Services.GetRequiredService<ReportStore>();
        database = app.Services.GetRequiredService<StoreDatabase>();
        counts = app.Services.GetRequiredService<DayCountStore>();
        settings = app.Services.GetRequiredService<SettingsStore>();
        experiments = app.Services.GetRequiredService<ExperimentStore>();
        keyRing = app.Services.GetRequiredService<KeyRingStore>();
        retention = app.Services.GetRequiredService<RetentionStore>();
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string origin { get; }

    /// <summary>The base address the game is given ("server.baseUrl").</summary>
    public string baseUrl => origin + BasePath;

    public string addUrl => baseUrl + "add/";

    /// <summary>The posts.</summary>
    public ReportStore store { get; }

    public StoreDatabase database { get; }

    public DayCountStore counts { get; }

    public SettingsStore settings { get; }

    public ExperimentStore experiments { get; }

    public KeyRingStore keyRing { get; }

    public RetentionStore retention { get; }

    /// <summary>The app's services (metrics, the bounded log, the clock).</summary>
    public IServiceProvider services => app.Services;

    /// <summary>Runs one statement on this collector's database directly, as an operator's SQL client would.</summary>
    public async Task<int> ExecAsync(string sql)
    {
        if (databaseName != null)
        {
            await using var c = new NpgsqlConnection(storeSettings["ConnectionStrings:Postgres"]);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand(sql, c);
            return await cmd.ExecuteNonQueryAsync();
        }
        await using var s = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dataDir!, SqliteDatabase.FileName) + ";Pooling=False");
        await s.OpenAsync();
        await using var q = s.CreateCommand();
        q.CommandText = sql;
        return await q.ExecuteNonQueryAsync();
    }

    /// <summary>A fresh PostgreSQL database for a test that builds its own schema first; dropped by <see cref="DropDatabaseAsync"/>.</summary>
    public static async Task<string> CreateDatabaseAsync(string name)
    {
        await using var admin = new NpgsqlConnection(TestEnvironment.Postgres);
        await admin.OpenAsync();
        await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", admin);
        await create.ExecuteNonQueryAsync();
        return new NpgsqlConnectionStringBuilder(TestEnvironment.Postgres) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string name)
    {
        NpgsqlConnection.ClearAllPools();
        await using var admin = new NpgsqlConnection(TestEnvironment.Postgres);
        await admin.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", admin);
        await drop.ExecuteNonQueryAsync();
    }

    /// <summary>The settings that locate this collector's database; given to another collector, it shares the database.</summary>
    public IReadOnlyDictionary<string, string> storeSettings { get; }

    /// <summary>
    /// Starts a collector. <paramref name="settings"/> are extra configuration keys; a key given there wins over the
    /// defaults here (markers, no rate limit, a fresh database).
    /// </summary>
    public static async Task<TestCollector> StartAsync(Database database, IDictionary<string, string>? settings = null, Action<WebApplicationBuilder>? configure = null)
    {
        var config = new Dictionary<string, string>
        {
            ["urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Collector:Marker1"] = Marker1,
            ["Collector:Marker2"] = Marker2,
            ["Collector:RatePerMinute"] = "0",
        };
        string? dataDir = null;
        string? databaseName = null;
        if (database == Database.Postgres)
        {
            databaseName = "collector_test_" + Guid.NewGuid().ToString("N");
            await using (var admin = new NpgsqlConnection(TestEnvironment.Postgres))
            {
                await admin.OpenAsync();
                // The name is generated here from hex digits; identifiers cannot be parameters.
                await using var create = new NpgsqlCommand($"CREATE DATABASE \"{databaseName}\"", admin);
                await create.ExecuteNonQueryAsync();
            }
            config["ConnectionStrings:Postgres"] = new NpgsqlConnectionStringBuilder(TestEnvironment.Postgres) { Database = databaseName }.ToString();
        }
        else
        {
            dataDir = Path.Combine(Path.GetTempPath(), "collector-test-" + Guid.NewGuid().ToString("N"));
            config["Collector:DataDir"] = dataDir;
        }
        var storeSettings = config.Where(kv => kv.Key is "ConnectionStrings:Postgres" or "Collector:DataDir").ToDictionary();
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
        {
            config[k] = v;
        }
        var app = CollectorApp.Build(config.Select(kv => $"--{kv.Key}={kv.Value}").ToArray(), configure);
        await app.StartAsync();
        return new TestCollector(app, dataDir, databaseName, storeSettings);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        if (dataDir != null)
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
        }
        if (databaseName != null)
        {
            await using var admin = new NpgsqlConnection(TestEnvironment.Postgres);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{databaseName}\" WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }
}
