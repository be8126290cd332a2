using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// The one native entry from Lua into C#. It catches everything: a failure goes back to Lua as the
/// error marker and a message, which the Lua wrapper raises at the script's line.
/// </summary>
internal static unsafe class Entry
{
    public static readonly IntPtr ErrorMarker = new(0x0E770E77);

    public static readonly IntPtr Pointer = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    /// <summary>Pushes callable <paramref name="id"/> of the state as a raw C closure.</summary>
    public static void PushRaw(LuaState state, IntPtr L, int id)
    {
        lua_pushlightuserdata(L, (IntPtr)(((long)state.Slot << 32) | (uint)id));
        lua_pushcclosure(L, Pointer, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        long key = (long)lua_touserdata(L, UpvalueIndex(1));
        var state = LuaState.FromSlot((int)(key >> 32));
        if (state == null || !state.IsOpen)
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, "the Lua state is closing");
            return 2;
        }
        Callable? callable = null;
        var savedL = state.CurrentL;
        state.CurrentL = L;
        state.Depth++;
        try
        {
            callable = state.Callables[(int)key];
            if (state.Depth > LuaState.MaxDepth)
                throw new LuaException("stack overflow: Lua and C# calls nest too deeply");
            return callable.Invoke(state, L);
        }
        catch (Exception e)
        {
            return Fail(L, callable, e);
        }
        finally
        {
            state.Depth--;
            state.CurrentL = savedL;
        }
    }

    private static int Fail(IntPtr L, Callable? callable, Exception e)
    {
        try
        {
            var text = Describe(callable, e);
            // A null dereference inside the member, on a call that passed nil: say which argument, while the
            // arguments are still on the stack.
            if (Unwrap(e) is NullReferenceException && callable?.Group?.NilArguments(L) is { } nils)
                text += " (" + nils + (nils.Contains(',') ? " were nil)" : " was nil)");
            lua_settop(L, 0);
            lua_pushlightuserdata(L, ErrorMarker);
            PushString(L, text);
            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private static Exception Unwrap(Exception e) => e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner : e;

    internal static string Describe(Callable? callable, Exception e)
    {
        e = Unwrap(e);
        if (e is LuaException)
            return e.Message;
        string where = callable == null || callable.Name.Length == 0 ? "" : callable.Name + ": ";
        return e is LuaArgumentException ? where + e.Message : where + e.GetType().Name + ": " + e.Message;
    }
}
