using System;
using System.Linq;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// The one native entry from Lua into C#. It catches everything: a failure goes back to Lua as the
/// error marker and a message, which the Lua wrapper raises at the script's line.
/// </summary>
internal static unsafe class Entry
{
    public static readonly IntPtr ErrorMarker = new(0x0E770E77);

    public static readonly IntPtr Pointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    /// <summary>Pushes callable <paramref name="id"/> of the state as a raw C closure.</summary>
    public static void PushRaw(LuaState state, IntPtr L, int id)
    {
        lua_pushlightuserdata(L, (IntPtr)(((long)state.Slot << 32) | (uint)id));
        lua_pushcclosure(L, Pointer, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        long key = (long)lua_touserdata(L, UpvalueIndex(1));
        var state = LuaState.FromSlot((int)(key >> 32));
        if (state == null || !state.IsOpen)
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, "the Lua state is closing");
            return 2;
        }
        Callable? callable = null;
        var savedL = state.CurrentL;
        state.CurrentL = L;
        state.Depth++;
        try
        {
            callable = state.Callables[(int)key];
            if (state.Depth > LuaState.MaxDepth)
                throw new LuaException("stack overflow: Lua and C# calls nest too deeply");
            return callable.Invoke(state, L);
        }
        catch (Exception e)
        {
            return (callable?.Owner == ProxyOwner || callable?.Owner == ChangeOwner) && AsMember(state, L, callable, e) is var (member, fault)
                ? Fail(L, member, fault)
                : Fail(L, callable, e);
        }
        finally
        {
            state.Depth--;
            state.CurrentL = savedL;
        }
    }

    private static readonly string ProxyOwner = TypeNames.Full(typeof(EventProxy));
    private static readonly string ChangeOwner = TypeNames.Full(typeof(EventChange));

    // A member that holds functions is called, added to and taken from through a stand-in of the binding's own;
    // its failures name the member the script wrote, and the stand-in's operator overloads mean nothing to it.
    private static (Callable, Exception)? AsMember(LuaState state, IntPtr L, Callable callable, Exception e)
    {
        // The change may stand on either side: `fn + (x.E + g)` is the same mistake.
        if ((Marshaller.UserdataObject(state, L, 1) as EventChange ?? Marshaller.UserdataObject(state, L, 2) as EventChange) is { } change
            && callable.Member is "op_Addition" or "op_Subtraction")
            return (new Callable(change.Proxy.OwnerName, change.Proxy.MemberName, callable.Invoke), EventChange.OneAtATime());
        var proxy = Marshaller.UserdataObject(state, L, 1) as EventProxy ?? Marshaller.UserdataObject(state, L, 2) as EventProxy;
        if (proxy == null)
            return null;
        var member = new Callable(proxy.OwnerName, proxy.MemberName, callable.Invoke);
        if (callable.Member is "op_Addition" or "op_Subtraction" && Unwrap(e) is LuaArgumentException)
        {
            int other = Marshaller.UserdataObject(state, L, 1) is EventProxy ? 2 : 1;
            // A function written before the member is the right handler in the wrong place: "only a function can be
            // added, got function" told the script nothing.
            if (other == 1 && lua_type(L, 1) == LUA_TFUNCTION)
                return (member, new LuaArgumentException("the member goes first: write 'x.E = x.E " + (callable.Member == "op_Addition" ? "+" : "-") + " fn'"));
            var sign = callable.Member == "op_Addition" ? "+" : "-";
            var refused = callable.Member == "op_Addition" ? "only a function can be added, got " : "only a function can be taken away, got ";
            // A member on the other side too (`x.E + x.E`) holds no function yet: it is said as the script wrote it,
            // where the stand-in's own type name told its author nothing.
            // An event's handlers are its owner's and never handed out, held or not: "which holds no function" was
            // said of one that held several.
            if (Marshaller.UserdataObject(state, L, other) is EventProxy second)
                return (member, new LuaArgumentException(refused + "the member " + second.MemberName
                    + (second.IsEvent ? ", an event, whose handlers are its owner's" : ", which holds no function") + ": write 'x.E = x.E " + sign + " fn'"));
            return (member, new LuaArgumentException(refused + Marshaller.LuaTypeOf(state, L, other)));
        }
        return (member, e);
    }

    private static int Fail(IntPtr L, Callable? callable, Exception e)
    {
        try
        {
            // Read while the arguments are still on the stack.
            var text = Describe(callable, e, L);
            if (callable is { SelfUncounted: true } && Unwrap(e) is not LuaException)
                text = SelflessNumbers(text);
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, text);
            // A script error passing back out through C# keeps the place it was raised and gets no second one.
            if (Unwrap(e) is LuaException { Raised: true })
            {
                lua_pushboolean(L, 1);
                return 3;
            }
            return 2;
        }
        catch
        {
            // The failure's own text could not be read (a message that throws, say): it still fails, by the member
            // and the kind of failure. Returning no values would read as a call that succeeded.
            try
            {
                lua_settop(L, 0);
                lua_pushlightuserdata(L, ErrorMarker);
                PushString(L, (callable == null || callable.Name.Length == 0 ? "" : callable.Name + ": ") + Unwrap(e).GetType().Name + " (its message could not be read)");
                return 2;
            }
            catch
            {
                return 0;
            }
        }
    }

    // "argument #2" and "arguments #2 (arg1), #3 (arg2)" counted as the script wrote them, without the self. An
    // "argument #1" is the delegate's own place, refused only when a script called pick.Invoke(x) and so wrote x
    // there: it is kept, where it read "argument #0".
    private static readonly Regex ArgumentNumber = new(@"(?<=\barguments? (?:#\d+(?: \([^)]*\))?, )*#)\d+", RegexOptions.Compiled);

    private static string SelflessNumbers(string text) =>
        ArgumentNumber.Replace(text, m => int.Parse(m.Value, System.Globalization.CultureInfo.InvariantCulture) is var n and > 1
            ? (n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : m.Value);

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    private static readonly Regex ParameterSuffix = new(@"\s*\(Parameter '[^']*'\)", RegexOptions.Compiled);
    private static readonly Regex CastText = new(@"Unable to cast object of type '([^']*)' to type '([^']*)'", RegexOptions.Compiled);
    private static readonly Regex InputText = new(@"^The input string '(.*)' was not in a correct format\.$", RegexOptions.Compiled | RegexOptions.Singleline);

    /// <summary>
    /// The error a script sees for a failed call: the member, then what went wrong in the script's terms. The
    /// standard faults of a call (a nil where a value is needed, a value of the wrong type, an argument out of
    /// range, text in the wrong form) say which argument where that is known, never C#'s own wording, parameter
    /// notes or exception names; the runtime's other exceptions give their text alone; the system's own exceptions keep their name, which says what failed, unless
    /// their text names the member itself (in full, or by its class without the namespace): that text is the error,
    /// the member named once.
    /// </summary>
    internal static string Describe(Callable? callable, Exception e, IntPtr L = default)
    {
        e = Unwrap(e);
        if (e is LuaException)
            return e.Message;
        string where = callable == null || callable.Name.Length == 0 ? "" : callable.Name + ": ";
        if (e is LuaArgumentException)
            return where + e.Message;
        var group = L == IntPtr.Zero ? null : callable?.Group;
        string? Nils() => group?.NilArguments(L) is { } n ? n + (n.Contains(',') ? " were nil" : " was nil") : null;
        string? Named(string? name) => group?.ArgumentNamed(L, name);
        // A member whose own text already starts with its name is named once, before the argument it names.
        string Bare(string message)
        {
            var text = ParameterSuffix.Replace(message, "").Trim();
            return where.Length > 0 && NamedBy(text, callable!.Name) is > 0 and var named ? text[named..] : text;
        }
        // A member that says in its own words what went wrong keeps them; C#'s stock wording is replaced.
        bool stock = Bare(e.Message) == StockMessage(e.GetType()) || e is InvalidCastException && CastText.IsMatch(e.Message);
        // What is not offered here (a phone's native entry or Java member, without the phone) is said in its own
        // words too: the type named before it is C#'s, not the script's.
        if (!stock && e is NullReferenceException or ArgumentNullException or InvalidCastException or IndexOutOfRangeException or OverflowException or NotSupportedException)
            return where + Bare(e.Message);
        switch (e)
        {
            case NullReferenceException:
                return where + (Nils() ?? "a value it needs is missing (nil)");
            case ArgumentNullException an:
                return where + (Named(an.ParamName) is { } arg ? arg + " was nil" : Nils() ?? "a value it needs is missing (nil)");
            case ArgumentOutOfRangeException ar:
                {
                    var text = Bare(ar.Message.Split('\n')[0]);
                    if (text.StartsWith("Specified argument was out of the range", StringComparison.Ordinal))
                        text = "out of range";
                    // Text that names its member says what is out of range already.
                    var named = where.Length > 0 && NamedBy(ar.Message, callable!.Name) > 0;
                    return where + (Named(ar.ParamName) is { } range ? range + ": " : named ? "" : "a value is out of range: ") + text;
                }
            case ArgumentException ae:
                return where + (Named(ae.ParamName) is { } arg2 ? arg2 + ": " : "") + Bare(ae.Message);
            case InvalidCastException:
                {
                    var m = CastText.Match(e.Message);
                    return where + "a value has the wrong type" + (m.Success ? $": got {ScriptType(m.Groups[1].Value)} where {ScriptType(m.Groups[2].Value)} is needed" : "");
                }
            case IndexOutOfRangeException:
                return where + "an index is out of range";
            // Text that names its member is the member's own account of the form it wanted: kept, the member named once.
            case FormatException when where.Length > 0 && NamedBy(e.Message, callable!.Name) > 0:
                return where + Bare(e.Message);
            case FormatException:
                {
                    var m = InputText.Match(e.Message);
                    return where + "text in the wrong form" + (m.Success ? ": '" + m.Groups[1].Value + "'" : " (" + e.Message.TrimEnd('.') + ")");
                }
            case OverflowException:
                return where + "a number is out of range";
            case DivideByZeroException:
                return where + "division by zero";
            case ArithmeticException:
                return where + "a number is out of range (" + e.Message.TrimEnd('.') + ")";
        }
        // A message that names its member is the member's own account, kept as it is, once.
        if (where.Length > 0 && NamedBy(e.Message, callable!.Name) > 0)
            return where + Bare(e.Message);
        // The runtime's own exception types (an operation refused in this state, a file that is not there, a stream
        // cut short) name how C# raised the fault, not what the script did: their text is the error. The system's
        // own types say what failed and keep their name, as does a failure with no text to stand for it.
        var bare = Bare(e.Message);
        if (where.Length > 0 && bare.Length > 0 && IsRuntimeOwn(e.GetType()))
            return where + bare;
        return where + e.GetType().Name + ": " + bare;
    }

    private static bool IsRuntimeOwn(Type t) =>
        t.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));

    // How much of the text, with its ": ", is the member's own name: the whole of it, or its class and member without
    // the namespace, as a class names its calls in its own messages ("TerrelWWW.Post: ..."); 0 when it names no member
    // or another one.
    private static int NamedBy(string text, string name)
    {
        int colon = text.IndexOf(": ", StringComparison.Ordinal);
        if (colon <= 0 || colon > name.Length)
            return 0;
        var head = text.AsSpan(0, colon);
        bool own = colon == name.Length
            ? head.SequenceEqual(name)
            : head.Contains('.') && name[name.Length - colon - 1] == '.' && name.AsSpan().EndsWith(head);
        return own ? colon + 2 : 0;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, string> StockMessages = new();

    // The message an exception type gives when its thrower said nothing: "Value cannot be null." and the like, with
    // the parameter note that ArgumentNullException adds.
    private static string StockMessage(Type t) => StockMessages.GetOrAdd(t, type => type == typeof(ArgumentNullException)
        ? new ArgumentNullException().Message
        : type.GetConstructor(Type.EmptyTypes)?.Invoke(null) is Exception e ? e.Message : "");

    // A boxed Lua value's C# type, in Lua's words.
    private static string ScriptType(string clrName) => clrName switch
    {
        "System.Double" or "System.Single" or "System.Int32" or "System.Int64" => "number",
        "System.String" => "string",
        "System.Boolean" => "boolean",
        "Orvella.Lua.LuaTable" => "table",
        "Orvella.Lua.LuaFunction" => "function",
        _ => TypeNamed(clrName) is { } type ? TypeNames.Of(type) : clrName,
    };

    // The cast's text spells a generic or an array as the host does ("List`1[System.Int32]"); the type it names is
    // found again so that it reads as the binding's other errors do. Each name in it, a generic's arguments too, is
    // looked for in every loaded assembly: the text names no assembly, and a list of a game's own class would
    // otherwise be found nowhere.
    private static Type? TypeNamed(string clrName) =>
        Type.GetType(clrName, assemblyResolver: null, typeResolver: Loaded, throwOnError: false);

    private static Type? Loaded(System.Reflection.Assembly? assembly, string name, bool ignoreCase) =>
        assembly?.GetType(name, false, ignoreCase)
        ?? AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetType(name, false, ignoreCase)).FirstOrDefault(t => t != null);
}
