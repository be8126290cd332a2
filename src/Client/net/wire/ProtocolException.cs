using System;

namespace Vortan;

/// <summary>A byte stream that no longer follows the frame layout; the connection cannot go on.</summary>
public sealed class ProtocolException : Exception
{
    public ProtocolException(string message)
        : base(message)
    {
    }
}
