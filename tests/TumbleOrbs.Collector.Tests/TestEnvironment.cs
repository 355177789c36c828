namespace TumbleOrbs.Collector.Tests;

/// <summary>
/// What the machine provides for the tests. CI (.ci/run) starts a throwaway PostgreSQL cluster and passes its
/// connection string in COLLECTOR_TEST_POSTGRES, and installs Debian's chromium; locally, tests that need either
/// skip with a message saying how to provide it.
/// </summary>
public static class TestEnvironment
{
    public const string PostgresVariable = "COLLECTOR_TEST_POSTGRES";
    public const string ChromiumPath = "/usr/bin/chromium";

    /// <summary>A connection string to a server where the tests may create and drop databases, or null.</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    public static void SkipUnlessAvailable(Database database) =>
        Skip.If(
            database == Database.Postgres && Postgres == null,
            $"PostgreSQL is not provided: set {PostgresVariable} to a connection string of a server the tests may create databases on (.ci/run starts one)");

    public static void SkipUnlessChromium() =>
        Skip.IfNot(File.Exists(ChromiumPath), $"chromium is not installed at {ChromiumPath} (apt-get install chromium; .ci/run installs it)");

    public static TheoryData<Database> Databases => new() { Database.Sqlite, Database.Postgres };
}
