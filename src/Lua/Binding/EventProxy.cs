using System;
using System.Reflection;

namespace Orvella.Lua.Binding;

/// <summary>
/// What a script reads from an event or a delegate-typed field or property. `x.E + fn` and `x.E - fn`
/// make a change that the assignment `x.E = ...` applies; the same Lua function always maps to the
/// same delegate, so removal finds what was added.
/// </summary>
public sealed class EventProxy
{
    private readonly object? target;
    private readonly MemberInfo member;

    internal EventProxy(object? target, MemberInfo member)
    {
        this.target = target;
        this.member = member;
    }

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

    /// <summary>The delegate held now (null for an event, whose list is private to its owner).</summary>
    public Delegate? Current => member switch
    {
        FieldInfo f => (Delegate?)f.GetValue(target),
        PropertyInfo { CanRead: true } p => (Delegate?)p.GetValue(target),
        _ => null,
    };

    public static EventChange operator +(EventProxy proxy, LuaFunction handler) => new(proxy, handler, true);

    public static EventChange operator -(EventProxy proxy, LuaFunction handler) => new(proxy, handler, false);

    public static EventChange operator +(EventProxy proxy, Delegate handler) => new(proxy, handler, true);

    public static EventChange operator -(EventProxy proxy, Delegate handler) => new(proxy, handler, false);

    /// <summary>Calls the delegate held now; nothing when it is empty.</summary>
    public object? Invoke(params object?[] args)
    {
        var current = Current;
        if (current is null) return null;
        try
        {
            return current.DynamicInvoke(Fit(args, current.GetType().GetMethod("Invoke")!.GetParameters()));
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    // The script's arguments arrive as Lua sees them: numbers as doubles, a missing trailing one not at all. They
    // are made what the delegate takes, as for any bound call: C# converts, never unboxes; a missing one is nil.
    private static object?[] Fit(object?[] args, ParameterInfo[] parameters)
    {
        // More than it takes is refused by count: the call through reflection only said "Parameter count mismatch".
        if (args.Length > parameters.Length)
            throw new LuaArgumentException($"takes {parameters.Length} argument{(parameters.Length == 1 ? "" : "s")}, got {args.Length}");
        var fitted = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var t = parameters[i].ParameterType;
            var value = i < args.Length ? args[i] : null;
            if (value is null)
            {
                fitted[i] = t.IsValueType && Nullable.GetUnderlyingType(t) is null ? Activator.CreateInstance(t) : null;
                continue;
            }
            var u = Nullable.GetUnderlyingType(t) ?? t;
            if (value is double d && !u.IsInstanceOfType(value))
            {
                // An integer is cut toward zero and a number it cannot hold refused, as for a parameter.
                if (u.IsEnum || Marshaller.IsInteger(u)) value = Args.WholeNumber(d, u, i + 1);
                else if (Marshaller.IsNumeric(u)) value = Convert.ChangeType(d, u, System.Globalization.CultureInfo.InvariantCulture);
            }
            // A value the delegate cannot take is refused by its place, in the script's terms: the call through
            // reflection would say it in the host's ("Object of type 'System.String' cannot be converted ...").
            if (!t.IsByRef && !u.IsInstanceOfType(value))
                throw new LuaArgumentException($"argument #{i + 1} expected {TypeNames.Expected(t)}, got {TypeNames.Of(value.GetType())}");
            fitted[i] = value;
        }
        return fitted;
    }

    internal void Apply(EventChange change)
    {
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
                Assign(change.Add ? Delegate.Combine(Current, handler) : Delegate.Remove(Current, handler));
                break;
        }
    }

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
}
