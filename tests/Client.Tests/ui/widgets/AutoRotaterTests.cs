using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>The spinner turns at its speed about any axis, past the angles where Euler angles read back folded.</summary>
public sealed class AutoRotaterTests : RigTest
{
    // Read back, a turn about x past 90 degrees comes as (180 - x, 180, 180): adding the speed to that folded
    // form turned the object back toward 90, where it stuck, instead of on round.
    [Theory]
    [InlineData(90f, 0f, 0f, true)]
    [InlineData(-90f, 0f, 0f, false)]
    [InlineData(0f, -1500f, 0f, true)]
    [InlineData(0f, 0f, 90f, false)]
    public void It_turns_at_its_speed_about_any_axis(float x, float y, float z, bool isLocal)
    {
        var parent = new SceneObject("Stand");
        parent.Transform.Rotation = Quaternion.Euler(0, 30, 0);
        var go = new SceneObject("Spinner");
        go.Transform.SetParent(parent.Transform, false);
        var spinner = go.AddComponent<AutoRotater>();
        spinner.isLocal = isLocal;
        spinner.EulerSpeed = new Vector3(x, y, z);
        var start = isLocal ? Vector3.Zero : new Vector3(0, 30, 0);
        for (var second = 1; second <= 3; second++)
        {
            rig.StepSeconds(1);
            var now = isLocal ? go.Transform.LocalRotation : go.Transform.Rotation;
            var expected = Quaternion.Euler(start + spinner.EulerSpeed * second);
            var off = Quaternion.Angle(now, expected);
            Assert.True(off < 1f, "after " + second + " s the spinner is " + off + " degrees off its turn");
        }
        // Turned by something else, it spins on from where it was put.
        var put = new Vector3(20, 40, 60);
        if (isLocal) go.Transform.LocalRotation = Quaternion.Euler(put);
        else go.Transform.Rotation = Quaternion.Euler(put);
        rig.StepSeconds(0.5);
        var there = isLocal ? go.Transform.LocalRotation : go.Transform.Rotation;
        Assert.True(Quaternion.Angle(there, Quaternion.Euler(put + spinner.EulerSpeed * 0.5f)) < 1f);
    }
    // Spinning in world space, it turns with a stand that turns under it, also a slow one: a tenth of a degree a
    // frame passed for no turn at all, and the spinner undid it in every frame, held still where a faster stand
    // took it along.
    [Theory]
    [InlineData(1f)]
    [InlineData(20f)]
    public void In_world_space_it_goes_round_with_a_stand_turning_under_it(float standSpeed)
    {
        var stand = new SceneObject("Stand");
        var go = new SceneObject("Spinner");
        go.Transform.SetParent(stand.Transform, false);
        var spinner = go.AddComponent<AutoRotater>();
        spinner.isLocal = false;
        spinner.EulerSpeed = new Vector3(0, 0, 30);
        for (var frame = 1; frame <= 600; frame++)
        {
            stand.Transform.Rotation = Quaternion.Euler(0, standSpeed * frame / 60f, 0);
            rig.Step();
        }
        // Ten seconds at 60 frames a second.
        var off = Quaternion.Angle(go.Transform.Rotation, Quaternion.Euler(0, standSpeed * 10, 300));
        Assert.True(off < 1f, "the spinner is " + off + " degrees off");
    }

    // A script's math.huge in the speed passes the binding (only NaN is refused there) and came back as NaN in the
    // rotation, which the next frame read back as its angles: the spinner stayed at NaN with its speed put right.
    [Theory]
    [InlineData("Engine.Vector3(math.huge, 0, 0)")]
    [InlineData("Engine.Vector3(0, -math.huge, 0)")]
    public void An_endless_speed_leaves_the_object_turned_as_it_was(string speed)
    {
        var go = new SceneObject("Spinner");
        go.Transform.LocalRotation = Quaternion.Euler(0, 45, 0);
        var spinner = go.AddComponent<AutoRotater>();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("spinner", spinner);
        lua.DoString("spinner.EulerSpeed = " + speed);
        rig.Step(3);
        var r = go.Transform.LocalRotation;
        Assert.True(float.IsFinite(r.x + r.y + r.z + r.w), "rotation " + r);
        Assert.True(Quaternion.Angle(r, Quaternion.Euler(0, 45, 0)) < 1e-3f);
        Assert.Single(rig.Logs, l => l.Text.Contains("AutoRotater on Spinner"));
        lua.DoString("spinner.EulerSpeed = Engine.Vector3(0, 90, 0)");
        rig.StepSeconds(1);
        Assert.True(Quaternion.Angle(go.Transform.LocalRotation, Quaternion.Euler(0, 135, 0)) < 2f);
    }
}
