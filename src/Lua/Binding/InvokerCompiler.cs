using System;
using System.Collections.Generic;
using System.Linq;
using System.Linq.Expressions;
using System.Reflection;
using Orvella.Lua.Native;

namespace Orvella.Lua.Binding;

/// <summary>An overload compiled for the Lua stack; <c>top</c> is the stack top the group already read.</summary>
internal delegate int CompiledInvoker(LuaState state, IntPtr L, int top);

/// <summary>
/// Compiles members into typed invokers with expression trees: arguments are read straight off the Lua
/// stack into typed locals and results pushed straight back, with no boxing on the common kinds.
/// </summary>
internal static class InvokerCompiler
{
    // Shared with the delegates made from Lua functions, which push their arguments with the same expressions.
    internal static readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
    internal static readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
    private static readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");

    private static MethodInfo ArgsMethod(string name) => typeof(Args).GetMethod(name)!;

    public static CompiledInvoker Compile(Candidate c)
    {
        if (SpanOnly(c.Method) is { } refusal)
            return (_, _, _) => throw refusal;
        var (vars, body) = Body(c);
        return Expression.Lambda<CompiledInvoker>(Expression.Block(vars, body), S, L, Top).Compile();
    }

    /// <summary>
    /// A lone overload compiled straight to the C function's body: it reads the stack top itself, and
    /// only when optional or params parameters need it.
    /// </summary>
    public static LuaInvoker CompileDirect(Candidate c)
    {
        if (SpanOnly(c.Method) is { } refusal)
            return (_, _) => throw refusal;
        var (vars, body) = Body(c);
        if (c.IsParams || c.Required != c.Consumed)
        {
            vars.Add(Top);
            body.Insert(0, Expression.Assign(Top, Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!, L)));
        }
        return Expression.Lambda<LuaInvoker>(Expression.Block(vars, body), S, L).Compile();
    }

    // A span lives only on C#'s stack: a member that takes or gives one is listed but refuses a script's call by name,
    // instead of failing to compile inside the lookup with the binder's own words.
    private static LuaArgumentException? SpanOnly(MethodBase? m)
    {
        if (m == null)
            return null;
        bool span = m is MethodInfo mi && mi.ReturnType.IsByRefLike
            || m.GetParameters().Any(p => (p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType).IsByRefLike);
        return span ? SpanRefusal() : null;
    }

    internal static LuaArgumentException SpanRefusal() =>
        new("cannot be used from scripts: it takes or gives a span, which only C# code can hold");

    private static (List<ParameterExpression> Vars, List<Expression> Body) Body(Candidate c)
    {
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        var outs = new List<ParameterExpression>();
        var ps = c.Parameters;
        Expression? instance = null;
        if (c.Method is MethodInfo { IsStatic: false } mi)
            instance = ReadSelf(c.Owner, 1, mi.DeclaringType!);

        var args = new Expression[ps.Length];
        int luaIdx = c.BaseIndex;
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var pt = p.ParameterType;
            if (pt.IsByRef)
            {
                var elem = pt.GetElementType()!;
                var v = Expression.Variable(elem, p.Name);
                vars.Add(v);
                outs.Add(v);
                if (!p.IsOut)
                {
                    body.Add(Expression.Assign(v, Optional(p, elem, luaIdx)));
                    luaIdx++;
                }
                args[i] = v;
                continue;
            }
            if (i == ps.Length - 1 && c.IsParams)
            {
                var elem = pt.GetElementType()!;
                args[i] = Expression.Call(ArgsMethod(nameof(Args.Params)).MakeGenericMethod(elem), S, L, Expression.Constant(luaIdx), Top);
                continue;
            }
            args[i] = FiniteWhereRequired(c, i, pt, KeptByConstructor(c, pt, Optional(p, pt, luaIdx), luaIdx, p.Name), luaIdx);
            luaIdx++;
        }

        int count = 0;
        switch (c.Method)
        {
            case MethodInfo m:
                {
                    Expression call = instance != null && c.Owner.Type.IsValueType && c.Owner.Inline == null
                        ? BoxedCall(m, args)
                        : Expression.Call(instance, m, args);
                    if (m.ReturnType == typeof(void))
                        body.Add(call);
                    else
                    {
                        body.Add(Push(m.ReturnType, call));
                        count++;
                    }
                    break;
                }
            case ConstructorInfo ctor:
                body.Add(Push(ctor.DeclaringType!, Expression.New(ctor, args)));
                count++;
                break;
            default:
                body.Add(Push(c.Owner.Type, Expression.New(c.Owner.Type)));
                count++;
                break;
        }
        foreach (var o in outs)
        {
            body.Add(Push(o.Type, o));
            count++;
        }
        body.Add(Expression.Constant(count));
        return (vars, body);
    }

    // A struct without inline support lives boxed in its handle; calling through the box lets methods
    // such as an enumerator's MoveNext change it in place.
    private static Expression BoxedCall(MethodInfo m, Expression[] args)
    {
        var box = Expression.Call(typeof(Marshaller).GetMethod(nameof(Marshaller.UserdataObject))!, S, L, Expression.Constant(1));
        var invoke = Expression.Call(Expression.Constant(m), typeof(MethodBase).GetMethod(nameof(MethodBase.Invoke), new[] { typeof(object), typeof(object[]) })!,
            box, Expression.NewArrayInit(typeof(object), Array.ConvertAll(args, a => (Expression)Expression.Convert(a, typeof(object)))));
        return m.ReturnType == typeof(void) ? invoke : Expression.Convert(invoke, m.ReturnType);
    }

    public static LuaInvoker PropertyGetter(TypeBinding tb, PropertyInfo p, bool isStatic) =>
        p.PropertyType.IsByRefLike ? (_, _) => throw SpanRefusal() : Getter(Expression.Property(isStatic ? null : ReadSelf(tb, 1, p.DeclaringType!, ReadableWhenDestroyed(p)), p), p.PropertyType);

    public static LuaInvoker FieldGetter(TypeBinding tb, FieldInfo f, bool isStatic) =>
        Getter(Expression.Field(isStatic ? null : ReadSelf(tb, 1, f.DeclaringType!, ReadableWhenDestroyed(f)), f), f.FieldType);

    private static bool ReadableWhenDestroyed(MemberInfo m) => m.IsDefined(typeof(LuaReadableWhenDestroyedAttribute), true);

    public static LuaInvoker PropertySetter(TypeBinding tb, PropertyInfo p, bool isStatic) =>
        Setter(tb, isStatic, self => Expression.Property(self, p), p.PropertyType, p.DeclaringType!);

    public static LuaInvoker FieldSetter(TypeBinding tb, FieldInfo f, bool isStatic) =>
        Setter(tb, isStatic, self => Expression.Field(self, f), f.FieldType, f.DeclaringType!);

    public static LuaInvoker EventGetter(TypeBinding tb, MemberInfo member, bool isStatic) => (s, L) =>
    {
        object? target = isStatic ? null : Marshaller.UserdataObject(s, L, 1) ?? throw Marshaller.ArgError(s, L, 1, tb.Type);
        Marshaller.Push(s, L, EventProxy.Read(target, member));
        return 1;
    };

    public static LuaInvoker EventSetter(TypeBinding tb, MemberInfo member, bool isStatic) => (s, L) =>
    {
        int valueIdx = isStatic ? 1 : 2;
        object? target = isStatic ? null : Marshaller.UserdataObject(s, L, 1) ?? throw Marshaller.ArgError(s, L, 1, tb.Type);
        var proxy = EventProxy.ForAssignment(target, member);
        var value = Marshaller.UserdataObject(s, L, valueIdx);
        if (value is EventChange change)
            proxy.Apply(change);
        else if (proxy.IsEvent)
            throw new LuaArgumentException("an event takes 'x.E = x.E + fn' or 'x.E = x.E - fn'");
        else
            proxy.Assign(Marshaller.ToType(s, L, valueIdx, proxy.DelegateType) as Delegate);
        return 0;
    };

    private static LuaInvoker Getter(Expression value, Type type)
    {
        var body = Expression.Block(Push(type, value), Expression.Constant(1));
        var compiled = Expression.Lambda<LuaInvoker>(body, S, L).Compile();
        return compiled;
    }

    private static LuaInvoker Setter(TypeBinding tb, bool isStatic, Func<Expression?, Expression> member, Type valueType, Type declaring)
    {
        var body = new List<Expression>();
        var vars = new List<ParameterExpression>();
        if (isStatic)
            body.Add(Expression.Assign(member(null), Stored(tb, valueType, 1)));
        else if (tb.Type.IsValueType)
        {
            // A value is changed in place: read a copy, set the member, write the copy back.
            var self = Expression.Variable(tb.Type, "self");
            vars.Add(self);
            body.Add(Expression.Assign(self, ReadSelf(tb, 1, tb.Type)));
            body.Add(Expression.Assign(member(self), Read(valueType, 2)));
            if (tb.Inline != null)
                body.Add(Expression.Call(ArgsMethod(nameof(Args.WriteBack)).MakeGenericMethod(tb.Type), S, L, Expression.Constant(1), self));
        }
        else
            body.Add(Expression.Assign(member(ReadSelf(tb, 1, declaring)), Stored(tb, valueType, 2)));
        body.Add(Expression.Constant(0));
        return Expression.Lambda<LuaInvoker>(Expression.Block(vars, body), S, L).Compile();
    }

    // A number an object or a class keeps: NaN is refused there, where it would poison every later frame that
    // reads it (a value's own fields, a vector's x, may hold it).
    private static Expression Stored(TypeBinding tb, Type t, int idx)
    {
        if (IsFiniteOnly(tb, t) && tb.Type != t)
            return NonFiniteRefused(t, Read(t, idx), idx);
        if (t == typeof(float) || t == typeof(double))
            return Expression.Convert(Expression.Call(ArgsMethod(nameof(Args.StoredNumber)), S, L, Expression.Constant(idx)), t);
        if (!t.IsValueType || t.IsPrimitive || t.IsEnum)
            return Read(t, idx);
        // A vector, rotation, colour or rectangle: refused when any of its numbers is NaN.
        var value = Expression.Variable(t, "value");
        var nan = AnyNaN(value, 0);
        if (nan == null)
            return Read(t, idx);
        return Expression.Block(new[] { value },
            Expression.Assign(value, Read(t, idx)),
            Expression.IfThen(nan, Expression.Throw(Expression.Call(ArgsMethod(nameof(Args.NaNRefusal)), Expression.Constant(idx), Expression.Constant(TypeNames.Of(t))))),
            value);
    }

    // True when a float or double field of the value, or of a value inside it, is NaN; null when it has none.
    private static Expression? AnyNaN(Expression value, int depth)
    {
        Expression? any = null;
        foreach (var f in value.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            Expression? test = null;
            if (f.FieldType == typeof(float) || f.FieldType == typeof(double))
                test = Expression.Call(f.FieldType.GetMethod(nameof(double.IsNaN), new[] { f.FieldType })!, Expression.Field(value, f));
            else if (depth < 1 && f.FieldType.IsValueType && !f.FieldType.IsPrimitive && !f.FieldType.IsEnum)
                test = AnyNaN(Expression.Field(value, f), depth + 1);
            if (test != null)
                any = any == null ? test : Expression.OrElse(any, test);
        }
        return any;
    }

    // A value registered as finite only (a colour) handed to another type's method: refused when any of its numbers
    // is NaN or infinite, as its properties refuse one. Its own type's members (operators, Lerp) and an extension
    // method's receiver only compute with it and keep nothing.
    private static Expression FiniteWhereRequired(Candidate c, int parameter, Type t, Expression read, int luaIdx)
    {
        if (!IsFiniteOnly(c.Owner, t) || c.Method?.DeclaringType == t || parameter == 0 && c.BaseIndex == 1 && c.Method is MethodInfo { IsStatic: true } && c.Method.IsDefined(typeof(System.Runtime.CompilerServices.ExtensionAttribute), false))
            return read;
        return NonFiniteRefused(t, read, luaIdx, c.Parameters[parameter].Name);
    }

    // An object's constructor keeps what it is given, as a field it is set through would: a NaN refused there was
    // taken here and kept (a layout saved it as 0). A value's own constructor may build one holding NaN.
    private static Expression KeptByConstructor(Candidate c, Type t, Expression read, int luaIdx, string? name)
    {
        if (c.Method is not ConstructorInfo || c.Owner.Type.IsValueType || IsFiniteOnly(c.Owner, t))
            return read;
        Expression? nan = null;
        var value = Expression.Variable(t, "value");
        if (t == typeof(float) || t == typeof(double))
            nan = Expression.Call(t.GetMethod(nameof(double.IsNaN), new[] { t })!, value);
        else if (t.IsValueType && !t.IsPrimitive && !t.IsEnum)
            nan = AnyNaN(value, 0);
        if (nan == null)
            return read;
        return Expression.Block(new[] { value },
            Expression.Assign(value, read),
            Expression.IfThen(nan, Expression.Throw(Expression.Call(ArgsMethod(nameof(Args.KeptNaNRefusal)), Expression.Constant(luaIdx), Expression.Constant(name, typeof(string)), Expression.Constant(t == typeof(float) || t == typeof(double) ? "a number" : TypeNames.Of(t))))),
            value);
    }

    private static bool IsFiniteOnly(TypeBinding tb, Type t) =>
        t.IsValueType && tb.State.Types.TryValueSupport(t, out var support) && support.Binding.FiniteOnly;

    private static Expression NonFiniteRefused(Type t, Expression read, int idx, string? name = null)
    {
        var value = Expression.Variable(t, "value");
        var bad = AnyNonFinite(value);
        if (bad == null)
            return read;
        return Expression.Block(new[] { value },
            Expression.Assign(value, read),
            Expression.IfThen(bad, Expression.Throw(Expression.Call(ArgsMethod(nameof(Args.NonFiniteRefusal)), Expression.Constant(idx), Expression.Constant(name, typeof(string)), Expression.Constant(TypeNames.Of(t)), Expression.Convert(value, typeof(object))))),
            value);
    }

    // True when a float or double field of the value is NaN or infinite; null when it has none.
    private static Expression? AnyNonFinite(Expression value)
    {
        Expression? any = null;
        foreach (var f in value.Type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (f.FieldType != typeof(float) && f.FieldType != typeof(double))
                continue;
            var test = Expression.Not(Expression.Call(f.FieldType.GetMethod(nameof(double.IsFinite), new[] { f.FieldType })!, Expression.Field(value, f)));
            any = any == null ? test : Expression.OrElse(any, test);
        }
        return any;
    }

    private static Expression Optional(ParameterInfo p, Type type, int luaIdx)
    {
        var read = Read(type, luaIdx);
        if (!p.IsOptional)
            return read;
        object? dv = p.HasDefaultValue ? p.DefaultValue : null;
        Expression fallback = dv == null || dv is DBNull || dv is Missing
            ? Expression.Default(type)
            : Expression.Convert(Expression.Constant(dv), type);
        if (type.IsEnum && dv != null && dv is not DBNull && dv is not Missing)
            fallback = Expression.Constant(Enum.ToObject(type, dv), type);
        return Expression.Condition(Expression.LessThanOrEqual(Expression.Constant(luaIdx), Top), read, fallback);
    }

    private static Expression ReadSelf(TypeBinding tb, int idx, Type declaring, bool evenDestroyed = false)
    {
        var t = tb.Type;
        Expression self;
        if (t.IsValueType)
            self = tb.Inline != null
                ? Expression.Call(ArgsMethod(nameof(Args.Value)).MakeGenericMethod(t), S, L, Expression.Constant(idx))
                : Expression.Call(ArgsMethod(nameof(Args.BoxedSelf)).MakeGenericMethod(t), S, L, Expression.Constant(idx));
        else
            self = Expression.Call(ArgsMethod(evenDestroyed ? nameof(Args.SelfEvenDestroyed) : nameof(Args.Self)).MakeGenericMethod(t), S, L, Expression.Constant(idx));
        return declaring != t && t.IsValueType ? Expression.Convert(self, declaring) : self;
    }

    /// <summary>An expression that reads the Lua value at idx as type t.</summary>
    public static Expression Read(Type t, int idx)
    {
        var i = Expression.Constant(idx);
        if (t == typeof(double))
            return Expression.Call(ArgsMethod(nameof(Args.Number)), S, L, i);
        if (t == typeof(float))
            return Expression.Convert(Expression.Call(ArgsMethod(nameof(Args.Number)), S, L, i), t);
        if (t == typeof(int) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint))
            return Expression.Convert(Integer(t, i), t);
        if (t == typeof(long))
            return Expression.Call(ArgsMethod(nameof(Args.Int64)), S, L, i);
        if (t == typeof(ulong))
            return Expression.Call(ArgsMethod(nameof(Args.UInt64)), S, L, i);
        if (t == typeof(bool))
            return Expression.Call(ArgsMethod(nameof(Args.Boolean)), S, L, i);
        if (t == typeof(string))
            return Expression.Call(ArgsMethod(nameof(Args.String)), S, L, i);
        if (t.IsEnum)
        {
            var under = Enum.GetUnderlyingType(t);
            var number = under == typeof(long) || under == typeof(ulong) ? Expression.Call(ArgsMethod(nameof(Args.Number)), S, L, i) : Integer(under, i);
            return Expression.Convert(Expression.Convert(number, under), t);
        }
        return Expression.Call(ArgsMethod(nameof(Args.Get)).MakeGenericMethod(t), S, L, i);
    }

    // Reads a number that must fit the integer type t.
    private static Expression Integer(Type t, Expression i)
    {
        double min = Convert.ToDouble(t.GetField("MinValue")!.GetValue(null), System.Globalization.CultureInfo.InvariantCulture);
        double max = Convert.ToDouble(t.GetField("MaxValue")!.GetValue(null), System.Globalization.CultureInfo.InvariantCulture);
        return Expression.Call(ArgsMethod(nameof(Args.Integer)), S, L, i, Expression.Constant(min), Expression.Constant(max));
    }

    /// <summary>An expression that pushes a value of static type t.</summary>
    public static Expression Push(Type t, Expression value)
    {
        if (t == typeof(double))
            return Expression.Call(ArgsMethod(nameof(Args.PushNumber)), L, value);
        if (t == typeof(float) || t == typeof(int) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(ushort) || t == typeof(uint))
            return Expression.Call(ArgsMethod(nameof(Args.PushNumber)), L, Expression.Convert(value, typeof(double)));
        if (t == typeof(long))
            return Expression.Call(ArgsMethod(nameof(Args.PushInt64)), S, L, value);
        if (t == typeof(bool))
            return Expression.Call(ArgsMethod(nameof(Args.PushBoolean)), L, value);
        if (t == typeof(string))
            return Expression.Call(ArgsMethod(nameof(Args.PushString)), L, value);
        if (t.IsEnum)
            return Expression.Call(ArgsMethod(nameof(Args.PushNumber)), L,
                Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(t)), typeof(double)));
        return Expression.Call(ArgsMethod(nameof(Args.Push)).MakeGenericMethod(t), S, L, value);
    }
}
