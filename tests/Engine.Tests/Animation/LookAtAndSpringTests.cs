using System;
using Engine;
using Engine.Animation;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

public class LookAtAndSpringTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    private static float AngleTo(Transform head, Vector3 point) => Vector3.Angle(head.Up, point - head.Position);

    // A body with a look-at whose head stands a unit and a half above it.
    private static (Transform Head, LookAtIK Ik) Head()
    {
        var body = new SceneObject("Body");
        var head = new SceneObject("Head").Transform;
        head.SetParent(body.Transform, false);
        head.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var ik = body.AddComponent<LookAtIK>();
        ik.head = head;
        return (head, ik);
    }

    // A spring bone under `root` with its tip hanging half a unit below it.
    private static (Transform Hair, Transform Tip, SpringBone Bone) Hair(SceneObject root)
    {
        var hair = new SceneObject("Hair").Transform;
        hair.SetParent(root.Transform, false);
        var tip = new SceneObject("Tip").Transform;
        tip.SetParent(hair, false);
        tip.LocalPosition = new Vector3(0f, -0.5f, 0f);
        return (hair, tip, hair.SceneObject.AddComponent<SpringBone>());
    }

    [Fact]
    public void TheHeadsUpTurnsToTheTargetAndHoldsTheLastPointAsTheWeightFalls()
    {
        var (head, ik) = Head();
        Assert.Equal(1f, ik.solver.IKPositionWeight);
        var target = new SceneObject("Camera").Transform;
        var point = new Vector3(1f, 2.5f, 0f); // 45 degrees off the head's +y
        target.Position = point;
        ik.solver.target = target;
        rig.Step();
        Assert.True(AngleTo(head, point) < 0.5f, AngleTo(head, point).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // The clip would put the head back each frame; here nothing does, so reset it by hand.
        ik.solver.target = null;
        EngineObject.Destroy(target.SceneObject);
        ik.solver.IKPositionWeight = 0.5f;
        head.LocalRotation = Quaternion.Identity;
        rig.Step();
        Assert.Equal(22.5f, AngleTo(head, point), 0);

        head.LocalRotation = Quaternion.Identity;
        target = new SceneObject("Far").Transform;
        target.Position = new Vector3(0f, 1.5f, -5f); // straight behind the face: limited to 70 degrees
        ik.solver.target = target;
        ik.solver.IKPositionWeight = 1f;
        rig.Step();
        Assert.Equal(70f, Vector3.Angle(head.Up, Vector3.Up), 0);
    }

    [Fact]
    public void SpringBonesLagBehindAMoveAndSettleBackWithSettingsCopiedInAfterWaking()
    {
        var root = new SceneObject("Root");
        var (hair, tip, bone) = Hair(root);
        var manager = root.AddComponent<SpringManager>();
        manager.springBones = new SpringBone?[] { bone }; // after waking
        bone.stiffnessForce = 0.05f;
        bone.springForce = Vector3.Zero;
        rig.Step(2);
        Assert.True(tip.Position == new Vector3(0f, -0.5f, 0f));

        root.Transform.Position = new Vector3(1f, 0f, 0f);
        rig.Step();
        Assert.True(tip.Position.x < 0.95f, tip.Position.ToString());
        Assert.Equal(0.5f, Vector3.Distance(tip.Position, hair.Position), 3);
        rig.Step(600);
        Assert.True(Vector3.Distance(tip.Position, new Vector3(1f, -0.5f, 0f)) < 0.01f, tip.Position.ToString());
    }

    // Plain fields a script may set to nil, read in every frame after: each threw there, once a frame.
    [Fact]
    public void ASpineSolverOrSpringListSetToNilIsNone()
    {
        var (head, ik) = Head();
        ik.spine = null!;
        var point = new Vector3(1f, 2.5f, 0f);
        ik.solver.target = new SceneObject("Camera").Transform;
        ik.solver.target.Position = point;
        var manager = ik.SceneObject.AddComponent<SpringManager>();
        manager.springBones = null!;
        rig.Step(2);
        Assert.True(AngleTo(head, point) < 0.5f, "no spine turns the head alone");
        ik.solver = null!;
        head.LocalRotation = Quaternion.Identity;
        rig.Step(2);
        Assert.Equal(Quaternion.Identity, head.LocalRotation);
        Assert.Empty(rig.Errors);
    }

    // A mirrored bone is as long as the unmirrored one: with the scale's sign its tip was thrown to the other side.
    [Fact]
    public void ASpringBoneMirroredByANegativeScaleHangsWhereItRests()
    {
        var root = new SceneObject("Root");
        root.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        var (_, tip, bone) = Hair(root);
        root.AddComponent<SpringManager>().springBones = new SpringBone?[] { bone };
        bone.stiffnessForce = 0.05f;
        bone.springForce = Vector3.Zero;
        rig.Step(10);
        Assert.True(Vector3.Distance(tip.Position, new Vector3(0f, -0.5f, 0f)) < 0.01f, tip.Position.ToString());
    }

    // A force a script set to NaN or an endless number made the tail NaN, and the bone's rotation with it: the hair
    // left the picture without a word.
    [Theory]
    [InlineData("bone stiffnessForce", "SpringBone on Hair: stiffnessForce NaN is no force; it is put back to 0.01")]
    [InlineData("bone dragForce", "SpringBone on Hair: dragForce -Infinity is no force; it is put back to 0.4")]
    [InlineData("bone springForce", "SpringBone on Hair: springForce")]
    [InlineData("manager stiffnessForce", "SpringManager on Root: stiffnessForce Infinity is no force; it is put back to 0")]
    [InlineData("manager dragForce", "SpringManager on Root: dragForce Infinity is no force; it is put back to 0")]
    [InlineData("manager dynamicRatio", "SpringManager on Root: dynamicRatio NaN is no force; it is put back to 1")]
    public void ASpringGivenAnEndlessOrNaNForceStillSwingsAndSaysSoOnce(string field, string said)
    {
        var root = new SceneObject("Root");
        var (hair, tip, bone) = Hair(root);
        var manager = root.AddComponent<SpringManager>();
        manager.springBones = new SpringBone?[] { bone };
        bone.springForce = Vector3.Zero;
        rig.Step(2);
        switch (field)
        {
            case "bone stiffnessForce": bone.stiffnessForce = float.NaN; break;
            case "bone dragForce": bone.dragForce = float.NegativeInfinity; break;
            case "bone springForce": bone.springForce = new Vector3(0f, float.NaN, 0f); break;
            case "manager stiffnessForce": manager.stiffnessForce = float.PositiveInfinity; break;
            case "manager dragForce": manager.dragForce = float.PositiveInfinity; break;
            case "manager dynamicRatio": manager.dynamicRatio = float.NaN; break;
        }
        root.Transform.Position = new Vector3(1f, 0f, 0f);
        rig.Step(600);
        Assert.True(Vector3.Distance(tip.Position, new Vector3(1f, -0.5f, 0f)) < 0.01f, tip.Position.ToString());
        Assert.True(float.IsFinite(hair.Rotation.x + hair.Rotation.y + hair.Rotation.z + hair.Rotation.w));
        Assert.Single(rig.Logs, l => l.Text.Contains(said, StringComparison.Ordinal));
    }
}
