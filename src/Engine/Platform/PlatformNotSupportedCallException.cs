using System;

namespace Engine;

/// <summary>A native entry or Java member that nothing stands behind here; the message names it.</summary>
public sealed class PlatformNotSupportedCallException : NotSupportedException
{
    public PlatformNotSupportedCallException(string what)
        : base(what + " is not supported on this platform")
    {
        What = what;
    }

    public string What { get; }
}
