using System;
using Kitbay;

namespace Vortan;

/// <summary>
/// The checks shared by the typed handler wrappers: a list of the wrong length is refused with the
/// wrapper's own line on the platform log; an element of the wrong type throws, for the hub to log.
/// </summary>
public abstract class EventMethod<TDelegate> : IEventMethod, IWrapsHandler, INamesItsRefusals
    where TDelegate : Delegate
{
    protected readonly TDelegate? _action;
    private readonly int arity;

    // The length of the list last refused, so a misfit fired every frame is told once until a list fits again.
    private int lastRefused = -1;

    protected EventMethod(TDelegate? action, int arity)
    {
        _action = action;
        this.arity = arity;
    }

    public void call(object?[]? args)
    {
        if (!Accepts(args))
        {
            PlatformLog.Error(GetType().Name.Split('`')[0] + " 参数不对!");
            return;
        }

        if (_action != null)
        {
            Invoke(_action, args!);
        }
    }

    /// <summary>
    /// The hub's call: the refusal also says which event and how many values it brought, which the bare line
    /// leaves for the author to guess; the same misfit again says nothing more.
    /// </summary>
    void INamesItsRefusals.call(string eventName, object?[]? args)
    {
        if (Accepts(args))
        {
            lastRefused = -1;
            if (_action != null)
            {
                Invoke(_action, args!);
            }

            return;
        }

        var count = args?.Length ?? 0;
        if (count == lastRefused)
        {
            return;
        }

        lastRefused = count;
        PlatformLog.Error(GetType().Name.Split('`')[0] + " 参数不对! (event " + eventName + " brought " + count + (count == 1 ? " value)" : " values)"));
    }

    public string getName() => _action?.ToString() ?? "null";

    Delegate? IWrapsHandler.Handler => _action;

    protected virtual bool Accepts(object?[]? args) => args != null && args.Length == arity;

    protected abstract void Invoke(TDelegate action, object?[] args);

    /// <summary>Element <paramref name="index"/> as the declared type; null passes where the type allows it.</summary>
    protected static T Arg<T>(object?[] args, int index)
    {
        var value = args[index];
        if (value is T typed)
        {
            return typed;
        }

        if (value is null && default(T) is null)
        {
            return default!;
        }

        throw new EventArgumentException(index, value, typeof(T));
    }
}

/// <summary>A wrapper that names the event in its refusal when the hub says which one it is firing.</summary>
internal interface INamesItsRefusals
{
    void call(string eventName, object?[]? args);
}

/// <summary>A wrapper that can tell the hub which handler it calls.</summary>
internal interface IWrapsHandler
{
    Delegate? Handler { get; }
}

/// <summary>
/// An event argument of a type its handler does not take: the firer's mistake, most often a script's, told in the
/// words a script author knows and without the hub's own frames, which say nothing of where the event came from.
/// </summary>
public sealed class EventArgumentException : InvalidCastException
{
    public EventArgumentException(int index, object? value, Type wanted)
        : base(Text(index, value, wanted))
    {
    }

    // Two kinds the words above can't tell apart (two sizes of whole number, say) are told by their own names: the
    // line must never read "a whole number, where the handler takes a whole number".
    private static string Text(int index, object? value, Type wanted)
    {
        var got = value is null ? "nil" : Describe(value.GetType());
        var takes = Describe(wanted);
        if (got == takes && value is not null)
        {
            got += " (" + value.GetType().Name + ")";
            takes += " (" + (Nullable.GetUnderlyingType(wanted) ?? wanted).Name + ")";
        }
        return "argument " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " is " + got +
               ", where the handler takes " + takes;
    }

    private static string Describe(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(string)) return "a string";
        if (t == typeof(bool)) return "a boolean";
        if (t == typeof(double) || t == typeof(decimal)) return "a number";
        if (t == typeof(float)) return "a single-precision number";
        if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "a whole number";
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(Orvella.Lua.LuaTable)) return "a table";
        if (t == typeof(Orvella.Lua.LuaFunction)) return "a function";
        // The argument lists of the system's own events (an RPC's): a script's table is not taken for one, and the
        // line says so rather than naming the C# array type.
        if (t.IsArray) return "an argument list, which only the system makes (a table is not taken for one)";
        return t.FullName ?? t.Name;
    }
}

public sealed class EventMethod_0 : EventMethod<System.Action>
{
    // A script's function is the only handler a script can add, and it comes as one without arguments: held to the
    // empty list, it never heard any event that brings values, a routed message among them. Called without them,
    // it is called with them, as any Lua function is: a function listening for a message takes it as its first
    // parameter, one that names none ignores them.
    private readonly Orvella.Lua.LuaFunction? script;

    public EventMethod_0(System.Action? action)
        : base(action, 0)
    {
        script = action is null ? null : Orvella.Lua.LuaFunction.Of(action);
    }

    protected override bool Accepts(object?[]? args) => args != null && (args.Length == 0 || script is not null);

    protected override void Invoke(System.Action action, object?[] args)
    {
        if (args.Length > 0 && script is { } function)
        {
            function.Call(args);
            return;
        }

        action();
    }
}

public sealed class EventMethod_1<T> : EventMethod<System.Action<T>>
{
    public EventMethod_1(System.Action<T>? action)
        : base(action, 1)
    {
    }

    protected override void Invoke(System.Action<T> action, object?[] args) => action(Arg<T>(args, 0));
}

/// <summary>Takes the whole list, of any length but zero; the handler gets the list itself, not a copy.</summary>
public sealed class EventMethod_Params : EventMethod<System.Action<Params>>
{
    private Params _params;

    public EventMethod_Params(System.Action<Params>? action)
        : base(action, 1)
    {
    }

    protected override bool Accepts(object?[]? args) => args is { Length: > 0 };

    protected override void Invoke(System.Action<Params> action, object?[] args)
    {
        _params.list = args;
        action(_params);
    }
}

public sealed class EventMethod_2<T1, T2> : EventMethod<System.Action<T1, T2>>
{
    public EventMethod_2(System.Action<T1, T2>? action)
        : base(action, 2)
    {
    }

    protected override void Invoke(System.Action<T1, T2> action, object?[] args)
        => action(Arg<T1>(args, 0), Arg<T2>(args, 1));
}

public sealed class EventMethod_3<T1, T2, T3> : EventMethod<System.Action<T1, T2, T3>>
{
    public EventMethod_3(System.Action<T1, T2, T3>? action)
        : base(action, 3)
    {
    }

    protected override void Invoke(System.Action<T1, T2, T3> action, object?[] args)
        => action(Arg<T1>(args, 0), Arg<T2>(args, 1), Arg<T3>(args, 2));
}

public sealed class EventMethod_4<T1, T2, T3, T4> : EventMethod<System.Action<T1, T2, T3, T4>>
{
    public EventMethod_4(System.Action<T1, T2, T3, T4>? action)
        : base(action, 4)
    {
    }

    protected override void Invoke(System.Action<T1, T2, T3, T4> action, object?[] args)
        => action(Arg<T1>(args, 0), Arg<T2>(args, 1), Arg<T3>(args, 2), Arg<T4>(args, 3));
}

public sealed class EventMethod_5<T1, T2, T3, T4, T5> : EventMethod<Action<T1, T2, T3, T4, T5>>
{
    public EventMethod_5(Action<T1, T2, T3, T4, T5>? action)
        : base(action, 5)
    {
    }

    protected override void Invoke(Action<T1, T2, T3, T4, T5> action, object?[] args)
        => action(Arg<T1>(args, 0), Arg<T2>(args, 1), Arg<T3>(args, 2), Arg<T4>(args, 3), Arg<T5>(args, 4));
}
