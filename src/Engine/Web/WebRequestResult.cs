namespace Engine;

public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No complete answer: refused, reset, cut short, stalled or aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with a status of 400 or more; its body is kept.</summary>
    ProtocolError,
    /// <summary>The download handler refused the data.</summary>
    DataProcessingError,
}
