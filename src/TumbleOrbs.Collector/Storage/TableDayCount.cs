namespace TumbleOrbs.Collector.Storage;

/// <summary>How many posts one table received on one day (days are UTC days).</summary>
public sealed record TableDayCount(string tableName, DateOnly day, long count);
