using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;

namespace Orvella.Engine.Tests.AnimationTests;

/// <summary>Receives clip events on the animator's object and records them with the frame they came in.</summary>
internal sealed class EventLog : SceneBehaviour
{
    public readonly List<string> Calls = new();
    public Action<AnimationEvent>? OnStep;

    private void Step(AnimationEvent e)
    {
        Calls.Add("Step:" + e.stringParameter + "@" + Time.FrameCount);
        OnStep?.Invoke(e);
    }

    private void Hit(int n) => Calls.Add("Hit:" + n);

    private void Done() => Calls.Add("Done");
}

/// <summary>A figure "Body" with "Hips/Arm" and a controller whose states are built per test.</summary>
internal sealed class Figure
{
    public readonly SceneObject Root = new("Body");
    public readonly Transform Hips;
    public readonly Transform Arm;
    public readonly Animator Animator;
    public readonly AnimatorController Controller = new("Base");
    public readonly AnimatorLayer Base;
    public readonly EventLog Events;

    public Figure()
    {
        Hips = new SceneObject("Hips").Transform;
        Hips.SetParent(Root.Transform, false);
        Arm = new SceneObject("Arm").Transform;
        Arm.SetParent(Hips, false);
        Events = Root.AddComponent<EventLog>();
        Animator = Root.AddComponent<Animator>();
        Base = Controller.AddLayer("Base Layer");
    }

    /// <summary>A clip moving "Hips" along x from <paramref name="from"/> to <paramref name="to"/> over its length.</summary>
    public static AnimationClip Slide(string name, float from, float to, float length = 1f, bool loop = false, string path = "Hips")
    {
        var clip = new AnimationClip(name) { IsLooping = loop };
        clip.AddCurve(new ClipCurve(path, CurveTarget.Position, "", CurveInterpolation.Linear,
            new[] { 0f, length }, new[] { from, 0f, 0f, to, 0f, 0f }));
        return clip;
    }

    public static AnimationClip Turn(string name, float degrees, string path = "Hips/Arm")
    {
        var q = Quaternion.Euler(0f, 0f, degrees);
        var clip = new AnimationClip(name);
        clip.AddCurve(new ClipCurve(path, CurveTarget.Rotation, "", CurveInterpolation.Linear,
            new[] { 0f, 1f }, new[] { q.x, q.y, q.z, q.w, q.x, q.y, q.z, q.w }));
        return clip;
    }

    public void Install() => Animator.Controller = Controller;
}
