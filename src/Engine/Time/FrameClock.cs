using System;
using System.Diagnostics;

namespace Engine;

/// <summary>
/// The source of real time for the frame loop: a stopwatch, or a hand-set value that a test advances.
/// </summary>
public sealed class FrameClock
{
    private readonly Stopwatch? watch;
    private double manualSeconds;

    private FrameClock(Stopwatch? watch, double start)
    {
        this.watch = watch;
        manualSeconds = start;
    }

    public static FrameClock Real() => new(Stopwatch.StartNew(), 0);

    public static FrameClock Manual(double startSeconds = 0) => new(null, startSeconds);

    public bool IsManual => watch is null;

    /// <summary>Seconds since the clock started.</summary>
    public double Now => watch?.Elapsed.TotalSeconds ?? manualSeconds;

    public void Advance(double seconds)
    {
        if (watch is not null) throw new InvalidOperationException("A real clock cannot be advanced by hand.");
        if (seconds < 0 || double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        manualSeconds += seconds;
    }

    public void Set(double seconds)
    {
        if (watch is not null) throw new InvalidOperationException("A real clock cannot be set by hand.");
        if (seconds < manualSeconds) throw new ArgumentOutOfRangeException(nameof(seconds), "Time only moves forward.");
        manualSeconds = seconds;
    }
}
