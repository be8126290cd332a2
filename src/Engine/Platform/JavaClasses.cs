using System;
using System.Collections.Generic;
using System.Text;

namespace Engine;

/// <summary>
/// The Java classes a phone would offer, by full class name, as the stand-ins define them. Members match by name
/// and by the exact boxed types of the arguments (an int is not a long); anything missing fails as not supported,
/// naming the class, the member and the argument types.
/// </summary>
public static class JavaClasses
{
    private static readonly Dictionary<string, JavaClass> Classes = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    /// <summary>
    /// The reset empties the map only; a JavaClass or JavaObject that someone still holds goes on
    /// working.
    /// </summary>
    static JavaClasses() => EngineStatics.Register(() =>
    {
        lock (Gate) Classes.Clear();
    });

    /// <summary>Defines (or replaces) a class; fill it through the returned definition.</summary>
    public static JavaClass Define(string className)
    {
        var c = new JavaClass(className);
        // The class can be found from here on, before its members are added. Objects made from a
        // replaced definition keep that one, since each JavaObject holds its own class.
        lock (Gate) Classes[className] = c;
        return c;
    }

    public static bool Remove(string className)
    {
        lock (Gate) return Classes.Remove(className);
    }

    public static JavaClass? Find(string className)
    {
        lock (Gate) return Classes.TryGetValue(className, out var c) ? c : null;
    }

    public static JavaClass Get(string className) =>
        Find(className) ?? throw new PlatformNotSupportedCallException("Java class " + className);

    public static object? CallStatic(string className, string method, params object?[] args) => Get(className).CallStatic(method, args);

    /// <summary>
    /// The cast unboxes to the exact type: a body that returns an int fails with T as long. A null
    /// result passes for a reference or nullable T but throws for a plain value type.
    /// </summary>
    public static T CallStatic<T>(string className, string method, params object?[] args) => (T)CallStatic(className, method, args)!;

    public static object? GetStatic(string className, string field) => Get(className).GetStatic(field);

    public static JavaObject New(string className, params object?[] args) => Get(className).New(args);

    /// <summary>
    /// Arguments appear by runtime type, not by value: member "add" with 1 and null gives
    /// "add(Int32, null)".
    /// </summary>
    internal static string Signature(string member, object?[] args)
    {
        var sb = new StringBuilder(member).Append('(');
        for (var i = 0; i < args.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            sb.Append(args[i]?.GetType().Name ?? "null");
        }
        return sb.Append(')').ToString();
    }

    internal static bool Matches(Type[] parameters, object?[] args)
    {
        if (parameters.Length != args.Length) return false;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            // A null argument fits any parameter that is not a value type. Anything else needs its
            // runtime type to equal the parameter type, so a subclass instance does not fit its
            // base; a parameter of type object takes every argument.
            if (a is null ? parameters[i].IsValueType : a.GetType() != parameters[i] && !(parameters[i] == typeof(object))) return false;
        }
        return true;
    }
}

/// <summary>A stand-in Java class: static methods and fields, constructors and instance methods.</summary>
public sealed class JavaClass
{
    private readonly List<(string Name, Type[] Parameters, Func<object?[], object?> Body)> statics = new();
    private readonly List<(Type[] Parameters, Func<object?[], object?> State)> constructors = new();
    private readonly List<(string Name, Type[] Parameters, Func<JavaObject, object?[], object?> Body)> methods = new();
    private readonly Dictionary<string, Func<object?>> staticFields = new(StringComparer.Ordinal);

    internal JavaClass(string name) => Name = name;

    public string Name { get; }

    public JavaClass Static(string method, Type[] parameters, Func<object?[], object?> body)
    {
        // Adding the same name and parameters again keeps both entries; the later one wins at the
        // call.
        lock (statics) statics.Add((method, parameters, body));
        return this;
    }

    /// <summary>A constructor whose result becomes the new object's <see cref="JavaObject.State"/>.</summary>
    public JavaClass Constructor(Type[] parameters, Func<object?[], object?> state)
    {
        lock (constructors) constructors.Add((parameters, state));
        return this;
    }

    public JavaClass Method(string method, Type[] parameters, Func<JavaObject, object?[], object?> body)
    {
        lock (methods) methods.Add((method, parameters, body));
        return this;
    }

    public JavaClass StaticField(string field, Func<object?> value)
    {
        // Unlike methods, a field has one entry per name, so defining it again replaces the
        // earlier function.
        lock (staticFields) staticFields[field] = value;
        return this;
    }

    public object? CallStatic(string method, params object?[] args)
    {
        Func<object?[], object?>? body = null;
        lock (statics)
        {
            foreach (var s in statics)
            {
                // The loop runs on after a match, so the last fitting definition wins. With an
                // (object) overload added after an (int) one, an int argument reaches the (object)
                // body.
                if (s.Name == method && JavaClasses.Matches(s.Parameters, args)) body = s.Body;
            }
        }
        if (body is null) throw new PlatformNotSupportedCallException("Java method " + Name + "." + JavaClasses.Signature(method, args));
        // Called outside the lock, so a slow body does not hold up other threads that use this
        // class.
        return body(args);
    }

    public object? GetStatic(string field)
    {
        Func<object?>? value;
        lock (staticFields) staticFields.TryGetValue(field, out value);
        if (value is null) throw new PlatformNotSupportedCallException("Java field " + Name + "." + field);
        // The function runs anew at each read, so a field can follow changing state. Its result
        // may be null; only a missing function counts as unsupported.
        return value();
    }

    public JavaObject New(params object?[] args)
    {
        Func<object?[], object?>? make = null;
        lock (constructors)
        {
            foreach (var c in constructors)
            {
                if (JavaClasses.Matches(c.Parameters, args)) make = c.State;
            }
        }
        if (make is null) throw new PlatformNotSupportedCallException("Java constructor " + JavaClasses.Signature(Name, args));
        // The state is made before the object exists, so a constructor delegate sees the arguments
        // but not the instance.
        return new JavaObject(this, make(args));
    }

    internal object? Invoke(JavaObject target, string method, object?[] args)
    {
        Func<JavaObject, object?[], object?>? body = null;
        lock (methods)
        {
            foreach (var m in methods)
            {
                // As with statics, the last fitting definition is used; the body also receives the
                // target, through which it reaches the state.
                if (m.Name == method && JavaClasses.Matches(m.Parameters, args)) body = m.Body;
            }
        }
        if (body is null) throw new PlatformNotSupportedCallException("Java method " + Name + "." + JavaClasses.Signature(method, args));
        return body(target, args);
    }
}

/// <summary>An instance of a stand-in Java class; its state is whatever the constructor made.</summary>
public sealed class JavaObject
{
    internal JavaObject(JavaClass type, object? state)
    {
        Class = type;
        State = state;
    }

    public JavaClass Class { get; }

    /// <summary>
    /// Method bodies may replace this as well as read it, and it is not locked.
    /// </summary>
    public object? State { get; set; }

    public object? Call(string method, params object?[] args) => Class.Invoke(this, method, args);

    public T Call<T>(string method, params object?[] args) => (T)Call(method, args)!;
}
