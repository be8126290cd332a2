/*
 * Decides what a name means when a script reads or sets it on a bound type or on an instance of
 * it. Resolve tries the kinds of member in a fixed order and the first match wins, so moving a
 * block changes which member a script reaches. Callable results are wrapped in a Callable and
 * added to the LuaState, and the Resolved carries the id; constants and nested types are returned
 * directly. Nothing here remembers earlier answers, so each resolution of a callable member builds
 * a new Callable. Constructors builds its method group separately and registers nothing.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;

namespace Orvella.Lua.Binding;

/// <summary>Finds the public member a name stands for and compiles its invoker.</summary>
internal static class MemberResolver
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// FlattenHierarchy brings in public static members of base classes, which reflection otherwise
    /// leaves out.
    /// </summary>
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    public static Resolved Resolve(LuaState s, TypeBinding tb, string name, bool isStatic, bool isSet)
    {
        var t = tb.Type;
        var flags = isStatic ? Static : Instance;

        // Nested types and constants can only be read. A set on a constant passes the later
        // lookups, which skip literal fields, and ends as None.
        if (isStatic && !isSet)
        {
            var nested = t.GetNestedType(name, BindingFlags.Public);
            if (nested != null && !nested.IsGenericTypeDefinition)
                return new Resolved(MemberKind.NestedType, Constant: nested);
            var literal = t.GetField(name, Static);
            if (literal is { IsLiteral: true })
            {
                var value = literal.GetRawConstantValue();
                // The raw value of an enum member is its underlying integer. Making it a double
                // matches the number Marshaller.Push sends for an enum value.
                return new Resolved(MemberKind.Constant, Constant: t.IsEnum ? Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture) : value);
            }
        }

        // A member holding functions is called through its stand-in, which reads the arguments by the types of the
        // delegate it holds at the time of the call.
        if (t == typeof(EventProxy) && name == "Invoke" && !isStatic && !isSet)
            return new Resolved(MemberKind.Method, Register(s, tb, name, EventProxy.Call), 1);

        // Methods are skipped for a set, since there is nothing to assign to.
        if (!isSet)
        {
            var methods = t.GetMethods(flags).Where(m => m.Name == name && !m.IsGenericMethodDefinition).Cast<MethodBase>().ToList();
            // Extension methods join the same group as the type's own, so one call chooses among
            // them all.
            if (!isStatic)
                methods.AddRange(s.Types.ExtensionsFor(t, name));
            if (methods.Count > 0)
            {
                // The last argument is the stack position of the first parameter: 1 for a static
                // call, 2 for an instance call, where the object sits at 1.
                var group = new MethodGroup(tb, name, methods, isStatic ? 1 : 2);
                // Built directly because Register has no way to pass selfUncounted, which is set
                // only for Invoke on a concrete delegate type.
                int id = s.AddCallable(new Callable(tb.Name, name, group.Entry, group, selfUncounted: !isStatic && name == "Invoke" && IsDelegate(t)));
                return new Resolved(MemberKind.Method, id, group.Results, Arity: group.Arity);
            }
        }

        // Indexers are filtered out by their parameters. Filtering the list also avoids the
        // ambiguity exception GetProperty can throw when a derived class hides a property under
        // another type.
        var property = t.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
        if (property != null)
        {
            // Delegate-typed properties and fields use the same accessors as events, so scripts
            // handle all three alike.
            if (IsDelegate(property.PropertyType))
                return Accessor(s, tb, name, isSet ? InvokerCompiler.EventSetter(tb, property, isStatic) : InvokerCompiler.EventGetter(tb, property, isStatic));
            // Only public accessors are returned. A property with a private setter ends a set as
            // None below, without trying fields or the indexer.
            var accessor = isSet ? property.GetSetMethod() : property.GetGetMethod();
            if (accessor != null)
                return Accessor(s, tb, name, isSet ? InvokerCompiler.PropertySetter(tb, property, isStatic) : InvokerCompiler.PropertyGetter(tb, property, isStatic));
            return new Resolved(MemberKind.None);
        }

        var field = t.GetField(name, flags);
        if (field != null && !field.IsLiteral)
        {
            if (IsDelegate(field.FieldType))
                return Accessor(s, tb, name, isSet ? InvokerCompiler.EventSetter(tb, field, isStatic) : InvokerCompiler.EventGetter(tb, field, isStatic));
            if (isSet && field.IsInitOnly)
                return new Resolved(MemberKind.None);
            return Accessor(s, tb, name, isSet ? InvokerCompiler.FieldSetter(tb, field, isStatic) : InvokerCompiler.FieldGetter(tb, field, isStatic));
        }

        // The backing field of a field-like event is private, so the field lookup above misses it
        // and the event is found here.
        var ev = t.GetEvent(name, flags);
        if (ev != null)
            return Accessor(s, tb, name, isSet ? InvokerCompiler.EventSetter(tb, ev, isStatic) : InvokerCompiler.EventGetter(tb, ev, isStatic));

        // Comes after the declared members, so on a dictionary "Count" means the property and not
        // an entry with that key.
        if (!isStatic && HasStringIndexer(t))
            return new Resolved(MemberKind.Indexer);
        if (isStatic && !isSet)
        {
            // An instance method read from the class table takes its object first: C.Add(obj, 1, 2).
            var methods = t.GetMethods(Instance).Where(m => m.Name == name && !m.IsGenericMethodDefinition).Cast<MethodBase>().ToList();
            if (methods.Count > 0)
            {
                var group = new MethodGroup(tb, name, methods, 2);
                return new Resolved(MemberKind.Method, Register(s, tb, name, group.Entry, group), group.Results, Arity: group.Arity);
            }
        }
        return new Resolved(MemberKind.None);
    }

    /// <summary>
    /// Reflection lists no implicit parameterless constructor for a struct, so defaultValueCtor
    /// tells the group to allow for one.
    /// </summary>
    public static MethodGroup Constructors(LuaState s, TypeBinding tb)
    {
        var ctors = tb.Type.GetConstructors().Cast<MethodBase>().ToList();
        return new MethodGroup(tb, "new", ctors, 1, defaultValueCtor: tb.Type.IsValueType);
    }

    /// <summary>
    /// Accessors always report one result, whether they read or write.
    /// </summary>
    private static Resolved Accessor(LuaState s, TypeBinding tb, string name, LuaInvoker invoker) =>
        new(MemberKind.Accessor, Register(s, tb, name, invoker), 1);

    private static int Register(LuaState s, TypeBinding tb, string name, LuaInvoker invoker, MethodGroup? group = null) =>
        s.AddCallable(new Callable(tb.Name, name, invoker, group));

    /// <summary>
    /// The two abstract bases are excluded because they have no signature of their own to convert a
    /// function to.
    /// </summary>
    internal static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate);

    /// <summary>
    /// A non-generic IDictionary qualifies whatever its key type; other types need an indexer with
    /// exactly one parameter, a string.
    /// </summary>
    internal static bool HasStringIndexer(Type t)
    {
        if (typeof(IDictionary).IsAssignableFrom(t))
            return true;
        return t.GetProperties(Instance).Any(p => p.GetIndexParameters() is { Length: 1 } ps && ps[0].ParameterType == typeof(string));
    }
}
