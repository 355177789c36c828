namespace TumbleOrbs.Collector.Storage;

/// <summary>The database could not be reached or refused the work; the request answers 503 and nothing is stored.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner)
        : base(message, inner)
    {
    }
}
