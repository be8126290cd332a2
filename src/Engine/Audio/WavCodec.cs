/*
 * Turns WAV bytes into an AudioClip and writes interleaved floats back out as 16-bit PCM. Decode
 * walks the chunks in file order, keeps the fields of the format chunk, and at the first data
 * chunk has ToFloats scale the samples before handing them to AudioClip.FromInterleaved. Its own
 * refusals are InvalidDataException, which SoundBank.Clip catches to log the file and go on
 * without it. Encode wraps Write around a memory stream, while WavSink.Save gives Write a file.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Engine.Audio;

/// <summary>RIFF WAVE reading (PCM 8, 16, 24 and 32 bits, float 32) and 16-bit PCM writing.</summary>
public static class WavCodec
{
    public static AudioClip Decode(string name, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE")) throw new InvalidDataException(name + ": not a WAV file");
        int format = 0, channels = 0, rate = 0, bits = 0;
        var offset = 12;
        // A chunk header takes eight bytes, tag then size; a shorter tail is ignored.
        while (offset + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(offset + 4)..]);
            var body = offset + 8;
            // A size that reads as negative or runs past the end is cut to the bytes present, so a
            // truncated file still plays what it has. The sum is made in long because a size near
            // the int limit would wrap and pass the test.
            if (size < 0 || body + (long)size > bytes.Length) size = bytes.Length - body;
            if (Tag(bytes, offset, "fmt "))
            {
                if (size < 16) throw new InvalidDataException(name + ": short format chunk");
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 2)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(bytes[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 14)..]);
                // 0xFFFE marks the extensible layout, where the real encoding is the first two
                // bytes of the subformat at offset 24; hence the need for 26 bytes.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes[(body + 24)..]);
            }
            else if (Tag(bytes, offset, "data"))
            {
                // The samples can't be read without the format, so its chunk has to come first.
                if (channels == 0 || rate <= 0) throw new InvalidDataException(name + ": data before format");
                if (rate < AudioClip.MinimumSourceRate) throw new InvalidDataException(name + ": unsupported sample rate " + rate + " Hz");
                return AudioClip.FromInterleaved(name, ToFloats(name, bytes.Slice(body, size), format, bits), rate, channels);
            }
            // Chunks are padded to an even length that the size leaves out: a size of 5 moves on
            // by 6.
            offset = body + size + (size & 1);
        }
        throw new InvalidDataException(name + ": no sound data");
    }

    private static float[] ToFloats(string name, ReadOnlySpan<byte> data, int format, int bits)
    {
        var width = bits / 8;
        // Fewer than 8 bits gives width 0, refused here before it becomes a divisor.
        if (width == 0 || (format != 1 && format != 3) || (format == 3 && bits != 32))
            throw new InvalidDataException(name + ": unsupported WAV encoding " + format + "/" + bits);
        // Bytes short of a whole sample are dropped: 7 bytes at 16 bits give 3 samples.
        var count = data.Length / width;
        var result = new float[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. At 24 bits the
            // top byte is cast to sbyte to carry the sign: FF FF FF is -1, not 16777215.
            result[i] = format == 3 ? BinaryPrimitives.ReadSingleLittleEndian(s) : bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | ((sbyte)s[2] << 16))) / 8388608f,
                32 => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                _ => throw new InvalidDataException(name + ": unsupported WAV sample size " + bits),
            };
        }
        return result;
    }

    /// <summary>Writes interleaved floats as 16-bit PCM, clamped.</summary>
    public static void Write(Stream stream, ReadOnlySpan<float> samples, int sampleRate = AudioClip.SampleRate, int channels = AudioClip.Channels)
    {
        var dataBytes = samples.Length * 2;
        var header = new byte[44];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(header, 0);
        // The RIFF size leaves out its own tag and size field: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(header, 8);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(24), sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(header.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(header, 36);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(40), dataBytes);
        stream.Write(header);
        var body = new byte[dataBytes];
        // Clamping comes before the cast, which would wrap a loud sample to the opposite sign.
        // Scaling by 32767 keeps 1 within a short.
        for (var i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(body.AsSpan(i * 2), (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f));
        stream.Write(body);
    }

    public static byte[] Encode(ReadOnlySpan<float> samples, int sampleRate = AudioClip.SampleRate, int channels = AudioClip.Channels)
    {
        using var memory = new MemoryStream();
        Write(memory, samples, sampleRate, channels);
        return memory.ToArray();
    }

    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];
}
