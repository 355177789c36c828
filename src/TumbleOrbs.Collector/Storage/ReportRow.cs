namespace TumbleOrbs.Collector.Storage;

/// <summary>One accepted post as it is stored: the game's table, when it arrived (UTC), who sent it, its pairs as a JSON object.</summary>
public sealed record ReportRow(string tableName, DateTimeOffset receivedAt, string clientAddress, string pairsJson);
