using System;
using System.Runtime.CompilerServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// The two shapes of binding userdata. A handle (8 bytes: magic, handle) stands for a C# object in the
/// object table; a value (magic, type id, then the struct's bytes) carries a registered struct inline.
/// Lua cannot forge either, and foreign userdata fail the size and magic checks.
/// </summary>
internal static unsafe class Userdata
{
    public const int HandleMagic = 0x4F52_4844;
    public const int ValueMagic = 0x4F52_5641;

    public static bool TryHandle(IntPtr L, int idx, out int handle)
    {
        IntPtr p = lua_touserdata(L, idx);
        // Light userdata also give a pointer, but their length reads as 0.
        if (p != IntPtr.Zero && lua_objlen(L, idx) == 8 && *(int*)p == HandleMagic)
        {
            handle = ((int*)p)[1];
            return true;
        }
        handle = 0;
        return false;
    }

    public static int* NewHandle(IntPtr L, int handle)
    {
        var p = (int*)lua_newuserdata(L, 8);
        p[0] = HandleMagic;
        p[1] = handle;
        return p;
    }

    /// <summary>The type id and payload of a value userdata, or null.</summary>
    public static byte* TryValue(IntPtr L, int idx, out int typeId)
    {
        IntPtr p = lua_touserdata(L, idx);
        if (p != IntPtr.Zero && lua_objlen(L, idx) >= 8 && *(int*)p == ValueMagic)
        {
            typeId = ((int*)p)[1];
            return (byte*)p + 8;
        }
        typeId = -1;
        return null;
    }

    public static byte* NewValue(IntPtr L, int typeId, int size)
    {
        var p = (int*)lua_newuserdata(L, (nuint)(8 + size));
        p[0] = ValueMagic;
        p[1] = typeId;
        return (byte*)(p + 2);
    }

    public static T ReadValue<T>(byte* payload) where T : struct => Unsafe.ReadUnaligned<T>(payload);

    public static void WriteValue<T>(byte* payload, T value) where T : struct => Unsafe.WriteUnaligned(payload, value);
}
