using System;
using Engine;

/// <summary>The settings of one tween component; components made from one description share this record.</summary>
[Serializable]
public class TweenParam
{
    public bool autoPlay = true;
    public bool ignoreTimescale;
    public bool loop;
    public float time = 1f;
    public float delay;

    /// <summary>An easing kind of the tweens; 0 means none, and <see cref="curve"/> shapes the tween.</summary>
    public int ease = 1;
    public Curve curve = Curve.Linear(0f, 0f, 1f, 1f);
}
