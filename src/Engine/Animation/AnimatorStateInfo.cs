using System;

namespace Engine.Animation;

/// <summary>A state as an animator plays it. Normalized time counts whole loops: 2.25 is a quarter into the third.</summary>
public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(int shortNameHash, int fullPathHash, float normalizedTime, float length, float speed, bool loop)
    {
        this.shortNameHash = shortNameHash;
        this.fullPathHash = fullPathHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public readonly int shortNameHash;
    public readonly int fullPathHash;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    /// <summary>True for the state's short name or its "Layer.State" full name.</summary>
    public bool IsName(string name) => Animator.StringToHash(name) is var h && (h == shortNameHash || h == fullPathHash);

    public bool IsValid => shortNameHash != 0;
}

public readonly struct AnimatorTransitionInfo
{
    public AnimatorTransitionInfo(float duration, float normalizedTime)
    {
        this.duration = duration;
        this.normalizedTime = normalizedTime;
    }

    /// <summary>Seconds the whole fade takes.</summary>
    public readonly float duration;

    /// <summary>How far the fade has gone, 0 to 1.</summary>
    public readonly float normalizedTime;
}

public readonly struct AnimatorClipInfo
{
    public AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public readonly AnimationClip clip;
    public readonly float weight;
}
