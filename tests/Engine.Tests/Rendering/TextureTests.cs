/*
 * Covers textures from pixel storage to files and back: row order, formats, size limits, scaling,
 * atlas packing, screen sizes and damaged pictures. A refusal is tested in two halves, first that
 * the call throws or returns false, then that the size, format or pixels are what they were
 * before. Constructors throw, while LoadImage, Resize and Reinitialize report a bad picture or
 * size by returning false. Tests that touch the screen, render targets or logged errors boot an
 * EngineRig, and Claiming forges a PNG header for the test of oversized claims.
 */
using System;
using Engine;
using Engine.Rendering;
using SkiaSharp;
using Xunit;

namespace Orvella.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void PngKeepsRowsBottomFirstAndAlpha()
    {
        var t = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        t.SetPixel(0, 0, new Color(1, 0, 0, 1));       // bottom left
        t.SetPixel(1, 1, new Color(0, 0, 1, 0.5f));    // top right
        byte[] png = t.EncodeToPNG();

        // In the file the top row comes first.
        using var bmp = SKBitmap.Decode(png);
        // Skia counts rows from the top, so the engine's (0, 0) is found at (0, 1) here.
        Assert.Equal(new SKColor(255, 0, 0, 255), bmp.GetPixel(0, 1));
        // Half of 255 is 127.5, which is stored as 128.
        Assert.Equal(128, bmp.GetPixel(1, 0).Alpha);

        // Starts at another size on purpose, since loading must take the size from the picture.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((2, 2), (back.Width, back.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 128), (Color32)back.GetPixel(1, 1));
    }

    [Fact]
    public void FormatsKeepWhatTheyCanHold()
    {
        var rgb = new Texture2D(1, 1, TextureFormat.RGB24, false);
        rgb.SetPixel(0, 0, new Color(0.2f, 0.4f, 0.6f, 0.1f));
        // RGB24 has no room for alpha, so the 0.1 written is lost and reads back as fully opaque.
        Assert.Equal(1f, rgb.GetPixel(0, 0).a);
        var hdr = new Texture2D(1, 1, TextureFormat.RGBAFloat, false);
        hdr.SetPixel(0, 0, new Color(4f, 0.5f, -1f, 1f));
        // A float format keeps numbers above 1 and below 0 as they are, where a byte format could
        // not.
        Assert.Equal(new Color(4f, 0.5f, -1f, 1f), hdr.GetPixel(0, 0));
        Assert.True(hdr.IsFloat);
    }

    // A script gives the format as a number: one with no format behind it was taken as it was, and the texture named
    // a format that none of its reads and writes know.
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(999)]
    public void AFormatCodeWithNoFormatIsRefusedByNameAndLeavesTheTextureAsItWas(int code)
    {
        var made = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(2, 2, (TextureFormat)code, false));
        Assert.Equal("format", made.ParamName);
        Assert.StartsWith(code + " is no texture format; one of 1 (Alpha8), 3 (RGB24), 4 (RGBA32)", made.Message, StringComparison.Ordinal);
        var t = new Texture2D(3, 2, TextureFormat.RGB24, false);
        // The parameter has another name here than in the constructor. The new size, 4 by 4, comes
        // with the bad code and must not be applied either.
        Assert.Equal("newFormat", Assert.Throws<ArgumentOutOfRangeException>(() => t.Reinitialize(4, 4, (TextureFormat)code)).ParamName);
        Assert.Equal((3, 2, TextureFormat.RGB24), (t.Width, t.Height, t.Format));
    }

    [Fact]
    public void BadBytesLeaveTheTextureAsItWas()
    {
        var t = new Texture2D(3, 2);
        t.SetPixel(1, 1, new Color(0, 1, 0, 1));
        // Four bytes that are no picture give false rather than an exception, and the green pixel
        // below shows that the content was kept too.
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4 }));
        Assert.Equal((3, 2), (t.Width, t.Height));
        Assert.Equal(new Color(0, 1, 0, 1), t.GetPixel(1, 1));
    }

    [Fact]
    public void ASizeWhosePixelCountOverflowsIsRefusedNotWrappedRound()
    {
        // 65536 × 65537 pixels wrap round to 65536 in 32 bits.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => new Texture2D(65536, 65537, TextureFormat.RGBA32, false));
        var t = new Texture2D(3, 2, TextureFormat.RGBA32, false);
        // The constructor throws for this size, but Reinitialize returns false. The new format
        // must be left unapplied along with the size.
        Assert.False(t.Reinitialize(65536, 65537, TextureFormat.RGBAFloat));
        Assert.Equal((3, 2, TextureFormat.RGBA32), (t.Width, t.Height, t.Format));
    }

    [Fact]
    public void JpegRoundTripsCloseAndScaleKeepsThePicture()
    {
        var t = new Texture2D(16, 16, TextureFormat.RGB24, false);
        var px = new Color[256];
        for (int i = 0; i < px.Length; i++)
        {
            // The first 128 of 256 pixels are rows 0 to 7, so the lower half is red and the upper
            // half blue.
            px[i] = i < 128 ? new Color(0.9f, 0.2f, 0.1f, 1f) : new Color(0.1f, 0.3f, 0.9f, 1f);
        }
        t.SetPixels(px);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(t.EncodeToJPG(90)));
        // Rows 2 and 13 lie well away from the colour edge at row 8, which JPEG smears. The range
        // is wide because the format is lossy.
        Assert.InRange(back.GetPixel(4, 2).r, 0.8f, 1f);
        Assert.InRange(back.GetPixel(4, 13).b, 0.8f, 1f);

        t.Scale(4, 4);
        Assert.Equal(4, t.Width);
        // Scaled from 16 to 4, row 0 stands for old rows 0 to 3 and row 3 for rows 12 to 15. Each
        // comes from one colour only, so a narrow range holds.
        Assert.InRange(t.GetPixel(0, 0).r, 0.85f, 0.95f);
        Assert.InRange(t.GetPixel(0, 3).b, 0.85f, 0.95f);
    }

    [Fact]
    public void TheAtlasPackerGrowsFrom512UntilEveryPictureFitsWhole()
    {
        var colours = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        // The fifth entry stays null: the packer must pass over it and return an empty rectangle
        // in its place, so that results keep the index of their picture.
        var pictures = new Texture2D?[5];
        for (var i = 0; i < 4; i++)
        {
            // At 300 wide no two fit side by side in 512, and the heights 200, 220, 240 and 260
            // add up to 920, so they can't be stacked there either. The next size, 1024, holds
            // them.
            var t = new Texture2D(300, 200 + (i * 20));
            var fill = new Color[t.Width * t.Height];
            System.Array.Fill(fill, colours[i]);
            t.SetPixels(fill);
            pictures[i] = t;
        }

        var atlas = new Texture2D(512, 512);
        var rects = TexturePacker.Pack(atlas, pictures);
        Assert.Equal(1024, atlas.Width);
        Assert.Equal(default, rects[4]);
        for (var i = 0; i < 4; i++)
        {
            var r = rects[i];
            // Rectangles are fractions of the atlas, so they are multiplied back to pixels.
            // Rounding absorbs float error, which a plain cast would turn into a size one too
            // small.
            Assert.Equal(pictures[i]!.Width, (int)System.MathF.Round(r.width * atlas.Width));
            Assert.Equal(pictures[i]!.Height, (int)System.MathF.Round(r.height * atlas.Height));
            // Each picture shows whole in its own rectangle: corners and centre carry its colour.
            foreach (var (u, v) in new[] { (0.01f, 0.01f), (0.99f, 0.99f), (0.5f, 0.5f) })
            {
                // An offset of 0.01 is 3 pixels in from the left of a 300-wide picture, close
                // enough to the corner to show a cut or an overlap.
                var x = (int)((r.x + (r.width * u)) * atlas.Width);
                var y = (int)((r.y + (r.height * v)) * atlas.Height);
                Assert.Equal(colours[i], atlas.GetPixel(x, y));
            }
        }
    }

    /// <summary>
    /// 50000 x 50000 is 2.5 billion, past a signed 32-bit int. 9000 x 9000 is 81 million, which
    /// fits an int but is over the pixel limit. 0 x 4 has no pixels at all.
    /// </summary>
    [Theory]
    [InlineData(50000, 50000)]
    [InlineData(9000, 9000)]
    [InlineData(0, 4)]
    public void ASizePastWhatATextureMayHoldIsRefusedByNameAndLeavesTheTextureAsItWas(int width, int height)
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(width, height));
        Assert.Contains($"{width}x{height}", e.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(width, height));
        var t = new Texture2D(3, 2);
        // Resize answers false where Scale throws, and neither may change the size.
        Assert.False(t.Resize(width, height));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Scale(width, height));
        Assert.Equal((3, 2), (t.Width, t.Height));
        var target = new RenderTexture(3, 2);
        // Only the two oversized cases go on to RenderTexture.Resize.
        if (width > 0)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => target.Resize(width, height));
            Assert.Equal((3, 2), (target.Width, target.Height));
        }
    }

    [Fact]
    public void AScreenResolutionWhoseFramesWouldBePastWhatATextureMayHoldIsRefusedByName()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        var before = (Screen.Width, Screen.Height);
        foreach (var height in new[] { 100000, int.MaxValue })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(100, height, false));
            Assert.Contains($"100x{height}", e.Message, StringComparison.Ordinal);
        }
        Assert.Equal(before, (Screen.Width, Screen.Height));
        Screen.SetResolution(1080, 1080, false);
        Assert.Equal(1080, Screen.Height);

        // The same by the window's road: squeezed to a pixel high, its shape asked for frames of 1.3 gigapixels.
        foreach (var (windowWidth, windowHeight) in new[] { (2000, 1), (int.MaxValue, 1), (2000, 0) })
        {
            // The height stays as set and the width follows the window's shape: 2000x1 at a height
            // of 1080 would ask for 2,160,000 pixels across, so the width has to be held down. A
            // window height of 0 gives no ratio to work from.
            Screen.SetWindowSize(windowWidth, windowHeight);
            Assert.Equal(1080, Screen.Height);
            // Multiplied as long, so the check can't itself wrap round.
            Assert.InRange((long)Screen.Width * Screen.Height, 1, ImageCodec.MaxPixels);
            // Within the pixels, a frame 60,000 wide was still past the widest side a device makes a frame of.
            Assert.InRange(Screen.Width, 1, Screen.MaxFrameSide);
        }

        // A window tall and narrow let a height past that side through the count of pixels.
        Screen.SetWindowSize(1, 4000);
        // At the window's shape of 1 to 4000, a height of 20000 is only about 5 pixels wide. The
        // pixel count is small, so the limit on a side has to refuse it.
        var tall = Assert.Throws<ArgumentOutOfRangeException>(() => Screen.SetResolution(1, 20000, false));
        Assert.Contains("1x20000", tall.Message, StringComparison.Ordinal);
        Assert.Equal(1080, Screen.Height);
        Screen.SetWindowSize(1920, 1080);
        // The height of 1080 lasted through the odd windows, and a 1920x1080 window brings the
        // width to 1920.
        Assert.Equal((1920, 1080), (Screen.Width, Screen.Height));
    }

    [Fact]
    public void AReadWhoseFarEdgeWrapsRoundAnIntIsRefusedByNameBeforeAnythingIsAllocated()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        RenderTexture.Active = new RenderTexture(4, 4);
        var texture = new Texture2D(4, 4);
        // 1 + int.MaxValue wraps to a negative number, which a plain "far edge is at most 4" test
        // would accept. The cases put the wrap in width, in height and in the starting x.
        foreach (var rect in new[] { new RectInt(1, 0, int.MaxValue, 1), new RectInt(0, 1, 1, int.MaxValue), new RectInt(int.MaxValue, 0, 1, 1) })
        {
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => Graphics.ReadTarget(RenderTexture.Active, rect));
            Assert.Contains("outside the 4x4 target", e.Message, StringComparison.Ordinal);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => texture.ReadPixels(new Rect(1, 0, int.MaxValue, 1), 0, 0));
        // The active target is static, so it is put back to none at the end.
        RenderTexture.Active = null;
    }

    [Fact]
    public void APictureWhoseHeaderClaimsMorePixelsThanAllowedIsRefusedByNameBeforeAnythingIsAllocated()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        // A hundred bytes that would otherwise cost two 324 MB buffers.
        var png = Claiming(ImageCodec.EncodePng(1, 1, new[] { new Color32(9, 9, 9, 255) }), 9000, 9000);
        var texture = new Texture2D(1, 1);
        Assert.False(texture.LoadImage(png));
        Assert.Equal((1, 1), (texture.Width, texture.Height));
        // Three ways in refuse the same bytes: LoadImage returns false, the UI decoder returns
        // null, and the bundle below returns null and logs an error with the asset's path.
        Assert.Null(global::Engine.UI.UITexture.Decode(png));

        const string path = "Assets/RawResources/Textures/wall.png";
        var bundle = AssetBundle.LoadFromStream(new System.IO.MemoryStream(new global::Engine.Assets.Bundles.BundleWriter().Add(path, png).ToArray()))!;
        Assert.Null(bundle.LoadAsset<Texture2D>(path));
        // 9000 x 9000 is 81,000,000, and the limit of 67,108,864 is 8192 x 8192.
        Assert.Contains(path + ": its header claims 9000x9000 pixels, more than the 67108864 a picture may have", rig.Errors);
        bundle.Unload(true);
    }

    // Half a file decoded as far as it went, the rest left blank, and was taken for the whole picture.
    [Fact]
    public void APictureCutShortIsRefusedAndSaysSo()
    {
        using var rig = Orvella.Tests.Rig.EngineRig.Boot();
        // Random pixels hardly compress, so half of the file really lacks pixel data. The fixed
        // seed gives the same bytes on each run.
        var noise = new Color32[64 * 64];
        var random = new Random(5);
        for (var i = 0; i < noise.Length; i++) noise[i] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
        foreach (var (path, whole) in new[]
        {
            ("Assets/RawResources/Textures/cut.png", ImageCodec.EncodePng(64, 64, noise)),
            ("Assets/RawResources/Textures/cut.jpg", ImageCodec.EncodeJpeg(64, 64, noise, 90)),
        })
        {
            // The uncut file must decode, or the refusals below could have another cause.
            Assert.NotNull(ImageCodec.Decode(whole));
            // The header is in the half that is kept, so the size is still known and the message
            // can name 64x64.
            var cut = whole[..(whole.Length / 2)];
            var texture = new Texture2D(1, 1);
            Assert.False(texture.LoadImage(cut));
            Assert.Equal((1, 1), (texture.Width, texture.Height));
            Assert.NotNull(global::Engine.UI.UITexture.Decode(whole));
            Assert.Null(global::Engine.UI.UITexture.Decode(cut));

            var bundle = AssetBundle.LoadFromStream(new System.IO.MemoryStream(new global::Engine.Assets.Bundles.BundleWriter().Add(path, cut).ToArray()))!;
            Assert.Null(bundle.LoadAsset<Texture2D>(path));
            Assert.Contains(path + ": it ends before the last of its 64x64 pixels", rig.Errors);
            bundle.Unload(true);
        }
    }

    // The PNG with its header's size replaced (and the header's checksum made good again).
    private static byte[] Claiming(byte[] png, int width, int height)
    {
        // Works on a copy, so the caller's bytes stay as they were.
        var copy = (byte[])png.Clone();
        // A PNG begins with an 8-byte signature, then the header chunk's length and type at 4
        // bytes each, which puts the width at 16 and the height at 20, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(20), height);
        uint crc = 0xFFFFFFFF;
        // The checksum covers the chunk's type and its data but not its length: 4 + 13 = 17 bytes
        // from offset 12.
        foreach (var b in copy.AsSpan(12, 17))
        {
            crc ^= b;
            // 0 - (crc & 1) is all ones when the low bit is set and zero otherwise, so the
            // polynomial is applied only for a set bit.
            for (var k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320 & (0 - (crc & 1)));
        }
        // The inverted result goes right after the data, at 12 + 17 = 29. With a stale checksum
        // the picture could be refused as damaged before its size was looked at.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(29), ~crc);
        return copy;
    }
}
