namespace TumbleOrbs.Collector.Tests;

/// <summary>The two stores every storage test runs against.</summary>
public enum Database
{
    Sqlite,
    Postgres,
}
