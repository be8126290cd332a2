using System;
using CustomDataStruct;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>Bit addressing, the two codecs, tags and the stream buffer's modes.</summary>
public sealed class BytesTests
{
    [Fact]
    public void Bit_ranges_write_least_significant_first()
    {
        var bits = new BitStream(2);
        bits.setBit(3, 9, 0x55);
        Assert.Equal(new byte[] { 0xA8, 0x02 }, bits.data);
        Assert.Equal(0x55u, bits.getBit(3, 9));
        bits.setBit(5, 1);
        bits.setBit(5, 2);
        Assert.Equal(0, bits.getBit(5));
        var whole = new BitStream(4);
        whole.setBit(0, 31, -1);
        Assert.Equal(uint.MaxValue, whole.getBit(0, 31));
        foreach (var (bit, error) in new (Action, string)[]
        {
            (() => bits.getBit(16), "the bit 16 lies outside the array of 2 bytes"),
            (() => bits.setBit(-1, 1), "the bit -1 lies outside the array of 2 bytes"),
            (() => bits.setBit(8, 1u, new byte[1]), "the bit 8 lies outside the array of 1 bytes"),
            (() => bits.getBit(int.MinValue, new byte[1]), "the bit -2147483648 lies outside the array of 1 bytes"),
        })
        {
            Assert.Equal(error, Assert.Throws<IndexOutOfRangeException>(bit).Message);
        }
        // A range that runs off the array is refused whole; ends far apart don't wrap into a short range.
        var before = (byte[])bits.data.Clone();
        Assert.Throws<IndexOutOfRangeException>(() => bits.setBit(12, 20, -1));
        Assert.Equal(before, bits.data);
        Assert.Throws<IndexOutOfRangeException>(() => bits.getBit(-8, int.MaxValue));
        Assert.Equal(new byte[] { 2, 1, 0, 0 }, BitStream.formatToBytes(258));
        var shared = new byte[1];
        new BitStream(shared).setBit(7, 1);
        Assert.Equal(0x80, shared[0]);
    }

    [Fact]
    public void A_bit_stream_over_nothing_is_refused_by_name()
    {
        Assert.Equal("capacity", Assert.Throws<ArgumentOutOfRangeException>(() => new BitStream(-1)).ParamName);
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => new BitStream(null!)).ParamName);
        var bits = new BitStream(1);
        Assert.Throws<ArgumentNullException>(() => bits.data = null!);
        Assert.Empty(new BitStream(0).data);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5000)]
    [InlineData(100_000)]
    public void Both_codecs_round_trip(int size)
    {
        var data = new byte[size];
        new Random(size).NextBytes(data.AsSpan(0, size / 2)); // half noise, half runs
        var z = DataCompress.CompressData(data, 1);
        Assert.Equal(0x78, z.Length > 0 ? z[0] : 0); // a zlib header
        Assert.Equal(data, DataCompress.DecompressData(z));
        Assert.Equal(data, DataCompress.SnappyDecompressData(DataCompress.SnappyCompressData(data)));
    }

    [Fact]
    public void Inflating_stops_at_its_limit_and_names_it()
    {
        // About 65 KB of compressed zeros stand for a little more than the default limit.
        var bomb = DataCompress.CompressData(new byte[DataCompress.DefaultMaxLength + 1], 0);
        Assert.True(bomb.Length < 100_000, bomb.Length + " compressed bytes");
        var error = Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.DecompressData(bomb));
        Assert.Contains("maxLength = 67108864", error.Message, StringComparison.Ordinal);

        var data = new byte[10_000];
        var z = DataCompress.CompressData(data, 0);
        Assert.Equal(data, DataCompress.DecompressData(z, 10_000)); // exactly at the limit
        Assert.Contains("maxLength = 9999", Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.DecompressData(z, 9_999)).Message, StringComparison.Ordinal);
        Assert.Empty(DataCompress.DecompressData(DataCompress.CompressData([], 0), 0));

        // A Snappy block is bounded alike, by the length its header declares.
        var block = DataCompress.SnappyCompressData(new byte[DataCompress.DefaultMaxLength + 1]);
        Assert.Contains("maxLength = 67108864", Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.SnappyDecompressData(block)).Message, StringComparison.Ordinal);
        var small = DataCompress.SnappyCompressData(data);
        Assert.Equal(data, DataCompress.SnappyDecompressData(small, 10_000));
        Assert.Contains("maxLength = 9999", Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.SnappyDecompressData(small, 9_999)).Message, StringComparison.Ordinal);
        // A header declaring 4 GB, more than the codec counts in, passes the limit as well; it was an arithmetic overflow.
        var huge = new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x00 };
        Assert.Contains("maxLength = 67108864", Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.SnappyDecompressData(huge)).Message, StringComparison.Ordinal);
    }

    // One flipped byte in the code tables of this stream once came out as an index error from inside the inflater.
    [Fact]
    public void Corrupt_zlib_data_fails_as_the_codecs_error()
    {
        var data = new byte[10_000];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        var z = DataCompress.CompressData(data, 0);
        for (int at = 2; at < z.Length; at++)
        {
            foreach (byte flip in new byte[] { 0x01, 0x55, 0x80, 0xFF })
            {
                var bad = (byte[])z.Clone();
                bad[at] ^= flip;
                var e = Record.Exception(() => DataCompress.DecompressData(bad));
                Assert.True(e is null or ICSharpCode.SharpZipLib.SharpZipBaseException, $"byte {at} ^ {flip:X2}: {e}");
            }
        }
    }

    // The inflater stopped at the stream's check: bytes after it, a whole second stream too, were dropped and the
    // first stream came back as all there was.
    [Fact]
    public void Bytes_after_the_end_of_a_zlib_stream_make_it_corrupt()
    {
        var noise = new byte[20_000];
        new Random(3).NextBytes(noise);
        foreach (var data in new[] { System.Text.Encoding.UTF8.GetBytes("a\U0001F600b hello hello"), noise })
        {
            var z = DataCompress.CompressData(data, 0);
            Assert.Equal(data, DataCompress.DecompressData(z));
            foreach (var (bad, left) in new (byte[], int)[] { ([.. z, 0], 1), ([.. z, .. z], z.Length) })
            {
                var e = Assert.Throws<ICSharpCode.SharpZipLib.SharpZipBaseException>(() => DataCompress.DecompressData(bad));
                Assert.Equal("DecompressData: " + left + " bytes follow the end of the zlib stream", e.Message);
            }
        }
    }

    // The codec stopped at the length the header declares: the rest of a longer block, or bytes after it, were dropped
    // and the cut data came back as sound.
    [Fact]
    public void A_snappy_block_longer_than_its_header_declares_is_corrupt()
    {
        var sound = DataCompress.SnappyCompressData(System.Text.Encoding.UTF8.GetBytes("a\U0001F600b hello hello hello hello"));
        foreach (var bad in new[]
        {
            new byte[] { 2, 0x08, 97, 98, 99 },
            new byte[] { 2, 0x04, 97, 98, 0x00, 99 },
            [.. sound, 0],
            [.. sound, 0x01, 0x01],
        })
        {
            Assert.Throws<System.IO.InvalidDataException>(() => DataCompress.SnappyDecompressData(bad));
        }

        Assert.Equal("ab", System.Text.Encoding.ASCII.GetString(DataCompress.SnappyDecompressData(new byte[] { 2, 0x04, 97, 98 })));
        Assert.Empty(DataCompress.SnappyDecompressData(new byte[] { 0 }));
    }

    // A missing array was compressed by Snappy as an empty one, and met the other codecs' own null errors.
    [Fact]
    public void A_missing_array_is_refused_by_name_by_every_codec()
    {
        Assert.Equal("datas", Assert.Throws<ArgumentNullException>(() => DataCompress.CompressData(null!, 0)).ParamName);
        Assert.Equal("datas", Assert.Throws<ArgumentNullException>(() => DataCompress.DecompressData(null!)).ParamName);
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => DataCompress.SnappyCompressData(null!)).ParamName);
        Assert.Equal("data", Assert.Throws<ArgumentNullException>(() => DataCompress.SnappyDecompressData(null!)).ParamName);
    }

    [Fact]
    public void Corrupt_input_fails_and_tags_spell_their_characters()
    {
        Assert.ThrowsAny<Exception>(() => DataCompress.DecompressData(new byte[] { 0x78, 0x9C, 0xFF, 0xFF, 0x00 }));
        Assert.ThrowsAny<Exception>(() => DataCompress.SnappyDecompressData(new byte[] { 0xFF, 0xFF, 0xFF }));
        Assert.Equal(MagicNumberUtil.generateUICommonConfig(), MagicNumberUtil.generate('U', 'I', 'C', 'M'));
        Assert.Equal(1296255317u, MagicNumberUtil.generateUICommonConfig());
        Assert.Equal(1397771608u, MagicNumberUtil.generateSceneConfig());
        Assert.Equal(0xFF000000u, MagicNumberUtil.generate('\0', '\0', '\0', '\u00FF'));
        var wide = Assert.Throws<ArgumentOutOfRangeException>(() => MagicNumberUtil.generate('U', 'I', '\u0100', 'M'));
        Assert.Equal(("c2", true), (wide.ParamName, wide.Message.Contains("U+0100", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_read_only_buffer_needs_a_size_and_the_pool_reuses_until_cleaned_up()
    {
        Helper.Cleanup();
        var empty = new StreamBuffer(0);
        var e = Assert.Throws<InvalidOperationException>(() => empty.SetOperate(false, true));
        Assert.Equal("bufferSize must > 0 when can not write", e.Message);
        Assert.False(empty.CanRead);
        Assert.Equal("bufferSize", Assert.Throws<ArgumentOutOfRangeException>(() => new StreamBuffer(-1)).ParamName);
        Assert.Equal("bufferSize", Assert.Throws<ArgumentOutOfRangeException>(() => StreamBufferPool.Get(-16, true, true)).ParamName);
        // A nil given back failed as a null reference inside the pool's lock, naming nothing.
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => StreamBufferPool.Return(null!)).ParamName);

        var buffer = StreamBufferPool.Get(16, true, false);
        buffer.Writer.Write(7);
        StreamBufferPool.Return(buffer);
        var again = StreamBufferPool.Get(16, false, true);
        Assert.Same(buffer, again);
        Assert.Equal(7, again.Reader.ReadInt32());
        StreamBufferPool.Return(again);

        // Given back twice, a buffer is still free only once: two readers must never share one.
        StreamBufferPool.Return(again);
        Assert.Equal(1, StreamBufferPool.FreeCount);
        Assert.NotSame(StreamBufferPool.Get(16, true, true), StreamBufferPool.Get(16, true, true));
        Helper.Cleanup();
        Assert.Equal(0, StreamBufferPool.FreeCount);
    }
}
