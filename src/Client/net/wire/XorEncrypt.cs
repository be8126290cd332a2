using System;

namespace Vortan;

/// <summary>
/// The process-wide body cipher of the gateway connection. The login installs the keys from the
/// settings before the first connect; they do not change while the client runs.
/// </summary>
public static class XorEncrypt
{
    private static volatile BodyCipher? keys;

    /// <summary>The installed keys, or null before <see cref="SetKeys(BodyCipher)"/>.</summary>
    public static BodyCipher? Keys => keys;

    public static bool HasKeys => keys is not null;

    public static void SetKeys(BodyCipher cipher) => keys = cipher ?? throw new ArgumentNullException(nameof(cipher));

    /// <summary>Installs the keys from their settings' text (16 hexadecimal digits each).</summary>
    public static void SetKeys(string? encryptKeyHex, string? decryptKeyHex) => keys = BodyCipher.FromHex(encryptKeyHex, decryptKeyHex);

    /// <summary>Forgets the keys (for tests and a fresh login).</summary>
    public static void ClearKeys() => keys = null;

    public static void Encrypt(byte[] buffer, int bufLen, int offset) => Current.Encrypt(buffer, bufLen, offset);

    public static void Decrypt(byte[] buffer, int bufLen, int offset) => Current.Decrypt(buffer, bufLen, offset);

    internal static BodyCipher Current
        => keys ?? throw new InvalidOperationException("The gateway cipher keys net.encryptKey and net.decryptKey are not set");
}
