using System;

namespace Engine.Audio;

/// <summary>Which callbacks a post asks for; the values are what the scripts pass.</summary>
[Flags]
public enum AudioCallbackType
{
    None = 0,

    /// <summary>The event's sound ended, ran out or was stopped.</summary>
    EndOfEvent = 1,

    /// <summary>The length of the sound the event resolved to is known.</summary>
    Duration = 8,
}

/// <param name="Duration">Seconds of the resolved sound (0 when it resolved to none).</param>
/// <param name="Stopped">The end came from a stop rather than the sound running out.</param>
public readonly record struct AudioCallbackInfo(uint PlayingId, string EventName, SceneObject? Emitter, float Duration, bool Stopped);

public delegate void AudioCallback(AudioCallbackType type, AudioCallbackInfo info);
