using System;
using System.Globalization;
using Common.Utils;

namespace Vortan;

/// <summary>
/// The frame body cipher with one key for each direction. The client enciphers with its encrypt key
/// and deciphers with its decrypt key; the server holds the same pair the other way round
/// (<see cref="Reversed"/>).
/// </summary>
public sealed class BodyCipher
{
    public const int KeySize = 8;

    private readonly byte[] encryptKey;
    private readonly byte[] decryptKey;

    public BodyCipher(ReadOnlySpan<byte> encryptKey, ReadOnlySpan<byte> decryptKey)
    {
        if (encryptKey.Length != KeySize || decryptKey.Length != KeySize)
        {
            throw new ArgumentException("Body cipher keys are " + KeySize + " bytes each");
        }

        this.encryptKey = encryptKey.ToArray();
        this.decryptKey = decryptKey.ToArray();
    }

    /// <summary>The same keys with the directions swapped: what the peer holds.</summary>
    public BodyCipher Reversed => new(decryptKey, encryptKey);

    /// <summary>
    /// Reads a pair of keys written as 16 hexadecimal digits each. The setting names appear in the
    /// errors; the values never do.
    /// </summary>
    public static BodyCipher FromHex(string? encryptKeyHex, string? decryptKeyHex,
        string encryptName = "net.encryptKey", string decryptName = "net.decryptKey")
        => new(ParseKey(encryptKeyHex, encryptName), ParseKey(decryptKeyHex, decryptName));

    /// <summary>Enciphers <paramref name="bufLen"/> bytes from <paramref name="offset"/> in place; nothing for a length of 0 or less.</summary>
    public void Encrypt(byte[] buffer, int bufLen, int offset)
    {
        if (bufLen > 0)
        {
            EncodeHelper.SimpleEncrypt(buffer, encryptKey, bufLen, offset);
        }
    }

    /// <summary>Deciphers in place; nothing for a length of 0 or less.</summary>
    public void Decrypt(byte[] buffer, int bufLen, int offset)
    {
        if (bufLen > 0)
        {
            EncodeHelper.SimpleDecrypt(buffer, decryptKey, bufLen, offset);
        }
    }

    private static byte[] ParseKey(string? hex, string settingName)
    {
        if (string.IsNullOrWhiteSpace(hex))
        {
            throw new InvalidOperationException("The setting " + settingName + " is missing");
        }

        var text = hex.Trim();
        if (text.Length != KeySize * 2)
        {
            throw new FormatException("The setting " + settingName + " must be " + (KeySize * 2) + " hexadecimal digits");
        }

        var key = new byte[KeySize];
        for (var i = 0; i < KeySize; i++)
        {
            if (!byte.TryParse(text.AsSpan(i * 2, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out key[i]))
            {
                throw new FormatException("The setting " + settingName + " must be " + (KeySize * 2) + " hexadecimal digits");
            }
        }

        return key;
    }
}
