using System;
using System.Collections.Generic;

namespace Orvella.Lua;

/// <summary>
/// A Lua function held from C#. Calls are protected; a Lua error comes out as a <see cref="LuaException"/>
/// with the traceback. After the state closes, calls return nothing and delegates return defaults.
/// </summary>
public sealed class LuaFunction : LuaReference
{
    private Dictionary<Type, Delegate>? delegates;

    internal LuaFunction(LuaState state, int id) : base(state, id) { }

    /// <summary>Calls the function; nil arguments keep their places.</summary>
    public object?[] Call(params object?[] args) =>
        IsAlive ? State.CallReference(this, args) : Array.Empty<object?>();

    /// <summary>Calls the function and converts its first result.</summary>
    public T? Call<T>(params object?[] args) =>
        IsAlive ? State.CallReference<T>(this, args) : default;

    /// <summary>The delegate of type <typeparamref name="T"/> for this function: the same one each time.</summary>
    public T ToDelegate<T>() where T : Delegate => (T)ToDelegate(typeof(T));

    internal bool HasDelegate(Type delegateType)
    {
        if (delegates == null)
            return false;
        lock (delegates)
            return delegates.ContainsKey(delegateType);
    }

    /// <summary>
    /// True when <paramref name="handler"/> calls a function of a machine that has closed: it can never run again,
    /// and a registry that keeps it only pins the closed machine.
    /// </summary>
    public static bool IsOfClosedState(Delegate handler) =>
        Binding.DelegateFactory.FunctionOf(handler) is { } fn && !fn.State.IsOpen;

    /// <summary>True when <paramref name="handler"/> was made from a Lua function.</summary>
    public static bool IsScript(Delegate handler) => Binding.DelegateFactory.FunctionOf(handler) != null;

    /// <summary>The Lua function <paramref name="handler"/> was made from, or null for any other delegate.</summary>
    public static LuaFunction? Of(Delegate handler) => Binding.DelegateFactory.FunctionOf(handler);

    public Delegate ToDelegate(Type delegateType)
    {
        System.Threading.Interlocked.CompareExchange(ref delegates, new Dictionary<Type, Delegate>(), null);
        lock (delegates)
        {
            if (!delegates.TryGetValue(delegateType, out var d))
            {
                d = Binding.DelegateFactory.Create(this, delegateType);
                delegates[delegateType] = d;
            }
            return d;
        }
    }
}
