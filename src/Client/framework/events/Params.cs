namespace Vortan;

/// <summary>An event's whole argument list, handed to handlers registered with <c>add&lt;Params&gt;</c>.</summary>
public struct Params
{
    public object?[] list;

    /// <summary>A list of <paramref name="length"/> empty slots.</summary>
    public Params(int length)
    {
        list = new object?[length];
    }
}
