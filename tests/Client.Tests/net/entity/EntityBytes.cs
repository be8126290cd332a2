using System;
using Engine;
using Vortan;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>Property lists, state deltas and batch entries written byte by byte, as the server lays them out.</summary>
internal static class EntityBytes
{
    public static byte[] Props(params (string Name, string Type, Action<BytesStream> Value)[] props)
    {
        var s = new BytesStream();
        foreach (var (name, type, value) in props)
        {
            s.WriteString(name);
            s.WriteString(type);
            value(s);
        }

        return s.GetUsedBytes();
    }

    public static (string, string, Action<BytesStream>) Int32(string name, int v) => (name, "int32", s => s.WriteInt32(v));

    public static (string, string, Action<BytesStream>) Text(string name, string v) => (name, "string", s => s.WriteString(v));

    /// <summary>A delta with position x/y/z flags only for the given components.</summary>
    public static byte[] State(uint stamp, float? x = null, float? y = null, float? z = null)
    {
        var s = new BytesStream();
        s.WriteUInt32(stamp);
        var flags = (x is null ? 0 : 1) | (y is null ? 0 : 2) | (z is null ? 0 : 4);
        s.WriteInt32(flags);
        foreach (var v in new[] { x, y, z })
        {
            if (v is { } f)
            {
                s.WriteFloat(f);
            }
        }

        return s.GetUsedBytes();
    }

    /// <summary>The body of an enter entry (kind 1 prefix left to the caller).</summary>
    public static byte[] EnterBody(ulong id, string type, byte[] state, byte[] props, ushort propNum, Action<BytesStream>? baseProps = null)
    {
        var s = new BytesStream();
        s.WriteUInt64(id);
        s.WriteString(type);
        s.WriteBytes(state);
        s.WriteUInt16(propNum);
        s.WriteBytes(props);
        s.WriteUInt16(baseProps is null ? (ushort)0 : (ushort)1);
        baseProps?.Invoke(s);
        return s.GetUsedBytes();
    }

    public static T Decode<T>(byte[] body)
        where T : IMsg, new()
    {
        var msg = new T();
        msg.unMarshal(new MMStream(body));
        return msg;
    }

    public static Vector3 V(float x, float y = 0, float z = 0) => new(x, y, z);
}
