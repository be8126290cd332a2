/*
 * Builds the script reference as Markdown text held in memory, keyed by file name. Write gathers
 * the published classes and their nested ones by name, groups them into one page per namespace and
 * hands each group to Page, which calls Describe for each class. Describe reads the type through
 * reflection, collects its lines and sorts them, while the small helpers below it word parameters,
 * results, types and constants. The type-to-name map made in Write is passed down and decides
 * which types get a link and which base class's members are left to that base's own section. The
 * methods keep no state between calls, and the ordinal sorting and invariant formatting keep the
 * text the same from run to run.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;

namespace Orvella.Lua.Binding;

/// <summary>
/// The reference of what scripts can reach, written from a state's published classes with the same rules the
/// member lookup uses: public members of each type and of its unpublished bases, statics on the class table,
/// the extension methods joined to a receiver, nested types. One Markdown page per namespace and an index;
/// the same binding gives the same text.
/// </summary>
public static class ScriptReference
{
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    /// <summary>
    /// Without FlattenHierarchy this finds only the statics a type declares itself; callers that
    /// want inherited ones add that flag.
    /// </summary>
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static;

    /// <summary>Page file name → Markdown text; "README.md" is the index.</summary>
    public static SortedDictionary<string, string> Write(LuaState state)
    {
        var named = new SortedDictionary<string, Type>(StringComparer.Ordinal);
        foreach (var (name, type) in state.PublishedTypes)
            AddWithNested(named, name, type);
        var byType = new Dictionary<Type, string>();
        // Walked in ordinal order, so a type published under several names keeps the first of them
        // for links, though each name still gets its own section.
        foreach (var (name, type) in named)
            byType.TryAdd(type, name);
        var extensions = state.Types.AllExtensions().ToList();

        var pages = new SortedDictionary<string, List<(string Name, Type Type)>>(StringComparer.Ordinal);
        foreach (var (name, type) in named)
        {
            // Classes arrive in the order of their names, so each page's list needs no sort of its
            // own.
            var ns = NamespaceOf(name, type);
            if (!pages.TryGetValue(ns, out var list))
                pages[ns] = list = new List<(string, Type)>();
            list.Add((name, type));
        }

        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var index = new StringBuilder();
        index.Append("# Script reference\n\n");
        index.Append("Every class scripts can reach, with its members, made from the binding by `./run.sh reference`\n");
        index.Append("(a test fails when this copy is out of date). Read a line as a call:\n\n");
        index.Append("- `Engine.Vector3(x: number, y: number, z: number)` constructs;\n");
        index.Append("- `Engine.Rendering.Camera.Main` is a static member, read on the class table with a dot;\n");
        index.Append("- `camera.FieldOfView` is an instance field or property, `camera:WorldToScreenPoint(p)` an instance method\n");
        index.Append("  (a colon), `→` what it returns (`out` values come back as extra results);\n");
        index.Append("- `[name: type]` is an optional argument, `...: type` a trailing list;\n");
        index.Append("- an event, or a field or property of a function type, takes `x.E = x.E + fn` and `x.E = x.E - fn`;\n");
        index.Append("- `extension` marks a method another class adds, called like the type's own.\n\n");
        index.Append("`number`, `string`, `boolean`, `function` and `table` are Lua's types; every other name is a class.\n");
        index.Append("Members every object has (`ToString`, `Equals`, `GetHashCode`, `GetType`");
        // Describe skips extensions whose receiver is object, so this sentence is the only place
        // that names them. Overloads share a name, hence Distinct.
        foreach (var name in extensions.Where(e => e.Receiver == typeof(object)).Select(e => e.Method.Name).Distinct().OrderBy(n => n, StringComparer.Ordinal))
            index.Append(", `").Append(name).Append('`');
        index.Append(") are not listed.\n\n");
        index.Append("| Namespace | Classes |\n|---|---|\n");
        foreach (var (ns, types) in pages)
        {
            // The same name serves as the link in the index and as the key of the page, so the two
            // cannot drift apart.
            var file = FileName(ns);
            index.Append("| [").Append(ns.Length == 0 ? "(global)" : ns).Append("](").Append(file).Append(") | ")
                .Append(types.Count.ToString(CultureInfo.InvariantCulture)).Append(" |\n");
            files[file] = Page(ns, types, byType, extensions);
        }
        files["README.md"] = index.ToString();
        return files;
    }

    private static void AddWithNested(SortedDictionary<string, Type> named, string name, Type type)
    {
        // The first type to claim a name keeps it, and its nested classes are not walked a second
        // time. A nested class that is also published by itself under the same full name therefore
        // appears once.
        if (!named.TryAdd(name, type))
            return;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            // Open generic definitions and compiler-generated types get no name here, so later
            // lookups in the type map treat them as unpublished.
            if (!nested.IsGenericTypeDefinition && !nested.IsDefined(typeof(CompilerGeneratedAttribute), false))
                AddWithNested(named, name + "." + nested.Name, nested);
        }
    }

    // The Lua namespace a class's page belongs to: its name without the class, outer classes included.
    private static string NamespaceOf(string name, Type type)
    {
        var parts = name.Split('.');
        int depth = 1;
        // Counts the class itself plus each outer class. "A.B.Outer.Inner" has four parts and
        // depth 2, which leaves "A.B". A nested type published under a bare name has fewer parts
        // than its depth, so the count is held at zero and it lands on the global page.
        for (var t = type; t.IsNested && t.DeclaringType != null; t = t.DeclaringType)
            depth++;
        return string.Join(".", parts.Take(Math.Max(0, parts.Length - depth)));
    }

    private static string FileName(string ns) => (ns.Length == 0 ? "global" : ns) + ".md";

    private static string Page(string ns, List<(string Name, Type Type)> types, Dictionary<Type, string> byType, List<(Type Receiver, MethodInfo Method)> extensions)
    {
        var sb = new StringBuilder();
        sb.Append("# ").Append(ns.Length == 0 ? "Global classes" : ns).Append("\n\n");
        sb.Append("Made by `./run.sh reference`; the conventions are in [the index](README.md).\n");
        foreach (var (name, type) in types)
            Describe(sb, name, type, byType, extensions);
        return sb.ToString();
    }

    private static void Describe(StringBuilder sb, string name, Type type, Dictionary<Type, string> byType, List<(Type Receiver, MethodInfo Method)> extensions)
    {
        sb.Append("\n## ").Append(name).Append("\n\n");
        // Lines are buffered because reflection promises no order of members. The group number
        // sorts first, then the text.
        var lines = new List<(int Group, string Text)>();
        sb.Append(Kind(type));
        var published = PublishedBase(type, byType);
        if (published != null)
            sb.Append(", inherits the members of [").Append(byType[published]).Append("](").Append(Link(byType[published])).Append(')');
        sb.Append(".\n\n");

        // A delegate is described by its call shape alone, as its Invoke method gives it. Delegate
        // and MulticastDelegate have no such signature of their own and go on as ordinary classes.
        if (typeof(Delegate).IsAssignableFrom(type) && type != typeof(Delegate) && type != typeof(MulticastDelegate))
        {
            var invoke = type.GetMethod("Invoke");
            if (invoke != null)
                sb.Append("- `function(").Append(Parameters(invoke.GetParameters())).Append(")`").Append(Results(invoke)).Append('\n');
            return;
        }
        if (type.IsEnum)
        {
            // Sorted by value, then by name, so that two names for one value keep a fixed order.
            foreach (var f in type.GetFields(StaticFlags).Where(f => f.IsLiteral).OrderBy(f => Convert.ToDouble(f.GetRawConstantValue(), CultureInfo.InvariantCulture)).ThenBy(f => f.Name, StringComparer.Ordinal))
                sb.Append("- `").Append(name).Append('.').Append(f.Name).Append("` = ").Append(Number(f.GetRawConstantValue())).Append('\n');
            return;
        }

        string self = Receiver(type);
        // An overriding member counts as declared by the overriding type, so it is listed here
        // even when the published base lists it too.
        bool Shown(MemberInfo m) => m.DeclaringType != typeof(object) && m.DeclaringType != typeof(ValueType) && Owned(type, m.DeclaringType, published);

        // Interfaces and static classes are abstract to reflection, so this test leaves them
        // without constructor lines as well.
        if (!type.IsAbstract && (type.IsValueType || type.GetConstructors().Length > 0))
        {
            var ctors = type.GetConstructors().Select(c => "- `" + name + "(" + Parameters(c.GetParameters()) + ")`").ToList();
            // A value type can be made with no arguments even when it declares no such
            // constructor; MethodGroup adds a matching candidate for its default value.
            if (type.IsValueType && !type.GetConstructors().Any(c => c.GetParameters().Length == 0))
                ctors.Add("- `" + name + "()`");
            lines.AddRange(ctors.Select(c => (0, c)));
        }

        // Constants are printed with their value. The field loop further down excludes literals so
        // that they do not appear twice.
        foreach (var f in type.GetFields(StaticFlags | BindingFlags.FlattenHierarchy).Where(f => f.IsLiteral && Shown(f)))
            lines.Add((1, "- `" + name + "." + f.Name + "` = " + Literal(f.GetRawConstantValue())));

        // The static pass writes members on the class name; the instance pass writes them on the
        // sample variable, with a dot for values and a colon for methods.
        foreach (var (isStatic, flags) in new[] { (true, StaticFlags | BindingFlags.FlattenHierarchy), (false, InstanceFlags) })
        {
            string on = isStatic ? name + "." : self + ".";
            string call = isStatic ? name + "." : self + ":";
            string note = isStatic ? "static" : "";
            int group = isStatic ? 2 : 3;
            foreach (var f in type.GetFields(flags).Where(f => !f.IsLiteral && Shown(f)))
                lines.Add((group, Line(on + f.Name, TypeText(f.FieldType), Notes(note, f.IsInitOnly ? "read-only" : "", Subscribes(f.FieldType)))));
            foreach (var p in type.GetProperties(flags).Where(Shown))
            {
                // These calls return public accessors only, so a property with a private setter
                // reads as read-only.
                var access = p.GetGetMethod() == null ? "write-only" : p.GetSetMethod() == null ? "read-only" : "";
                // An indexer is written as self[key: type], since its reflected name is nothing a
                // script would type.
                if (p.GetIndexParameters().Length > 0)
                    lines.Add((group, Line(self + "[" + Parameters(p.GetIndexParameters()) + "]", TypeText(p.PropertyType), Notes(access))));
                else
                    lines.Add((group, Line(on + p.Name, TypeText(p.PropertyType), Notes(note, access, Subscribes(p.PropertyType)))));
            }
            foreach (var e in type.GetEvents(flags).Where(Shown))
                lines.Add((group, Line(on + e.Name, TypeText(e.EventHandlerType!), Notes(note, "event"))));
            // Special names are property and event accessors and operators, which have lines of
            // their own. Generic definitions are left out.
            foreach (var m in type.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Shown(m)))
                lines.Add((group, "- `" + call + m.Name + "(" + Parameters(m.GetParameters()) + ")`" + Results(m) + (isStatic ? " · static" : "")));
        }

        bool isStaticClass = type.IsAbstract && type.IsSealed;
        foreach (var (receiver, m) in extensions)
        {
            // Extensions of every object are named once, in the index.
            if (isStaticClass || receiver == typeof(object))
                continue;
            // An exact receiver always qualifies. A wider one, such as an unpublished interface
            // the class implements, qualifies only when the class has no published base. The first
            // parameter is dropped because it is the object before the colon.
            if (receiver == type || receiver.IsAssignableFrom(type) && !byType.ContainsKey(receiver) && published == null)
                lines.Add((4, "- `" + self + ":" + m.Name + "(" + Parameters(m.GetParameters().Skip(1).ToArray()) + ")`" + Results(m) + " · extension"));
        }

        // Overloads of one operator, such as vector times number and number times vector, collapse
        // into one symbol.
        var operators = type.GetMethods(StaticFlags).Where(m => m.IsSpecialName && Operator(m.Name) != null).Select(m => Operator(m.Name)!).Distinct().OrderBy(o => o, StringComparer.Ordinal).ToList();
        if (operators.Count > 0)
            lines.Add((5, "- operators: " + string.Join(" ", operators.Select(o => "`" + o + "`"))));

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public).Where(n => byType.ContainsKey(n)).OrderBy(n => n.Name, StringComparer.Ordinal))
            lines.Add((6, "- class [" + byType[nested] + "](" + Link(byType[nested]) + ")"));

        // Overloads that read alike to a script, such as two that differ only in a number's width,
        // give equal tuples and are written once.
        if (lines.Count == 0)
            sb.Append("No members of its own.\n");
        // Constructors, constants, statics, instance members, extensions, operators, nested classes.
        foreach (var (_, text) in lines.Distinct().OrderBy(l => l.Group).ThenBy(l => l.Text, StringComparer.Ordinal))
            sb.Append(text).Append('\n');
    }

    private static string Line(string member, string type, string notes) => "- `" + member + "`: " + type + notes;

    private static string Notes(params string[] notes)
    {
        // Callers pass an empty string for a note that does not apply, so no stray separator is
        // left: "static", "", "" gives " · static".
        var shown = notes.Where(n => n.Length > 0).ToArray();
        return shown.Length == 0 ? "" : " · " + string.Join(" · ", shown);
    }

    private static string Subscribes(Type t) => MemberResolver.IsDelegate(t) ? "`+ fn` / `- fn`" : "";

    /// <summary>
    /// The order of the tests matters: an enum is also a value type, an interface is also abstract,
    /// and a static class is both abstract and sealed.
    /// </summary>
    private static string Kind(Type type) =>
        type.IsEnum ? "Enum (numbers)"
        : typeof(Delegate).IsAssignableFrom(type) ? "Function type"
        : type.IsValueType ? "Value type"
        : type.IsInterface ? "Interface"
        : type.IsAbstract && type.IsSealed ? "Static class"
        : type.IsAbstract ? "Abstract class"
        : "Class";

    // The nearest base class that is itself in the reference; members of bases below it are listed here.
    private static Type? PublishedBase(Type type, Dictionary<Type, string> byType)
    {
        // For C : B : A with only C and A published, this returns A for C. The framework roots end
        // the walk even if they are published, and an interface has no base type, so it gives
        // null.
        for (var b = type.BaseType; b != null && b != typeof(object) && b != typeof(ValueType) && b != typeof(Enum); b = b.BaseType)
        {
            if (byType.ContainsKey(b))
                return b;
        }
        return null;
    }

    /// <summary>
    /// With C : B : A and A published, a member declared on B belongs to C's section, because B is
    /// not assignable from A; one declared on A does not.
    /// </summary>
    private static bool Owned(Type type, Type? declaring, Type? publishedBase)
    {
        if (declaring == null || declaring == type || publishedBase == null)
            return true;
        // Declared on a base below the published one (listed here), not on that base or above it.
        return !declaring.IsAssignableFrom(publishedBase);
    }

    /// <summary>
    /// Makes the sample variable name that instance members are written on.
    /// </summary>
    private static string Receiver(Type type)
    {
        var n = type.Name;
        // Reflection names a generic type with a backtick and its arity, so "Pool`1" is cut to
        // "Pool".
        int tick = n.IndexOf('`');
        if (tick >= 0)
            n = n[..tick];
        // The interface prefix goes only when another capital follows it: "ICamera" becomes
        // "Camera".
        if (n.Length > 1 && n[0] == 'I' && char.IsUpper(n[1]) && type.IsInterface)
            n = n[1..];
        if (n.Length == 0)
            return "obj";
        // A leading acronym is lowered whole: UIEvent reads uiEvent.
        int upper = 0;
        while (upper < n.Length && char.IsUpper(n[upper]))
            upper++;
        // "Camera" has one leading capital and lowers one letter; "GUI" is all capitals and lowers
        // three; "UIEvent" has three and lowers two, as the last starts the next word. With no
        // leading capital this is -1, which the Math.Max below raises to 1.
        int lower = upper == n.Length || upper == 1 ? upper : upper - 1;
        return n[..Math.Max(1, lower)].ToLowerInvariant() + n[Math.Max(1, lower)..];
    }

    /// <summary>
    /// Has to match the anchor made from the heading that Describe writes: "Engine.Camera" gives
    /// "#enginecamera".
    /// </summary>
    private static string Link(string name)
    {
        var anchor = new StringBuilder();
        foreach (char c in name.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c) || c is '-' or '_')
                anchor.Append(c);
        }
        return "#" + anchor;
    }

    private static string Parameters(ParameterInfo[] ps)
    {
        var parts = new List<string>();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            // An out parameter takes no argument; Results lists it instead.
            if (p.IsOut)
                continue;
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            // Shown by its element type, because a script passes the values one after another.
            if (i == ps.Length - 1 && t.IsArray && p.IsDefined(typeof(ParamArrayAttribute), false))
            {
                parts.Add("...: " + TypeText(t.GetElementType()!));
                continue;
            }
            // The fallback number is the position in the C# signature, from 0, with skipped out
            // parameters counted.
            var text = (p.Name ?? "arg" + i) + ": " + TypeText(t);
            parts.Add(p.IsOptional ? "[" + text + "]" : text);
        }
        return string.Join(", ", parts);
    }

    private static string Results(MethodInfo m)
    {
        var results = new List<string>();
        if (m.ReturnType != typeof(void))
            results.Add(TypeText(m.ReturnType));
        // A ref parameter is both an argument and a result: bool F(int a, ref int b, out int c)
        // takes a and b and gives back the bool, b and c. Candidate counts its results the same
        // way.
        foreach (var p in m.GetParameters().Where(p => p.ParameterType.IsByRef))
            results.Add((p.IsOut ? "out " : "ref ") + TypeText(p.ParameterType.GetElementType()!));
        return results.Count == 0 ? "" : " → " + string.Join(", ", results);
    }

    private static string TypeText(Type t) => TypeText(t, 0);

    /// <summary>
    /// The depth counts the function types already entered. Two levels are spelled out and a third
    /// falls back to its plain name, which also stops a delegate whose signature mentions itself
    /// from recursing without end.
    /// </summary>
    private static string TypeText(Type t, int depth)
    {
        // Unwrapping a nullable is not a level of nesting, so the depth stays as it was.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return TypeText(inner, depth) + " or nil";
        if (t == typeof(object))
            return "any";
        // A function a script passes: what it is called with and what it gives back.
        if (depth < 2 && MemberResolver.IsDelegate(t) && t.GetMethod("Invoke") is { } invoke)
        {
            var args = string.Join(", ", invoke.GetParameters().Select(p => TypeText(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, depth + 1)));
            return "function(" + args + ")" + (invoke.ReturnType == typeof(void) ? "" : " → " + TypeText(invoke.ReturnType, depth + 1));
        }
        return TypeNames.Of(t);
    }

    /// <summary>
    /// Null means not listed. Lua derives ~=, &gt; and &gt;= from ==, &lt; and &lt;=, so those C#
    /// operators have no entry.
    /// </summary>
    private static string? Operator(string method) => method switch
    {
        "op_Addition" => "+",
        "op_Subtraction" => "-",
        "op_Multiply" => "*",
        "op_Division" => "/",
        "op_Modulus" => "%",
        "op_UnaryNegation" => "unary -",
        "op_LessThan" => "<",
        "op_LessThanOrEqual" => "<=",
        "op_Equality" => "==",
        _ => null,
    };

    /// <summary>
    /// Widening to double shows a float constant at its exact double value: 0.1f prints as
    /// 0.10000000149011612.
    /// </summary>
    private static string Number(object? value) => Convert.ToDouble(value, CultureInfo.InvariantCulture).ToString("R", CultureInfo.InvariantCulture);

    private static string Literal(object? value) => value switch
    {
        null => "nil",
        string s => "\"" + s.Replace("\n", "\\n", StringComparison.Ordinal) + "\"",
        bool b => b ? "true" : "false",
        char c => ((int)c).ToString(CultureInfo.InvariantCulture),
        _ => Number(value),
    };
}
