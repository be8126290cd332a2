using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;

namespace Orvella.Lua.Binding;

/// <summary>
/// Makes delegates of any type that call a Lua function. Each delegate type's shape is compiled once.
/// A delegate whose state has closed does nothing and returns the default. Invoked off the owner thread, a
/// void one is handed to the state's <see cref="LuaState.PostToOwner"/> (when set) and returns at once; one
/// with a result has to answer now, so it runs on the calling thread under the state's lock.
/// </summary>
internal static class DelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> Factories = new();

    // The function behind each delegate made here, for as long as the delegate lives.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Delegate, LuaFunction> Functions = new();

    public static Delegate Create(LuaFunction fn, Type delegateType)
    {
        var d = Factories.GetOrAdd(delegateType, Build)(fn);
        Functions.AddOrUpdate(d, fn);
        return d;
    }

    /// <summary>The Lua function a delegate calls, or null when it was not made from one.</summary>
    public static LuaFunction? FunctionOf(Delegate d) => Functions.TryGetValue(d, out var fn) ? fn : null;

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException(delegateType + " is not a delegate");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        // No arguments share the one empty array: a handler called every frame then costs nothing to call.
        Expression args = ps.Length == 0
            ? Expression.Constant(Array.Empty<object?>())
            : Expression.NewArrayInit(typeof(object),
                ps.Select(p => p.Type.IsByRef ? (Expression)Expression.Constant(null) : Expression.Convert(p, typeof(object))));
        // A delegate of a closed state is tested before its arguments are boxed: one left in a list that runs every
        // frame (a stage tick, an event nobody took it out of) does nothing and allocates nothing.
        var alive = Expression.Property(fn, nameof(LuaFunction.IsAlive));
        Expression body;
        if (invoke.ReturnType == typeof(void) && ps.All(p => !p.Type.IsByRef))
            body = DirectVoid(fn, ps, args);
        else if (invoke.ReturnType == typeof(void))
            body = Expression.IfThen(alive, Expression.Call(typeof(DelegateFactory).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static)!, fn, args));
        else
            body = Expression.Condition(alive,
                Expression.Call(typeof(DelegateFactory).GetMethod(nameof(CallTyped), BindingFlags.NonPublic | BindingFlags.Static)!
                    .MakeGenericMethod(invoke.ReturnType), fn, args),
                Expression.Default(invoke.ReturnType));
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }

    // A void call on the owner thread (a frame handler, most often) pushes each argument by its own type straight onto
    // the Lua stack: no argument array and no boxes, so a call every frame allocates nothing. A call nested inside the
    // function's own run pushes its own arguments above the outer ones, which stay the outer call's. Off the owner
    // thread the arguments are kept in an array for the later call.
    private static Expression DirectVoid(ParameterExpression fn, ParameterExpression[] ps, Expression args)
    {
        var s = InvokerCompiler.S;
        var l = InvokerCompiler.L;
        var steps = new List<Expression>();
        foreach (var p in ps)
            steps.Add(InvokerCompiler.Push(p.Type, p));
        steps.Add(Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.FinishVoidCall), BindingFlags.NonPublic | BindingFlags.Instance)!, l, Expression.Constant(ps.Length)));
        var call = Expression.Block(
            Expression.Assign(l, Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.BeginCall), BindingFlags.NonPublic | BindingFlags.Instance)!, fn, Expression.Constant(ps.Length))),
            Expression.TryFinally(Expression.Block(typeof(void), steps), Expression.Call(s, typeof(LuaState).GetMethod(nameof(LuaState.LeaveHost), BindingFlags.NonPublic | BindingFlags.Instance)!)));
        var posted = Expression.Call(typeof(DelegateFactory).GetMethod(nameof(CallVoid), BindingFlags.NonPublic | BindingFlags.Static)!, fn, args);
        return Expression.Block(new[] { s, l },
            Expression.IfThen(Expression.Call(typeof(DelegateFactory).GetMethod(nameof(IsAliveHere), BindingFlags.NonPublic | BindingFlags.Static)!, fn),
                Expression.Block(Expression.Assign(s, Expression.Property(fn, typeof(LuaReference).GetProperty("State", BindingFlags.NonPublic | BindingFlags.Instance)!)), call)),
            Expression.IfThen(Expression.Call(typeof(DelegateFactory).GetMethod(nameof(IsAliveElsewhere), BindingFlags.NonPublic | BindingFlags.Static)!, fn), posted));
    }

    private static bool IsAliveHere(LuaFunction fn) => fn.IsAlive && (fn.State.PostToOwner == null || fn.State.IsOwnerThread());

    private static bool IsAliveElsewhere(LuaFunction fn) => fn.IsAlive && fn.State.PostToOwner != null && !fn.State.IsOwnerThread();

    private static void CallVoid(LuaFunction fn, object?[] args)
    {
        if (!fn.IsAlive)
            return;
        var state = fn.State;
        var post = state.PostToOwner;
        if (post != null && !state.IsOwnerThread())
        {
            post(Posted(fn, args));
            return;
        }
        fn.Call(args);
    }

    // Made apart from the call, so that only a posted call pays for the closure.
    private static Action Posted(LuaFunction fn, object?[] args) => () => CallPosted(fn, args);

    // Runs on the owner thread, later: nobody waits for it, so a failure is reported through the state's log.
    private static void CallPosted(LuaFunction fn, object?[] args)
    {
        if (!fn.IsAlive)
            return;
        try
        {
            fn.Call(args);
        }
        catch (Exception e)
        {
            // With its traceback, which the state's log shows beneath the line: a table raised, or an error raised
            // with no position, named no script line at all without it.
            fn.State.Log(LuaException.Within(e) is { LuaTraceback.Length: > 0 } lua ? lua.Message + "\n" + lua.LuaTraceback : e.Message);
        }
    }

    private static T? CallTyped<T>(LuaFunction fn, object?[] args) => fn.IsAlive ? fn.Call<T>(args) : default;
}
