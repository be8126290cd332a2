/*
 * Checks how a `CameraPathAnimator` moves an object along a `CameraPath`: playing, pausing,
 * reversing, finishing, NaN input and negative scale. The tests build a path from points and speed
 * points, hand it to an animator, then advance frames through the rig and read back `percentage`
 * and the camera's transform. One test leaves the animator out and queries the path's conversions
 * and speeds directly. xUnit creates a new instance of the class per test case, so the rig is not
 * carried from one case to the next.
 */
using System;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

public class CameraPathTests : IDisposable
{
    /// <summary>
    /// Ten frames a second makes a step 0.1 seconds, and the expected distances rest on that:
    /// `Step(10)` at speed 2 covers 2 units.
    /// </summary>
    private readonly EngineRig rig = EngineRig.Boot(frameRate: 10);

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheAnimatorRunsAtTheSpeedPointsSpeedPausesReversesAndStopsAtTheEnd()
    {
        var path = rig.Spawn<CameraPath>("RoomCameraPath");
        path.points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(5f, 0f, 0f), new Vector3(10f, 0f, 0f) });
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 0f, speed = 2f });
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 1f, speed = 2f });
        var camera = new SceneObject("Camera").Transform;
        var animator = rig.Spawn<CameraPathAnimator>();
        animator.cameraPath = path;
        animator.animationObject = camera;
        int finished = 0;
        animator.AnimationFinished += () => finished++;
        Assert.Equal(10f, path.Length, 2);

        animator.Play();
        rig.Step(10);
        Assert.Equal(0.2f, animator.percentage, 3);
        Assert.Equal(2f, camera.Position.x, 2);
        Assert.True(Vector3.Angle(camera.Forward, Vector3.Right) < 1f);
        animator.Pause();
        rig.Step(5);
        Assert.Equal(2f, camera.Position.x, 2);
        // Half a second at speed 2 runs 1 unit backwards, from x = 2 to x = 1.
        animator.Reverse();
        animator.Play();
        rig.Step(5);
        Assert.Equal(1f, camera.Position.x, 2);
        animator.percentage = 0.9f;
        // A second `Reverse` turns the run forward again without another `Play`. From 0.9 only 1
        // unit is left, about 5 frames, so the remaining steps also check that the end is reported
        // just once.
        animator.Reverse();
        rig.Step(20);
        Assert.False(animator.isPlaying);
        Assert.Equal(1f, animator.percentage);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PositionMeasuresConvertAndSpeedsBlendBetweenPoints()
    {
        var path = rig.Spawn<CameraPath>();
        // The segments are 1, 9 and 1 units long, so a share of the distance and a share of the
        // point sequence differ clearly.
        path.points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(1f, 0f, 9f), new Vector3(2f, 0f, 9f) });
        foreach (var n in new[] { 0f, 0.25f, 0.5f, 0.9f, 1f })
        {
            Assert.Equal(n, path.GetNormalisedPercentage(path.GetPathPercentage(n)), 3);
        }
        Assert.True(path.GetPathPercentage(0.5f) is > 0.45f and < 0.55f); // the long middle segment holds the middle
        Assert.True(path.GetPathPercentage(0.05f) > 0.05f);               // the short first one is crossed early
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 0.2f, speed = 1f });
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 0.6f, speed = 3f });
        Assert.Equal(1f, path.GetSpeed(0.1f));
        // 0.4 lies midway between the points at 0.2 and 0.6, giving 1 + 0.5 * (3 - 1) = 2. Outside
        // the points the nearest one's speed holds.
        Assert.Equal(2f, path.GetSpeed(0.4f), 4);
        Assert.Equal(3f, path.GetSpeed(0.9f));
    }

    [Fact]
    public void APercentageOrSpeedOfNaNLeavesTheObjectWhereItIs()
    {
        var path = rig.Spawn<CameraPath>("RoomCameraPath");
        path.points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f) });
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 0f, speed = float.NaN });
        var camera = new SceneObject("Camera").Transform;
        var animator = rig.Spawn<CameraPathAnimator>();
        animator.cameraPath = path;
        animator.animationObject = camera;
        animator.percentage = 0.5f;
        // The setter has to throw before it stores, since the next line expects the earlier 0.5.
        Assert.Equal("percentage", Assert.Throws<ArgumentOutOfRangeException>(() => animator.percentage = float.NaN).ParamName);
        Assert.Equal(0.5f, animator.percentage);

        animator.Play();
        rig.Step(5);
        Assert.Equal(0.5f, animator.percentage);
        Assert.Equal(5f, camera.Position.x, 3);
        // Five frames meet the NaN speed, yet one message is expected.
        Assert.Single(rig.Logs, l => l.Text.Contains("is no number; the object stays where it is", StringComparison.Ordinal));
    }

    // A path mirrored by a negative scale is as long as the unmirrored one: its scale was taken as next to none, and
    // the object ran the whole path in one frame.
    [Theory]
    [InlineData(2f)]
    [InlineData(-2f)]
    public void AMirroredPathIsRunAtItsSpeed(float scale)
    {
        var path = rig.Spawn<CameraPath>("RoomCameraPath");
        path.points.AddRange(new[] { new Vector3(0f, 0f, 0f), new Vector3(10f, 0f, 0f) });
        path.speedPoints.Add(new CameraPathSpeedPoint { percent = 0f, speed = 4f });
        path.Transform.LocalScale = new Vector3(scale, 1f, 1f);
        var animator = rig.Spawn<CameraPathAnimator>();
        animator.cameraPath = path;
        // No `animationObject` is set here, so progress is read from `percentage` alone.
        animator.Play();
        rig.StepSeconds(1);
        // 4 units a second along a path of 20 units: a fifth of it after one second.
        Assert.InRange(animator.percentage, 0.15f, 0.25f);
        Assert.True(animator.isPlaying);
    }
}
