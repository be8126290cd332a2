using System;

namespace Engine;

/// <summary>Something a routine can wait on: it resumes once <see cref="KeepWaiting"/> turns false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Waits this many seconds of scaled game time.</summary>
public sealed class WaitSeconds
{
    // A NaN (a script's 0/0) is no wait: no clock ever passes it, and the routine would wait for ever.
    public WaitSeconds(float seconds) => Seconds = float.IsNaN(seconds) ? 0f : seconds;

    public float Seconds { get; }
}

/// <summary>Waits this many real seconds, regardless of time scale.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(float seconds) => Seconds = float.IsNaN(seconds) ? 0f : seconds;

    public float Seconds { get; }
}

/// <summary>Resumes after the frame's cameras and GUI have drawn, when the picture can be read.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => !condition();
}

public sealed class WaitWhile : IRoutineWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition) => this.condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public bool KeepWaiting => condition();
}
