using System;
using System.Collections.Generic;
using Engine;

namespace Orvella.Tests.Rig;

/// <summary>A log line as the rig captured it.</summary>
public readonly record struct LoggedMessage(LogKind Kind, string Text, string Trace);

/// <summary>
/// A headless engine world for tests: every static reset, a hand-set clock, frames stepped on demand and the
/// log captured. <c>using var rig = EngineRig.Boot();</c> then <c>rig.Step()</c>; disposing quits in order and
/// resets everything again.
/// </summary>
public sealed class EngineRig : IDisposable
{
    private readonly List<LoggedMessage> logs = new();
    private readonly object logGate = new();

    private EngineRig(int frameRate)
    {
        EngineStatics.ResetAll();
        FrameRate = frameRate;
        Clock = FrameClock.Manual();
        Log.EchoToConsole = false;
        Log.MessageReceived += Capture;
        Host = new EngineHost(Clock);
    }

    public static EngineRig Boot(int frameRate = 60) => new(frameRate);

    public EngineHost Host { get; }

    public FrameClock Clock { get; }

    /// <summary>The frames a second the clock advances by; set to run the game at another rate from the next frame.</summary>
    public int FrameRate { get; set; }

    public double FrameInterval => 1.0 / FrameRate;

    public IReadOnlyList<LoggedMessage> Logs
    {
        get
        {
            lock (logGate) return logs.ToArray();
        }
    }

    /// <summary>The captured errors and exceptions, as text.</summary>
    public IReadOnlyList<string> Errors
    {
        get
        {
            var list = new List<string>();
            foreach (var m in Logs)
            {
                if (m.Kind is LogKind.Error or LogKind.Exception) list.Add(m.Text);
            }
            return list;
        }
    }

    /// <summary>Advances the clock one frame interval and runs a frame, <paramref name="frames"/> times.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames && !Host.HasQuit; i++)
        {
            Clock.Advance(FrameInterval);
            Host.Step();
        }
    }

    /// <summary>
    /// The bytes the main thread allocates over <paramref name="frames"/> runs of <paramref name="frame"/> (one
    /// <see cref="Step"/> when none is given). Work an earlier world's threads post late (a request's answer, a
    /// load's end) runs in whatever frame it lands in: a measure it came into is taken again, up to three times,
    /// and the last is given whatever ran in it.
    /// </summary>
    public long FramesAllocation(int frames, Action? frame = null)
    {
        frame ??= () => Step();
        long bytes = 0;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var posted = MainThread.PostedRun;
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < frames; i++) frame();
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes == 0 || MainThread.PostedRun == posted) return bytes;
        }
        return bytes;
    }

    /// <summary>Steps whole frames until at least this much clock time has passed.</summary>
    public void StepSeconds(double seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameInterval - 1e-9);
        Step(Math.Max(1, frames));
    }

    /// <summary>
    /// Steps until the condition holds; fails after <paramref name="maxFrames"/>. Between frames it gives other
    /// threads a millisecond, so that work finishing off the main thread (loads, requests) can arrive.
    /// </summary>
    public void StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
            if (!condition()) System.Threading.Thread.Sleep(1);
        }
        if (!condition()) throw new TimeoutException("Condition not met within " + maxFrames + " frames.");
    }

    /// <summary>Moves the pointer (render-size pixels from the bottom left); seen next frame.</summary>
    public void MovePointer(float x, float y) => Input.Inject(InputEvent.PointerMove(x, y));

    /// <summary>Moves to the point and presses the left button (finger 0), then runs a frame.</summary>
    public void Press(float x, float y)
    {
        MovePointer(x, y);
        Input.Inject(InputEvent.Button(0, true));
        Step();
    }

    public void Release()
    {
        Input.Inject(InputEvent.Button(0, false));
        Step();
    }

    /// <summary>A press and a release at one point, over two frames.</summary>
    public void Click(float x, float y)
    {
        Press(x, y);
        Release();
    }

    /// <summary>Presses (or releases) a key; runs a frame so that the change is visible.</summary>
    public void Key(Key key, bool down = true)
    {
        Input.Inject(InputEvent.KeyChange(key, down));
        Step();
    }

    public void Type(string text)
    {
        Input.Inject(InputEvent.Typed(text));
        Step();
    }

    /// <summary>Opens a scene from asset-form JSON, alone, its objects awake; errors name the file and the field.</summary>
    public Scene OpenScene(string json, string name = "Test") => new SceneAsset(name + ".scene", json).Open(SceneLoadMode.Single);

    /// <summary>Lets templates, scenes and assets under a folder load by path relative to it.</summary>
    public void UseAssetFolder(string folder) => AssetSources.AddSource(new FolderAssetSource(folder));

    /// <summary>A new object with one component of the type.</summary>
    public T Spawn<T>(string name = "Test") where T : SceneComponent => new SceneObject(name).AddComponent<T>();

    public void ClearLogs()
    {
        lock (logGate) logs.Clear();
    }

    private void Capture(string condition, string trace, LogKind kind)
    {
        lock (logGate) logs.Add(new LoggedMessage(kind, condition, trace));
    }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            Log.MessageReceived -= Capture;
            EngineStatics.ResetAll();
        }
    }
}
