using System;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Common.Utils;

public static partial class EncodeHelper
{
    /// <summary>Bits of the AES key of the version files.</summary>
    public const int KeyLength = 128;

    /// <summary>
    /// AES-128-CBC with a PBKDF2 key (HMAC-SHA-1, 1000 rounds, the salt setting) and the IV setting. A plain text
    /// that is not a whole number of blocks is filled with zero bytes; an empty one gives an empty result.
    /// </summary>
    public static byte[] AESEncryptBytes(byte[] value, string password)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length == 0)
        {
            return Array.Empty<byte>();
        }

        var padded = new byte[(value.Length + 15) / 16 * 16];
        value.CopyTo(padded, 0);
        using var aes = VersionFileAes(password);
        return aes.EncryptCbc(padded, aes.IV, PaddingMode.None);
    }

    /// <summary>The inverse of <see cref="AESEncryptBytes"/>; fill bytes stay, so the result has the cipher text's length.</summary>
    /// <exception cref="CryptographicException">The cipher text is not a whole number of blocks.</exception>
    public static byte[] AESDecryptBytes(byte[] cipherTextBytes, string password)
    {
        ArgumentNullException.ThrowIfNull(cipherTextBytes);
        if (cipherTextBytes.Length % 16 != 0)
        {
            throw new CryptographicException($"A cipher text of {cipherTextBytes.Length} bytes is not a whole number of AES blocks.");
        }

        if (cipherTextBytes.Length == 0)
        {
            return Array.Empty<byte>();
        }

        using var aes = VersionFileAes(password);
        return aes.DecryptCbc(cipherTextBytes, aes.IV, PaddingMode.None);
    }

    private static Aes VersionFileAes(string password)
    {
        ArgumentNullException.ThrowIfNull(password);
        var salt = Encoding.UTF8.GetBytes(UpdateSecrets.AesSalt);
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, 1000, HashAlgorithmName.SHA1, KeyLength / 8);
        // The IV is one block. A setting of another length would fail inside the cipher with a cryptographic error,
        // which the version-file readers take for a damaged file and so treat the installed version as absent.
        var iv = Encoding.UTF8.GetBytes(UpdateSecrets.AesIv);
        if (iv.Length != 16)
        {
            throw new SettingMissingException("version files", UpdateSecrets.AesIvKey, "is " + iv.Length + " bytes, not 16");
        }

        var aes = Aes.Create();
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }
}
