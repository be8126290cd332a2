using System;

namespace Engine.Animation;

/// <summary>A state being played: its time in seconds (already scaled by the state's speed).</summary>
internal sealed class StatePlay
{
    public AnimatorState? State;
    public float Time;

    /// <summary>Events at exactly the start time fire at the next evaluation (a play from the start).</summary>
    public bool FireStartEvents;

    /// <summary>Counts the plays started or cleared here: events due from a play that has since been replaced are void.</summary>
    public int Starts;

    public void Start(AnimatorState state, float time, bool fromStart)
    {
        Starts++;
        State = state;
        Time = time;
        FireStartEvents = fromStart;
    }

    public void Clear()
    {
        Starts++;
        State = null;
        Time = 0f;
        FireStartEvents = false;
    }
}

/// <summary>
/// One layer of an animator: the current state, the state faded to, and the pose captured when a fade was
/// interrupted (the new fade starts from that pose rather than from either state).
/// </summary>
internal sealed class LayerPlayback
{
    public LayerPlayback(AnimatorLayer layer, int index, float weight)
    {
        Layer = layer;
        Index = index;
        Weight = weight;
    }

    public readonly AnimatorLayer Layer;
    public readonly int Index;
    public float Weight;
    public readonly StatePlay Current = new();
    public readonly StatePlay Next = new();
    public float FadeDuration;
    public float FadeElapsed;
    public bool Frozen;

    /// <summary>This layer's last evaluated pose, and which channels it drove.</summary>
    public float[] Pose = Array.Empty<float>();
    public bool[] Driven = Array.Empty<bool>();
    public float[] FrozenPose = Array.Empty<float>();
    public bool[] FrozenDriven = Array.Empty<bool>();

    public bool InTransition => Next.State is not null;

    public float FadeProgress => FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);

    public void EndFade()
    {
        Next.Clear();
        FadeDuration = 0f;
        FadeElapsed = 0f;
        Frozen = false;
    }

    public void Grow(int slots, int channels)
    {
        if (Pose.Length < slots)
        {
            Array.Resize(ref Pose, slots);
            Array.Resize(ref FrozenPose, slots);
        }
        if (Driven.Length < channels)
        {
            Array.Resize(ref Driven, channels);
            Array.Resize(ref FrozenDriven, channels);
        }
    }
}
