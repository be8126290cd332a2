using System;
using Engine;
using Engine.Audio;
using Raylib_cs;

namespace Orvella.Desktop;

/// <summary>
/// The sound device: a float stereo stream fed with what the mixer produced each frame. The mixer pushes a frame's
/// worth; the device takes fixed chunks as it drains them. More than a quarter second queued drops the oldest, so a
/// stall never turns into growing latency. Without a device, <see cref="Open"/> says so once and returns null.
/// </summary>
public sealed class DesktopSound : IAudioOutput, IDisposable
{
    private const int ChunkFrames = 1024;
    private const int MaxQueuedFrames = AudioClip.SampleRate / 4;
    private static bool reportedMissing;
    private readonly float[] queue = new float[MaxQueuedFrames * AudioClip.Channels];
    private readonly float[] chunk = new float[ChunkFrames * AudioClip.Channels];
    private AudioStream stream;
    private int queued;
    private bool disposed;

    private DesktopSound(AudioStream stream)
    {
        this.stream = stream;
    }

    public static DesktopSound? Open()
    {
        try
        {
            NativeLogRouting.Install();
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                ReportMissing("no sound device");
                return null;
            }
            Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
            var stream = Raylib.LoadAudioStream(AudioClip.SampleRate, 32, AudioClip.Channels);
            Raylib.PlayAudioStream(stream);
            return new DesktopSound(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ReportMissing(e.Message);
            return null;
        }
    }

    /// <summary>Opens the device and makes it the mixer's output; without one the mixer keeps time silently.</summary>
    public static DesktopSound? Attach()
    {
        var sound = Open();
        if (sound is not null) AudioEngine.Output = sound;
        return sound;
    }

    public unsafe void Write(ReadOnlySpan<float> samples)
    {
        if (disposed) return;
        var capacity = queue.Length;
        if (samples.Length >= capacity)
        {
            samples[^capacity..].CopyTo(queue);
            queued = capacity;
        }
        else
        {
            var overflow = queued + samples.Length - capacity;
            if (overflow > 0)
            {
                Array.Copy(queue, overflow, queue, 0, queued - overflow);
                queued -= overflow;
            }
            samples.CopyTo(queue.AsSpan(queued));
            queued += samples.Length;
        }
        while (Raylib.IsAudioStreamProcessed(stream))
        {
            var take = Math.Min(queued, chunk.Length);
            queue.AsSpan(0, take).CopyTo(chunk);
            chunk.AsSpan(take).Clear();
            Array.Copy(queue, take, queue, 0, queued - take);
            queued -= take;
            fixed (float* data = chunk) Raylib.UpdateAudioStream(stream, data, ChunkFrames);
            if (queued == 0) break;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (ReferenceEquals(AudioEngine.Output, this)) AudioEngine.Output = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }

    private static void ReportMissing(string why)
    {
        if (reportedMissing) return;
        reportedMissing = true;
        Log.Info("Sound off (" + why + "): the game carries on silently");
    }
}
