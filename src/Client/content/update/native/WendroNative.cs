using System;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace WendroMobile;

/// <summary>The SDK library's name, as the version and data layers bind it.</summary>
public static class WendroPluginName
{
    public const string pluginName = "nimbra";
}

/// <summary>The same library, as the on-demand download plug-in binds it.</summary>
public static class WendroGossamPluginName
{
    public const string pluginName = "nimbra";
}

/// <summary>Calls into the SDK library: handles are opaque pointers, flags are bytes or booleans where non-zero is true.</summary>
internal static class WendroNative
{
    public static object? Call(string name, params object?[] args) => NativeRegistry.Call(WendroPluginName.pluginName, name, args);

    public static IntPtr Handle(string name, params object?[] args) => Call(name, args) is IntPtr handle ? handle : IntPtr.Zero;

    public static bool Flag(string name, params object?[] args) => Call(name, args) switch
    {
        bool b => b,
        null => false,
        var v => Convert.ToInt64(v, CultureInfo.InvariantCulture) != 0,
    };

    public static uint U32(string name, params object?[] args) => Convert.ToUInt32(Call(name, args), CultureInfo.InvariantCulture);

    public static ulong U64(string name, params object?[] args) => Convert.ToUInt64(Call(name, args), CultureInfo.InvariantCulture);

    /// <summary>A text argument, which the library reads through a pointer: null would hand it none.</summary>
    public static string Text(string? text, string parameter)
        => text ?? throw new ArgumentNullException(parameter, "The " + parameter + " given to the update library is null");

    /// <summary>
    /// A JSON configuration as one byte per character. Characters outside ASCII (which valid JSON holds only inside
    /// strings) become \u escapes, so the library reads the same text instead of question marks.
    /// </summary>
    public static byte[] JsonAscii(string? text, out uint length)
    {
        text ??= "";
        var sb = new StringBuilder(text.Length);
        foreach (var c in text)
        {
            if (c < 0x80)
            {
                sb.Append(c);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }

        var bytes = Encoding.ASCII.GetBytes(sb.ToString());
        length = (uint)bytes.Length;
        return bytes;
    }

    /// <summary>
    /// Calls a receiver from one of the library's callback entries. The library calls in from the middle of its own
    /// work: an error of the receiver, or a handle that names none, is logged here and never unwinds through it,
    /// where it would lose the rest of that work (or, from native code, end the process).
    /// </summary>
    public static void Deliver<T>(IntPtr receiver, string what, Action<T> call)
        where T : class
    {
        try
        {
            var target = GCHandle.FromIntPtr(receiver).Target as T
                ?? throw new InvalidCastException("the library's callback handle names no " + typeof(T).Name);
            call(target);
        }
        catch (Exception e)
        {
            Log.Exception(e, what);
        }
    }

    /// <summary>The release entry for what the library hands out now, resolved at once for a finaliser to call.</summary>
    public static NativeEntry? Releaser(string name) => NativeRegistry.Find(WendroPluginName.pluginName, name);

    /// <summary>
    /// Calls a release entry from a finaliser. Nothing may escape there: it would end the process, and a library
    /// that cannot release at that point has nobody left to tell.
    /// </summary>
    public static void ReleaseFromFinaliser(NativeEntry? entry, params object?[] args)
    {
        if (entry is null)
        {
            return;
        }

        try
        {
            entry(args);
        }
        catch (Exception)
        {
        }
    }

    /// <summary>Destroys a native callback object, then frees the handle that kept its managed target alive; each once.</summary>
    public static void Release(string destroy, ref IntPtr callBack, ref IntPtr target)
    {
        if (callBack != IntPtr.Zero)
        {
            Call(destroy, callBack);
            callBack = IntPtr.Zero;
        }

        if (target != IntPtr.Zero)
        {
            GCHandle.FromIntPtr(target).Free();
            target = IntPtr.Zero;
        }
    }
}
