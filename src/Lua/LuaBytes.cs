using System;

namespace Orvella.Lua;

/// <summary>
/// A message body: it reaches the scripts as a Lua string, byte for byte, and a Lua string converts
/// back to it. Other byte arrays stay objects when they go to Lua.
/// </summary>
public readonly record struct LuaBytes(byte[] Bytes)
{
    public int Length => Bytes?.Length ?? 0;

    public static implicit operator LuaBytes(byte[] bytes) => new(bytes);

    public static implicit operator byte[](LuaBytes bytes) => bytes.Bytes ?? Array.Empty<byte>();
}
