namespace TumbleOrbs.Platform.Http;

/// <summary>Posts URL-encoded forms. Never blocks the caller.</summary>
public interface IHttpFormClient
{
    /// <summary>Starts a POST of the fields in order (repeated names are sent as separate fields) and returns at once.</summary>
    HttpFormRequest Post(string url, IReadOnlyList<KeyValuePair<string, string>> fields);
}
