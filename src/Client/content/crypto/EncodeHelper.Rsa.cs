using System;
using System.Security.Cryptography;
using System.Text;

namespace Common.Utils;

public static partial class EncodeHelper
{
    // 97 characters; some punctuation occurs twice and is drawn more often, as generated passwords always were.
    private const string PasswordPool =
        "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789!#$%&()*+,-./:;<=>?@[]^_{|}~´¨!#$%&";

    /// <summary>Base64 text → RSA (PKCS #1 v1.5 encryption) with an XML private key → UTF-8 text.</summary>
    public static string RSADecryptText(string input, string privateKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privateKey);
        return Encoding.UTF8.GetString(rsa.Decrypt(Convert.FromBase64String(input), RSAEncryptionPadding.Pkcs1));
    }

    public static string RSAEncryptText(string input, string publicKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publicKey);
        return Convert.ToBase64String(rsa.Encrypt(Encoding.UTF8.GetBytes(input), RSAEncryptionPadding.Pkcs1));
    }

    /// <summary>PKCS #1 v1.5 signature over the SHA-1 of the text's UTF-8 bytes, as Base64.</summary>
    public static string SignData(string input, string privateKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(privateKey);
        return Convert.ToBase64String(rsa.SignData(Encoding.UTF8.GetBytes(input), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
    }

    public static bool CheckSignature(string input, string signature, string publicKey)
    {
        using var rsa = RSA.Create();
        rsa.FromXmlString(publicKey);
        try
        {
            return rsa.VerifyData(Encoding.UTF8.GetBytes(input), Convert.FromBase64String(signature), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1);
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>A new 1024-bit key pair in the XML key-value form; the private one carries the private parameters.</summary>
    public static void GenerateKeys(out string publicKey, out string privateKey)
    {
        using var rsa = RSA.Create(1024);
        publicKey = rsa.ToXmlString(false);
        privateKey = rsa.ToXmlString(true);
    }

    /// <summary>Characters drawn uniformly from the pool by the cryptographic generator.</summary>
    public static string GenerateRandomPassword(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            chars[i] = PasswordPool[RandomNumberGenerator.GetInt32(PasswordPool.Length)];
        }

        return new string(chars);
    }
}
