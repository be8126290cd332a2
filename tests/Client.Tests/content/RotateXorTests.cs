using System;
using Common.Utils;
using Xunit;

namespace Orvella.Client.Tests.Content;

public class RotateXorTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 3)]
    [InlineData(100, 2)]
    public void EncryptThenDecryptRestoresTheInput(int bufLen, int offset)
    {
        var plain = new byte[40];
        new Random(7).NextBytes(plain);
        var bytes = (byte[])plain.Clone();
        EncodeHelper.SimpleEncrypt(bytes, "key", bufLen, offset);
        Assert.NotEqual(plain, bytes);
        EncodeHelper.SimpleDecrypt(bytes, "key", bufLen, offset);
        Assert.Equal(plain, bytes);
    }

    [Fact]
    public void RotationRepeatsEverySevenBytesAndKeyWrapsFromOffset()
    {
        // b = 0x81; rotate-left by r then XOR with key byte 'a' (0x61), 'b', 'c'.
        var bytes = new byte[9];
        Array.Fill(bytes, (byte)0x81);
        EncodeHelper.SimpleEncrypt(bytes, "abc", 0, 1);
        static byte Rol(byte b, int r) => (byte)((b << r) | (b >> (8 - r)));
        Assert.Equal(0x81, bytes[0]);
        Assert.Equal((byte)(0x61 ^ Rol(0x81, 1)), bytes[1]);
        Assert.Equal((byte)(0x61 ^ Rol(0x81, 4)), bytes[4]); // 4th byte of the run: key byte 0 again
        Assert.Equal((byte)(0x62 ^ Rol(0x81, 1)), bytes[8]); // 8th byte: rotation 1 again
    }
}
