using System;
using System.IO;
using Engine;

namespace Orvella.Encoder;

/// <summary>Writes GIF89a frames into a growable in-memory stream.</summary>
public class GifMemEncoder
{
    protected int m_Width;
    protected int m_Height;
    protected int m_Repeat = -1;
    protected int m_FrameDelay;
    protected bool m_HasStarted;
    protected MemoryStream? m_memStream;
    protected GifFrame? m_CurrentFrame;
    protected byte[]? m_Pixels;
    protected byte[]? m_IndexedPixels;
    protected int m_ColorDepth;
    protected byte[]? m_ColorTab;
    protected bool[] m_UsedEntry = new bool[256];
    protected int m_PaletteSize = 7;
    protected int m_DisposalCode = -1;
    protected bool m_ShouldCloseStream;
    protected bool m_IsFirstFrame = true;
    protected bool m_IsSizeSet;
    // The size came from a first frame, not from SetSize: the next file after a Clear takes its own.
    private bool m_SizeFromFrame;
    protected int m_SampleInterval = 10;

    public GifMemEncoder()
        : this(-1, 10)
    {
    }

    // The file holds the loop count and the delay in two bytes each: larger values stop at the largest it can say.
    private const int MaxShort = 0xffff;

    public GifMemEncoder(int repeat, int quality)
    {
        m_Repeat = repeat >= 0 ? Math.Min(repeat, MaxShort) : -1;
        m_SampleInterval = Math.Clamp(quality, 1, 100);
    }

    public int SampleInterval => m_SampleInterval;
    public int Repeat => m_Repeat;
    public int FrameDelay => m_FrameDelay;

    public void SetDelay(int ms) => m_FrameDelay = Math.Clamp((int)Math.Round(ms / 10.0, MidpointRounding.ToEven), 0, MaxShort);

    public void SetFrameRate(float fps)
    {
        if (fps > 0f) m_FrameDelay = (int)Math.Min(Math.Round(100.0 / fps, MidpointRounding.ToEven), MaxShort);
    }

    public void SetSize(int w, int h)
    {
        CheckSide(w, h, "screen", "size");
        m_Width = w;
        m_Height = h;
        m_IsSizeSet = true;
        m_SizeFromFrame = false;
    }

    // Every start opens a whole new file: one encoder started again, finished or not, writes its screen,
    // palette and loop blocks anew instead of a headless continuation of the last file.
    public void Start()
    {
        Clear();
        m_memStream = new MemoryStream();
        WriteString("GIF89a");
        m_HasStarted = true;
    }

    public void AddFrame(GifFrame? frame)
    {
        if (frame is null) throw new ArgumentNullException(nameof(frame), "Can't add a null frame to the gif.");
        if (!m_HasStarted) throw new InvalidOperationException("Call Start() before adding frames to the gif.");
        CheckFrame(frame);
        if (!m_IsSizeSet)
        {
            SetSize(frame.Width, frame.Height);
            m_SizeFromFrame = true;
        }
        else if (frame.Width > m_Width || frame.Height > m_Height)
        {
            throw new ArgumentOutOfRangeException(nameof(frame), $"A {frame.Width}x{frame.Height} gif frame does not fit the {m_Width}x{m_Height} screen.");
        }
        m_CurrentFrame = frame;
        GetImagePixels();
        AnalyzePixels();
        if (m_IsFirstFrame)
        {
            WriteLSD();
            WritePalette();
            if (m_Repeat >= 0) WriteNetscapeExt();
        }
        WriteGraphicCtrlExt();
        WriteImageDesc();
        if (!m_IsFirstFrame) WritePalette();
        WritePixels();
        m_IsFirstFrame = false;
    }

    // Refused before anything is written: the file stores each side in two bytes, so a larger side would
    // come out as another size, and the pixels must be exactly one per position.
    private static void CheckFrame(GifFrame frame)
    {
        CheckSide(frame.Width, frame.Height, "frame", nameof(frame));
        long count = (long)frame.Width * frame.Height;
        int given = frame.Data?.Length ?? 0;
        if (given != count) throw new ArgumentException($"A {frame.Width}x{frame.Height} gif frame needs {count} pixels; got {given}.", nameof(frame));
        if (count * 3 > Array.MaxLength) throw new ArgumentOutOfRangeException(nameof(frame), $"A {frame.Width}x{frame.Height} gif frame is too large to encode.");
    }

    private static void CheckSide(int width, int height, string what, string parameter)
    {
        if (width < 1 || height < 1 || width > 0xffff || height > 0xffff)
        {
            throw new ArgumentOutOfRangeException(parameter, $"A gif {what} is 1 to 65535 pixels a side; got {width}x{height}.");
        }
    }

    public void Finish()
    {
        if (!m_HasStarted) throw new InvalidOperationException("Can't finish a non-started gif.");
        m_HasStarted = false;
        m_memStream!.WriteByte(0x3b);
        m_memStream.Flush();
    }

    public byte[] GetBytes() => m_memStream?.ToArray() ?? Array.Empty<byte>();

    public void Clear()
    {
        m_ColorTab = null;
        m_memStream = null;
        m_CurrentFrame = null;
        m_Pixels = null;
        m_IndexedPixels = null;
        m_ShouldCloseStream = false;
        m_IsFirstFrame = true;
        // Without its stream a cleared encoder is not started: adding a frame asks for Start again.
        m_HasStarted = false;
        if (m_SizeFromFrame) m_IsSizeSet = false;
    }

    // Rows from the top down, as the file stores them; alpha is dropped.
    private void GetImagePixels()
    {
        var f = m_CurrentFrame!;
        m_Pixels = new byte[f.Width * f.Height * 3];
        int k = 0;
        for (int y = f.Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < f.Width; x++)
            {
                var c = f.Data[y * f.Width + x];
                m_Pixels[k++] = c.r;
                m_Pixels[k++] = c.g;
                m_Pixels[k++] = c.b;
            }
        }
    }

    private void AnalyzePixels()
    {
        var px = m_Pixels!;
        int n = px.Length / 3;
        m_IndexedPixels = new byte[n];
        if (!TakeExactPalette(px, n))
        {
            Quantise(px, n);
        }
        m_Pixels = null;
        m_ColorDepth = 8;
        m_PaletteSize = 7;
    }

    // A picture of at most 256 colours keeps them exactly. On a few pixels the network learns too little to leave
    // the grey ramp it starts from: a 4x2 picture of five colours came out with one of them 80 levels off.
    private bool TakeExactPalette(byte[] px, int n)
    {
        var slots = new System.Collections.Generic.Dictionary<int, int>();
        for (int i = 0, k = 0; i < n; i++, k += 3)
        {
            int rgb = px[k] << 16 | px[k + 1] << 8 | px[k + 2];
            if (!slots.TryGetValue(rgb, out var index))
            {
                if (slots.Count == 256) return false;
                index = slots.Count;
                slots.Add(rgb, index);
            }
            m_IndexedPixels![i] = (byte)index;
        }
        var tab = new byte[slots.Count * 3];
        foreach (var (rgb, index) in slots)
        {
            tab[index * 3] = (byte)(rgb >> 16);
            tab[index * 3 + 1] = (byte)(rgb >> 8);
            tab[index * 3 + 2] = (byte)rgb;
        }
        m_ColorTab = tab;
        Array.Clear(m_UsedEntry);
        Array.Fill(m_UsedEntry, true, 0, slots.Count);
        return true;
    }

    private void Quantise(byte[] px, int n)
    {
        var nq = new NeuQuant(px, px.Length, m_SampleInterval);
        m_ColorTab = nq.Process();
        Array.Clear(m_UsedEntry);
        for (int i = 0, k = 0; i < n; i++)
        {
            int index = nq.Map(px[k++] & 0xff, px[k++] & 0xff, px[k++] & 0xff);
            m_UsedEntry[index] = true;
            m_IndexedPixels![i] = (byte)index;
        }
    }

    private void WriteGraphicCtrlExt()
    {
        var s = m_memStream!;
        s.WriteByte(0x21);
        s.WriteByte(0xf9);
        s.WriteByte(4);
        s.WriteByte(0);
        WriteShort(m_FrameDelay);
        s.WriteByte(0);
        s.WriteByte(0);
    }

    private void WriteImageDesc()
    {
        var s = m_memStream!;
        s.WriteByte(0x2c);
        WriteShort(0);
        WriteShort(0);
        // The frame's own size, which its pixels have; a smaller frame sits at the screen's top left.
        WriteShort(m_CurrentFrame!.Width);
        WriteShort(m_CurrentFrame.Height);
        s.WriteByte(m_IsFirstFrame ? (byte)0 : (byte)(0x80 | m_PaletteSize));
    }

    private void WriteLSD()
    {
        WriteShort(m_Width);
        WriteShort(m_Height);
        m_memStream!.WriteByte((byte)(0x80 | 0x70 | m_PaletteSize));
        m_memStream.WriteByte(0);
        m_memStream.WriteByte(0);
    }

    private void WriteNetscapeExt()
    {
        var s = m_memStream!;
        s.WriteByte(0x21);
        s.WriteByte(0xff);
        s.WriteByte(11);
        WriteString("NETSCAPE2.0");
        s.WriteByte(3);
        s.WriteByte(1);
        WriteShort(m_Repeat);
        s.WriteByte(0);
    }

    private void WritePalette()
    {
        m_memStream!.Write(m_ColorTab!, 0, m_ColorTab!.Length);
        for (int i = m_ColorTab.Length; i < 3 * 256; i++) m_memStream.WriteByte(0);
    }

    private void WritePixels() => new LzwEncoder(m_IndexedPixels!, m_ColorDepth).Encode(m_memStream!);

    private void WriteShort(int value)
    {
        m_memStream!.WriteByte((byte)(value & 0xff));
        m_memStream.WriteByte((byte)((value >> 8) & 0xff));
    }

    private void WriteString(string s)
    {
        foreach (char c in s) m_memStream!.WriteByte((byte)c);
    }
}
