/*
 * Checks that a skinned mesh is deformed by its bones into a separate draw copy, and that this
 * copy lives no longer than its renderer or source mesh. Each test builds the same two-bone strip
 * with Strip, moves the bones by hand or through an Animator, then reads vertices back from
 * DrawMesh. Deform(force: true) makes the new pose show at once, while the animator test lets
 * stepped frames do it. The rig is booted before a test body runs and is disposed after it.
 */
using System;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

public class SkinningTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public void Dispose() => rig.Dispose();

    /// <summary>A two-bone strip: vertex 0 on the root bone, 1 on the tip bone, 2 split half and half.</summary>
    private static (SkinnedMeshRenderer Skin, Transform Tip) Strip()
    {
        var body = new SceneObject("Body");
        var rootBone = new SceneObject("Bip001").Transform;
        rootBone.SetParent(body.Transform, false);
        var tip = new SceneObject("Tip").Transform;
        tip.SetParent(rootBone, false);
        tip.LocalPosition = new Vector3(0f, 1f, 0f);
        // The bind poses are taken here, while the bones stand at rest, so the tip must already be
        // one unit up. At rest, bone matrix and bind pose cancel out and vertices stay where the
        // mesh has them.
        var mesh = new Mesh
        {
            Vertices = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(1f, 1f, 0f) },
            Normals = new[] { Vector3.Right, Vector3.Right, Vector3.Right },
            BoneWeights = new[]
            {
                new BoneWeight { boneIndex0 = 0, weight0 = 1f },
                new BoneWeight { boneIndex0 = 1, weight0 = 1f },
                new BoneWeight { boneIndex0 = 0, weight0 = 0.5f, boneIndex1 = 1, weight1 = 0.5f },
            },
            Bindposes = new[] { rootBone.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix, tip.WorldToLocalMatrix * body.Transform.LocalToWorldMatrix },
        };
        var skinObject = new SceneObject("Skin");
        skinObject.Transform.SetParent(body.Transform, false);
        var skin = skinObject.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = new Transform?[] { rootBone, tip };
        return (skin, tip);
    }

    [Fact]
    public void TheDeformedCopyGoesWithItsRendererOrItsMesh()
    {
        var (skin, _) = Strip();
        var first = skin.DrawMesh!;
        // A copy is a different object with the same data, so the renderer sees a change of mesh
        // and has to build a new draw copy.
        skin.SharedMesh = skin.SharedMesh!.Copy();
        var second = skin.DrawMesh!;
        Assert.True(first.IsDestroyed, "a new shared mesh drops the copy of the old one");
        Assert.False(second.IsDestroyed);

        EngineObject.DestroyImmediate(skin.SceneObject);
        Assert.True(second.IsDestroyed, "the copy goes with its renderer");
    }

    // A script's nil was kept as the bones, and the next draw failed on it, and every one after.
    [Fact]
    public void BonesSetToNilAreNoBones()
    {
        var (skin, _) = Strip();
        // The null! only quiets the compiler; the setter really receives null, and the getter must
        // then give an empty array.
        skin.Bones = null!;
        Assert.Empty(skin.Bones);
        skin.Deform(force: true);
        Assert.Equal(new Vector3(1f, 1f, 0f), skin.DrawMesh!.VerticesSpan[1]);
    }

    [Fact]
    public void VerticesFollowTheirBonesAndTheSharedMeshIsLeftAlone()
    {
        var (skin, tip) = Strip();
        Assert.Equal(new Vector3(1f, 1f, 0f), skin.DrawMesh!.VerticesSpan[1]);

        // Vertex 1 lies at (1, 0, 0) from the tip; a quarter turn about z makes that (0, 1, 0),
        // and the tip's own height gives (0, 2, 0). Vertex 2 averages the root's (1, 1, 0) with
        // this, giving (0.5, 1.5, 0).
        tip.LocalRotation = Quaternion.Euler(0f, 0f, 90f);
        skin.Deform(force: true);
        var v = skin.DrawMesh!.VerticesSpan;
        Assert.True(v[0] == new Vector3(1f, 0f, 0f));
        Assert.True(v[1] == new Vector3(0f, 2f, 0f), v[1].ToString());
        Assert.True(v[2] == new Vector3(0.5f, 1.5f, 0f), v[2].ToString());
        Assert.True(skin.DrawMesh!.NormalsSpan[1] == Vector3.Up);
        Assert.Equal(new Vector3(1f, 1f, 0f), skin.SharedMesh!.VerticesSpan[1]);
    }

    [Fact]
    public void AnAnimatorDrivesTheBonesThatDeformTheMesh()
    {
        var (skin, tip) = Strip();
        // The animator sits on Body, the skin's parent, because the curve path "Bip001/Tip" is
        // followed from the animator's own object.
        var animator = skin.Transform.Parent!.SceneObject.AddComponent<Animator>();
        var controller = new AnimatorController("c");
        var q = Quaternion.Euler(0f, 0f, 90f);
        var bend = new AnimationClip("bend");
        // Rotation keys are packed as four floats for each time: the identity at 0 seconds, then q
        // at 1.
        bend.AddCurve(new ClipCurve("Bip001/Tip", CurveTarget.Rotation, "", CurveInterpolation.Linear, new[] { 0f, 1f },
            new[] { 0f, 0f, 0f, 1f, q.x, q.y, q.z, q.w }));
        controller.AddLayer("Base").AddState("Bend", bend);
        animator.Controller = controller;
        // The expected vertex needs the full 90 degrees, so the steps must carry the state to its
        // last key.
        rig.Step(60);
        Assert.True(skin.DrawMesh!.VerticesSpan[1] == new Vector3(0f, 2f, 0f), skin.DrawMesh!.VerticesSpan[1].ToString());
    }
}
