using Engine;
using Orvella.Servers;
using Vortan;

namespace Orvella.Client.Tests.Net;

/// <summary>The body keys the loopback servers and the game share in tests: the servers' cipher, and the game's settings.</summary>
internal static class TestKeys
{
    private const string Encrypt = "0123456789abcdef";
    private const string Decrypt = "fedcba9876543210";

    public static BodyCipher Cipher => BodyCipher.FromHex(Encrypt, Decrypt);

    public static void Set()
    {
        AppSettings.Set(XorEncrypt.EncryptKeySetting, Encrypt);
        AppSettings.Set(XorEncrypt.DecryptKeySetting, Decrypt);
    }

    public static void Clear()
    {
        AppSettings.Remove(XorEncrypt.EncryptKeySetting);
        AppSettings.Remove(XorEncrypt.DecryptKeySetting);
        XorEncrypt.ClearKeys();
    }
}
