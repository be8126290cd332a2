using System;
using System.IO;
using Engine;
using Engine.Rendering;
using Orvella.Encoder;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Capture;

public sealed class ImageEncodingTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    // Texture rows run bottom first: the colour at (x, y) with y = 0 the bottom row.
    private static Texture2D Fixture(int w, int h, Func<int, int, Color32> colour)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) px[y * w + x] = colour(x, y);
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), White = new(255, 255, 255, 255);

    // Quadrants: top left red, top right green, bottom left blue, bottom right white.
    private static Color32 Quadrant(int x, int y, int w, int h) => (x < w / 2, y >= h / 2) switch
    {
        (true, true) => Red,
        (false, true) => Green,
        (true, false) => Blue,
        _ => White,
    };

    private static void Near(Color32 expected, Color32 actual, int tolerance, string where)
    {
        int d = Math.Max(Math.Abs(expected.r - actual.r), Math.Max(Math.Abs(expected.g - actual.g), Math.Abs(expected.b - actual.b)));
        Assert.True(d <= tolerance, $"{where}: expected {expected}, read {actual}");
    }

    public static TheoryData<int, string, int> Formats => new()
    {
        { 0, "png", 0 },
        { 1, "jpg", 24 },
        { 2, "exr", 1 },
        { 3, "gif", 16 },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void EveryFormatOpensUprightWithItsColoursInAForeignDecoder(int type, string extension, int tolerance)
    {
        foreach (var (w, h) in new[] { (1, 1), (2, 2), (32, 24), (33, 17) })
        {
            // JPEG shares colour between neighbouring pixels (chroma subsampling): a tiny one is checked in one colour.
            bool uniform = type == 1 && w < 16;
            Color32 Expected(int x, int y) => uniform ? Green : Quadrant(x, y, w, h);
            var tex = Fixture(w, h, Expected);
            var read = ForeignDecoder.Read(TextureHelper.TextureToBytes(tex, type, 100), extension);
            Assert.Equal((w, h), (read.Width, read.Height));
            // Sample each quadrant away from its edges: JPEG blurs colour across them.
            foreach (var (fx, fy) in new[] { (0.1f, 0.1f), (0.9f, 0.1f), (0.1f, 0.9f), (0.9f, 0.9f) })
            {
                int x = Math.Min(w - 1, (int)(fx * w)), yTop = Math.Min(h - 1, (int)(fy * h));
                Near(Expected(x, h - 1 - yTop), read[x, yTop], tolerance, $"{extension} {w}x{h} at ({x}, {yTop} from top)");
            }
        }
    }

    [Theory]
    [InlineData(0, "png", 0)]
    [InlineData(1, "jpg", 12)]
    [InlineData(3, "gif", 28)]
    public void AManyColouredPictureKeepsItsGradient(int type, string extension, int tolerance)
    {
        var tex = Fixture(64, 48, (x, y) => new Color32((byte)(x * 4), (byte)(y * 5), (byte)(128 + x - y), 255));
        var read = ForeignDecoder.Read(TextureHelper.TextureToBytes(tex, type, 100), extension);
        for (int yTop = 0; yTop < 48; yTop += 7)
        {
            for (int x = 0; x < 64; x += 9)
            {
                int y = 47 - yTop;
                Near(new Color32((byte)(x * 4), (byte)(y * 5), (byte)(128 + x - y), 255), read[x, yTop], tolerance, $"{extension} ({x}, {yTop})");
            }
        }
    }

    // On a few pixels the quantiser learns too little to leave its starting grey ramp: a small picture of five colours
    // came out with one of them 80 levels off. A picture of at most 256 colours keeps every one of them exactly.
    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 1)]
    [InlineData(120, 90)]
    public void AGifOfFewColoursKeepsEachExactly(int w, int h)
    {
        var colours = new[] { Red, new Color32(0, 200, 0, 255), Blue, White, new Color32(250, 128, 40, 255) };
        Color32 At(int x, int y) => colours[(x * 5 / w + y) % 5];
        var read = ForeignDecoder.Read(TextureHelper.TextureToBytes(Fixture(w, h, At), 3, 100), "gif");
        for (int yTop = 0; yTop < h; yTop++)
        {
            for (int x = 0; x < w; x++) Near(At(x, h - 1 - yTop), read[x, yTop], 0, $"({x}, {yTop} from top)");
        }
    }

    [Fact]
    public void TheGifLayoutHasItsScreenPaletteAndLoopBlocksWhereTheyBelong()
    {
        var tex = Fixture(4, 2, (x, y) => y == 1 ? Red : Blue);
        var looped = TextureHelper.TextureToBytes(tex, 3);
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(looped, 0, 6));
        Assert.Equal((4, 2), (looped[6] | looped[7] << 8, looped[8] | looped[9] << 8));
        Assert.Equal(0xF7, looped[10]);
        Assert.Equal("NETSCAPE2.0", System.Text.Encoding.ASCII.GetString(looped, 784, 11));
        Assert.Equal(1, looped[797] | looped[798] << 8);
        Assert.Equal(0x21, looped[800]);
        Assert.Equal(0xF9, looped[801]);
        Assert.Equal(0x3B, looped[^1]);

        var encoder = new GifMemEncoder(-1, 10);
        encoder.Start();
        encoder.AddFrame(new GifFrame { Width = 4, Height = 2, Data = tex.GetPixels32() });
        encoder.Finish();
        var plain = encoder.GetBytes();
        Assert.Equal((0x21, 0xF9), (plain[781], plain[782]));
        Assert.Equal(looped.Length - 19, plain.Length);
        // The first stored row is the texture's top row (red): its first index maps to red in the palette.
        Near(Red, Palette(plain, FirstIndex(plain)), 16, "first pixel");
    }

    private static Color32 Palette(byte[] gif, int index) => new(gif[13 + index * 3], gif[14 + index * 3], gif[15 + index * 3], 255);

    // Decodes the first code after the clear code of the image data; for 8-bit indices that is the first pixel.
    private static int FirstIndex(byte[] gif)
    {
        int at = 781 + 8 + 10 + 1;
        int bits = gif[at + 1] | gif[at + 2] << 8 | gif[at + 3] << 16;
        return (bits >> 9) & 0x1FF;
    }

    [Fact]
    public void TheLowestGifQualityStillSamplesLeast()
    {
        var tex = Fixture(64, 64, (x, y) => new Color32((byte)(x * 4), (byte)(y * 4), (byte)(x * y), 255));
        // 101 minus the lowest integer wraps round in 32 bits; it must read as quality 0 all the same.
        Assert.Equal(TextureHelper.TextureToBytes(tex, 3, 0), TextureHelper.TextureToBytes(tex, 3, int.MinValue));
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(150, 1)]
    [InlineData(75, 26)]
    [InlineData(1, 100)]
    [InlineData(-5, 100)]
    public void GifQualityBecomesTheQuantisersSamplingFactor(int quality, int factor) =>
        Assert.Equal(factor, new GifMemEncoder(1, Math.Clamp(101 - quality, 1, 100)).SampleInterval);

    [Fact]
    public void DelaysRoundToTheNearestHundredthAndAnUnknownTypeIsPng()
    {
        var e = new GifMemEncoder();
        e.SetDelay(25);
        Assert.Equal(2, e.FrameDelay);
        e.SetFrameRate(0);
        Assert.Equal(2, e.FrameDelay);
        e.SetFrameRate(30);
        Assert.Equal(3, e.FrameDelay);
        // Beyond what two bytes hold, the delay and the loop count stop at the largest, not wrap to a small one.
        e.SetDelay(1_000_000);
        Assert.Equal(65535, e.FrameDelay);
        e.SetFrameRate(0.001f);
        Assert.Equal(65535, e.FrameDelay);
        Assert.Equal(65535, new GifMemEncoder(70000, 10).Repeat);
        var tex = Fixture(3, 3, (x, y) => new Color32((byte)(x * 80), (byte)(y * 80), 0, 255));
        Assert.Equal(TextureHelper.TextureToBytes(tex, 0), TextureHelper.TextureToBytes(tex, 7));
        Assert.Throws<InvalidOperationException>(() => new GifMemEncoder().AddFrame(new GifFrame()));
    }

    [Fact]
    public void TheBSplineResizeKeepsAnEvenPictureEvenUpToItsEdges()
    {
        // Taps that wrapped into the next row, or were skipped past the end, darkened the top edge.
        var grey = Fixture(5, 4, (_, _) => new Color32(200, 200, 200, 255));
        var big = TextureHelper.ChangeSize(grey, 11, 9, true);
        foreach (var c in big.GetPixels32()) Near(new Color32(200, 200, 200, 255), c, 2, "resized");
        Assert.Equal((5, 4), (grey.Width, grey.Height));
        var same = TextureHelper.ChangeSize(grey, 2, 2);
        Assert.Same(grey, same);
        Assert.Equal((2, 2), (grey.Width, grey.Height));
    }

    [Fact]
    public void ARotationTurnsTheTopEdgeToTheRight()
    {
        var tex = Fixture(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 100), 7, 255));
        var turned = TextureHelper.TextureRotate(tex);
        Assert.Equal((2, 3), (turned.Width, turned.Height));
        var px = turned.GetPixels32();
        // Source top left (0, 1) ends top right; source bottom right (2, 0) ends bottom left.
        Assert.Equal(new Color32(0, 100, 7, 255), px[2 * 2 + 1]);
        Assert.Equal(new Color32(200, 0, 7, 255), px[0]);
    }

    private const string Sides = "outside 1..16384 pixels a side";

    [Theory]
    [InlineData(0, 4, Sides)]
    [InlineData(4, -1, Sides)]
    [InlineData(65536, 65536, Sides)] // the pixel count wraps to 0 in 32 bits
    [InlineData(46341, 46341, Sides)] // and here past the largest int
    // Each side fits, the whole does not: the resize used to fill all 72 million pixels before the texture refused
    // them, seconds later, with a count that named neither the call nor the size asked for.
    [InlineData(9000, 8000, "more than the 67108864 pixels a texture holds")]
    public void AResizeToASizeNoTextureCanHaveFailsByNameAndKeepsTheSource(int width, int height, string why)
    {
        var tex = Fixture(3, 2, (x, y) => new Color32((byte)(x * 100), (byte)(y * 100), 7, 255));
        var before = tex.GetPixels32();
        foreach (bool isNew in new[] { false, true })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => TextureHelper.ChangeSize(tex, width, height, isNew));
            Assert.Contains($"ChangeSize: a size of {width}x{height} is {why}", e.Message, StringComparison.Ordinal);
            Assert.Equal((3, 2), (tex.Width, tex.Height));
            Assert.Equal(before, tex.GetPixels32());
        }
    }

    public static TheoryData<int, int, int, string> BadGifFrames => new()
    {
        { 70000, 1, 70000, "A gif frame is 1 to 65535 pixels a side; got 70000x1." },
        { 0, 0, 0, "A gif frame is 1 to 65535 pixels a side; got 0x0." },
        { 3, 3, 4, "A 3x3 gif frame needs 9 pixels; got 4." },
    };

    [Theory]
    [MemberData(nameof(BadGifFrames))]
    public void AGifFrameTheFileCannotHoldFailsByNameBeforeAnythingIsWritten(int width, int height, int pixels, string message)
    {
        var e = Assert.ThrowsAny<ArgumentException>(() => new GifEncodeHelper(width, height, new Color32[pixels], null, 1, 10));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);

        // The encoder that refused the frame goes on to write a good one.
        var encoder = new GifMemEncoder(1, 10);
        encoder.Start();
        Assert.ThrowsAny<ArgumentException>(() => encoder.AddFrame(new GifFrame { Width = width, Height = height, Data = new Color32[pixels] }));
        encoder.AddFrame(new GifFrame { Width = 2, Height = 1, Data = new Color32[2] });
        encoder.Finish();
        var bytes = encoder.GetBytes();
        Assert.Equal(("GIF89a", 2, 1), (System.Text.Encoding.ASCII.GetString(bytes, 0, 6), bytes[6] | bytes[7] << 8, bytes[8] | bytes[9] << 8));
        Assert.Equal(0x3B, bytes[^1]);

        // A cleared encoder has no stream left: a frame asks for a new start instead of failing somewhere inside.
        encoder.Clear();
        var late = Assert.Throws<InvalidOperationException>(() => encoder.AddFrame(new GifFrame { Width = 1, Height = 1, Data = new Color32[1] }));
        Assert.Equal("Call Start() before adding frames to the gif.", late.Message);
    }
    [Fact]
    public void AnAnimationsFramesOfTheirOwnSizesOpenWhole()
    {
        // A frame smaller than the screen is stored at its own size; one larger, or a screen the file can't
        // hold, is refused by name before a byte of it is written.
        var encoder = new GifMemEncoder(-1, 10);
        encoder.Start();
        encoder.AddFrame(new GifFrame { Width = 4, Height = 2, Data = Fixture(4, 2, (x, y) => Red).GetPixels32() });
        encoder.AddFrame(new GifFrame { Width = 2, Height = 2, Data = Fixture(2, 2, (x, y) => Green).GetPixels32() });
        var before = encoder.GetBytes().Length;
        var wide = Assert.Throws<ArgumentOutOfRangeException>(() => encoder.AddFrame(new GifFrame { Width = 5, Height = 2, Data = new Color32[10] }));
        Assert.StartsWith("A 5x2 gif frame does not fit the 4x2 screen", wide.Message, StringComparison.Ordinal);
        Assert.Equal(before, encoder.GetBytes().Length);
        encoder.Finish();
        var file = encoder.GetBytes();
        var second = ForeignDecoder.Read(file, "gif", 1);
        Assert.Equal((2, 2), (second.Width, second.Height));
        Near(Green, second[1, 1], 16, "second frame");
        Near(Red, ForeignDecoder.Read(file, "gif")[3, 1], 16, "first frame");
        Assert.Throws<ArgumentOutOfRangeException>(() => encoder.SetSize(70000, 2));

        // A cleared encoder takes the size of the next file's first frame, not the last file's.
        encoder.Clear();
        encoder.Start();
        encoder.AddFrame(new GifFrame { Width = 6, Height = 3, Data = Fixture(6, 3, (x, y) => Blue).GetPixels32() });
        encoder.Finish();
        var next = ForeignDecoder.Read(encoder.GetBytes(), "gif");
        Assert.Equal((6, 3), (next.Width, next.Height));
    }
    [Fact]
    public void AStartedAgainEncoderWritesAWholeNewFile()
    {
        // Start opens a new file whether or not the last one was finished or cleared: each file gets its own
        // screen, palette and loop blocks, sized by its own first frame.
        var encoder = new GifMemEncoder(1, 10);
        encoder.Start();
        encoder.AddFrame(new GifFrame { Width = 4, Height = 2, Data = Fixture(4, 2, (x, y) => Red).GetPixels32() });
        encoder.Finish();
        var first = encoder.GetBytes();
        foreach (var abandonFirst in new[] { false, true })
        {
            encoder.Start();
            encoder.AddFrame(new GifFrame { Width = 6, Height = 3, Data = Fixture(6, 3, (x, y) => Blue).GetPixels32() });
            if (abandonFirst)
            {
                encoder.Start();
                encoder.AddFrame(new GifFrame { Width = 6, Height = 3, Data = Fixture(6, 3, (x, y) => Blue).GetPixels32() });
            }
            encoder.Finish();
            var next = encoder.GetBytes();
            Assert.Equal((0xF7, "NETSCAPE2.0"), (next[10], System.Text.Encoding.ASCII.GetString(next, 784, 11)));
            var picture = ForeignDecoder.Read(next, "gif");
            Assert.Equal((6, 3), (picture.Width, picture.Height));
            Near(Blue, picture[5, 2], 16, "the new file's picture");
        }
        Near(Red, ForeignDecoder.Read(first, "gif")[3, 1], 16, "the earlier file");
    }
}
