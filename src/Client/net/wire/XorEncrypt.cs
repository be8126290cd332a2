using System;
using Engine;

namespace Vortan;

/// <summary>
/// The process-wide body cipher of the gateway connection. The keys are the settings
/// <see cref="EncryptKeySetting"/> and <see cref="DecryptKeySetting"/>, read on first use (or installed
/// by the login before the first connect); they do not change while the client runs.
/// </summary>
public static class XorEncrypt
{
    public const string EncryptKeySetting = "net.encryptKey";
    public const string DecryptKeySetting = "net.decryptKey";

    private static volatile BodyCipher? keys;

    static XorEncrypt() => EngineStatics.Register(ClearKeys);

    /// <summary>The installed keys, or null before <see cref="SetKeys(BodyCipher)"/>.</summary>
    public static BodyCipher? Keys => keys;

    public static bool HasKeys => keys is not null;

    public static void SetKeys(BodyCipher cipher) => keys = cipher ?? throw new ArgumentNullException(nameof(cipher));

    /// <summary>Installs the keys from their settings' text (16 hexadecimal digits each).</summary>
    public static void SetKeys(string? encryptKeyHex, string? decryptKeyHex) => keys = BodyCipher.FromHex(encryptKeyHex, decryptKeyHex);

    /// <summary>
    /// Installs the keys from the run's settings. A missing key raises <see cref="SettingMissingException"/>
    /// naming <paramref name="feature"/> and the key; a malformed one names the key. Values are never shown.
    /// </summary>
    public static BodyCipher LoadFromSettings(string feature = "The gateway connection")
    {
        var cipher = BodyCipher.FromHex(
            AppSettings.Require(EncryptKeySetting, feature), AppSettings.Require(DecryptKeySetting, feature));
        keys = cipher;
        return cipher;
    }

    /// <summary>Forgets the keys (for tests and a fresh login).</summary>
    public static void ClearKeys() => keys = null;

    public static void Encrypt(byte[] buffer, int bufLen, int offset) => Current.Encrypt(buffer, bufLen, offset);

    public static void Decrypt(byte[] buffer, int bufLen, int offset) => Current.Decrypt(buffer, bufLen, offset);

    internal static BodyCipher Current => keys ?? LoadFromSettings();
}
