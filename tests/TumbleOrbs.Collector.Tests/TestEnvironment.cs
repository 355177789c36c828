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

    /// <summary>Set by .ci/run: a missing service is then a failure, so CI cannot pass with these tests skipped.</summary>
    public const string RequireVariable = "COLLECTOR_TEST_REQUIRE_SERVICES";

    public static void SkipUnlessAvailable(Database database) =>
        SkipOrFail(
            database == Database.Postgres && Postgres == null,
            $"PostgreSQL is not provided: set {PostgresVariable} to a connection string of a server the tests may create databases on (.ci/run starts one)");

    public static void SkipUnlessChromium() =>
        SkipOrFail(!File.Exists(ChromiumPath), $"chromium is not installed at {ChromiumPath} (apt-get install chromium; .ci/run installs it)");

    private static void SkipOrFail(bool missing, string why)
    {
        if (missing && Environment.GetEnvironmentVariable(RequireVariable) == "1")
        {
            Assert.Fail(why);
        }
        Skip.If(missing, why);
    }

    public static TheoryData<Database> Databases => new() { Database.Sqlite, Database.Postgres };
}
