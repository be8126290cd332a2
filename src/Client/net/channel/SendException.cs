using System;

namespace Vortan.API.Channel;

/// <summary>The failure of a send of raw bytes, with the bytes that did not go out.</summary>
public class SendException : Exception
{
    public SendException(string message, Exception? inner, byte[]? failureData)
        : base(message, inner) => FailureData = failureData;

    public byte[]? FailureData { get; }
}
