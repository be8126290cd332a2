using System;
using System.Collections;
using System.Runtime.CompilerServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// The raw entry points the binding runtime builds classes from: member resolution, indexers,
/// construction, finalization, text, equality and logging.
/// </summary>
internal static class RawFunctions
{
    /// <summary>Fills the table on top of the stack with the raw functions.</summary>
    public static void Register(LuaState s, IntPtr L)
    {
        Add(s, L, "resolve", Resolve);
        Add(s, L, "index", Index);
        Add(s, L, "setindex", SetIndex);
        Add(s, L, "unknown", Unknown);
        Add(s, L, "gc", Collect);
        Add(s, L, "tostring", ToText);
        Add(s, L, "equals", ValueEquals);
        Add(s, L, "construct", Construct);
        Add(s, L, "log", Log);
        Add(s, L, "isnull", IsNull);
        Add(s, L, "typeof", TypeOf);
        Add(s, L, "room", Room);
    }

    private static void Add(LuaState s, IntPtr L, string name, LuaInvoker invoker)
    {
        // Raw functions carry no name of their own: their messages name the class and member.
        int id = s.AddCallable(new Callable("", "", invoker));
        PushString(L, name);
        Entry.PushRaw(s, L, id);
        lua_rawset(L, -3);
    }

    // Library code that calls back into Lua (a replacement function, a sort comparison, a resumed coroutine)
    // nests on the thread's own stack, which the Lua stack limit does not bound: refuse while room is left.
    private static int Room(LuaState s, IntPtr L)
    {
        if (!RuntimeHelpers.TryEnsureSufficientExecutionStack())
            throw new LuaException("stack overflow: calls nest too deeply");
        return 0;
    }

    private static TypeBinding Binding(LuaState s, IntPtr L, int idx) =>
        s.Types.ById((int)lua_tonumber(L, idx)) ?? throw new LuaArgumentException("unknown class");

    // resolve(tid, name, isStatic, isSet) -> kind, function or value, result count, argument count (-1: any)
    private static int Resolve(LuaState s, IntPtr L)
    {
        var tb = Binding(s, L, 1);
        var name = ToStringRaw(L, 2);
        var r = tb.Resolve(name, lua_toboolean(L, 3) != 0, lua_toboolean(L, 4) != 0);
        lua_pushnumber(L, (int)r.Kind);
        switch (r.Kind)
        {
            case MemberKind.Method or MemberKind.Accessor:
                Entry.PushRaw(s, L, r.CallableId);
                break;
            case MemberKind.Constant:
                Marshaller.Push(s, L, r.Constant);
                break;
            case MemberKind.NestedType:
                s.Types.Get((Type)r.Constant!).PushStatic(L);
                break;
            default:
                lua_pushnil(L);
                break;
        }
        lua_pushnumber(L, r.Results);
        lua_pushnumber(L, r.Arity);
        return 4;
    }

    private static object Target(LuaState s, IntPtr L) =>
        Marshaller.UserdataObject(s, L, 1) ?? throw new LuaArgumentException("indexing a value that is not an object");

    // index(o, k): arrays, lists and dictionaries from C#, keys counted from 0; other types by their indexer.
    private static int Index(LuaState s, IntPtr L)
    {
        var o = Target(s, L);
        try
        {
            switch (o)
            {
                case Array array when array.Rank == 1:
                    Marshaller.Push(s, L, array.GetValue(CheckIndex(s, L, array.Length)));
                    return 1;
                case Array grid when lua_type(L, 2) == LUA_TNUMBER:
                    throw GridIndexed(grid);
                case IDictionary dict:
                    {
                        var key = Marshaller.ToType(s, L, 2, KeyType(dict.GetType()));
                        Marshaller.Push(s, L, key != null && dict.Contains(key) ? dict[key] : null);
                        return 1;
                    }
                case IList list when lua_type(L, 2) == LUA_TNUMBER:
                    Marshaller.Push(s, L, list[CheckIndex(s, L, list.Count)]);
                    return 1;
            }
        }
        catch (Exception e) when (e is not LuaException)
        {
            throw CollectionIndexFailed(s, o, e);
        }
        var tb = s.Types.Get(o.GetType());
        var r = tb.Resolve("get_Item", false, false);
        if (r.Kind != MemberKind.Method)
        {
            if (lua_type(L, 2) == LUA_TSTRING)
            {
                lua_pushnil(L);
                return 1;
            }
            throw new LuaArgumentException($"{tb.Name} has no indexer");
        }
        return Indexed(s, L, o is IList or IDictionary ? CollectionName(s, o) : tb.Name + "[]", r.CallableId);
    }

    // The indexer's failure names its class, as a method's does: raised from here it named nothing, so a key of the
    // wrong kind read as a bare "argument #2" at the script's line.
    private static int Indexed(LuaState s, IntPtr L, string name, int callableId)
    {
        var indexer = s.Callables[callableId];
        try
        {
            return indexer.Invoke(s, L);
        }
        catch (Exception e) when (e is not LuaException)
        {
            throw new LuaArgumentException(Entry.Describe(new Callable("", name, indexer.Invoke, indexer.Group), e, L));
        }
    }

    // An array, list or dictionary indexed as a table names itself, as a class's indexer does: its key or value of
    // the wrong kind read as a bare "argument #2" or "#3", and no line said which collection refused it. An array's
    // name carries its brackets already.
    private static LuaArgumentException CollectionIndexFailed(LuaState s, object o, Exception e) =>
        new(Entry.Describe(new Callable("", CollectionName(s, o), static (_, _) => 0), e));

    // A list, array or map is named as a parameter taking one is, "table of Vec2": the host's own generic name,
    // "System.Collections.Generic.List<Vec2>[]", was none the script had written. A grid keeps its brackets.
    private static string CollectionName(LuaState s, object o)
    {
        var type = o.GetType();
        if (o is Array { Rank: > 1 })
            return s.Types.Get(type).Name;
        var said = TypeNames.Expected(type);
        return said.StartsWith("table of ", StringComparison.Ordinal) ? said : s.Types.Get(type).Name + "[]";
    }

    private static int SetIndex(LuaState s, IntPtr L)
    {
        var o = Target(s, L);
        try
        {
            switch (o)
            {
                case Array array when array.Rank == 1:
                    array.SetValue(Marshaller.ToType(s, L, 3, array.GetType().GetElementType()!), CheckIndex(s, L, array.Length));
                    return 0;
                case Array grid when lua_type(L, 2) == LUA_TNUMBER:
                    throw GridIndexed(grid);
                case IDictionary dict:
                    {
                        var types = dict.GetType().IsGenericType ? dict.GetType().GetGenericArguments() : new[] { typeof(object), typeof(object) };
                        var key = Marshaller.ToType(s, L, 2, types[0]) ?? throw new LuaArgumentException("a dictionary key cannot be nil");
                        dict[key] = Marshaller.ToType(s, L, 3, types.Length > 1 ? types[1] : typeof(object));
                        return 0;
                    }
                case IList list when lua_type(L, 2) == LUA_TNUMBER:
                    // Checked as a read is, before the list's own indexer refuses it in C#'s words.
                    CheckIndex(s, L, list.Count);
                    break;
            }
        }
        catch (Exception e) when (e is not LuaException)
        {
            throw CollectionIndexFailed(s, o, e);
        }
        var tb = s.Types.Get(o.GetType());
        var r = tb.Resolve("set_Item", false, false);
        if (r.Kind != MemberKind.Method)
            throw new LuaArgumentException($"{tb.Name} has no indexer to set");
        Indexed(s, L, o is IList or IDictionary ? CollectionName(s, o) : tb.Name + "[]", r.CallableId);
        return 0;
    }

    // A grid has one index for each dimension, which a table index can't carry: read as a list, it failed in the
    // runtime's words, naming neither the grid nor the calls that do read it.
    private static LuaArgumentException GridIndexed(Array grid) =>
        new($"a grid of {grid.Rank} dimensions is not read by one index; GetValue and SetValue take one index for each");

    private static int CheckIndex(LuaState s, IntPtr L, int count)
    {
        double d = Args.Number(s, L, 2);
        int i = (int)d;
        if (i != d || i < 0 || i >= count)
            throw new LuaArgumentException(count == 0
                ? $"index {d} out of range: it holds no element"
                : $"index {d} out of range: it holds {count} element{(count == 1 ? "" : "s")} (0..{count - 1}, counted from 0)");
        return i;
    }

    private static Type KeyType(Type t) => t.IsGenericType ? t.GetGenericArguments()[0] : typeof(object);

    private static int Unknown(LuaState s, IntPtr L)
    {
        var tb = Binding(s, L, 1);
        throw new LuaArgumentException($"{tb.Name} has no settable member '{ToStringRaw(L, 2)}'");
    }

    private static int Collect(LuaState s, IntPtr L)
    {
        if (Userdata.TryHandle(L, 1, out int handle))
            s.Objects.Free(handle);
        return 0;
    }

    private static int ToText(LuaState s, IntPtr L)
    {
        var o = Marshaller.UserdataObject(s, L, 1);
        Native.LuaNative.PushString(L, o switch
        {
            null => "null",
            long l => l.ToString(System.Globalization.CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            // A member holding a function shows what it is called with; an object that never said what it is
            // shows the name its errors give it, not the host's spelling of a generic type.
            EventProxy p => TypeNames.Expected(p.DelegateType),
            _ => o.ToString() is { } text && text != o.GetType().ToString() ? text : TypeNames.Of(o.GetType()),
        });
        return 1;
    }

    private static int ValueEquals(LuaState s, IntPtr L)
    {
        var a = Marshaller.UserdataObject(s, L, 1);
        var b = Marshaller.UserdataObject(s, L, 2);
        lua_pushboolean(L, SameValue(s, a, b) ? 1 : 0);
        return 1;
    }

    // Reference types whose == weighs other fields than Equals does (a result compared by its code alone).
    private static readonly ConditionalWeakTable<Type, System.Reflection.MethodInfo?> EqualityOperators = new();

    // A class's own == is what == means in a script too. Values keep their exact Equals (the maths types' == is
    // approximate), and an object that is no longer alive stays the value it was, equal only to itself.
    private static bool SameValue(LuaState s, object? a, object? b)
    {
        if (a is null || b is null || a.GetType().IsValueType || a.GetType() != b.GetType()
            || s.AlivePredicate != null && (!s.AlivePredicate(a) || !s.AlivePredicate(b)))
            return Equals(a, b);
        var op = EqualityOperators.GetValue(a.GetType(), t => t.GetMethod("op_Equality", System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static, null, [t, t], null));
        return op is null ? Equals(a, b) : (bool)op.Invoke(null, [a, b])!;
    }

    private static int Construct(LuaState s, IntPtr L)
    {
        var tb = Binding(s, L, 1);
        // The class id is the wrapper's, not the script's: taken off, the script's first argument is argument #1
        // in every error, as in a static call, where it read #2.
        lua_remove(L, 1);
        try
        {
            return tb.Constructors.Invoke(s, L);
        }
        catch (LuaArgumentException e)
        {
            throw new LuaArgumentException(tb.Name + ".new: " + e.Message);
        }
        catch (Exception e) when (e is not LuaException)
        {
            // Worded as a method's fault is: which argument was nil or wrong, never C#'s stock text or its
            // parameter notes. Read while the arguments are still on the stack.
            throw new LuaArgumentException(Entry.Describe(new Callable(tb.Name, "new", static (_, _) => 0, tb.Constructors), e, L));
        }
    }

    private static int Log(LuaState s, IntPtr L)
    {
        s.Log(Marshaller.Describe(L, 1));
        return 0;
    }

    // typeof(Class) gives the class's System.Type, for the forms that stand in for generic methods;
    // typeof(object) gives the object's run-time type.
    private static int TypeOf(LuaState s, IntPtr L)
    {
        var type = lua_type(L, 1) == LUA_TTABLE
            ? s.Types.TypeOfClassTable(L, 1)
            : Marshaller.UserdataObject(s, L, 1)?.GetType();
        if (type == null)
            throw new LuaArgumentException($"typeof: argument #1 expected a class or an object, got {Marshaller.LuaTypeOf(s, L, 1)}");
        Marshaller.PushObject(s, L, type);
        return 1;
    }

    // True for nil and for an object the host reports dead.
    private static int IsNull(LuaState s, IntPtr L)
    {
        bool isNull = lua_type(L, 1) is LUA_TNIL or LUA_TNONE
            || Marshaller.UserdataObject(s, L, 1) is { } o && s.AlivePredicate != null && !s.AlivePredicate(o);
        lua_pushboolean(L, isNull ? 1 : 0);
        return 1;
    }
}
