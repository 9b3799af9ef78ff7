namespace Engine.Net;

/// <summary>How an HTTP request ended.</summary>
public enum HttpRequestResult
{
    /// <summary>The request has not ended yet.</summary>
    InProgress,

    /// <summary>A response arrived with a status below 300 and its body was read.</summary>
    Success,

    /// <summary>No response: the host was not found or not reached, the secure connection failed, the time-out passed or the request was aborted.</summary>
    ConnectionError,

    /// <summary>A response arrived with an HTTP error status (400 or above), or with a redirect (3xx) that was not followed.</summary>
    ProtocolError,

    /// <summary>A response arrived but its body could not be read, or was longer than the request's limit.</summary>
    DataProcessingError,
}
