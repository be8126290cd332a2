using System;
using Engine;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>Smoothing of a node through network samples, frame by frame.</summary>
public sealed class SyncPointTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot(10);

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(0.4f, 0.25f)] // travels: speed 2.5 for 0.1 s
    [InlineData(1.0f, 6f)] // over the threshold: snapped
    public void TheFirstSampleSeedsAndTheNextIsTravelledOrSnapped(float secondAt, float xAfterOneFrame)
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((new Vector3(5, 0, 0), 0f));
        Assert.Equal(5f, node.Position.x);
        point.setPos(Vector3.Zero);
        point.updatePos((new Vector3(6, 0, 0), secondAt));
        Assert.Single(point.posList);
        Assert.Equal(1.0, point.posList[0].speed * secondAt, 5);
        rig.Step();
        Assert.Equal(0.1f, Time.DeltaTime, 4);
        point.update();
        Assert.Equal(xAfterOneFrame, node.Position.x, 4);
    }

    // Samples stamped faster than the frames travel them (or fed with no frame between): the queue stops at a limit
    // by snapping to the oldest, so the node keeps up with its samples and the line is said once.
    [Fact]
    public void SamplesWithoutEndQueueUpToALimitByCatchingUp()
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        for (var i = 0; i < 10000; i++) point.updatePos((new Vector3(i * 0.01f, 0, 0), i * 0.1f));
        Assert.Equal(64, point.posList.Count);
        Assert.Equal((10000 - 65) * 0.01f, node.Position.x, 4);
        Assert.Equal(9999 * 0.01f, point.posList[^1].orient.x, 4);
        Assert.Single(rig.Logs, l => l.Text == "SyncPoint of Mover: more than 64 samples wait to be travelled; the oldest are snapped to");
        rig.Step();
        point.update();
        Assert.InRange(node.Position.x, (10000 - 65) * 0.01f, (10000 - 64) * 0.01f + 1e-4f);
    }

    [Fact]
    public void ALongFrameCompletesTheHeadAndGoesOnWithTheNext()
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((Vector3.Zero, 0f));
        point.updatePos((new Vector3(0.05f, 0, 0), 0.05f));
        point.updatePos((new Vector3(0.45f, 0, 0), 0.45f));
        point.updatePos((new Vector3(0.45f, 0, 0), 0.45f)); // no travel time: snapped when it comes up
        rig.Step();
        point.update(); // 0.1 s: the first node done, 0.05 s into the second
        Assert.Equal(2, point.posList.Count);
        Assert.InRange(node.Position.x, 0.099f, 0.101f);
        Assert.True(float.IsFinite(node.Position.x));
    }

    // Samples of a steady walk at one unit a second, arriving at uneven times: the node never runs ahead of
    // the walk, so it never has to be snapped back when a node completes.
    [Fact]
    public void ASteadyWalkIsNeverOvershotAndSnappedBack()
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        float[] times = { 0f, 0.08f, 0.23f, 0.31f, 0.5f, 0.57f, 0.8f };
        foreach (var t in times)
        {
            point.updatePos((new Vector3(t, 0, 0), t));
        }
        float last = 0f;
        for (int frame = 1; frame <= 8; frame++)
        {
            rig.Step();
            point.update();
            float x = node.Position.x;
            Assert.True(x >= last - 1e-4f, $"frame {frame}: went back from {last} to {x}");
            Assert.True(x <= Math.Min(frame * 0.1f, 0.8f) + 1e-4f, $"frame {frame}: at {x}, ahead of the walk");
            last = x;
        }
        Assert.Equal(0.8f, node.Position.x, 4);
    }

    // Samples arrive on the server's time; the node consumed them on game time, so a slowed game left it further
    // behind the walk every frame, and a paused one held it while the queue grew.
    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void ANodeKeepsUpWithItsSamplesWhateverTheTimeScale(float timeScale)
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((Vector3.Zero, 0f));
        Time.TimeScale = timeScale;
        for (int frame = 1; frame <= 30; frame++)
        {
            rig.Step();
            point.updatePos((new Vector3(frame * 0.1f, 0, 0), frame * 0.1f));
            point.update();
        }
        Assert.InRange(node.Position.x, 2.85f, 3.0001f);
        Assert.True(point.posList.Count <= 1, point.posList.Count + " samples waiting");
    }

    // A sample comes from the network: one that was not a number left the node nowhere (NaN) until the sample after
    // the next one had been completed, and an endless one flung it to infinity.
    [Theory]
    [InlineData(float.NaN, 0.1f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    public void ASampleThatIsNotANumberIsPassedOver(float badX, float at)
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((Vector3.Zero, 0f));
        point.updateRota((Vector3.Zero, 0f));
        point.updatePos((new Vector3(badX, 0, 0), at));
        point.updateRota((new Vector3(badX, 0, 0), at));
        point.updatePos((new Vector3(0.4f, 0, 0), 0.4f));
        point.updateRota((new Vector3(0, 40, 0), 0.4f));
        for (int frame = 1; frame <= 5; frame++)
        {
            rig.Step();
            point.update();
            Assert.True(float.IsFinite(node.Position.x) && float.IsFinite(node.EulerAngles.y), $"frame {frame}: at {node.Position}, {node.EulerAngles}");
        }
        Assert.Equal(0.4f, node.Position.x, 4);
        Assert.Equal(40f, node.EulerAngles.y, 2);
    }

    // Two finite samples far enough apart that the way between them is past a float's range: the travel was endless
    // and its direction NaN, so the node went to NaN on the way. Such a step is snapped to instead.
    [Fact]
    public void ASampleTooFarFromTheLastToTravelIsSnappedTo()
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((new Vector3(3e38f, 0, 0), 0f));
        point.updatePos((new Vector3(-3e38f, 0, 0), 0.1f));
        point.updatePos((new Vector3(-3e38f, 1, 0), 0.2f));
        for (int frame = 1; frame <= 15; frame++)
        {
            rig.Step();
            point.update();
            Assert.True(float.IsFinite(node.Position.x) && float.IsFinite(node.Position.y), $"frame {frame}: at {node.Position}");
        }
        Assert.Equal(new Vector3(-3e38f, 1, 0), node.Position);
    }

    // A finite sample so far off that the travel to it overflows a float (its length endless, its direction none):
    // the node went along it by 0 times infinity, to NaN. It is snapped to, as a travel too long to make is.
    [Fact]
    public void ASampleWhoseTravelOverflowsIsSnappedTo()
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updatePos((Vector3.Zero, 0f));
        point.updatePos((new Vector3(1e20f, 0, 0), 0.1f));
        point.updatePos((new Vector3(0.4f, 0, 0), 0.2f));
        for (int frame = 1; frame <= 30; frame++)
        {
            rig.Step();
            point.update();
            Assert.True(float.IsFinite(node.Position.x), $"frame {frame}: at {node.Position}");
        }
        Assert.Equal(0.4f, node.Position.x, 4);
    }

    // Angles are travelled component by component, unwrapped, also where the node's own Euler form flips (pitch past 90).
    [Theory]
    [InlineData(0f, 350f, 0f, 10f, 1, 0f, 282f)] // -340 degrees of yaw, 68 a frame
    [InlineData(0f, 0f, 170f, 190f, 4, 136f, 152f)]
    public void RotationsTravelTheirAnglesComponentByComponent(float fromX, float fromY, float toX, float toY, int frames, float x, float y)
    {
        var node = new SceneObject("Mover").Transform;
        var point = new SyncPoint { transform = node };
        point.updateRota((new Vector3(fromX, fromY, 0), 0f));
        point.updateRota((new Vector3(toX, toY, 0), 0.5f));
        for (int i = 0; i < frames; i++)
        {
            rig.Step();
            point.update();
        }
        Assert.True(Quaternion.Angle(Quaternion.Euler(x, y, 0f), node.Rotation) < 0.1f, $"at {node.EulerAngles}, not ({x}, {y}, 0)");
    }
}
