/*
 * Sets up module loading for a new state by running a Lua chunk that receives three values from
 * C#: a script reader and the tables for `struct` and `pb`. Install pushes these values and makes
 * the protected call, building both tables through PushModule and wrapping every C# function
 * through PushFunction. Later, when a script requires a module that is neither loaded nor
 * preloaded, the chunk's searcher calls back into ReadScript, which asks the host for the source.
 */
using System;
using Orvella.Lua.Binding;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Modules;

/// <summary>
/// Installs what scripts require: the host's script reader ahead of the native searchers, our `struct`
/// and `pb`, and cjson entered in the loaded modules. lpeg, socket.core and mime.core load on demand, from
/// the folder cjson is found in and no other.
/// </summary>
internal static class ModuleSetup
{
    /// <summary>
    /// The order matters: inserting at 2 moves the stock Lua file searcher from 2 to 3, which is
    /// the one then removed, while preload stays first, so `struct` and `pb` are found before the
    /// host is asked. If no cpath entry holds cjson, cpath ends up empty; the closing pcalls ignore
    /// a failed load, so setup still succeeds.
    /// </summary>
    private const string Setup = @"
local reader, struct, pb = ...
table.insert(package.loaders, 2, function(name)
    local code, chunk = reader(name)
    if code == nil then return ""\n\tno script '"" .. name .. ""' from the host"" end
    local f, err = loadstring(code, '@' .. chunk)
    if not f then error(err, 0) end
    return f
end)
-- Scripts come only from the host: the machine's own file searcher would run a same-named file from the
-- working folder or the machine's Lua folders. Native modules come only from the folder that holds cjson,
-- where the system's C modules are installed, never from the working folder.
table.remove(package.loaders, 3)
package.path = ''
local native = ''
for entry in package.cpath:gmatch('[^;]+') do
    if entry:sub(1, 1) == '/' and package.searchpath('cjson', entry) then native = entry break end
end
package.cpath = native
-- Called from C or as a tail call, the machine's require names itself '?' for a wrong argument.
local load = require
require = function(name)
    local kind = type(name)
    if kind ~= 'string' and kind ~= 'number' then
        error(""bad argument #1 to 'require' (module name expected, got "" .. kind .. "")"", 2)
    end
    return load(name)
end
package.preload['struct'] = function() return struct end
package.preload['pb'] = function() return pb end
pcall(require, 'cjson')
pcall(require, 'cjson.safe')
";

    public static void Install(LuaState s)
    {
        var L = s.L;
        int top = lua_gettop(L);
        if (LoadBuffer(L, System.Text.Encoding.UTF8.GetBytes(Setup), "=modules") != 0)
            throw new LuaException(ToStringRaw(L, -1));
        // The three pushes must follow the order in which the chunk unpacks its arguments: reader,
        // struct, pb.
        PushFunction(s, L, "require", "reader", 2, ReadScript);
        PushModule(s, L, "struct", StructModule.Functions);
        PushModule(s, L, "pb", PbModule.Functions);
        if (lua_pcall(L, 3, 0, 0) != 0)
            throw new LuaException(ToStringRaw(L, -1));
        lua_settop(L, top);
    }

    private static void PushModule(LuaState s, IntPtr L, string module, (string Name, int Results, LuaInvoker Fn)[] functions)
    {
        lua_createtable(L, 0, functions.Length);
        foreach (var (name, results, fn) in functions)
        {
            PushString(L, name);
            PushFunction(s, L, module, name, results, fn);
            // The table sits at -3 only because PushFunction leaves exactly one value above the
            // name.
            lua_rawset(L, -3);
        }
    }

    /// <summary>Pushes a C# function wrapped so that its failures raise Lua errors at the caller's line.</summary>
    internal static void PushFunction(LuaState s, IntPtr L, string owner, string name, int results, LuaInvoker fn)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, s.WrapRef);
        // The callable is passed as its index in the state's Callables list.
        Entry.PushRaw(s, L, s.AddCallable(new Callable(owner, name, fn)));
        lua_pushnumber(L, results);
        lua_pushnumber(L, 2);
        if (lua_pcall(L, 3, 1, 0) != 0)
            throw new LuaException(ToStringRaw(L, -1));
    }

    private static int ReadScript(LuaState s, IntPtr L)
    {
        var name = ToStringRaw(L, 1);
        // Looked up on each call, since Install runs inside the state's constructor, before a host
        // can assign ScriptReader.
        var code = s.ScriptReader?.Invoke(name);
        if (code == null)
        {
            // A nil code makes the searcher return its "no script" text, so require goes on to the
            // next one; an empty array is still a script.
            lua_pushnil(L);
            lua_pushnil(L);
            return 2;
        }
        PushBytes(L, code);
        PushString(L, name);
        return 2;
    }
}
