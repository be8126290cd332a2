using System;
using System.Collections.Generic;
using System.Globalization;

namespace Vortan;

/// <summary>
/// The RPC argument list: values back to back, each behind a one-byte <see cref="ArgType"/> tag, with
/// protobuf records embedded by message id. The list is built in one 64 KiB buffer per thread.
/// </summary>
public static class MsgHelper
{
    [ThreadStatic]
    private static MMStream? bufferStream;

    [ThreadStatic]
    private static PackerPolicy? packetPolicy;

    /// <summary>This thread's protobuf-only policy, for record arguments.</summary>
    public static PackerPolicy PacketPolicy
        => packetPolicy ??= new PackerPolicy().AddPackedPolicy(ProtobufPacker.Packed).AddUnpackedPolicy(ProtobufPacker.Unpacked);

    private static MMStream BufferStream
    {
        get
        {
            var stream = bufferStream ??= new MMStream(new byte[Header.MaxPacketSize]);
            stream.Reset();
            return stream;
        }
    }

    /// <summary>Tags by the values' own types. False (and no bytes) when any value cannot be written.</summary>
    public static bool ArgsPack(object?[]? args, out byte[]? msgBuf) => ArgsPack(args, out msgBuf, out _);

    /// <summary>The same, with what stopped the packing: which argument, and why.</summary>
    public static bool ArgsPack(object?[]? args, out byte[]? msgBuf, out string? error)
    {
        var stream = BufferStream;
        if (!WriteUntyped(stream, args, out error))
        {
            msgBuf = null;
            return false;
        }

        msgBuf = stream.WPos == 0 ? null : stream.Buf.AsSpan(0, stream.WPos).ToArray();
        return true;
    }

    /// <summary>Whether the untyped packer takes the values, and if not which argument stops it and why; keeps no bytes.</summary>
    internal static bool CanPack(object?[]? args, out string? error) => CanPack(args, out _, out error);

    /// <summary>The same, with the length of the list the values make.</summary>
    internal static bool CanPack(object?[]? args, out int length, out string? error)
    {
        var stream = BufferStream;
        var ok = WriteUntyped(stream, args, out error);
        length = ok ? stream.WPos : 0;
        return ok;
    }

    /// <summary>
    /// Why a one-way call (server type, entity, method, list) or an awaited one (id, method, list) cannot go in one
    /// frame, or null when it can. Sent, it would fail in the packer, and only the network's error event hears why.
    /// </summary>
    internal static string? CallTooLong(bool awaited, string method, int argsLength)
    {
        var bytes = (awaited ? 4 : 1 + 8) + 2 + System.Text.Encoding.UTF8.GetByteCount(method) + 2 + argsLength;
        return bytes <= TerrelFragment.MaxBodyLength ? null
            : "the call is " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + TerrelFragment.MaxBodyLength.ToString(CultureInfo.InvariantCulture) + " a frame holds";
    }

    private static bool WriteUntyped(MMStream stream, object?[]? args, out string? error)
    {
        var values = args ?? Array.Empty<object?>();
        var i = 0;
        try
        {
            for (; i < values.Length; i++)
            {
                WriteUntyped(stream, values[i]);
            }
        }
        catch (Exception e)
        {
            error = "argument " + (i + 1) + ": " + Words(e);
            return false;
        }

        error = null;
        return true;
    }

    /// <summary>Tags given one per value; values are converted to them (numbers round half to even).</summary>
    public static bool ArgsPack(IReadOnlyList<ArgType>? argTypes, object?[]? args, out byte[]? msgBuf) => ArgsPack(argTypes, args, out msgBuf, out _);

    /// <summary>The same, with what stopped the packing: which argument and tag, and why.</summary>
    public static bool ArgsPack(IReadOnlyList<ArgType>? argTypes, object?[]? args, out byte[]? msgBuf, out string? error)
    {
        msgBuf = null;
        var stream = BufferStream;
        var values = args ?? Array.Empty<object?>();
        if (argTypes is null || argTypes.Count != values.Length)
        {
            error = argTypes is null ? "no argument tags" : values.Length + " arguments for " + argTypes.Count + " tags";
            return false;
        }

        var i = 0;
        try
        {
            for (; i < values.Length; i++)
            {
                WriteTyped(stream, argTypes[i], values[i]);
            }
        }
        catch (Exception e)
        {
            error = "argument " + (i + 1) + " (" + argTypes[i] + "): " + Explain(e, values[i], argTypes[i]);
            return false;
        }

        msgBuf = stream.WPos == 0 ? null : stream.Buf.AsSpan(0, stream.WPos).ToArray();
        error = null;
        return true;
    }

    /// <summary>
    /// Reads a whole list; unknown tags are skipped. False when a record named an unknown id (with
    /// <paramref name="protoBinaryReserved"/> its bytes are kept). A cut-off value raises the end-of-stream error.
    /// </summary>
    public static bool ArgsUnpack(byte[]? buf, out object?[] args, bool protoBinaryReserved)
    {
        if (buf is null)
        {
            args = Array.Empty<object?>();
            return true;
        }

        var stream = new MMStream(buf);
        var result = true;
        var list = new List<object?>();
        var idZero = false;
        try
        {
            Read(stream, list, protoBinaryReserved, ref result, ref idZero);
        }
        finally
        {
            // Once a list: a server's list of thousands of such values was as many lines, every time it came.
            if (idZero)
            {
                TDebug.logError("UnpackProto:");
            }
        }

        args = list.ToArray();
        return result;
    }

    private static void Read(MMStream stream, List<object?> list, bool protoBinaryReserved, ref bool result, ref bool idZero)
    {
        while (!stream.IsEOF())
        {
            var tag = (ArgType)stream.ReadByte();
            switch (tag)
            {
                case ArgType.typeUint8:
                case ArgType.typeInt8:
                    list.Add(stream.ReadByte());
                    break;
                case ArgType.typeUint16:
                    list.Add(stream.ReadUInt16());
                    break;
                case ArgType.typeUint32:
                    list.Add(stream.ReadUInt32());
                    break;
                case ArgType.typeUint64:
                    list.Add(stream.ReadUInt64());
                    break;
                case ArgType.typeInt16:
                    list.Add(stream.ReadInt16());
                    break;
                case ArgType.typeInt32:
                    list.Add(stream.ReadInt32());
                    break;
                case ArgType.typeInt64:
                    list.Add(stream.ReadInt64());
                    break;
                case ArgType.typeFloat32:
                    list.Add(stream.ReadFloat());
                    break;
                case ArgType.typeFloat64:
                    list.Add(stream.ReadDouble());
                    break;
                case ArgType.typeString:
                    list.Add(stream.ReadString());
                    break;
                case ArgType.typeBytes:
                    list.Add(stream.ReadBytes());
                    break;
                case ArgType.typeBool:
                    list.Add(stream.ReadBoolean());
                    break;
                case ArgType.typeProto:
                    result &= UnpackProto(stream, protoBinaryReserved, out var msg, ref idZero);
                    list.Add(msg);
                    break;
                default:
                    break;
            }
        }
    }

    /// <summary>One record value (after its tag).</summary>
    public static bool UnpackProto(MMStream stream, bool protoBinaryReserved, out object? msg)
    {
        var idZero = false;
        try
        {
            return UnpackProto(stream, protoBinaryReserved, out msg, ref idZero);
        }
        finally
        {
            if (idZero)
            {
                TDebug.logError("UnpackProto:");
            }
        }
    }

    // Notes a value of id 0 in idZero, for the caller to say once.
    private static bool UnpackProto(MMStream stream, bool protoBinaryReserved, out object? msg, ref bool idZero)
    {
        int id = stream.ReadUInt16();
        int length = stream.ReadUInt16();
        var bytes = stream.ReadBytes(length);
        idZero |= id == 0;

        var info = MsgService.Instance.GetMsgById(id);
        if (protoBinaryReserved)
        {
            if (info is null)
            {
                msg = bytes;
                return false;
            }

            msg = new RawProto(info.Name, bytes);
            return true;
        }

        msg = PacketPolicy.Unpacked(info, bytes);
        return true;
    }

    private static void WriteUntyped(MMStream stream, object? value)
    {
        switch (value)
        {
            case null:
                throw new ArgumentNullException(nameof(value), "An argument list cannot hold a missing value");
            case byte v:
                stream.WriteByte((byte)ArgType.typeUint8);
                stream.WriteByte(v);
                break;
            case ushort v:
                stream.WriteByte((byte)ArgType.typeUint16);
                stream.WriteUInt16(v);
                break;
            case uint v:
                stream.WriteByte((byte)ArgType.typeUint32);
                stream.WriteUInt32(v);
                break;
            case ulong v:
                stream.WriteByte((byte)ArgType.typeUint64);
                stream.WriteUInt64(v);
                break;
            case short v:
                stream.WriteByte((byte)ArgType.typeInt16);
                stream.WriteInt16(v);
                break;
            case int v:
                stream.WriteByte((byte)ArgType.typeInt32);
                stream.WriteInt32(v);
                break;
            case long v:
                stream.WriteByte((byte)ArgType.typeInt64);
                stream.WriteInt64(v);
                break;
            case float v:
                stream.WriteByte((byte)ArgType.typeFloat32);
                stream.WriteFloat(v);
                break;
            case double v:
                stream.WriteByte((byte)ArgType.typeFloat64);
                stream.WriteDouble(v);
                break;
            case string v:
                stream.WriteByte((byte)ArgType.typeString);
                stream.WriteString(v);
                break;
            case byte[] v:
                stream.WriteByte((byte)ArgType.typeBytes);
                stream.WriteBytes(v);
                break;
            case bool v:
                stream.WriteByte((byte)ArgType.typeBool);
                stream.WriteBool(v);
                break;
            default:
                WriteRecord(stream, value);
                break;
        }
    }

    /// <summary>A record value: its id, a length, then its body serialised in place behind them.</summary>
    private static void WriteRecord(MMStream stream, object value)
    {
        var name = value.GetType().Name;
        // A script's table or function is no record: it is named as the script wrote it, not by the host's class.
        var info = MsgService.Instance.GetMsgByName(name)
            ?? throw new NotSupportedException("Unknow msg info , msg type is [" + KindOf(value) + "]");
        stream.WriteByte((byte)ArgType.typeProto);
        stream.WriteUInt16((ushort)info.Id);
        var lengthAt = stream.WPos;
        stream.WriteUInt16(0);
        var body = new ArraySegment<byte>(stream.Buf, stream.WPos, stream.Capicity - stream.WPos);
        PacketPolicy.Packed(ref body, info, value);
        stream.Buf[lengthAt] = (byte)body.Count;
        stream.Buf[lengthAt + 1] = (byte)(body.Count >> 8);
        stream.WPos += body.Count;
    }

    // The scripts read these: what was given and what the tag needs, not the converter's own wording. A text is
    // shown by its start, as the method name is: quoted whole, one wrong value of a long text made an error as long.
    private static string Explain(Exception e, object? value, ArgType tag) => e switch
    {
        FormatException when value is string text => "the text '" + Shown(text) + "' is not " + (tag == ArgType.typeBool ? "true or false" : "a number"),
        OverflowException => Shown(Convert.ToString(value, CultureInfo.InvariantCulture) ?? "") + " is out of range for " + tag,
        InvalidCastException when value is not null && e.Message.StartsWith("Unable to cast", StringComparison.Ordinal)
            => Engine.Text.Article.With(KindOf(value)) + " cannot go as " + tag,
        _ => Words(e),
    };

    // A text or byte array too long for its 16-bit count, told without the runtime's parameter and value lines; any
    // other refusal without the runtime's note of the parameter it came through, which names no argument of the call.
    private static string Words(Exception e) => e switch
    {
        ArgumentOutOfRangeException { ActualValue: int n } when n > MMStream.MaxPrefixedLength
            => n.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + MMStream.MaxPrefixedLength.ToString(CultureInfo.InvariantCulture) + " a 16-bit count holds",
        _ => Engine.Text.ParameterNote.Without(e),
    };

    /// <summary>
    /// Why <paramref name="method"/> cannot go as a call's method name (its count is 16 bits), or null when it can;
    /// refused at the call, it would otherwise fail in the packer as though the network had not taken it.
    /// </summary>
    internal static string? MethodNameTooLong(string method)
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(method);
        return bytes <= MMStream.MaxPrefixedLength ? null
            : "the method name is " + bytes.ToString(CultureInfo.InvariantCulture) + " bytes, more than the " + MMStream.MaxPrefixedLength.ToString(CultureInfo.InvariantCulture) + " a method name holds";
    }

    /// <summary>The start of a method name, short enough for a line that names its call; cut by code point, so no
    /// half of an emoji's surrogate pair is left to show as a broken character.</summary>
    internal static string Shown(string method)
    {
        var cut = Engine.Text.CodePoints.IndexOf(method, 40);
        return cut >= method.Length ? method : method[..cut] + "…";
    }

    private static string KindOf(object value) => value switch
    {
        string => "string",
        bool => "boolean",
        byte[] => "byte array",
        IConvertible => "number",
        _ => value.GetType().Name switch
        {
            "LuaTable" => "table",
            "LuaFunction" => "function",
            var name => name,
        },
    };

    // The float tags are range checked like the integer ones: a finite number beyond a single's range would go out
    // as infinity, and text such as "nan" or "1e400" as no number at all. An infinity given as a number stays one.
    private static T FiniteAs<T>(T converted, object? given)
        where T : System.Numerics.IFloatingPointIeee754<T>
    {
        if (T.IsFinite(converted) || given is double.PositiveInfinity or double.NegativeInfinity or float.PositiveInfinity or float.NegativeInfinity)
        {
            return converted;
        }

        if (given is string)
        {
            throw new FormatException("Not a finite number");
        }

        throw new OverflowException();
    }

    private static void WriteTyped(MMStream stream, ArgType tag, object? value)
    {
        var c = CultureInfo.InvariantCulture;
        var given = value;
        // A nil has no number in it: converted, it would go out as 0 (or false) and the server would take a script's
        // missing argument, often one lost in a table with holes, for a real one.
        if (value is null && tag is (>= ArgType.typeUint8 and <= ArgType.typeFloat64 and not ArgType.typeInt8) or ArgType.typeBool)
        {
            throw new ArgumentException("nil cannot go as " + tag);
        }

        // A numeric tag given text reads the text as a number first, so "2.5" rounds like 2.5 does. Integers read it
        // as a decimal: ids beyond 2^53 come as text, and a double would drop their last digits.
        if (value is string text && tag is >= ArgType.typeUint8 and <= ArgType.typeInt64)
        {
            value = decimal.Parse(text, NumberStyles.Float, c);
        }
        else if (value is string real && tag is ArgType.typeFloat32 or ArgType.typeFloat64)
        {
            value = double.Parse(real, NumberStyles.Float, c);
        }

        switch (tag)
        {
            case ArgType.typeUint8:
                stream.WriteByte((byte)tag);
                stream.WriteByte(Convert.ToByte(value, c));
                break;
            case ArgType.typeUint16:
                stream.WriteByte((byte)tag);
                stream.WriteUInt16(Convert.ToUInt16(value, c));
                break;
            case ArgType.typeUint32:
                stream.WriteByte((byte)tag);
                stream.WriteUInt32(Convert.ToUInt32(value, c));
                break;
            case ArgType.typeUint64:
                stream.WriteByte((byte)tag);
                stream.WriteUInt64(Convert.ToUInt64(value, c));
                break;
            case ArgType.typeInt16:
                stream.WriteByte((byte)tag);
                stream.WriteInt16(Convert.ToInt16(value, c));
                break;
            case ArgType.typeInt32:
                stream.WriteByte((byte)tag);
                stream.WriteInt32(Convert.ToInt32(value, c));
                break;
            case ArgType.typeInt64:
                stream.WriteByte((byte)tag);
                stream.WriteInt64(Convert.ToInt64(value, c));
                break;
            case ArgType.typeFloat32:
                stream.WriteByte((byte)tag);
                stream.WriteFloat(FiniteAs(Convert.ToSingle(value, c), given));
                break;
            case ArgType.typeFloat64:
                stream.WriteByte((byte)tag);
                stream.WriteDouble(FiniteAs(Convert.ToDouble(value, c), given));
                break;
            case ArgType.typeString:
                // Text, numbers and booleans have a text form; a table, a function or a byte array would go out as the
                // name of the class that holds it.
                if (value is not (null or IConvertible))
                {
                    throw new ArgumentException(Engine.Text.Article.With(KindOf(value)) + " cannot go as " + tag);
                }

                stream.WriteByte((byte)tag);
                stream.WriteString(Convert.ToString(value, c) ?? "");
                break;
            case ArgType.typeBytes:
                stream.WriteByte((byte)tag);
                stream.WriteBytes(value switch
                {
                    null => null,
                    byte[] bytes => bytes,
                    _ => throw new ArgumentException("a " + KindOf(value) + " cannot go as " + tag),
                });
                break;
            case ArgType.typeBool:
                // NaN is not zero, so it would go out as true: it is no more a truth value than it is a number to the
                // number tags, which refuse it.
                if (value is double.NaN or float.NaN)
                {
                    throw new ArgumentException("NaN is not true or false");
                }

                stream.WriteByte((byte)tag);
                stream.WriteBool(Convert.ToBoolean(value, c));
                break;
            case ArgType.typeProto:
                if (value is not RawProto raw)
                {
                    throw new InvalidCastException("Tag typeProto takes a RawProto, not " + (value is null ? "nil" : Engine.Text.Article.With(KindOf(value))));
                }

                // A name a script set to nil is told as that field, not as a message of no name.
                if (raw.name is null)
                {
                    throw new ArgumentException("Vortan.RawProto.name is nil");
                }

                var info = MsgService.Instance.GetMsgByFullName(raw.name)
                    ?? throw new NotSupportedException("Unknow msg info , msg type is [" + Shown(raw.name) + "]");
                stream.WriteByte((byte)tag);
                stream.WriteUInt16((ushort)info.Id);
                stream.WriteBytes(raw.rawData);
                break;
            default:
                throw new NotSupportedException("UnKnow Type");
        }
    }
}
