using System;
using System.Collections.Generic;
using Engine;
using GameLogic;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

public sealed class GyroscopeTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private void Tilt(Key arrow, int frames)
    {
        rig.Key(Key.LeftAlt);
        rig.Key(arrow);
        rig.Step(frames);
        rig.Key(arrow, false);
        rig.Key(Key.LeftAlt, false);
        rig.Step();
    }

    [Fact]
    public void TheGyroscopeCameraStaysWithinItsAngleHoweverLongTheDeviceTurns()
    {
        var o = new SceneObject("Gyro");
        o.Transform.LocalEulerAngles = new Vector3(10f, 30f, 0f);
        var gyro = o.AddComponent<GyroCamera>();
        rig.Step();
        Tilt(Key.RightArrow, 120);
        Assert.Equal(45f, gyro.CurEuler.y, 2);
        Tilt(Key.UpArrow, 120);
        Assert.Equal(-5f, gyro.CurEuler.x, 2);
        Assert.Equal(0f, gyro.CurEuler.z);
        Assert.True(Quaternion.Angle(o.Transform.LocalRotation, Quaternion.Euler(-5f, 45f, 0f)) < 0.01f);
    }

    [Fact]
    public void TheGravityControllerHandsTheRateOverOnlyWhileItRuns()
    {
        var seen = new List<Vector2>();
        var gravity = GravityInputController.Instance!;
        gravity.Begin(seen.Add);
        Tilt(Key.LeftArrow, 3);
        Assert.Contains(seen, v => v.y < 0f);
        gravity.Stop();
        int count = seen.Count;
        Tilt(Key.LeftArrow, 3);
        Assert.Equal(count, seen.Count);
        Assert.False(Input.Gyro.Enabled);
    }
}
