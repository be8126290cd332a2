using System;
using System.Collections.Generic;

namespace Orvella.Servers.Gateway;

/// <summary>A protobuf record inside an argument list: its message id and encoded body.</summary>
public readonly record struct ProtoArg(int Id, byte[] Body);

/// <summary>
/// The RPC argument list as the server reads and writes it: values back to back, each behind a type
/// tag (1 u8, 2 u16, 3 u32, 4 u64, 5 i8 read as u8, 6 i16, 7 i32, 8 i64, 9 f32, 10 f64, 11 string,
/// 12 bytes, 13 bool, 14 record).
/// </summary>
public static class ArgList
{
    public static List<object?> Decode(ReadOnlySpan<byte> bytes)
    {
        var values = new List<object?>();
        var r = new BodyReader(bytes);
        while (!r.End)
        {
            switch (r.U8())
            {
                case 1:
                case 5:
                    values.Add(r.U8());
                    break;
                case 2:
                    values.Add(r.U16());
                    break;
                case 3:
                    values.Add(r.U32());
                    break;
                case 4:
                    values.Add(r.U64());
                    break;
                case 6:
                    values.Add(r.I16());
                    break;
                case 7:
                    values.Add(r.I32());
                    break;
                case 8:
                    values.Add(r.I64());
                    break;
                case 9:
                    values.Add(r.F32());
                    break;
                case 10:
                    values.Add(r.F64());
                    break;
                case 11:
                    values.Add(r.Text());
                    break;
                case 12:
                    values.Add(r.Bytes());
                    break;
                case 13:
                    values.Add(r.U8() != 0);
                    break;
                case 14:
                    int id = r.U16();
                    values.Add(new ProtoArg(id, r.Bytes()));
                    break;
                default:
                    break; // unknown tags are skipped, as the client does
            }
        }

        return values;
    }

    public static byte[] Encode(IEnumerable<object?> values)
    {
        var w = new BodyWriter();
        foreach (var value in values)
        {
            switch (value)
            {
                case byte v: w.U8(1).U8(v); break;
                case ushort v: w.U8(2).U16(v); break;
                case uint v: w.U8(3).U32(v); break;
                case ulong v: w.U8(4).U64(v); break;
                case short v: w.U8(6).I16(v); break;
                case int v: w.U8(7).I32(v); break;
                case long v: w.U8(8).I64(v); break;
                case float v: w.U8(9).F32(v); break;
                case double v: w.U8(10).F64(v); break;
                case string v: w.U8(11).Text(v); break;
                case byte[] v: w.U8(12).Bytes(v); break;
                case bool v: w.U8(13).U8(v ? (byte)1 : (byte)0); break;
                case ProtoArg v: w.U8(14).U16((ushort)v.Id).Bytes(v.Body); break;
                default: throw new ArgumentException("No tag for a value of type " + (value?.GetType().Name ?? "null"));
            }
        }

        return w.ToArray();
    }
}
