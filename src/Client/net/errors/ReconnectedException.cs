using System;

namespace Vortan.API.Network;

/// <summary>The peer ended the connection; the reconnection policy may connect again.</summary>
public class ReconnectedException : Exception
{
    public ReconnectedException()
    {
    }

    public ReconnectedException(string message)
        : base(message)
    {
    }

    public ReconnectedException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
