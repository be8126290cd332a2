using System;
using System.Collections.Generic;
using System.IO;
using Orvella.Lua.Binding;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua;

// What the host does with the machine: run text and files, read and write globals and fields, call.
public sealed partial class LuaState
{
    /// <summary>Runs a chunk of Lua text and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk") =>
        DoBuffer(System.Text.Encoding.UTF8.GetBytes(code), chunkName);

    /// <summary>Runs Lua source or bytecode and returns its results.</summary>
    public object?[] DoBuffer(byte[] code, string chunkName)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            if (LoadBuffer(L, code, "@" + chunkName) != 0)
            {
                var message = Marshaller.Describe(L, -1);
                lua_settop(L, top);
                throw new LuaException(message);
            }
            PCall(L, 0, LUA_MULTRET);
            return TakeResults(L, top);
        }
        finally
        {
            LeaveHost();
        }
    }

    /// <summary>Runs a script file: read through <see cref="ScriptReader"/> first, else from disk.</summary>
    public object?[] DoFile(string name)
    {
        var code = ScriptReader?.Invoke(name);
        if (code == null && File.Exists(name))
            code = File.ReadAllBytes(name);
        if (code == null)
            throw new LuaException($"cannot open {name}");
        return DoBuffer(code, name);
    }

    /// <summary>A global by dotted path ("a.b.c"), converted naturally; null when any step is missing.</summary>
    public object? GetGlobal(string path) => GetGlobal<object>(path);

    public T? GetGlobal<T>(string path)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            if (!PushPath(L, path))
            {
                lua_settop(L, top);
                return default;
            }
            var value = (T?)ReadTop(L, typeof(T), path);
            lua_settop(L, top);
            return value;
        }
        finally
        {
            LeaveHost();
        }
    }

    public LuaFunction? GetFunction(string path) => GetGlobal<LuaFunction>(path);

    public LuaTable? GetTable(string path) => GetGlobal<LuaTable>(path);

    /// <summary>Sets a global by dotted path; the tables on the way must exist.</summary>
    public void SetGlobal(string path, object? value)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            int dot = path.LastIndexOf('.');
            if (dot < 0)
                lua_pushvalue(L, LUA_GLOBALSINDEX);
            else if (!PushPath(L, path[..dot]))
                throw new LuaException($"no table at '{path[..dot]}'");
            int table = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, setRef);
            lua_pushvalue(L, table);
            PushString(L, path[(dot + 1)..]);
            Marshaller.Push(this, L, value);
            PCall(L, 3, 0);
            lua_settop(L, top);
        }
        finally
        {
            LeaveHost();
        }
    }

    /// <summary>Calls a global function by dotted path with the arguments given, nils in their places.</summary>
    public object?[] Call(string path, params object?[] args)
    {
        using var fn = GetFunction(path) ?? throw new LuaException($"no function '{path}'");
        return fn.Call(args);
    }

    /// <summary>A new empty table.</summary>
    public LuaTable NewTable()
    {
        var L = EnterHost();
        try
        {
            lua_createtable(L, 0, 0);
            var t = (LuaTable)Intern(L, -1, LUA_TTABLE);
            Pop(L, 1);
            return t;
        }
        finally
        {
            LeaveHost();
        }
    }

    internal object? GetField(LuaTable table, object key) => GetField<object>(table, key);

    internal T? GetField<T>(LuaTable table, object key)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, getRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, table.Id);
            Marshaller.Push(this, L, key);
            PCall(L, 2, 1);
            var value = (T?)ReadTop(L, typeof(T), "field " + key);
            lua_settop(L, top);
            return value;
        }
        finally
        {
            LeaveHost();
        }
    }

    internal void SetField(LuaTable table, object key, object? value)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, setRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, table.Id);
            Marshaller.Push(this, L, key);
            Marshaller.Push(this, L, value);
            PCall(L, 3, 0);
            lua_settop(L, top);
        }
        finally
        {
            LeaveHost();
        }
    }

    internal int RawLength(LuaTable table)
    {
        var L = EnterHost();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, table.Id);
            int n = (int)lua_objlen(L, -1);
            Pop(L, 1);
            return n;
        }
        finally
        {
            LeaveHost();
        }
    }

    internal List<KeyValuePair<object, object?>> TablePairs(LuaTable table)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            var list = new List<KeyValuePair<object, object?>>();
            lua_rawgeti(L, LUA_REGISTRYINDEX, table.Id);
            int t = lua_gettop(L);
            lua_pushnil(L);
            while (lua_next(L, t) != 0)
            {
                var k = Marshaller.ToObject(this, L, -2)!;
                list.Add(new KeyValuePair<object, object?>(k, Marshaller.ToObject(this, L, -1)));
                Pop(L, 1);
            }
            lua_settop(L, top);
            return list;
        }
        finally
        {
            LeaveHost();
        }
    }

    internal object?[] CallReference(LuaFunction fn, object?[] args)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            PushCall(L, fn, args);
            PCall(L, args.Length, LUA_MULTRET);
            return TakeResults(L, top);
        }
        finally
        {
            LeaveHost();
        }
    }

    internal T? CallReference<T>(LuaFunction fn, object?[] args)
    {
        var L = EnterHost();
        try
        {
            int top = lua_gettop(L);
            PushCall(L, fn, args);
            PCall(L, args.Length, 1);
            var value = (T?)ReadTop(L, typeof(T), "the function's result");
            lua_settop(L, top);
            return value;
        }
        finally
        {
            LeaveHost();
        }
    }

    // A call whose caller pushes the arguments itself, by type: BeginCall enters the host and pushes the function,
    // the caller pushes nargs values and calls FinishVoidCall, and LeaveHost follows in a finally.
    internal IntPtr BeginCall(LuaFunction fn, int nargs)
    {
        var L = EnterHost();
        if (lua_checkstack(L, nargs + 4) == 0)
        {
            LeaveHost();
            throw new LuaStackFullException(nargs);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn.Id);
        return L;
    }

    internal void FinishVoidCall(IntPtr L, int nargs) => PCall(L, nargs, 0);

    private void PushCall(IntPtr L, LuaFunction fn, object?[] args)
    {
        if (lua_checkstack(L, args.Length + 4) == 0)
            throw new LuaStackFullException(args.Length);
        lua_rawgeti(L, LUA_REGISTRYINDEX, fn.Id);
        foreach (var a in args)
            Marshaller.Push(this, L, a);
    }

    // The value on top of the stack, as C# wants it. The conversions word a refusal for an argument; this value
    // is none, so the refusal names what it is instead of "argument #-1".
    private object? ReadTop(IntPtr L, Type t, string what)
    {
        try
        {
            return Marshaller.ToType(this, L, -1, t);
        }
        catch (LuaArgumentException e)
        {
            const string Slot = "argument #-1 ";
            var text = e.Message.StartsWith(Slot, StringComparison.Ordinal) ? e.Message[Slot.Length..] : e.Message;
            throw new LuaArgumentException(what + " " + text);
        }
    }

    private object?[] TakeResults(IntPtr L, int top)
    {
        int n = lua_gettop(L) - top;
        var results = n == 0 ? Array.Empty<object?>() : new object?[n];
        for (int i = 0; i < n; i++)
            results[i] = Marshaller.ToObject(this, L, top + 1 + i);
        lua_settop(L, top);
        return results;
    }

    /// <summary>
    /// Calls the function below the nargs arguments on the stack, protected, with the traceback handler.
    /// A failure pops everything and throws.
    /// </summary>
    internal void PCall(IntPtr L, int nargs, int nresults)
    {
        int fnIdx = lua_gettop(L) - nargs;
        if (Depth >= MaxDepth)
        {
            lua_settop(L, fnIdx - 1);
            throw new LuaException("stack overflow: Lua and C# calls nest too deeply");
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, tracebackRef);
        lua_insert(L, fnIdx);
        Depth++;
        int status;
        try
        {
            status = lua_pcall(L, nargs, nresults, fnIdx);
        }
        finally
        {
            Depth--;
        }
        if (status != 0)
        {
            var text = Marshaller.Describe(L, -1);
            lua_settop(L, fnIdx - 1);
            throw LuaException.FromHandlerText(text);
        }
        lua_remove(L, fnIdx);
    }

    /// <summary>Walks a dotted path from the globals with protected reads; leaves the value on the stack.</summary>
    private bool PushPath(IntPtr L, string path)
    {
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var part in path.Split('.'))
        {
            if (lua_type(L, -1) != LUA_TTABLE && lua_type(L, -1) != LUA_TUSERDATA)
                return false;
            int parent = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, getRef);
            lua_pushvalue(L, parent);
            PushString(L, part);
            PCall(L, 2, 1);
            lua_remove(L, parent);
        }
        return lua_type(L, -1) != LUA_TNIL;
    }

    /// <summary>The interned reference for the table or function at idx, counted once more.</summary>
    internal LuaReference Intern(IntPtr L, int idx, int type)
    {
        if (idx < 0)
            idx = lua_gettop(L) + idx + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, internRef);
        lua_pushvalue(L, idx);
        lua_rawget(L, -2);
        if (lua_type(L, -1) == LUA_TNUMBER)
        {
            int id = (int)lua_tonumber(L, -1);
            if (references.TryGetValue(id, out var weak) && weak.TryGetTarget(out var existing) && existing.TryAddRef())
            {
                Pop(L, 2);
                return existing;
            }
            // Its C# side was collected and waits for release: this value gets a fresh slot.
        }
        Pop(L, 1);
        lua_pushvalue(L, idx);
        int newId = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_pushvalue(L, idx);
        lua_pushnumber(L, newId);
        lua_rawset(L, -3);
        Pop(L, 1);
        LuaReference r = type == LUA_TFUNCTION ? new LuaFunction(this, newId) : new LuaTable(this, newId);
        references[newId] = new WeakReference<LuaReference>(r);
        return r;
    }

    private LuaReference? ReferenceAt(IntPtr L, int registryRef, int type)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, registryRef);
        var r = lua_type(L, -1) == type ? Intern(L, -1, type) : null;
        Pop(L, 1);
        return r;
    }

    internal void ReleaseReference(LuaReference r)
    {
        lock (gate)
        {
            if (IsOpen && references.Remove(r.Id))
                ReleaseId(CurrentL, r.Id);
        }
    }

    /// <summary>Called by a reference's finalizer: its slot is released at the next entry from C#.</summary>
    internal void Forget(int id)
    {
        if (IsOpen)
            forgotten.Enqueue(id);
    }

    private void ReleaseForgotten()
    {
        while (forgotten.TryDequeue(out int id))
        {
            if (references.TryGetValue(id, out var weak) && !weak.TryGetTarget(out _))
            {
                references.Remove(id);
                ReleaseId(CurrentL, id);
            }
        }
    }

    // Frees a registry slot, and its intern entry when that still points at this slot.
    private void ReleaseId(IntPtr L, int id)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, internRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, id);
        lua_pushvalue(L, -1);
        lua_rawget(L, -3);
        if (lua_type(L, -1) == LUA_TNUMBER && (int)lua_tonumber(L, -1) == id)
        {
            Pop(L, 1);
            lua_pushnil(L);
            lua_rawset(L, -3);
        }
        else
            Pop(L, 2);
        Pop(L, 1);
        luaL_unref(L, LUA_REGISTRYINDEX, id);
    }

    /// <summary>Live interned references (for leak checks).</summary>
    public int ReferenceCount
    {
        get
        {
            lock (gate)
                return references.Count;
        }
    }
}
