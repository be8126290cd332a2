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

    /// <summary>
    /// A handler's text ("message\nstack traceback:\n\t...") as its message and its traceback (empty when it
    /// has none).
    /// </summary>
    public static (string Message, string Traceback) Split(string text)
    {
        const string Marker = "\nstack traceback:";
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? (text, string.Empty) : (text[..at], text[(at + 1)..]);
    }

    /// <summary>The script error inside an exception (itself or one it wraps), or null when there is none.</summary>
    public static LuaException? Within(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is LuaException lua)
                return lua;
        }
        return null;
    }

    public override string ToString() =>
        LuaTraceback.Length > 0 ? Message + Environment.NewLine + LuaTraceback : base.ToString();

    /// <summary>True for a script's own error, caught on its way out of a call into the machine: its message
    /// already says where it was raised.</summary>
    internal bool Raised { get; private init; }

    internal static LuaException FromHandlerText(string text)
    {
        var (message, traceback) = Split(text);
        return new LuaException(message, traceback) { Raised = true };
    }
}

/// <summary>
/// A call into the machine with more arguments than the Lua stack holds: refused before the function runs, so the
/// caller can name what the values were for.
/// </summary>
public sealed class LuaStackFullException : LuaException
{
    public LuaStackFullException(int arguments)
        : base("Lua stack overflow: a call with " + arguments.ToString(System.Globalization.CultureInfo.InvariantCulture) + " arguments is more than the Lua stack holds")
    {
        Arguments = arguments;
    }

    /// <summary>How many arguments the refused call had.</summary>
    public int Arguments { get; }
}

/// <summary>A script called a bound member wrongly; the binding adds the class and member to the message.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}
