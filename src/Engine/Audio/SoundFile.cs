using System;
using System.IO;

namespace Engine.Audio;

/// <summary>WAV and Ogg Vorbis assets in bundles, decoded into clips; a file that doesn't decode is logged and gives none.</summary>
public static class SoundFile
{
    private static bool installed;

    /// <summary>Plugs sounds into the bundle readers; harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        AssetBundle.RegisterReader(Read);
    }

    private static object? Read(string path, ReadOnlyMemory<byte> bytes, Type type)
    {
        var ext = Path.GetExtension(path).ToLowerInvariant();
        if (ext is not (".wav" or ".ogg") || !type.IsAssignableFrom(typeof(AudioClip))) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        try
        {
            return ext == ".wav" ? WavCodec.Decode(name, bytes.Span) : OggCodec.Decode(name, bytes.ToArray());
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or ArgumentException or EndOfStreamException or IOException)
        {
            Log.Error($"{path}: {e.Message}");
            return null;
        }
    }
}
