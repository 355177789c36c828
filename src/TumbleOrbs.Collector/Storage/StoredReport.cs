namespace TumbleOrbs.Collector.Storage;

/// <summary>A stored post read back, with the row's id (rising in the order rows were written).</summary>
public sealed record StoredReport(long id, string tableName, DateTimeOffset receivedAt, string clientAddress, string pairsJson);
