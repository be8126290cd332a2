using System;

namespace Engine;

/// <summary>
/// Receives a successful response's body as it arrives, on the main thread: the length first (when the server
/// gives one), then chunks, then completion. An error response's body never reaches it.
/// </summary>
public abstract class DownloadHandler
{
    /// <summary>The Content-Length, before any chunk.</summary>
    protected internal virtual void ReceiveContentLength(long length)
    {
    }

    /// <summary>A chunk of the body; return false to abort the request.</summary>
    protected internal virtual bool ReceiveData(byte[] data, int length) => true;

    /// <summary>The whole body has arrived.</summary>
    protected internal virtual void CompleteContent()
    {
    }
}
