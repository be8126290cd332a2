/*
 * Tests two ciphering streams laid over a MemoryStream: SeekableAesStream, AES in counter mode
 * where a byte's key stream depends only on its position, and SimpleEncryptStream, which ciphers
 * just the head of each read or write call. Expected counter-mode bytes come from Reference, a
 * plain second implementation, and ReadAll drains a stream in calls of a chosen size. That size
 * matters for SimpleEncryptStream, since it decides which bytes are ciphered.
 */
using System;
using System.IO;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using Common.Utils;
using Xunit;

namespace Orvella.Client.Tests.Content;

public class CipherStreamTests
{
    [Fact]
    public void KeyDerivationMatchesTheKnownVector()
    {
        // Reference takes its key from DeriveKey too, so a change in the derivation would go
        // unnoticed by the comparisons against it. This fixed 16-byte result is what catches one.
        var key = SeekableAesStream.DeriveKey("ui", Encoding.UTF8.GetBytes("ui"));
        Assert.Equal("8C37E35CF4EED568D04562DF2E86ED27", Convert.ToHexString(key));
    }

    [Fact]
    public void CounterModeGivesTheSameBytesForAnyReadPatternAndSeek()
    {
        var plain = new byte[10_000];
        new Random(3).NextBytes(plain);
        var stored = Reference(plain, "bundle_a");

        Assert.Equal(plain, ReadAll(new SeekableAesStream(new MemoryStream(stored), "bundle_a", Encoding.UTF8.GetBytes("bundle_a")), 4096));

        var random = new Random(9);
        using var stream = new SeekableAesStream(new MemoryStream(stored), "bundle_a", Encoding.UTF8.GetBytes("bundle_a"));
        for (var i = 0; i < 200; i++)
        {
            var at = random.Next(plain.Length);
            var count = random.Next(1, 700);
            var bufferOffset = random.Next(5);
            stream.Position = at;
            var buffer = new byte[count + bufferOffset];
            var read = stream.Read(buffer, bufferOffset, count);
            // A read near the end may be short: from 9,900 a request for 300 can give at most 100.
            // So only the bytes reported as read are compared, at their shifted place in the
            // buffer.
            Assert.Equal(plain.AsSpan(at, read).ToArray(), buffer.AsSpan(bufferOffset, read).ToArray());
        }
    }

    [Fact]
    public void CounterModeWritesWhatItReads()
    {
        var plain = Encoding.UTF8.GetBytes(new string('x', 1000));
        var file = new MemoryStream();
        using (var writer = new SeekableAesStream(file, "n", Encoding.UTF8.GetBytes("n")))
        {
            // The split at 300 falls inside a block (300 = 18 * 16 + 12), so the second write must
            // go on from byte 12 of block 18. Both calls get copies, which keeps plain intact for
            // the comparison below.
            writer.Write((byte[])plain.Clone(), 0, 300);
            writer.Write(plain[300..], 0, 700);
        }

        Assert.Equal(Reference(plain, "n"), file.ToArray());
    }

    // The cipher itself, on a region of a caller's buffer, from any stream position; a position that is no
    // position is refused by name.
    [Fact]
    public void CounterModeCiphersARegionOfTheCallersBufferFromAnyStreamPosition()
    {
        var plain = new byte[100];
        new Random(4).NextBytes(plain);
        var stored = Reference(plain, "n");
        using var stream = new SeekableAesStream(new MemoryStream(), "n", Encoding.UTF8.GetBytes("n"));
        // The cases cover the whole array, the first byte of a block, two bytes across a block
        // boundary, and a run from byte 1 of block 2 to byte 2 of block 5.
        foreach (var (at, count) in new[] { (0, 100), (16, 1), (15, 2), (33, 50) })
        {
            var buffer = new byte[count + 6];
            stored.AsSpan(at, count).CopyTo(buffer.AsSpan(3));
            stream.cipher(buffer, 3, count, at);
            Assert.Equal(plain.AsSpan(at, count).ToArray(), buffer[3..^3]);
            // The three zero bytes on each side of the region are guards: ciphering happens in
            // place and must not spill over them.
            Assert.Equal(new byte[6], buffer[..3].Concat(buffer[^3..]).ToArray());
        }

        Assert.Equal("streamPos", Assert.Throws<ArgumentOutOfRangeException>(() => stream.cipher(new byte[4], 0, 4, -1)).ParamName);
        // A region outside the buffer is named by its argument, at the cipher and at a write alike.
        foreach (var (offset, count, name) in new[] { (-1, 4, "offset"), (0, -1, "count"), (2, 4, "count") })
        {
            // Offset 2 and count 4 would each fit a four-byte buffer alone, but together they need
            // six bytes, and count is the one named.
            Assert.Equal(name, Assert.ThrowsAny<ArgumentException>(() => stream.cipher(new byte[4], offset, count, 0)).ParamName);
            Assert.Equal(name, Assert.ThrowsAny<ArgumentException>(() => stream.Write(new byte[4], offset, count)).ParamName);
        }
    }

    [Fact]
    public void RotateXorStreamDeciphersTheHeadOfEveryReadOnly()
    {
        // Two reads of 300 bytes: bytes 0-199 and 300-499 of the file are deciphered, each from key byte 0.
        var plain = new byte[700];
        new Random(5).NextBytes(plain);
        var stored = (byte[])plain.Clone();
        EncodeHelper.SimpleEncrypt(stored, "key", 200, 0);
        EncodeHelper.SimpleEncrypt(stored, "key", 200, 300);
        // Only 100 bytes are left from 600, so SimpleEncrypt has to stop at the array's end
        // although it is asked for 200.
        EncodeHelper.SimpleEncrypt(stored, "key", 200, 600);

        using var stream = new SimpleEncryptStream(new MemoryStream(stored), "key", 200);
        var buffer = new byte[300];
        Assert.Equal(300, stream.Read(buffer, 0, 300));
        Assert.Equal(plain[..300], buffer);
        Assert.Equal(300, stream.Read(buffer, 0, 300));
        Assert.Equal(plain[300..600], buffer);

        // A short last read deciphers only what it read and leaves the rest of the buffer alone.
        Array.Fill(buffer, (byte)0xEE);
        Assert.Equal(100, stream.Read(buffer, 0, 300));
        Assert.Equal(plain[600..], buffer[..100]);
        Assert.All(buffer[100..], b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void RotateXorStreamRoundTripsIn4096ByteCallsWithoutTouchingTheCallersBytes()
    {
        var plain = new byte[3 * 4096 + 150];
        new Random(11).NextBytes(plain);
        var file = new MemoryStream();
        var copy = (byte[])plain.Clone();
        using (var writer = new SimpleEncryptStream(file, "ui_login", 200))
        {
            for (var at = 0; at < copy.Length; at += 4096)
            {
                writer.Write(copy, at, Math.Min(4096, copy.Length - at));
            }
        }

        // Write must cipher a copy of its own, as the caller's array has to come out unchanged.
        Assert.Equal(plain, copy);
        Assert.NotEqual(plain[..200], file.ToArray()[..200]);
        Assert.Equal(plain[200..4096], file.ToArray()[200..4096]);
        // The reader has to use the writer's call size of 4,096. The ciphered heads start at 0,
        // 4096, 8192 and 12288, and other read sizes would decipher the wrong ranges. The last
        // call holds 150 bytes, so all of it is head.
        Assert.Equal(plain, ReadAll(new SimpleEncryptStream(new MemoryStream(file.ToArray()), "ui_login", 200), 4096));
    }

    private static byte[] ReadAll(Stream stream, int chunk)
    {
        using (stream)
        {
            var output = new MemoryStream();
            var buffer = new byte[chunk];
            int read;
            while ((read = stream.Read(buffer, 0, chunk)) > 0)
            {
                output.Write(buffer, 0, read);
            }

            return output.ToArray();
        }
    }

    // Counter mode written out block by block, independently of the stream.
    private static byte[] Reference(byte[] plain, string name)
    {
        using var aes = Aes.Create();
        aes.Key = SeekableAesStream.DeriveKey(name, Encoding.UTF8.GetBytes(name));
        var output = new byte[plain.Length];
        var block = new byte[16];
        for (var p = 0; p < plain.Length; p++)
        {
            if (p % 16 == 0)
            {
                var counter = new byte[16];
                // The counter starts at 1 and fills the first eight bytes, the rest staying zero.
                // Byte 35 is in block 2, so it uses counter 3 and is XORed with byte 3 of the
                // encrypted counter.
                BitConverter.GetBytes((long)(p / 16) + 1).CopyTo(counter, 0);
                block = aes.EncryptEcb(counter, PaddingMode.None);
            }

            output[p] = (byte)(plain[p] ^ block[p % 16]);
        }

        return output;
    }
}
