/*
 * Checks the AES, MD5, RSA, URL-safe Base64 and random password helpers of EncodeHelper. The AES
 * calls take their salt and IV from the static AppSettings, which the constructor fills before
 * each test. Tests may therefore remove or spoil a setting without upsetting the next one.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using Common.Utils;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Content;

public sealed class EncodeHelperTests : IDisposable
{
    public EncodeHelperTests()
    {
        // Both values are 16 characters long, and for the IV that is exactly one AES block.
        AppSettings.Set(UpdateSecrets.AesSaltKey, "0123456789abcdef");
        AppSettings.Set(UpdateSecrets.AesIvKey, "fedcba9876543210");
    }

    public void Dispose() => EngineStatics.ResetAll();

    [Theory]
    [InlineData(0, 0)]
    [InlineData(16, 16)]
    [InlineData(17, 32)]
    public void AesFillsToWholeBlocksAndKeepsTheFillOnDecryption(int length, int cipherLength)
    {
        // The bytes run from 1 upwards and none is zero, so the zero fill cannot be mistaken for
        // data.
        var plain = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();
        var cipher = EncodeHelper.AESEncryptBytes(plain, "pw");
        // 17 bytes grow to 32, while 16 stay 16: a full block gets no extra padding block.
        Assert.Equal(cipherLength, cipher.Length);
        var back = EncodeHelper.AESDecryptBytes(cipher, "pw");
        // Decryption does not strip the fill, so a caller has to know the plain length.
        Assert.Equal(plain, back[..length]);
        Assert.All(back[length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void AesRefusesTornCipherTextAndNamesAMissingSecret()
    {
        Assert.Throws<CryptographicException>(() => EncodeHelper.AESDecryptBytes(new byte[15], "pw"));
        AppSettings.Remove(UpdateSecrets.AesSaltKey);
        var error = Assert.Throws<SettingMissingException>(() => EncodeHelper.AESEncryptBytes(new byte[3], "pw"));
        Assert.Contains(UpdateSecrets.AesSaltKey, error.Message);
    }

    // A cryptographic error here reads as a damaged version file, and the installed version would silently count
    // as none; a wrong setting must say which one it is.
    [Theory]
    [InlineData("fedcba987654321")]
    [InlineData("初始向量初始向量初始向量初始向量")]
    public void AnIvSettingThatIsNotOneBlockIsNamed(string iv)
    {
        // The first value is one byte short. The second has 16 characters but 48 bytes in UTF-8,
        // so counting characters would let it through.
        AppSettings.Set(UpdateSecrets.AesIvKey, iv);
        var error = Assert.Throws<SettingMissingException>(() => EncodeHelper.AESDecryptBytes(new byte[16], "pw"));
        Assert.Contains(UpdateSecrets.AesIvKey, error.Message);
        Assert.Throws<SettingMissingException>(() => EncodeHelper.AESEncryptBytes(new byte[3], "pw"));
    }

    [Fact]
    public void Md5OfTextAndFile()
    {
        // The asset map's file name.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("resdetail"u8)), EncodeHelper.MD5Hash("resdetail"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncodeHelper.MD5Hash("abc"));
        var path = Path.GetTempFileName();
        try
        {
            // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same
            // three bytes as the text hashed above.
            File.WriteAllText(path, "abc");
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", EncodeHelper.GetMd5(path));
        }
        finally
        {
            File.Delete(path);
        }

        var lines = new System.Collections.Generic.List<string>();
        // The sink is static, so the finally block clears it again. The file is already deleted
        // here, and GetMd5 must log that and return null, not throw.
        Kitbay.PlatformLog.Sink = (_, text) => lines.Add(text);
        try
        {
            Assert.Null(EncodeHelper.GetMd5(path));
        }
        finally
        {
            Kitbay.PlatformLog.Sink = null;
        }

        // One line naming the file and why, without a stack trace.
        var line = Assert.Single(lines);
        Assert.StartsWith("GetMd5 of " + path + " failed: ", line);
        Assert.DoesNotContain("\n", line);
        Assert.DoesNotContain(" at ", line);
    }

    [Fact]
    public void RsaRoundTripsTextAndSignatures()
    {
        EncodeHelper.GenerateKeys(out var publicKey, out var privateKey);
        // D is the private exponent in .NET's XML key format and must appear only in the private
        // key.
        Assert.DoesNotContain("<D>", publicKey);
        Assert.Contains("<D>", privateKey);
        var cipher = EncodeHelper.RSAEncryptText("key text 密钥", publicKey);
        // 172 Base64 characters hold 128 bytes, one block of a 1024-bit key.
        Assert.Equal(172, cipher.Length);
        Assert.Equal("key text 密钥", EncodeHelper.RSADecryptText(cipher, privateKey));

        var signature = EncodeHelper.SignData("payload", privateKey);
        Assert.True(EncodeHelper.CheckSignature("payload", signature, publicKey));
        Assert.False(EncodeHelper.CheckSignature("payloaD", signature, publicKey));
        // A signature that is not Base64 counts as a failed check and does not throw.
        Assert.False(EncodeHelper.CheckSignature("payload", "not base64!", publicKey));
    }

    [Fact]
    public void UrlSafeBase64()
    {
        // Plain Base64 of these bytes is "+/8="; plus becomes minus, slash becomes underscore and
        // the padding sign becomes a bar.
        Assert.Equal("-_8|", new byte[] { 0xFB, 0xFF }.EncodeBase64Url());
        Assert.Equal("grüße/+", "grüße/+".EncodeBase64Url().DecodeBase64Url());
        // An extension method can be called on null, and null comes back.
        Assert.Null(((byte[]?)null).EncodeBase64Url());
        Assert.Equal("", "".DecodeBase64Url());
    }

    [Fact]
    public void RandomPasswordsComeFromThePool()
    {
        var a = EncodeHelper.GenerateRandomPassword(64);
        Assert.Equal(64, a.Length);
        Assert.NotEqual(a, EncodeHelper.GenerateRandomPassword(64));
        // The last argument makes a failure show the offending character.
        Assert.All(a, c => Assert.True(char.IsLetterOrDigit(c) || char.IsPunctuation(c) || char.IsSymbol(c), c.ToString()));
    }
}
