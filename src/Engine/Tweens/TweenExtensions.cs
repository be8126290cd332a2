using System;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Tweens of transforms and material properties; each one's target is what it moves. A nil target is refused at
/// the call: the tween would only fail at its first frame, in the log.
/// </summary>
public static class TweenExtensions
{
    // A shake under way keeps its offset through the move: see ShakeOffsets.
    public static ValueTween<Vector3> TweenMove(this Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (ValueTween<Vector3>)Tweens.To(() => t.Position - ShakeOffsets.InWorld(t), v => t.Position = v + ShakeOffsets.InWorld(t), to, Length(duration)).SetTarget(t);
    }

    public static ValueTween<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (ValueTween<Vector3>)Tweens.To(() => t.LocalPosition - ShakeOffsets.InParent(t), v => t.LocalPosition = v + ShakeOffsets.InParent(t), to, Length(duration)).SetTarget(t);
    }

    /// <summary>Turns to a world rotation given as Euler degrees, the short way.</summary>
    public static ValueTween<Quaternion> TweenRotate(this Transform t, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (ValueTween<Quaternion>)Tweens.To(() => t.Rotation, v => t.Rotation = v, Quaternion.Euler(eulerTo), Length(duration)).SetTarget(t);
    }

    public static ValueTween<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerTo, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (ValueTween<Quaternion>)Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, Quaternion.Euler(eulerTo), Length(duration)).SetTarget(t);
    }

    public static ValueTween<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return (ValueTween<Vector3>)Tweens.To(() => t.LocalScale, v => t.LocalScale = v, to, Length(duration)).SetTarget(t);
    }

    public static ValueTween<Vector3> TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to, to, to), duration);

    public static Tween TweenShakePosition(this Transform t, float duration, float strength = 1f, float vibrato = 10f) =>
        t.TweenShakePosition(duration, new Vector3(strength, strength, strength), vibrato);

    /// <summary>
    /// Adds an offset that dies down to wherever the transform stands and takes back only that offset: a move made
    /// meanwhile stays, and two shakes at once each leave it where the other would. Local, or in the world.
    /// </summary>
    public static Tween TweenShakePosition(this Transform t, float duration, Vector3 strength, float vibrato, bool world = false)
    {
        ArgumentNullException.ThrowIfNull(t);
        var share = new ShakeOffsets.Share(world);
        return Tweens.Shake(() => Vector3.Zero, offset =>
        {
            if (world) t.Position += offset - share.Applied;
            else t.LocalPosition += offset - share.Applied;
            ShakeOffsets.Set(t, share, offset);
        }, Length(duration), strength, vibrato).SetTarget(t);
    }

    public static Tween TweenPath(this Transform t, Vector3[] waypoints, float duration, PathType type = PathType.Linear)
    {
        ArgumentNullException.ThrowIfNull(t);
        return Tweens.Path(() => t.Position - ShakeOffsets.InWorld(t), v => t.Position = v + ShakeOffsets.InWorld(t), waypoints, Length(duration), type).SetTarget(t);
    }

    public static ValueTween<float> TweenFloat(this IMaterialProperties m, string property, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return (ValueTween<float>)Tweens.To(() => m.GetFloat(property), v => m.SetFloat(property, v), to, Length(duration)).SetTarget(m as EngineObject);
    }

    public static ValueTween<Color> TweenColor(this IMaterialProperties m, string property, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return (ValueTween<Color>)Tweens.To(() => m.GetColor(property), v => m.SetColor(property, v), to, Length(duration)).SetTarget(m as EngineObject);
    }

    public static ValueTween<Vector4> TweenVector(this IMaterialProperties m, string property, Vector4 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(m);
        return (ValueTween<Vector4>)Tweens.To(() => m.GetVector(property), v => m.SetVector(property, v), to, Length(duration)).SetTarget(m as EngineObject);
    }

    // The tween would take the endless length as the longest there is, and never arrive nor call back: refused at
    // the call, so a script hears which one. No length (0, less, or NaN) is still a jump to the end. The UI's
    // tweens and the bare makers check with it too.
    internal static float Length(float duration, [CallerMemberName] string member = "") => float.IsPositiveInfinity(duration)
        ? throw new ArgumentException(member + ": a tween's duration must be a finite number of seconds, not inf", nameof(duration))
        : duration;
}
