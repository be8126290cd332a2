using System;
using System.Threading;

namespace Engine;

/// <summary>
/// Runs the frame loop on the thread that creates it. Without a window this is the whole host; a window
/// drives the same host, one <see cref="Step"/> per displayed frame. One host at a time.
/// </summary>
public sealed class EngineHost : IDisposable
{
    /// <summary>The frame rate used when <see cref="Time.TargetFrameRate"/> leaves the choice to the host.</summary>
    public const int DefaultFrameRate = 60;

    private static EngineHost? current;
    private readonly MemoryWatch memory = new();

    static EngineHost() => EngineStatics.Register(() => current = null);

    public EngineHost(FrameClock? clock = null)
    {
        if (current is not null) throw new InvalidOperationException("An engine host is already running; dispose it first.");
        Clock = clock ?? FrameClock.Real();
        MainThread.Claim();
        Time.Install(Clock);
        AssetJson.Install();
        Animation.ClipFile.Install();
        Rendering.ImageFile.Install();
        Rendering.ModelFile.Install();
        Audio.SoundFile.Install();
        current = this;
    }

    public static EngineHost? Current => current;

    public FrameClock Clock { get; }

    public bool HasQuit { get; private set; }

    /// <summary>Raised after every frame, when its picture is complete.</summary>
    public event Action? FrameEnded;

    /// <summary>Runs one frame; then, if a quit was asked for, quits in order.</summary>
    public void Step()
    {
        if (HasQuit) throw new InvalidOperationException("The engine host has quit.");
        FrameLoop.RunFrame();
        memory.Tick(Time.RealtimeSinceStartup);
        Listeners.Raise(ref FrameEnded, "frame");
        if (App.QuitRequested) Quit();
    }

    /// <summary>
    /// Runs frames at the target frame rate until a quit or <paramref name="maxFrames"/> frames (then it quits in
    /// order). A hand-set clock is advanced one frame interval per frame instead of waiting. Returns the exit code.
    /// </summary>
    public int Run(int maxFrames = -1, CancellationToken cancel = default)
    {
        var frames = 0;
        var next = Clock.Now;
        while (!HasQuit)
        {
            // Checked before stepping, so a count of zero quits in order without running a frame.
            if (maxFrames >= 0 && frames >= maxFrames)
            {
                App.Quit(App.ExitCode);
                Quit();
                break;
            }
            if (cancel.IsCancellationRequested) App.Quit(App.ExitCode);
            var rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;
            var interval = 1.0 / rate;
            if (Clock.IsManual)
            {
                Clock.Advance(interval);
            }
            else
            {
                next += interval;
                var wait = next - Clock.Now;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                else if (wait < -interval) next = Clock.Now;
            }
            Step();
            frames++;
        }
        return App.ExitCode;
    }

    /// <summary>
    /// Turns Ctrl+C and termination requests into an orderly quit at the end of the current frame, as closing
    /// the window does. Dispose the result to restore the default handling.
    /// </summary>
    public static IDisposable QuitOnTerminationSignals()
    {
        var registrations = new System.Collections.Generic.List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in new[] { System.Runtime.InteropServices.PosixSignal.SIGINT, System.Runtime.InteropServices.PosixSignal.SIGTERM })
        {
            registrations.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
            {
                // A second request while quitting falls through to the default, which ends the process.
                if (App.QuitRequested) return;
                context.Cancel = true;
                App.Quit(130);
            }));
        }
        return new Registrations(registrations);
    }

    private sealed class Registrations(System.Collections.Generic.List<System.Runtime.InteropServices.PosixSignalRegistration> items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in items) r.Dispose();
        }
    }

    /// <summary>Quits now: quit callbacks, the main object, then everything else.</summary>
    public void Quit()
    {
        if (HasQuit) return;
        App.Quit(App.ExitCode);
        App.RunQuit();
        HasQuit = true;
    }

    public void Dispose()
    {
        if (!HasQuit) Quit();
        if (ReferenceEquals(current, this)) current = null;
    }
}
