using System;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The motions on top of the clips: pupils, head look-at, sleeves and clothing shapes.</summary>
public class CharacterLooksTests : CharacterRig
{
    private Material Eye => faceRenderer.SharedMaterial!;

    private static SkinnedMeshRenderer Garment(Transform parent, string name, int shapes, float shape0 = 0f)
    {
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        for (int i = 0; i < shapes; i++) mesh.AddBlendShapeFrame("s" + i, 100f, new Vector3[3], null, null);
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        if (shapes > 0) r.SetBlendShapeWeight(0, shape0);
        return r;
    }

    private Transform Dressing(Transform? of = null)
    {
        var parts = new SceneObject("DressingParts").Transform;
        parts.SetParent(of ?? character.Transform, false);
        return parts;
    }

    [Theory]
    [InlineData(0f, 0f, 45f)]
    [InlineData(22.5f, 0.01f, 45f)]
    [InlineData(90f, 0.02f, 45f)]
    [InlineData(-90f, -0.02f, 45f)]
    [InlineData(30f, 0f, 0f)] // no sideways room at all: the pupils stay centred
    public void PupilsSlideTowardTheCameraWithinTheLimit(float degrees, float expected, float limit)
    {
        character.eyeMaxAngle_H = limit;
        // The head's up points out of the face, along +z here; the camera stands at the angle round y.
        head.LocalRotation = Quaternion.Euler(90f, 0f, 0f);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Engine.Rendering.Camera>();
        var dir = Quaternion.Euler(0f, degrees, 0f) * Vector3.Forward;
        cam.Transform.Position = head.Position + dir * 3f;
        character.eyeProcessing = true;
        rig.Step();
        Assert.Equal(1, Eye.GetInt("_Gaze"));
        Assert.Equal(expected, Eye.GetFloat("_Pupillateral1"), 4);
        character.eyeProcessing = false;
        var held = Eye.GetFloat("_Pupillateral1");
        cam.Transform.Position = head.Position + Vector3.Forward * 3f;
        rig.Step();
        Assert.Equal(0, Eye.GetInt("_Gaze"));
        Assert.Equal(held, Eye.GetFloat("_Pupillateral1"));
    }

    // A face given to the character after it started, or a material the scripts put on its face: the pupils move
    // on the face that is drawn.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PupilsMoveOnTheFaceTheCharacterHasNow(bool newFace)
    {
        rig.Step();
        Renderer drawn;
        if (newFace)
        {
            var other = new SceneObject("Face2");
            other.Transform.SetParent(character.Transform, false);
            var animator = other.AddComponent<Animator>();
            drawn = other.AddComponent<MeshRenderer>();
            drawn.SharedMaterial = new Material(Shader.Find("Test/Face")!);
            EngineObject.Destroy(face.SceneObject);
            character.headAnimator = animator;
        }
        else
        {
            drawn = faceRenderer;
            faceRenderer.SharedMaterial = new Material(Shader.Find("Test/Face")!);
        }
        character.eyeProcessing = true;
        rig.Step();
        Assert.Equal(1, drawn.SharedMaterial!.GetInt("_Gaze"));
    }

    [Fact]
    public void LookAtWeightsRiseAndFallAndANewLookCompletesTheRelease()
    {
        var target = new SceneObject("Target").Transform;
        ik.solver.headWeight = 0.3f;
        character.SetHeadIK(target, -1f, -1f, 0f);
        Assert.Equal(1f, ik.solver.IKPositionWeight);
        Assert.Equal(0.3f, ik.solver.headWeight); // negative weights keep theirs

        character.SetHeadIK(target, 1f, 0f, 1f);
        rig.StepSeconds(0.5);
        character.CloseHeadIK(); // completes the rise first, then falls over half a second
        Assert.Null(ik.solver.target);
        rig.Step(2);
        Assert.InRange(ik.solver.IKPositionWeight, 0.1f, 0.9f);
        character.SetHeadIK(target, 1f, 0f, 1f); // the release completes at once: the new rise starts from 0
        Assert.Equal(0f, ik.solver.IKPositionWeight);
        rig.Step(2);
        Assert.InRange(ik.solver.IKPositionWeight, 0.01f, 0.5f);
        rig.StepSeconds(1.2);
        Assert.Equal(1f, ik.solver.IKPositionWeight);
    }

    // An endless look or release was refused by the tween only after the running rise was ended and the target let
    // go, in the tween's words: the head stayed on its last point at full weight. A NaN time was taken without a
    // word as none, cutting the look on or off at once. Now the call changes nothing.
    [Theory]
    [InlineData(true, float.PositiveInfinity)]
    [InlineData(false, float.PositiveInfinity)]
    [InlineData(true, float.NaN)]
    [InlineData(false, float.NaN)]
    public void AnEndlessLookOrReleaseIsRefusedByNameAndTheRunningLookGoesOn(bool withTarget, float duration)
    {
        var target = new SceneObject("Target").Transform;
        ik.solver.IKPositionWeight = 0f;
        character.SetHeadIK(target, 1f, 0f, 1f);
        rig.StepSeconds(0.3);
        var refused = Assert.Throws<ArgumentOutOfRangeException>(() => character.SetHeadIK(withTarget ? new SceneObject("Other").Transform : null, 1f, 0f, duration));
        Assert.Equal("lookTransitionDuration", refused.ParamName);
        Assert.Contains("Character.SetHeadIK", refused.Message, StringComparison.Ordinal);
        Assert.Same(target, ik.solver.target);
        Assert.InRange(ik.solver.IKPositionWeight, 0.1f, 0.9f);
        rig.StepSeconds(1);
        Assert.Equal(1f, ik.solver.IKPositionWeight);
    }

    // A target already destroyed raised nothing and the head turned at full weight to the solver's last point: it
    // now lets go over the call's time (or a release's, for none), and one line names the call and the target.
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0.5f)]
    public void ALookAtATargetAlreadyDestroyedLetsGoSmoothlyAndSaysSo(float duration, float fall)
    {
        var camera = new SceneObject("Game Camera").Transform;
        character.SetHeadIK(camera, 1f, 0f, 0f);
        var gone = new SceneObject("Old Camera").Transform;
        EngineObject.DestroyImmediate(gone.SceneObject);

        character.SetHeadIK(gone, 1f, 0f, duration);
        Assert.Null(ik.solver.target);
        rig.StepSeconds(fall / 2);
        Assert.InRange(ik.solver.IKPositionWeight, 0.1f, 0.9f);
        rig.StepSeconds(fall);
        Assert.Equal(0f, ik.solver.IKPositionWeight);
        Assert.Single(rig.Logs, l => l.Text.Contains("Character.SetHeadIK", StringComparison.Ordinal) && l.Text.Contains("Old Camera is destroyed", StringComparison.Ordinal));
    }

    // A target destroyed while it was looked at (the story's camera gone with its scene) kept the head at full
    // weight on the solver's last point for good: the look now lets go as a release does, saying so once.
    [Fact]
    public void ALookWhoseTargetIsDestroyedLaterLetsGoOnceAndSaysSo()
    {
        var camera = new SceneObject("Story Camera").Transform;
        character.SetHeadIK(camera, 1f, 0f, 1f);
        rig.StepSeconds(0.5f);
        EngineObject.DestroyImmediate(camera.SceneObject);

        rig.StepSeconds(0.25f);
        Assert.Null(ik.solver.target);
        Assert.InRange(ik.solver.IKPositionWeight, 0.1f, 0.9f);
        rig.StepSeconds(0.5f);
        Assert.Equal(0f, ik.solver.IKPositionWeight);
        Assert.Single(rig.Logs, l => l.Text.Contains("Story Camera", StringComparison.Ordinal) && l.Text.Contains("destroyed", StringComparison.Ordinal));
    }

    // Both the rise and the release end with the character: the solver keeps the weight it had then.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LookAtTweensEndWithTheCharacter(bool releasing)
    {
        var target = new SceneObject("Target").Transform;
        int before = Tweens.ActiveCount;
        ik.solver.IKPositionWeight = 0f;
        character.SetHeadIK(target, 1f, 0f, 1f);
        rig.StepSeconds(0.3);
        if (releasing) character.CloseHeadIK();
        rig.Step(2);
        EngineObject.Destroy(character);
        rig.Step();
        var held = ik.solver.IKPositionWeight;
        Assert.InRange(held, 0.05f, 0.95f);
        Assert.Equal(before, Tweens.ActiveCount);
        rig.StepSeconds(1.5);
        Assert.Equal(held, ik.solver.IKPositionWeight);
    }

    [Theory]
    [InlineData(80f, 40f)]
    [InlineData(160f, 80f)]
    [InlineData(179f, 80f)]
    [InlineData(350f, 0f)] // a small turn the other way reads as 350: below rest, no stretch
    [InlineData(-10f, 0f)]
    [InlineData(0f, 0f)]
    public void SleevesFollowTheUpperArms(float z, float expected)
    {
        var right = new SceneObject("RightArm").Transform;
        var left = new SceneObject("LeftArm").Transform;
        character.rightAram = right;
        character.leftAram = left;
        right.LocalEulerAngles = new Vector3(0f, 0f, z);
        var parts = Dressing();
        var sleeve = Garment(parts, "top_arm", 2);
        var notSleeve = Garment(parts, "top_arms", 2);
        character.CharacterMeshChanged();
        rig.Step();
        Assert.Equal(expected, sleeve.GetBlendShapeWeight(0), 3);
        Assert.Equal(0f, sleeve.GetBlendShapeWeight(1), 3);
        Assert.Equal(0f, notSleeve.GetBlendShapeWeight(0));
    }

    // Garments dressed while their group is hidden were not found for the sleeves: once the group was shown the
    // sleeves stood still, whatever the arms did, until the next change of clothes.
    [Fact]
    public void SleevesDressedWhileTheirGroupIsHiddenFollowTheArmsOnceShown()
    {
        var right = new SceneObject("RightArm").Transform;
        character.rightAram = right;
        character.leftAram = new SceneObject("LeftArm").Transform;
        right.LocalEulerAngles = new Vector3(0f, 0f, 80f);
        var parts = Dressing();
        var sleeve = Garment(parts, "top_arm", 2);
        parts.SceneObject.SetActive(false);
        character.CharacterMeshChanged();
        rig.Step();
        parts.SceneObject.SetActive(true);
        rig.Step();
        Assert.Equal(40f, sleeve.GetBlendShapeWeight(0), 3);
    }

    // A garment given another mesh with fewer shapes while the character drives its shapes (its sleeve found, or a
    // clothing tween running): setting the missing shape failed the whole late update in every frame, so the props
    // due to go stayed on and whoever waited for them was never told.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AGarmentThatLosesItsShapesStopsNothingElseOfTheLateUpdate(bool sleeve)
    {
        var parts = Dressing();
        var garment = sleeve ? Garment(parts, "top_arm", 2) : Garment(parts, "a_long", 1);
        character.CharacterMeshChanged();
        if (!sleeve)
        {
            shelf.Add("Event/shape.anim", 0f, 3f).Events = new[]
            {
                new AnimationEvent(0f, "BlendShape", "0,0,0,20,0,0"),
                new AnimationEvent(2f, "BlendShape", "0,0,0,80,0,0"),
            };
            character.PlayEventAnimation(true, "shape", -1f);
        }
        rig.Step();
        garment.SharedMesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        bool told = false;
        character.Push2WaitDestroyList(() => told = true);
        rig.Step(3);
        Assert.True(told);
        Assert.Empty(rig.Errors);
    }

    [Theory]
    [InlineData(new[] { "a_long" }, 0, 40f)] // long top, no skirt: field 3
    [InlineData(new[] { "a_jacket", "b_skirt_s" }, 0, 10f)] // jacket with a skirt: field 0
    [InlineData(new[] { "a_skirt_l" }, 1, 10f)] // only a long skirt: field 0
    [InlineData(new[] { "a_skirt_l", "b_skirt_s" }, 1, 20f)] // both skirts: the short one, field 1
    public void AClothingEventPicksTheGarmentAndItsField(string[] garments, int kind, float expected)
    {
        var parts = Dressing();
        var made = Array.ConvertAll(garments, g => Garment(parts, g, 1));
        character.CharacterMeshChanged();
        var clip = shelf.Add("Event/shape.anim", 0f, 2f);
        clip.AddEvent(new AnimationEvent(0f, "BlendShape", "10,20,30,40,50,60") { intParameter = kind });
        character.PlayEventAnimation(true, "shape", -1f);
        rig.Step();
        var shaped = kind == 0 ? made[0] : made[^1];
        Assert.Equal(expected, shaped.GetBlendShapeWeight(0), 3);
    }

    // Garments changed while the character was hidden (dressed before it is shown) were not found: once shown, no
    // clothing event shaped them and a reset restored nothing, until the next change. A garment hidden on its own
    // is still passed over.
    [Fact]
    public void GarmentsChangedWhileTheCharacterIsHiddenAreShapedOnceItIsShown()
    {
        var parts = Dressing();
        var top = Garment(parts, "a_long", 1, shape0: 5f);
        var skirt = Garment(parts, "b_skirt_s", 1);
        skirt.SceneObject.SetActive(false);
        character.SceneObject.SetActive(false);
        character.CharacterMeshChanged();
        character.SceneObject.SetActive(true);
        shelf.Add("Event/shape.anim", 0f, 2f).AddEvent(new AnimationEvent(0f, "BlendShape", "10,20,30,40,50,60"));
        character.PlayEventAnimation(true, "shape", -1f);
        rig.Step();
        Assert.Equal(40f, top.GetBlendShapeWeight(0), 3); // no skirt worn: field 3
        character.ResetCurrentBlendshapeToOrig();
        Assert.Equal(5f, top.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void AClothingEventForAGarmentWithoutShapesChangesNothingAndSaysNothing()
    {
        var parts = Dressing();
        Garment(parts, "a_jacket", 0);
        var skirt = Garment(parts, "b_skirt_s", 1, shape0: 5f);
        character.CharacterMeshChanged();
        var clip = shelf.Add("Event/shape.anim", 0f, 2f);
        clip.Events = new[]
        {
            new AnimationEvent(0f, "BlendShape", "10,20,30,40,50,60"),
            new AnimationEvent(0.5f, "BlendShape", "70,20,30,40,50,60"),
            new AnimationEvent(0f, "BlendShape", "10,20,30,40,50,60") { intParameter = 1 },
        };
        character.PlayEventAnimation(true, "shape", -1f);
        rig.StepSeconds(1);
        Assert.Equal(20f, skirt.GetBlendShapeWeight(0), 3);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void TwoClothingEventsTweenTheWeightBetweenThemAndAResetRestoresTheStart()
    {
        var top = Garment(Dressing(), "a_long", 1, shape0: 5f);
        character.CharacterMeshChanged();
        var clip = shelf.Add("Event/shape.anim", 0f, 3f);
        clip.Events = new[]
        {
            new AnimationEvent(0f, "BlendShape", "0,0,0,20,0,0"),
            new AnimationEvent(0.5f, "BlendShape", "0,0,0,80,0,0"),
            new AnimationEvent(1f, "BlendShape", "x,y"), // not six fields: ignored
        };
        character.PlayEventAnimation(true, "shape", -1f);
        rig.Step();
        Assert.Equal(20f, top.GetBlendShapeWeight(0), 3);
        rig.Step(2);
        Assert.InRange(top.GetBlendShapeWeight(0), 30f, 70f);
        rig.StepSeconds(1.5);
        Assert.Equal(80f, top.GetBlendShapeWeight(0), 3);
        character.ResetCurrentBlendshapeToOrig();
        Assert.Equal(5f, top.GetBlendShapeWeight(0), 3);
    }

    // A clip's weight past a shape's full extent was written as it came, and a tween toward one carried the garment
    // there: a top at 500 or -100 stretched out of the picture. It is held to the shape's own 0..100.
    [Theory]
    [InlineData("500", "20", 100f, 20f)]
    [InlineData("-100", "900", 0f, 100f)]
    public void AClothingWeightPastTheShapesExtentIsHeldToIt(string start, string end, float atStart, float atEnd)
    {
        var top = Garment(Dressing(), "a_long", 1);
        character.CharacterMeshChanged();
        var clip = shelf.Add("Event/shape.anim", 0f, 3f);
        clip.Events = new[]
        {
            new AnimationEvent(0f, "BlendShape", "0,0,0," + start + ",0,0"),
            new AnimationEvent(0.5f, "BlendShape", "0,0,0," + end + ",0,0"),
        };
        character.PlayEventAnimation(true, "shape", -1f);
        rig.Step();
        Assert.Equal(atStart, top.GetBlendShapeWeight(0), 3);
        rig.StepSeconds(1.5);
        Assert.Equal(atEnd, top.GetBlendShapeWeight(0), 3);
    }

    [Fact]
    public void AClothingEventOfTheNextClipIsNotUndoneByTheTweenOfTheLastOne()
    {
        var top = Garment(Dressing(), "a_long", 1);
        character.CharacterMeshChanged();
        var rising = shelf.Add("Event/rise.anim", 0f, 3f);
        rising.Events = new[]
        {
            new AnimationEvent(0f, "BlendShape", "0,0,0,20,0,0"),
            new AnimationEvent(1f, "BlendShape", "0,0,0,80,0,0"),
        };
        shelf.Add("Event/hold.anim", 0f, 3f).Events = new[] { new AnimationEvent(0f, "BlendShape", "0,0,0,50,0,0") };
        character.PlayEventAnimation(true, "rise", -1f);
        rig.StepSeconds(0.3);
        character.PlayEventAnimation(true, "hold", -1f); // its one event sets the weight, and it stays
        rig.StepSeconds(1.5);
        Assert.Equal(50f, top.GetBlendShapeWeight(0), 3);
    }

    // Dressed before it was first shown (loaded under a hidden room, say), the character did not yet hear the
    // combiner's news: once shown, its garments were never found, so a reset restored nothing.
    [Fact]
    public void ACharacterDressedBeforeItFirstShowsFindsItsGarmentsWhenShown()
    {
        var root = new SceneObject("Hidden");
        root.SetActive(false);
        new SceneObject("Bip001").Transform.SetParent(root.Transform, false);
        var dressed = root.AddComponent<Character>();
        var top = Garment(Dressing(root.Transform), "a_long", 1, shape0: 5f);
        CombineSkinnedMesh.CombineObject(root, top.Transform.Parent!.SceneObject, false, false);
        root.SetActive(true);
        rig.Step();
        top.SetBlendShapeWeight(0, 50f);
        dressed.ResetCurrentBlendshapeToOrig();
        Assert.Equal(5f, top.GetBlendShapeWeight(0), 3);
        Assert.Empty(rig.Errors);
    }
}
