using System;

namespace Engine;

/// <summary>
/// Frame time, read as floats that stay constant within a frame. The frame loop advances it from its
/// <see cref="FrameClock"/> once at the start of every frame.
/// </summary>
public static class Time
{
    private static FrameClock clock = FrameClock.Real();
    private static double startSeconds;
    private static double lastNow;
    private static double gameTime;
    private static double unscaledTime;
    private static double fixedTime;
    private static float deltaTime;
    private static float unscaledDeltaTime;
    private static float smoothDeltaTime;
    private static float realtime;
    private static float timeScale = 1f;
    private static float fixedDeltaTime = 0.02f;
    private static float maximumDeltaTime = 1f / 3f;
    private static int frameCount;
    private static bool inFixedStep;

    static Time() => EngineStatics.Register(Reset);

    /// <summary>Scaled seconds since the last frame (the fixed step during fixed updates).</summary>
    public static float DeltaTime => inFixedStep ? fixedDeltaTime : deltaTime;
    public static float UnscaledDeltaTime => unscaledDeltaTime;
    public static float SmoothDeltaTime => smoothDeltaTime;

    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public static float GameTime => (float)(inFixedStep ? fixedTime : gameTime);
    public static float UnscaledTime => (float)unscaledTime;

    /// <summary>Real seconds since the clock was installed, as of this frame's start.</summary>
    public static float RealtimeSinceStartup => realtime;

    /// <summary>Real seconds now, moving within a frame: for measuring, not for game logic.</summary>
    public static double RealtimeNow => clock.Now - startSeconds;

    public static int FrameCount => frameCount;
    public static float FixedTime => (float)fixedTime;

    public static float TimeScale
    {
        get => timeScale;
        set
        {
            // Endless, the game time would stay endless for the rest of the run and the smoothed frame time NaN.
            if (!(value >= 0f) || float.IsPositiveInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be a finite number, zero or more.");
            timeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            // Endless, no fixed step fitted into the game time again and every fixed update stopped without a word.
            if (!(value > 0f) || float.IsPositiveInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "The fixed step must be a finite number of seconds above 0.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>The longest step game time takes in one frame, so that a stall does not leap the game.</summary>
    public static float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            // NaN passes through the floor below and makes every frame's step NaN, and the game time with it.
            if (float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "The longest step must be a number of seconds, not NaN.");
            maximumDeltaTime = MathF.Max(value, 0.001f);
        }
    }

    /// <summary>Frames per second the host aims for; zero or less lets the host choose (60 headless).</summary>
    public static int TargetFrameRate { get; set; } = -1;

    public static FrameClock Clock => clock;

    /// <summary>Installs the clock whose time counts from now; called by the host.</summary>
    internal static void Install(FrameClock newClock)
    {
        Reset();
        clock = newClock;
        startSeconds = lastNow = newClock.Now;
    }

    internal static void BeginFrame()
    {
        var now = clock.Now;
        var raw = (float)Math.Max(0, now - lastNow);
        lastNow = now;
        frameCount++;
        unscaledDeltaTime = raw;
        // A stall under no cap at a huge scale would make the step endless, and the smoothed step NaN for good.
        deltaTime = MathF.Min(MathF.Min(raw, maximumDeltaTime) * timeScale, float.MaxValue);
        smoothDeltaTime = frameCount == 1 ? deltaTime : smoothDeltaTime + (deltaTime - smoothDeltaTime) * 0.2f;
        // Game time is read as a float: past a float's range (a few dozen frames at the largest scale, an hour at
        // 1e35) it read as endless, and every wait, timer and shader clock measured on it broke. It stops there.
        gameTime = Math.Min(gameTime + deltaTime, float.MaxValue);
        unscaledTime += raw;
        realtime = (float)(now - startSeconds);
    }

    /// <summary>Runs one callback per fixed step that fits into the game time so far.</summary>
    internal static void RunFixedSteps(Action step)
    {
        var steps = 0;
        while (fixedTime + fixedDeltaTime <= gameTime + 1e-9 && steps < 8)
        {
            fixedTime += fixedDeltaTime;
            steps++;
            inFixedStep = true;
            try
            {
                step();
            }
            finally
            {
                inFixedStep = false;
            }
        }
        // A long stall drops the steps it cannot catch up on rather than spiralling.
        if (steps == 8 && fixedTime + fixedDeltaTime <= gameTime) fixedTime = gameTime;
    }

    private static void Reset()
    {
        clock = FrameClock.Real();
        startSeconds = lastNow = clock.Now;
        gameTime = unscaledTime = fixedTime = 0;
        deltaTime = unscaledDeltaTime = smoothDeltaTime = realtime = 0f;
        timeScale = 1f;
        fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameCount = 0;
        inFixedStep = false;
        TargetFrameRate = -1;
    }
}
