namespace TumbleOrbs.Platform.Http;

/// <summary>How a post ended.</summary>
public enum HttpResultKind
{
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: refused, unreachable, timed out.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status; the reply text is the error page.</summary>
    ProtocolError = 3,
    /// <summary>The reply arrived but could not be read.</summary>
    DataProcessingError = 4,
}
