using System;
using System.Reflection;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// What a script reads from an event or a delegate-typed field or property. `x.E + fn` and `x.E - fn`
/// make a change that the assignment `x.E = ...` applies; the same Lua function always maps to the
/// same delegate, so removal finds what was added. A field or property read is the delegate it held at
/// the read, as a C# read is: a script that keeps it and puts it back later gets back what it kept.
/// </summary>
public sealed class EventProxy
{
    private readonly object? target;
    private readonly MemberInfo member;
    private readonly bool read;
    private readonly Delegate? held;

    private EventProxy(object? target, MemberInfo member, bool read)
    {
        this.target = target;
        this.member = member;
        this.read = read;
        if (read)
            held = Live;
    }

    /// <summary>A script's read of the member: it holds the delegate the member holds now.</summary>
    internal static EventProxy Read(object? target, MemberInfo member) => new(target, member, true);

    /// <summary>The member being assigned: it applies a change to what the member holds at the assignment.</summary>
    internal static EventProxy ForAssignment(object? target, MemberInfo member) => new(target, member, false);

    internal bool IsEvent => member is EventInfo;

    /// <summary>The class and member as a script names them, for errors.</summary>
    internal string OwnerName => TypeNames.Full(target?.GetType() ?? member.DeclaringType!);

    internal string MemberName => member.Name;

    internal Type DelegateType => member switch
    {
        EventInfo e => e.EventHandlerType!,
        FieldInfo f => f.FieldType,
        PropertyInfo p => p.PropertyType,
        _ => typeof(Delegate),
    };

    /// <summary>
    /// The delegate this stands for: the one held at the script's read, or the one held now by a member being
    /// assigned (null for an event, whose list is private to its owner).
    /// </summary>
    public Delegate? Current => read ? held : Live;

    private Delegate? Live => member switch
    {
        FieldInfo f => (Delegate?)f.GetValue(target),
        PropertyInfo { CanRead: true } p => (Delegate?)p.GetValue(target),
        _ => null,
    };

    // Adding nil is refused: it is a handler's name mistyped, and taken it would say nothing while the handler never
    // ran. Taking nil away changes nothing and stays quiet, so a clean-up of a handler never set still runs.
    public static EventChange operator +(EventProxy proxy, LuaFunction handler) =>
        new(proxy, handler ?? throw new LuaArgumentException("only a function can be added"), true);

    public static EventChange operator -(EventProxy proxy, LuaFunction handler) => new(proxy, handler, false);

    public static EventChange operator +(EventProxy proxy, Delegate handler) =>
        new(proxy, handler ?? throw new LuaArgumentException("only a function can be added"), true);

    public static EventChange operator -(EventProxy proxy, Delegate handler) => new(proxy, handler, false);

    /// <summary>
    /// A script's call of the member (<c>x.Callback(...)</c>): the delegate held now, given the arguments after the
    /// member itself, read off the stack by its parameters' types exactly as a bound method's are (5 for a string,
    /// a function for a delegate); nothing when it is empty.
    /// </summary>
    internal static int Call(LuaState s, IntPtr L)
    {
        var proxy = Args.Self<EventProxy>(s, L, 1);
        // The arguments then stand at their own numbers, as the member's errors count them.
        lua_remove(L, 1);
        object? result;
        try
        {
            result = proxy.Invoke(s, L);
        }
        catch
        {
            // Put back for the error, which names the member the script wrote rather than this stand-in.
            Marshaller.Push(s, L, proxy);
            lua_insert(L, 1);
            throw;
        }
        lua_settop(L, 0);
        Marshaller.Push(s, L, result);
        return 1;
    }

    private object? Invoke(LuaState s, IntPtr L)
    {
        // An event's list is its owner's to raise, and a script's call of it did nothing without a word.
        if (member is EventInfo)
            throw new LuaArgumentException("an event is raised by its owner, not called: a script adds or removes handlers with 'x.E = x.E + fn' or 'x.E = x.E - fn'");
        var current = Current;
        if (current is null) return null;
        var parameters = current.GetType().GetMethod("Invoke")!.GetParameters();
        int given = lua_gettop(L);
        // More than it takes is refused by count: the call through reflection only said "Parameter count mismatch".
        if (given > parameters.Length)
            throw new LuaArgumentException($"takes {parameters.Length} argument{(parameters.Length == 1 ? "" : "s")}, got {given}");
        var fitted = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            if (t.IsByRef) t = t.GetElementType()!;
            // A missing or nil one is the parameter's default: callers leave trailing arguments out.
            if (lua_type(L, i + 1) is LUA_TNIL or LUA_TNONE)
            {
                fitted[i] = t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
                continue;
            }
            fitted[i] = Args.InTable(s, L, i + 1, t);
        }
        try
        {
            return current.DynamicInvoke(fitted);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    internal void Apply(EventChange change)
    {
        // `x.E = y.F + fn` is a slip of the script's: taken, fn heard E with records meant for F, and F never heard it.
        if (member is EventInfo && !IsChangeOfThis(change.Proxy))
        {
            var other = change.Proxy.OwnerName + "." + change.Proxy.MemberName;
            var whose = other == OwnerName + "." + MemberName ? "the " + change.Proxy.MemberName + " of another object" : other;
            throw new LuaArgumentException($"a change made on {whose} can't be applied here: an event takes 'x.E = x.E + fn' or 'x.E = x.E - fn'");
        }

        var handler = change.Handler is LuaFunction fn ? fn.ToDelegate(DelegateType) : (Delegate)change.Handler;
        switch (member)
        {
            case EventInfo e when change.Add:
                e.AddEventHandler(target, handler);
                break;
            case EventInfo e:
                e.RemoveEventHandler(target, handler);
                break;
            default:
                // `x.cb = saved + fn` starts from what `saved` held, not from what the member holds by now; a read of
                // another member or object leaves the sum to start from this member's own delegate.
                var from = change.Proxy.read && change.Proxy.member == member && ReferenceEquals(change.Proxy.target, target) ? change.Proxy.held : Current;
                Assign(change.Add ? Delegate.Combine(from, handler) : Delegate.Remove(from, handler));
                break;
        }
    }

    private bool IsChangeOfThis(EventProxy proxy) =>
        ReferenceEquals(proxy.target, target) && proxy.member.DeclaringType == member.DeclaringType && proxy.member.HasSameMetadataDefinitionAs(member);

    internal void Assign(Delegate? value)
    {
        switch (member)
        {
            case FieldInfo f:
                f.SetValue(target, value);
                break;
            case PropertyInfo p when p.CanWrite:
                p.SetValue(target, value);
                break;
            default:
                throw new LuaArgumentException("this delegate member cannot be assigned");
        }
    }
}

/// <summary>A pending subscribe or unsubscribe, made by `+` or `-` on an <see cref="EventProxy"/>.</summary>
public sealed class EventChange
{
    internal EventChange(EventProxy proxy, object handler, bool add)
    {
        Proxy = proxy;
        Handler = handler;
        Add = add;
    }

    internal EventProxy Proxy { get; }
    internal object Handler { get; }
    internal bool Add { get; }

    // `x.E = x.E + f + g` reads as two subscriptions, but an assignment applies one change: without these it failed
    // as arithmetic on a userdata, naming neither the member nor what to write instead.
    public static EventChange operator +(EventChange change, object? handler) => throw OneAtATime();

    public static EventChange operator -(EventChange change, object? handler) => throw OneAtATime();

    internal static LuaArgumentException OneAtATime() =>
        new("one function at a time: write 'x.E = x.E + fn' (or '- fn') once for each function");
}
