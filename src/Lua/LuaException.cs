using System;

namespace Orvella.Lua;

/// <summary>A Lua error seen from C#: the message, and the Lua traceback where there is one.</summary>
public class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null, Exception? inner = null)
        : base(message, inner)
    {
        LuaTraceback = luaTraceback ?? string.Empty;
    }

    public string LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback.Length > 0 ? Message + Environment.NewLine + LuaTraceback : base.ToString();

    internal static LuaException FromHandlerText(string text)
    {
        const string Marker = "\nstack traceback:";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]);
    }
}

/// <summary>A script called a bound member wrongly; the binding adds the class and member to the message.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
