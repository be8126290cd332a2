using System;
using System.Buffers.Binary;
using System.IO;
using Orvella.Lua.Binding;
using static Orvella.Lua.Native.LuaNative;

namespace Orvella.Lua.Modules;

/// <summary>
/// `struct`: binary packing by format string. '&lt;' '&gt;' '=' set the byte order, '!n' the maximum
/// alignment, 'x' pads; b B h H l L T i[n] I[n] are integers, f d floats, s a zero-terminated
/// string, c[n] a fixed-length string (c0: the whole string, or on unpack the length read just before).
/// </summary>
internal static class StructModule
{
    public static readonly (string, int, LuaInvoker)[] Functions =
    {
        ("pack", 1, Pack),
        ("unpack", 99, Unpack),
        ("size", 1, Size),
    };

    private struct Header
    {
        public bool Little;
        public int Align;
    }

    private static int Pack(LuaState s, IntPtr L)
    {
        var fmt = ToStringRaw(L, 1);
        var h = new Header { Little = true, Align = 1 };
        var output = new MemoryStream();
        int arg = 2;
        for (int i = 0; i < fmt.Length;)
        {
            char op = fmt[i++];
            int size = OptSize(fmt, ref i, op);
            if (Control(op, size, ref h))
                continue;
            Pad(output, h, op, size);
            switch (op)
            {
                case 'x':
                    output.WriteByte(0);
                    break;
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    {
                        bool unsigned = op is 'B' or 'H' or 'L' or 'T' or 'I';
                        long v;
                        if (lua_type(L, arg) == LUA_TNUMBER)
                        {
                            double d = lua_tonumber(L, arg++);
                            v = unsigned && d >= 9.2233720368547758e18 ? unchecked((long)(ulong)d) : (long)d;
                        }
                        else if (lua_type(L, arg) is LUA_TUSERDATA or LUA_TSTRING)
                        {
                            // An id past 2^53 comes boxed or as decimal text; a double would round it.
                            v = unsigned ? unchecked((long)Args.UInt64(s, L, arg)) : Args.Int64(s, L, arg);
                            arg++;
                        }
                        else
                            v = (long)Args.Number(s, L, arg++);
                        Span<byte> b = stackalloc byte[8];
                        if (h.Little)
                            BinaryPrimitives.WriteInt64LittleEndian(b, v);
                        else
                            BinaryPrimitives.WriteInt64BigEndian(b, v);
                        output.Write(h.Little ? b[..size] : b[(8 - size)..]);
                        break;
                    }
                case 'f':
                    {
                        Span<byte> b = stackalloc byte[4];
                        if (h.Little) BinaryPrimitives.WriteSingleLittleEndian(b, (float)Args.Number(s, L, arg++));
                        else BinaryPrimitives.WriteSingleBigEndian(b, (float)Args.Number(s, L, arg++));
                        output.Write(b);
                        break;
                    }
                case 'd':
                    {
                        Span<byte> b = stackalloc byte[8];
                        if (h.Little) BinaryPrimitives.WriteDoubleLittleEndian(b, Args.Number(s, L, arg++));
                        else BinaryPrimitives.WriteDoubleBigEndian(b, Args.Number(s, L, arg++));
                        output.Write(b);
                        break;
                    }
                case 'c' or 's':
                    {
                        if (lua_type(L, arg) != LUA_TSTRING)
                            throw new LuaArgumentException($"argument #{arg} expected string, got {TypeName(lua_type(L, arg))}");
                        var str = ToSpanRaw(L, arg++);
                        if (op == 's')
                        {
                            // The reader stops at the first zero: a NUL inside the text would cut it there and
                            // shift every field after it onto the text's tail.
                            if (str.IndexOf((byte)0) is var nul and >= 0)
                                throw new LuaArgumentException($"argument #{arg - 1}: the string for 's' holds a NUL at byte {nul + 1}, and 's' ends at its first NUL; use 'c0' with a length");
                            output.Write(str);
                            output.WriteByte(0);
                        }
                        else
                        {
                            int n = size == 0 ? str.Length : size;
                            if (str.Length < n)
                                throw new LuaArgumentException($"string too short for 'c{n}'");
                            output.Write(str[..n]);
                        }
                        break;
                    }
                default:
                    throw new LuaArgumentException($"invalid format option '{op}'");
            }
        }
        PushBytes(L, output.GetBuffer().AsSpan(0, (int)output.Length));
        return 1;
    }

    private static int Unpack(LuaState s, IntPtr L)
    {
        var fmt = ToStringRaw(L, 1);
        if (lua_type(L, 2) != LUA_TSTRING)
            throw new LuaArgumentException($"argument #2 expected string, got {TypeName(lua_type(L, 2))}");
        // Read in place: a script walking a long message by offset would otherwise copy all of it at every call.
        // The string stays on the stack, and Lua moves no string, for the whole call.
        var data = ToSpanRaw(L, 2);
        int pos = lua_type(L, 3) == LUA_TNUMBER ? (int)lua_tonumber(L, 3) - 1 : 0;
        if (pos < 0 || pos > data.Length)
            throw new LuaArgumentException("offset out of range");
        var h = new Header { Little = true, Align = 1 };
        int pushed = 0;
        double lastNumber = 0;
        for (int i = 0; i < fmt.Length;)
        {
            char op = fmt[i++];
            int size = OptSize(fmt, ref i, op);
            if (Control(op, size, ref h))
                continue;
            pos += Padding(pos, h, op, size);
            if (lua_checkstack(L, 2) == 0)
                throw new LuaArgumentException("too many results to unpack");
            switch (op)
            {
                case 'x':
                    Need(data, pos, 1);
                    pos++;
                    break;
                case 'b' or 'B' or 'h' or 'H' or 'l' or 'L' or 'T' or 'i' or 'I':
                    {
                        Need(data, pos, size);
                        ulong v = 0;
                        for (int k = 0; k < size; k++)
                        {
                            int at = h.Little ? pos + size - 1 - k : pos + k;
                            v = (v << 8) | data[at];
                        }
                        bool signed = op is 'b' or 'h' or 'l' or 'i';
                        double d;
                        // Past 2^53 a double would round: such a value comes as the binding's 64-bit box.
                        if (signed)
                        {
                            long exact = size < 8 && (v & (1UL << (size * 8 - 1))) != 0 ? (long)(v | (ulong.MaxValue << (size * 8))) : unchecked((long)v);
                            d = exact;
                            Marshaller.PushInt64(s, L, exact);
                        }
                        else
                        {
                            d = v;
                            Marshaller.Push(s, L, v);
                        }
                        lastNumber = d;
                        pos += size;
                        pushed++;
                        break;
                    }
                case 'f':
                    Need(data, pos, 4);
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadSingleLittleEndian(data[pos..]) : BinaryPrimitives.ReadSingleBigEndian(data[pos..]));
                    pos += 4;
                    pushed++;
                    break;
                case 'd':
                    Need(data, pos, 8);
                    lua_pushnumber(L, h.Little ? BinaryPrimitives.ReadDoubleLittleEndian(data[pos..]) : BinaryPrimitives.ReadDoubleBigEndian(data[pos..]));
                    pos += 8;
                    pushed++;
                    break;
                case 's':
                    {
                        int end = data[pos..].IndexOf((byte)0);
                        if (end < 0)
                            throw new LuaArgumentException("unfinished string in data");
                        PushBytes(L, data.Slice(pos, end));
                        pos += end + 1;
                        pushed++;
                        break;
                    }
                case 'c':
                    {
                        // 'c0' takes its length from the number read just before it, which comes with the data:
                        // a length that is negative or runs past the end is refused before it is cut to an int.
                        if (size == 0 && (lastNumber < 0 || lastNumber > data.Length - pos))
                            throw new LuaArgumentException($"data string too short: 'c0' at byte {pos + 1} takes its length {lastNumber:R} from the data, but {data.Length - pos} bytes remain");
                        int n = size == 0 ? (int)lastNumber : size;
                        Need(data, pos, n);
                        PushBytes(L, data.Slice(pos, n));
                        pos += n;
                        pushed++;
                        break;
                    }
                default:
                    throw new LuaArgumentException($"invalid format option '{op}'");
            }
        }
        lua_pushnumber(L, pos + 1);
        return pushed + 1;
    }

    private static int Size(LuaState s, IntPtr L)
    {
        var fmt = ToStringRaw(L, 1);
        var h = new Header { Little = true, Align = 1 };
        // Counted wide: a few long fixed strings add up past what an int holds.
        long pos = 0;
        for (int i = 0; i < fmt.Length;)
        {
            char op = fmt[i++];
            int size = OptSize(fmt, ref i, op);
            if (Control(op, size, ref h))
                continue;
            if (op == 's' || op == 'c' && size == 0)
                throw new LuaArgumentException("options 's' and 'c0' have no fixed size");
            pos += Padding(pos, h, op, size) + size;
        }
        lua_pushnumber(L, pos);
        return 1;
    }

    // Reads the optional count after an option and gives the item's size in bytes.
    private static int OptSize(string fmt, ref int i, char op)
    {
        int start = i;
        while (i < fmt.Length && char.IsAsciiDigit(fmt[i]))
            i++;
        int? n = null;
        if (i > start)
        {
            if (!int.TryParse(fmt.AsSpan(start, i - start), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var count))
                throw new LuaArgumentException($"the count {fmt[start..i]} after '{op}' is too large");
            n = count;
        }
        int size = op switch
        {
            'b' or 'B' or 'x' => 1,
            'h' or 'H' => 2,
            'l' or 'L' or 'T' or 'd' => 8,
            'f' => 4,
            'i' or 'I' => n ?? 4,
            'c' => n ?? 1,
            '!' => n ?? 8,
            ' ' or '<' or '>' or '=' or 's' => 0,
            // Refused here, before any padding is worked out from a size it doesn't have.
            _ => throw new LuaArgumentException($"invalid format option '{op}'"),
        };
        if (op is 'i' or 'I' && (size < 1 || size > 8))
            throw new LuaArgumentException($"integral size {size} out of limits [1,8]");
        return size;
    }

    private static bool Control(char op, int size, ref Header h)
    {
        switch (op)
        {
            case ' ':
                return true;
            case '<' or '=':
                h.Little = true;
                return true;
            case '>':
                h.Little = false;
                return true;
            case '!':
                h.Align = size;
                return true;
        }
        return false;
    }

    private static int Padding(long pos, Header h, char op, int size)
    {
        if (op is 'x' or 'c' or 's' || h.Align <= 1)
            return 0;
        int align = Math.Min(size, h.Align);
        return (int)((align - pos % align) % align);
    }

    private static void Pad(MemoryStream output, Header h, char op, int size)
    {
        for (int n = Padding((int)output.Length, h, op, size); n > 0; n--)
            output.WriteByte(0);
    }

    private static void Need(ReadOnlySpan<byte> data, int pos, int n)
    {
        if (n < 0 || n > data.Length - pos)
            throw new LuaArgumentException("data string too short");
    }
}
