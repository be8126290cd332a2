using System;
using System.Runtime.InteropServices;
using System.Text;

namespace Orvella.Packer;

/// <summary>
/// Compiles a Lua chunk without running it, through the runtime's own LuaJIT library, so that the packer
/// refuses exactly what the client would fail to load. Compiling raises no Lua error: the status comes back.
/// </summary>
public static unsafe partial class LuaSyntax
{
    private const string Library = "libluajit-5.1.so.2";
    private const int LuaErrSyntax = 3;

    /// <summary>The compiler's message ("file:line: …") for a chunk that doesn't compile, else null.</summary>
    public static string? Check(string chunkName, byte[] code)
    {
        var state = luaL_newstate();
        if (state == IntPtr.Zero)
        {
            throw new InvalidOperationException("LuaJIT could not create a state.");
        }

        try
        {
            var name = Encoding.UTF8.GetBytes("@" + chunkName + "\0");
            int status;
            fixed (byte* c = code)
            fixed (byte* n = name)
            {
                byte empty = 0;
                status = luaL_loadbuffer(state, c == null ? &empty : c, (nuint)code.Length, n);
            }

            if (status == 0)
            {
                return null;
            }

            nuint length;
            var text = lua_tolstring(state, -1, &length);
            var message = text == null ? "does not compile" : Encoding.UTF8.GetString(text, (int)length);
            return status == LuaErrSyntax ? message : "does not compile: " + message;
        }
        finally
        {
            lua_close(state);
        }
    }

    [LibraryImport(Library)]
    private static partial IntPtr luaL_newstate();

    [LibraryImport(Library)]
    private static partial int luaL_loadbuffer(IntPtr state, byte* buffer, nuint size, byte* name);

    [LibraryImport(Library)]
    private static partial byte* lua_tolstring(IntPtr state, int index, nuint* length);

    [LibraryImport(Library)]
    private static partial void lua_close(IntPtr state);
}
