using System;
using System.IO;
using Engine.Audio;
using Xunit;

namespace Orvella.Engine.Tests.AudioTests;

public class WavCodecTests
{
    [Fact]
    public void WrittenWavReadsBackAndMonoIsDoubledAndResampled()
    {
        var mono = new float[22050];
        for (var i = 0; i < mono.Length; i++) mono[i] = (float)Math.Sin(i * 0.05);
        var clip = WavCodec.Decode("t", WavCodec.Encode(mono, 22050, 1));
        Assert.Equal(48000, clip.Frames);
        Assert.Equal(1f, clip.Length, 3);
        Assert.Equal(clip.Samples[2000], clip.Samples[2001]);
        Assert.Equal((float)Math.Sin(1000 * 22050 / 48000.0 * 0.05), clip.Samples[2000], 2);

        var stereo = new[] { 0.5f, -0.25f, 1.5f, -1f };
        var round = WavCodec.Decode("s", WavCodec.Encode(stereo));
        Assert.Equal(new[] { 0.5f, -0.25f, 1f, -1f }, round.Samples, (a, b) => Math.Abs(a - b) < 1e-4f);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    public void NonsenseIsAClearError(byte[] bytes)
    {
        Assert.Throws<InvalidDataException>(() => WavCodec.Decode("x", bytes));
        Assert.Throws<InvalidDataException>(() => OggCodec.Decode("x", bytes));
    }

    [Fact]
    public void AHeaderClaimingAFewHertzIsRefusedInsteadOfBlowingUpTheResample()
    {
        // 100 KB of mono samples "at 1 Hz" would resample to 2.4 billion frames.
        var wav = WavCodec.Encode(new float[50000], 1000, 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), 1);
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode("voice/hello.wav", wav));
        Assert.Contains("voice/hello.wav", e.Message, StringComparison.Ordinal);
        Assert.Contains("sample rate 1 Hz", e.Message, StringComparison.Ordinal);
    }

    // Resampled to the mixer's rate, 10 MB of sound at 1000 Hz asked for some 1.9 GB, and larger files for more
    // than an array can hold.
    [Fact]
    public void A_sound_too_large_once_resampled_is_refused_by_name_rate_and_length()
    {
        var wav = WavCodec.Encode(new float[5_000_000], 1000, 1);
        var e = Assert.Throws<InvalidDataException>(() => WavCodec.Decode("music/long.wav", wav));
        Assert.Equal("music/long.wav: 5000 s of sound at 1000 Hz would take 1831 MB at 48000 Hz; a sound takes at most 1024 MB (46 minutes)", e.Message);
        Assert.Equal(48000, WavCodec.Decode("music/short.wav", WavCodec.Encode(new float[1000], 1000, 1)).Frames);
    }

    // An hour of mono silence at 1000 Hz packs into 32 KB of Ogg; the decoder held every sample before the size
    // was judged, so a few kilobytes could ask for any amount of memory. It stops once past 46 minutes now.
    [Fact]
    public void An_ogg_that_decodes_past_the_limit_stops_at_the_limit_with_the_same_refusal()
    {
        using var packed = typeof(WavCodecTests).Assembly.GetManifestResourceStream("HourOfSilence.ogg.gz")!;
        using var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionMode.Decompress);
        using var ogg = new MemoryStream();
        gzip.CopyTo(ogg);
        var e = Assert.Throws<InvalidDataException>(() => OggCodec.Decode("music/hour.ogg", ogg.ToArray()));
        Assert.Matches(@"^music/hour\.ogg: [\d.]+ s of sound at 1000 Hz would take 1024 MB at 48000 Hz; a sound takes at most 1024 MB \(46 minutes\)$", e.Message);
        var seconds = double.Parse(e.Message.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 2796, 2801);
    }

    // Under the least sample rate the size was never judged while decoding, and the rate only after it: ten minutes
    // of silence at 999 Hz are 8 KB of Ogg, so a few megabytes could still ask for any amount of memory before the
    // refusal. The rate is refused before a sample is decoded.
    [Fact]
    public void An_ogg_under_the_least_sample_rate_is_refused_before_it_is_decoded()
    {
        using var packed = typeof(WavCodecTests).Assembly.GetManifestResourceStream("SilenceUnderTheLeastRate.ogg.gz")!;
        using var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionMode.Decompress);
        using var ogg = new MemoryStream();
        gzip.CopyTo(ogg);
        var bytes = ogg.ToArray();
        Assert.Throws<InvalidDataException>(() => OggCodec.Decode("music/low.ogg", bytes));
        var before = System.GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<InvalidDataException>(() => OggCodec.Decode("music/low.ogg", bytes));
        Assert.InRange(System.GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.Contains("music/low.ogg", e.Message, System.StringComparison.Ordinal);
        Assert.Contains("at least 1000 Hz", e.Message, System.StringComparison.Ordinal);
    }
}
