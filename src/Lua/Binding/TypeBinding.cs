using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>What a member name resolves to for the Lua side (see the kinds in the binding runtime).</summary>
internal readonly record struct Resolved(MemberKind Kind, int CallableId = -1, int Results = 0, object? Constant = null, int Arity = -1);

internal enum MemberKind
{
    None = 0,
    Method = 1,
    Accessor = 2,
    Indexer = 3,
    Constant = 4,
    NestedType = 5,
}

/// <summary>
/// One C# type as Lua sees it: its metatable for instances, its class table when published, and its
/// members, found by reflection on first use and compiled once.
/// </summary>
internal sealed partial class TypeBinding
{
    private static readonly (string Event, string Method)[] Operators =
    {
        ("__add", "op_Addition"), ("__sub", "op_Subtraction"), ("__mul", "op_Multiply"), ("__div", "op_Division"),
        ("__mod", "op_Modulus"), ("__unm", "op_UnaryNegation"), ("__lt", "op_LessThan"), ("__le", "op_LessThanOrEqual"),
    };

    private readonly LuaState state;
    private readonly Dictionary<(string Name, bool Static, bool Set), Resolved> members = new();

    // Names that are no member are kept too, so that a script testing for one each frame costs no lookup; but a
    // script may invent endless names (obj["k" .. i]), so only the latest this many are kept and the oldest goes.
    private const int MaxMissesKept = 256;
    private readonly Queue<(string Name, bool Static, bool Set)> missesKept = new();
    private MethodGroup? constructors;

    public TypeBinding(LuaState state, int id, Type type)
    {
        this.state = state;
        Id = id;
        Type = type;
        // A type object is a "type" to scripts, whichever runtime class carries it: its members' errors named that
        // class, "System.RuntimeType.ToString", which no script wrote.
        Name = typeof(Type).IsAssignableFrom(type) ? "type" : TypeNames.Full(type);
    }

    public int Id { get; }
    public Type Type { get; }
    public string Name { get; }
    public int MetatableRef { get; private set; } = -1;
    public int StaticRef { get; private set; } = -1;
    public ValueSupport? Inline { get; set; }

    /// <summary>The state this binding belongs to.</summary>
    public LuaState State => state;

    /// <summary>
    /// A value whose every number must be finite wherever it is handed to an object (a colour: a NaN or infinite
    /// channel blends every pixel it touches into NaN); its own operators and helpers may still compute with one.
    /// </summary>
    public bool FiniteOnly { get; set; }

    public Resolved Resolve(string name, bool isStatic, bool isSet)
    {
        var key = (name, isStatic, isSet);
        if (members.TryGetValue(key, out var r))
            return r;
        // Keys that are no member go to a string indexer and are not kept: scripts use endless distinct keys.
        if (!isStatic && HasStringIndexer && !InstanceMemberNames.Contains(name))
            return new Resolved(MemberKind.Indexer);
        r = MemberResolver.Resolve(state, this, name, isStatic, isSet);
        if (r.Kind == MemberKind.None)
        {
            if (missesKept.Count >= MaxMissesKept)
                members.Remove(missesKept.Dequeue());
            missesKept.Enqueue(key);
        }
        if (r.Kind != MemberKind.Indexer)
            members[key] = r;
        return r;
    }

    private HashSet<string>? instanceMemberNames;
    private bool? hasStringIndexer;

    private bool HasStringIndexer => hasStringIndexer ??= MemberResolver.HasStringIndexer(Type);

    // Public instance member names, extension methods included (they can be added later, so asked each time).
    private HashSet<string> InstanceMemberNames
    {
        get
        {
            if (instanceMemberNames == null)
            {
                instanceMemberNames = new HashSet<string>(StringComparer.Ordinal);
                foreach (var m in Type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
                    instanceMemberNames.Add(m.Name);
            }
            foreach (var m in state.Types.ExtensionNamesFor(Type))
                instanceMemberNames.Add(m);
            return instanceMemberNames;
        }
    }

    public MethodGroup Constructors => constructors ??= MemberResolver.Constructors(state, this);

    public void EnsureMetatable(IntPtr L)
    {
        if (MetatableRef >= 0)
            return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, state.NewClassRef);
        lua_pushnumber(L, Id);
        lua_createtable(L, 0, 6);
        SetFlag(L, "gc", Inline == null);
        lua_createtable(L, 0, 4);
        foreach (var (ev, method) in Operators)
        {
            if (Type.GetMethods(BindingFlags.Public | BindingFlags.Static).Any(m => m.Name == method))
            {
                PushString(L, ev);
                PushString(L, method);
                lua_rawset(L, -3);
            }
        }
        PushString(L, "ops");
        lua_insert(L, -2);
        lua_rawset(L, -3);
        var len = LengthProperty();
        if (len != null)
        {
            PushString(L, "len");
            PushString(L, len);
            lua_rawset(L, -3);
        }
        SetFlag(L, "call", typeof(Delegate).IsAssignableFrom(Type) || Type == typeof(EventProxy));
        SetFlag(L, "eq", Inline != null || HasOperator("op_Equality"));
        if (lua_pcall(L, 2, 1, 0) != 0)
        {
            var message = Marshaller.Describe(L, -1);
            Pop(L, 1);
            throw new LuaException("binding of " + Name + " failed: " + message);
        }
        MetatableRef = luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // A type may define an operator for several operand types; any one of them counts.
    private bool HasOperator(string name) => Array.Exists(Type.GetMethods(BindingFlags.Public | BindingFlags.Static), m => m.Name == name);

    /// <summary>Pushes the class table (creating it on first use).</summary>
    public void PushStatic(IntPtr L)
    {
        if (StaticRef < 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, state.NewStaticRef);
            lua_pushnumber(L, Id);
            lua_createtable(L, 0, 0);
            state.Types.AddClassTable(lua_topointer(L, -1), Type);
            lua_createtable(L, 0, 2);
            SetFlag(L, "ctor", !Type.IsAbstract && !Type.IsEnum && !typeof(Delegate).IsAssignableFrom(Type)
                && (Type.IsValueType || Type.GetConstructors().Length > 0));
            PushString(L, "name");
            PushString(L, Name);
            lua_rawset(L, -3);
            if (lua_pcall(L, 3, 1, 0) != 0)
            {
                var message = Marshaller.Describe(L, -1);
                Pop(L, 1);
                throw new LuaException("publishing " + Name + " failed: " + message);
            }
            StaticRef = luaL_ref(L, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, StaticRef);
    }

    private string? LengthProperty()
    {
        foreach (var name in new[] { "Count", "Length" })
        {
            var p = Type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0 && p.CanRead);
            if (p != null && Marshaller.IsNumeric(p.PropertyType))
                return name;
        }
        return null;
    }

    private static void SetFlag(IntPtr L, string name, bool value)
    {
        PushString(L, name);
        lua_pushboolean(L, value ? 1 : 0);
        lua_rawset(L, -3);
    }
}
