using System;
using System.Text;

namespace Common.Utils;

/// <summary>
/// The update's and the content loader's cipher helpers. The rotate-and-XOR routine here is the one
/// and only copy: the bundle streams and the gateway's body cipher both call it.
/// </summary>
public static partial class EncodeHelper
{
    /// <summary>Rotate-and-XOR encryption in place over <paramref name="bufLen"/> bytes from <paramref name="offset"/>.</summary>
    public static void SimpleEncrypt(byte[] bytes, string encryptKeyStr, int bufLen, int offset)
        => SimpleEncrypt(bytes, KeyBytes(encryptKeyStr), bufLen, offset);

    /// <summary>Rotate-and-XOR decryption in place; returns the same array.</summary>
    public static byte[] SimpleDecrypt(byte[] bytes, string decryptKeyStr, int bufLen, int offset)
    {
        SimpleDecrypt(bytes, KeyBytes(decryptKeyStr), bufLen, offset);
        return bytes;
    }

    /// <summary>
    /// Encrypts bytes[offset..] in place. A <paramref name="bufLen"/> of 0 or one past the end covers the
    /// rest of the array. Key position and rotation count from <paramref name="offset"/>.
    /// </summary>
    public static void SimpleEncrypt(byte[] bytes, ReadOnlySpan<byte> key, int bufLen, int offset)
    {
        var span = Window(bytes, bufLen, offset);
        for (var i = 0; i < span.Length; i++)
        {
            var r = (i % 7) + 1;
            var b = span[i];
            span[i] = (byte)(key[i % key.Length] ^ (byte)((b << r) | (b >> (8 - r))));
        }
    }

    /// <summary>The inverse of <see cref="SimpleEncrypt(byte[], ReadOnlySpan{byte}, int, int)"/>.</summary>
    public static void SimpleDecrypt(byte[] bytes, ReadOnlySpan<byte> key, int bufLen, int offset)
    {
        var span = Window(bytes, bufLen, offset);
        for (var i = 0; i < span.Length; i++)
        {
            var r = (i % 7) + 1;
            var c = (byte)(span[i] ^ key[i % key.Length]);
            span[i] = (byte)((c >> r) | (c << (8 - r)));
        }
    }

    private static byte[] KeyBytes(string keyText)
    {
        if (string.IsNullOrEmpty(keyText))
        {
            throw new ArgumentException("The rotate-and-XOR key must not be empty.", nameof(keyText));
        }

        return Encoding.UTF8.GetBytes(keyText);
    }

    private static Span<byte> Window(byte[] bytes, int bufLen, int offset)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var rest = bytes.Length - offset;
        if (offset < 0 || rest <= 0)
        {
            return Span<byte>.Empty;
        }

        var n = bufLen <= 0 || bufLen > rest ? rest : bufLen;
        return bytes.AsSpan(offset, n);
    }
}
