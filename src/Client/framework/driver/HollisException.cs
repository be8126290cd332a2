using Kitbay;

namespace Hollis;

/// <summary>The frame driver's error type.</summary>
public class HollisException : RuntimeException
{
    public HollisException()
    {
    }

    public HollisException(string message)
        : base(message)
    {
    }

    public HollisException(string message, System.Exception innerException)
        : base(message, innerException)
    {
    }
}
