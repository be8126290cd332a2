using System;
using System.Runtime.CompilerServices;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Binding;

/// <summary>
/// A struct carried inline in a value userdata: vectors, colours and the like. It keeps its type inside
/// object, has the struct's members and operators, and costs no handle.
/// </summary>
internal abstract class ValueSupport
{
    protected ValueSupport(TypeBinding binding) => Binding = binding;

    public TypeBinding Binding { get; }

    public abstract void PushBoxed(LuaState s, IntPtr L, object value);

    public abstract unsafe object ReadBoxed(byte* payload);
}

internal interface IInlineValue<T>
{
    void Push(LuaState s, IntPtr L, T value);

    bool TryRead(IntPtr L, int idx, out T value);
}

internal sealed unsafe class ValueSupport<T> : ValueSupport, IInlineValue<T> where T : struct
{
    public ValueSupport(TypeBinding binding) : base(binding)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            throw new ArgumentException($"{typeof(T)} holds references and cannot travel inline");
    }

    public void Push(LuaState s, IntPtr L, T value)
    {
        Binding.EnsureMetatable(L);
        var payload = Userdata.NewValue(L, Binding.Id, Unsafe.SizeOf<T>());
        Userdata.WriteValue(payload, value);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Binding.MetatableRef);
        lua_setmetatable(L, -2);
    }

    public bool TryRead(IntPtr L, int idx, out T value)
    {
        var payload = Userdata.TryValue(L, idx, out int typeId);
        if (payload != null && typeId == Binding.Id)
        {
            value = Userdata.ReadValue<T>(payload);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>Writes a changed copy back into the userdata at idx (a field or property set on a value).</summary>
    public void WriteBack(IntPtr L, int idx, T value)
    {
        var payload = Userdata.TryValue(L, idx, out int typeId);
        if (payload != null && typeId == Binding.Id)
            Userdata.WriteValue(payload, value);
    }

    public override void PushBoxed(LuaState s, IntPtr L, object value) => Push(s, L, (T)value);

    public override object ReadBoxed(byte* payload) => Userdata.ReadValue<T>(payload);
}
