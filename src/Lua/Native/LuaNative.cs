using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orvella.Lua.Native;

/// <summary>
/// The LuaJIT C API. Calls marked SuppressGCTransition neither allocate nor raise, so they can never
/// re-enter managed code; everything that may raise is only reached through lua_pcall.
/// </summary>
internal static unsafe class LuaNative
{
    public const string Library = "luajit";

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    public static int UpvalueIndex(int i) => LUA_GLOBALSINDEX - i;

    static LuaNative() => NativeLoader.EnsureLoaded();

    [DllImport(Library)] public static extern IntPtr luaL_newstate();
    [DllImport(Library)] public static extern void lua_close(IntPtr L);
    [DllImport(Library)] public static extern void luaL_openlibs(IntPtr L);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_gettop(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_settop(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushvalue(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_remove(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_insert(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_replace(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_checkstack(IntPtr L, int extra);

    [DllImport(Library), SuppressGCTransition] public static extern int lua_type(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern double lua_tonumber(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern int lua_toboolean(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_touserdata(IntPtr L, int idx);
    [DllImport(Library), SuppressGCTransition] public static extern IntPtr lua_topointer(IntPtr L, int idx);
    // Only for strings, tables and userdata: a number would be converted (and allocate).
    [DllImport(Library), SuppressGCTransition] public static extern nuint lua_objlen(IntPtr L, int idx);
    // Only for values that are strings already.
    [DllImport(Library)] public static extern byte* lua_tolstring(IntPtr L, int idx, out nuint len);

    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnil(IntPtr L);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushnumber(IntPtr L, double n);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushboolean(IntPtr L, int b);
    [DllImport(Library), SuppressGCTransition] public static extern void lua_pushlightuserdata(IntPtr L, IntPtr p);
    [DllImport(Library)] public static extern void lua_pushlstring(IntPtr L, byte* s, nuint len);
    [DllImport(Library)] public static extern void lua_pushcclosure(IntPtr L, IntPtr fn, int n);

    [DllImport(Library), SuppressGCTransition] public static extern void lua_rawgeti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern void lua_rawget(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_getmetatable(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_rawset(IntPtr L, int idx);
    [DllImport(Library)] public static extern void lua_rawseti(IntPtr L, int idx, int n);
    [DllImport(Library)] public static extern void lua_createtable(IntPtr L, int narr, int nrec);
    [DllImport(Library)] public static extern IntPtr lua_newuserdata(IntPtr L, nuint size);
    [DllImport(Library)] public static extern int lua_setmetatable(IntPtr L, int idx);
    [DllImport(Library)] public static extern int lua_next(IntPtr L, int idx);

    [DllImport(Library)] public static extern int lua_pcall(IntPtr L, int nargs, int nresults, int errfunc);
    [DllImport(Library)] public static extern int luaL_loadbuffer(IntPtr L, byte* buff, nuint size, byte* name);
    [DllImport(Library)] public static extern int luaL_ref(IntPtr L, int t);
    [DllImport(Library)] public static extern void luaL_unref(IntPtr L, int t, int r);
    [DllImport(Library)] public static extern int lua_gc(IntPtr L, int what, int data);

    public static void Pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void PushString(IntPtr L, string s)
    {
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max + 1];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var bytes = System.Text.Encoding.UTF8.GetBytes(s);
        PushBytes(L, bytes);
    }

    public static void PushBytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>The string at idx, which must be a Lua string (numbers are not converted here).</summary>
    public static string ToStringRaw(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? string.Empty : System.Text.Encoding.UTF8.GetString(p, (int)len);
    }

    public static byte[] ToBytesRaw(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? Array.Empty<byte>() : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static ReadOnlySpan<byte> ToSpanRaw(IntPtr L, int idx)
    {
        byte* p = lua_tolstring(L, idx, out nuint len);
        return p == null ? ReadOnlySpan<byte>.Empty : new ReadOnlySpan<byte>(p, (int)len);
    }

    public static int LoadBuffer(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = System.Text.Encoding.UTF8.GetBytes(chunkName + "\0");
        fixed (byte* c = code)
        fixed (byte* n = name)
        {
            byte dummy = 0;
            return luaL_loadbuffer(L, c == null ? &dummy : c, (nuint)code.Length, n);
        }
    }

    public static string TypeName(int type) => type switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}
