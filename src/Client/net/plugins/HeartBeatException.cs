using System;

namespace Vortan;

/// <summary>The cause of a final heartbeat close: the reconnection policy refuses exactly this type.</summary>
public class HeartBeatException : Exception
{
    public HeartBeatException(string message)
        : base(message)
    {
    }
}
