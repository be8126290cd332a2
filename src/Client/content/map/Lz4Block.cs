using System;

namespace Res;

/// <summary>
/// LZ4 block decoding with every length and offset checked against both buffers, so damaged input is refused
/// instead of read or written out of bounds.
/// </summary>
internal static class Lz4Block
{
    /// <summary>Decodes <paramref name="source"/> into exactly <paramref name="target"/>; false when it doesn't fit.</summary>
    public static bool TryDecode(ReadOnlySpan<byte> source, Span<byte> target)
    {
        var ip = 0;
        var op = 0;
        while (ip < source.Length)
        {
            int token = source[ip++];
            if (!TryReadLength(source, ref ip, token >> 4, out var literals)
                || literals > source.Length - ip || literals > target.Length - op)
            {
                return false;
            }

            source.Slice(ip, literals).CopyTo(target[op..]);
            ip += literals;
            op += literals;
            if (ip == source.Length)
            {
                break;
            }

            if (source.Length - ip < 2)
            {
                return false;
            }

            var offset = source[ip] | (source[ip + 1] << 8);
            ip += 2;
            if (offset == 0 || offset > op || !TryReadLength(source, ref ip, token & 15, out var match))
            {
                return false;
            }

            match += 4;
            if (match > target.Length - op)
            {
                return false;
            }

            // Matches may overlap their own output, so copy forwards byte by byte when they do.
            var from = op - offset;
            if (offset >= match)
            {
                target.Slice(from, match).CopyTo(target[op..]);
            }
            else
            {
                for (var i = 0; i < match; i++)
                {
                    target[op + i] = target[from + i];
                }
            }

            op += match;
        }

        return op == target.Length;
    }

    private static bool TryReadLength(ReadOnlySpan<byte> source, ref int ip, int nibble, out int length)
    {
        length = nibble;
        if (nibble != 15)
        {
            return true;
        }

        byte b;
        do
        {
            if (ip >= source.Length)
            {
                return false;
            }

            b = source[ip++];
            length += b;
            if (length > int.MaxValue / 2)
            {
                return false;
            }
        }
        while (b == 255);
        return true;
    }
}
