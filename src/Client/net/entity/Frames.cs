using Engine;

namespace Vortan;

/// <summary>
/// The component that anchors and advances the logic clock (<see cref="FrameTime"/>). One is expected in the
/// scene before the first space message that touches the clock.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Frames : SceneBehaviour
{
    // Only the components write it: a script that set it to nil had the next space refused for want of a clock
    // while one ran in the scene.
    public static Frames? inst { get; private set; }

    // The clock it anchors is the one process-wide FrameTime, so its running state is shared too: a second
    // component (a scene carrying its own) sees the clock its predecessor runs, and a reset stops both.
    private static bool anchored;

    // When the newest component goes with its scene, an older one still in the scene takes over as inst.
    private static readonly LiveComponents<Frames> live = new();

    static Frames() => EngineStatics.Register(static () =>
    {
        inst = null;
        anchored = false;
        live.Clear();
    });

    public bool isSyncClock => anchored;

    /// <summary>Anchors the clock at the server's stamp; once running it only moves forward.</summary>
    public void syncClock(uint stamp)
    {
        if (!anchored)
        {
            anchored = true;
        }
        else if (FrameTime.timeStamp >= stamp || FrameTime.syncClockTimeStamp >= stamp)
        {
            // The anchor counts too: until the next advance the stamp still shows the frame before it, and an
            // older stamp handled in the same frame would set the clock back.
            return;
        }

        FrameTime.syncClockTime = Time.UnscaledTime;
        FrameTime.syncClockTimeStamp = stamp;
    }

    public void resetSyncClock() => Stop();

    /// <summary>Stops the clock and clears its stamps, with or without a component in the scene.</summary>
    internal static void Stop()
    {
        anchored = false;
        FrameTime.ClearAnchor();
    }

    /// <summary>Advances the clock by the unscaled time since the anchor (called by the frame driver and tests).</summary>
    public void Advance(float unscaledTime)
    {
        if (!anchored)
        {
            return;
        }

        FrameTime.time = unscaledTime - FrameTime.syncClockTime;
        var frames = FrameTime.time / FrameTime.fixedDeltaTime;
        FrameTime.timeStamp = FrameTime.syncClockTimeStamp + (frames > 0 ? (uint)frames : 0);
    }

    private void Awake()
    {
        inst = this;
        live.Woke(this);
    }

    private void Update() => Advance(Time.UnscaledTime);

    private void OnDestroy()
    {
        var next = live.Gone(this);
        if (inst == this)
        {
            inst = next;
        }
    }
}
