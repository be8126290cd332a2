using System;
using System.Collections.Generic;
using System.IO;
using NVorbis;

namespace Engine.Audio;

/// <summary>Ogg Vorbis decoding, whole file at load time.</summary>
public static class OggCodec
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        try
        {
            using var reader = new VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
            var all = new List<float>();
            var buffer = new float[reader.Channels * 4096];
            var rate = reader.SampleRate;
            // Under the least rate the size is never judged while decoding, and the rate was refused only once every
            // sample was held: refused before the first one, in the words it is refused in after.
            if (rate < AudioClip.MinimumSourceRate) return AudioClip.FromInterleaved(name, ReadOnlySpan<float>.Empty, rate, reader.Channels);
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                all.AddRange(buffer.AsSpan(0, read));
                // Silence packs into a few bytes a second, so a small file can hold hours: refuse as soon as the
                // sound passes the limit rather than after holding all of it.
                if (AudioClip.TooLong(name, all.Count / reader.Channels, rate) is { } refusal) throw refusal;
            }
            return AudioClip.FromInterleaved(name, all.ToArray(), reader.SampleRate, reader.Channels);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException(name + ": not a readable Ogg Vorbis file (" + e.Message + ")", e);
        }
    }
}
