using System;

namespace Engine.Audio;

/// <summary>Where mixed sound goes: the sound device, or a sink. Called on the main thread, once a frame.</summary>
public interface IAudioOutput
{
    /// <summary>Interleaved stereo at <see cref="AudioClip.SampleRate"/>; the span is reused after the call.</summary>
    void Write(ReadOnlySpan<float> samples);
}
