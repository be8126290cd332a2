using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Threading;
using Orvella.Lua.Binding;
using Orvella.Lua.Native;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua;

/// <summary>
/// One Lua machine with the binding on top. Everything that enters Lua from C# is protected, and no
/// Lua error crosses a managed frame. Closing may be asked for at any time: while Lua is on the stack
/// it waits until the outermost call returns. References and delegates of a closed state are inert.
/// </summary>
public sealed partial class LuaState : IDisposable
{
    private static readonly LuaState?[] Slots = new LuaState?[1024];
    private static readonly object SlotGate = new();

    // C# calls into Lua nest with Lua calls into C#; past this depth the next one fails as a Lua error.
    internal const int MaxDepth = 160;

    private readonly object gate = new();
    private IntPtr mainL;
    private int open;
    private bool closeRequested;
    private int hostDepth;
    // The Lua thread and its stack top at each open host entry: leaving restores that top, so a call that
    // fails half way (a marshalling error after the push, a cast of the result) leaves nothing behind.
    // Without it a slot a frame leaked until the stack ran out in code no protected call covers.
    private IntPtr[] hostThreads = new IntPtr[8];
    private int[] hostTops = new int[8];

    // Free slots every host entry asks for before pushing: its own few values, a call's arguments aside.
    private const int HostHeadroom = 24;

    internal readonly int Slot;
    internal readonly ObjectTable Objects = new();
    internal readonly TypeRegistry Types;
    internal readonly List<Callable> Callables = new();
    internal IntPtr CurrentL;
    internal int Depth;

    // Weak, so that a reference C# forgot to dispose is finalized and released on the next entry.
    private readonly Dictionary<int, WeakReference<LuaReference>> references = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> forgotten = new();
    private int runtimeRef, internRef, objectCacheRef, tracebackRef, getRef, setRef, wrapRef,
        newClassRef, newStaticRef, int64CacheRef;
    private readonly int[] beatRefs = new int[3];
    // Held for the state's life: a collected handle would free the registry slot that beatRefs points at.
    private readonly LuaTable?[] beatTables = new LuaTable?[3];

    /// <summary>Where script failures that nobody catches are reported (a failing beat handler, for one).</summary>
    public Action<string> Log { get; set; } = line => Console.Error.WriteLine(line);

    /// <summary>
    /// Reads a script for <c>require</c> and <see cref="DoFile"/> by module or file name; null when it
    /// does not exist. It is asked before the native modules are searched.
    /// </summary>
    public Func<string, byte[]?>? ScriptReader { get; set; }

    /// <summary>
    /// Where a void delegate made from a Lua function goes when it is invoked off the owner thread: the host
    /// sets this to its main-thread queue, and the call then runs there later, in posting order. Left null,
    /// such a call runs at once on the calling thread, under the state's lock.
    /// </summary>
    public Action<Action>? PostToOwner { get; set; }

    /// <summary>Tells whether the calling thread owns the state (the one that made it, unless the host says otherwise).</summary>
    public Func<bool> IsOwnerThread { get; set; }

    /// <summary>Tells whether an object is still alive (a destroyed engine object is not); null means always.</summary>
    public Func<object, bool>? AlivePredicate { get; set; }

    public LuaState()
    {
        NativeLoader.EnsureLoaded();
        int owner = Environment.CurrentManagedThreadId;
        IsOwnerThread = () => Environment.CurrentManagedThreadId == owner;
        lock (SlotGate)
        {
            int slot = Array.IndexOf(Slots, null, 1);
            if (slot < 0)
                throw new InvalidOperationException("too many Lua states open at once");
            Slot = slot;
            Slots[slot] = this;
        }
        Types = new TypeRegistry(this);
        mainL = luaL_newstate();
        if (mainL == IntPtr.Zero)
            throw new OutOfMemoryException("Lua state could not be created");
        open = 1;
        CurrentL = mainL;
        luaL_openlibs(mainL);
        lua_settop(mainL, 0);
        Boot();
    }

    public bool IsOpen => Volatile.Read(ref open) == 1;

    /// <summary>Bytes of memory the Lua heap holds now.</summary>
    public long MemoryBytes
    {
        get
        {
            lock (gate)
                return IsOpen ? (long)lua_gc(mainL, LUA_GCCOUNT, 0) * 1024 + lua_gc(mainL, LUA_GCCOUNTB, 0) : 0;
        }
    }

    /// <summary>Live C# objects that Lua holds userdata for.</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Runs a full Lua collection (finalizers included).</summary>
    public void Collect()
    {
        lock (gate)
        {
            if (IsOpen)
                lua_gc(CurrentL, LUA_GCCOLLECT, 0);
        }
    }

    internal static LuaState? FromSlot(int slot) => (uint)slot < (uint)Slots.Length ? Slots[slot] : null;

    /// <summary>The Lua thread that is running now: the calling coroutine when inside a call from Lua.</summary>
    internal IntPtr L => CurrentL;

    internal IntPtr EnterHost()
    {
        Monitor.Enter(gate);
        if (!IsOpen)
        {
            Monitor.Exit(gate);
            throw new ObjectDisposedException(nameof(LuaState), "the Lua state is closed");
        }
        var L = CurrentL;
        if (hostDepth == hostTops.Length)
        {
            Array.Resize(ref hostTops, hostDepth * 2);
            Array.Resize(ref hostThreads, hostDepth * 2);
        }
        hostThreads[hostDepth] = L;
        hostTops[hostDepth] = lua_gettop(L);
        hostDepth++;
        if (lua_checkstack(L, HostHeadroom) == 0)
        {
            LeaveHost();
            throw new LuaException("stack overflow: the Lua stack has no room left");
        }
        if (!forgotten.IsEmpty)
            ReleaseForgotten();
        return L;
    }

    internal void LeaveHost()
    {
        hostDepth--;
        var L = hostThreads[hostDepth];
        if (IsOpen && lua_gettop(L) > hostTops[hostDepth])
            lua_settop(L, hostTops[hostDepth]);
        bool closeNow = hostDepth == 0 && Depth == 0 && closeRequested;
        try
        {
            if (closeNow)
                CloseNow();
        }
        finally
        {
            Monitor.Exit(gate);
        }
    }

    /// <summary>Closes the state; from inside a Lua call it happens once Lua is off the stack.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (!IsOpen)
                return;
            if (hostDepth > 0 || Depth > 0)
            {
                closeRequested = true;
                return;
            }
            CloseNow();
        }
    }

    public void Dispose() => Close();

    private void CloseNow()
    {
        Volatile.Write(ref open, 0);
        var L = mainL;
        mainL = IntPtr.Zero;
        CurrentL = IntPtr.Zero;
        lua_close(L);
        foreach (var weak in references.Values)
        {
            if (weak.TryGetTarget(out var r))
                r.MarkDead();
        }
        references.Clear();
        Objects.Clear();
        Callables.Clear();
        Types.Clear();
        lock (SlotGate)
            Slots[Slot] = null;
    }

    private void Boot()
    {
        var L = mainL;
        internRef = NewRegistryTable(L, null);
        objectCacheRef = NewRegistryTable(L, "v");
        int64CacheRef = NewRegistryTable(L, "v");

        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Orvella.Lua.Runtime.Boot.lua")
            ?? throw new InvalidOperationException("binding runtime missing from the assembly");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        if (LoadBuffer(L, ms.ToArray(), "=binding") != 0)
            throw new LuaException(ToStringRaw(L, -1));
        lua_pushlightuserdata(L, Entry.ErrorMarker);
        lua_createtable(L, 0, 16);
        RawFunctions.Register(this, L);
        if (lua_pcall(L, 2, 1, 0) != 0)
            throw new LuaException(ToStringRaw(L, -1));
        runtimeRef = luaL_ref(L, LUA_REGISTRYINDEX);
        tracebackRef = RuntimeField(L, "traceback");
        getRef = RuntimeField(L, "get");
        setRef = RuntimeField(L, "set");
        wrapRef = RuntimeField(L, "wrap");
        newClassRef = RuntimeField(L, "newclass");
        newStaticRef = RuntimeField(L, "newstatic");

        string[] beats = { "UpdateBeat", "LateUpdateBeat", "FixedUpdateBeat" };
        for (int i = 0; i < beats.Length; i++)
        {
            var beat = CallRuntime("newbeat", beats[i]);
            SetGlobal(beats[i], beat[0]);
            beatTables[i] = (LuaTable)beat[0]!;
            beatRefs[i] = beatTables[i]!.Id;
        }
        SetGlobal("IsNull", GetField<LuaFunction>(RuntimeTable(), "isnull"));
        SetGlobal("typeof", GetField<LuaFunction>(RuntimeTable(), "typeof"));
        Modules.ModuleSetup.Install(this);
        lua_settop(L, 0);
    }

    private static int NewRegistryTable(IntPtr L, string? weakMode)
    {
        lua_createtable(L, 0, 0);
        if (weakMode != null)
        {
            lua_createtable(L, 0, 1);
            PushString(L, "__mode");
            PushString(L, weakMode);
            lua_rawset(L, -3);
            lua_setmetatable(L, -2);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int RuntimeField(IntPtr L, string name)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, runtimeRef);
        PushString(L, name);
        lua_rawget(L, -2);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        Pop(L, 1);
        return r;
    }

    internal LuaTable RuntimeTable() => (LuaTable)ReferenceAt(CurrentL, runtimeRef, LUA_TTABLE)!;

    internal object?[] CallRuntime(string name, params object?[] args)
    {
        using var fn = GetField<LuaFunction>(RuntimeTable(), name) ?? throw new LuaException("runtime lacks " + name);
        return fn.Call(args);
    }

    internal int ObjectCacheRef => objectCacheRef;
    internal int Int64CacheRef => int64CacheRef;
    internal int WrapRef => wrapRef;
    internal int GetRef => getRef;
    internal int NewClassRef => newClassRef;
    internal int NewStaticRef => newStaticRef;

    internal int AddCallable(Callable c)
    {
        Callables.Add(c);
        return Callables.Count - 1;
    }

    /// <summary>Ticks UpdateBeat: every handler is called with the arguments given.</summary>
    public void TickUpdate(double deltaTime, double unscaledDeltaTime) => TickBeat(0, 2, deltaTime, unscaledDeltaTime);

    public void TickLateUpdate() => TickBeat(1, 0, 0, 0);

    public void TickFixedUpdate(double fixedDeltaTime) => TickBeat(2, 1, fixedDeltaTime, 0);

    // Ticks with no allocation: the frame loop calls this three times a frame.
    private void TickBeat(int which, int argCount, double a, double b)
    {
        if (!IsOpen)
            return;
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, beatRefs[which]);
            var beat = lua_gettop(L);
            // beat.Tick(beat, ...): Tick is on the beat's class table, so read it through __index.
            lua_rawgeti(L, LUA_REGISTRYINDEX, getRef);
            lua_pushvalue(L, beat);
            PushString(L, "Tick");
            if (lua_pcall(L, 2, 1, 0) != 0)
                throw new LuaException(ToStringRaw(L, -1));
            lua_pushvalue(L, beat);
            if (argCount > 0)
                lua_pushnumber(L, a);
            if (argCount > 1)
                lua_pushnumber(L, b);
            int status = lua_pcall(L, argCount + 1, 0, 0);
            if (status != 0)
                Log("beat failed: " + Marshaller.Describe(L, -1));
            lua_settop(L, top);
        }
        finally
        {
            LeaveHost();
        }
    }
}
