/*
 * Plays a timeline track over a face with two blend shapes and checks which source sets each
 * weight during the track's clip and after it. The test runs once with an animator controller
 * underneath and once without. Clips serves the animation the timeline JSON names by path, and the
 * rig's fixed ten frames a second turn step counts into times.
 */
using System;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.AnimationTests;

/// <summary>An animation track drives a face animator: the clip's channels over the layers' pose by weight, and let go after.</summary>
public class TimelineAnimatorTests : RigTest
{
    private sealed class Clips : IAssetSource
    {
        public AnimationClip? Blink;

        public object? Load(string path, Type type) => path == "Anim/blink.anim" ? Blink : null;
    }

    private readonly Clips clips = new();

    public TimelineAnimatorTests() : base(frameRate: 10)
    {
        // The timeline names its clip by path alone, so this source has to be registered before
        // that path is looked up.
        AssetSources.AddSource(clips);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATimelineClipPosesTheAnimatorOverItsLayersAndLetsGoAtItsEnd(bool withController)
    {
        clips.Blink = new AnimationClip("blink");
        // The weight rises 100 a second, so the value read later tells how far into the clip the
        // track is.
        clips.Blink.AddCurve(new ClipCurve("", CurveTarget.BlendShape, "blink", CurveInterpolation.Linear, new[] { 0f, 1f }, new[] { 0f, 100f }));
        var mesh = new Mesh { Vertices = new Vector3[3], Triangles = new[] { 0, 1, 2 } };
        // Shapes are numbered in the order they are added: blink is 0 and smile is 1 in the weight
        // checks below.
        mesh.AddBlendShapeFrame("blink", 100f, new Vector3[3], null, null);
        mesh.AddBlendShapeFrame("smile", 100f, new Vector3[3], null, null);
        var face = new SceneObject("Face");
        var skin = face.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        var animator = face.AddComponent<Animator>();
        if (withController)
        {
            var smile = new AnimationClip("smile") { IsLooping = true, Length = 1f };
            smile.AddCurve(new ClipCurve("", CurveTarget.BlendShape, "smile", CurveInterpolation.Step, new[] { 0f }, new[] { 60f }));
            // The layer sets blink as well, to 10, so a reading near 50 can only come from the
            // track.
            smile.AddCurve(new ClipCurve("", CurveTarget.BlendShape, "blink", CurveInterpolation.Step, new[] { 0f }, new[] { 10f }));
            var controller = new AnimatorController("Face");
            controller.AddLayer("Base Layer").AddState("Smile", smile);
            animator.Controller = controller;
        }
        var asset = (TimelineAsset)AssetJson.Load("""
            { "$type": "TimelineAsset", "name": "Talk",
              "tracks": [ { "$type": "AnimationTrack", "name": "Face",
                            "clips": [ { "start": 0, "duration": 1, "asset": { "$type": "AnimationPlayableAsset", "clip": "Anim/blink.anim" } } ] } ] }
            """, "Talk.playable", typeof(TimelineAsset));
        var director = rig.Spawn<TimelineDirector>("Director");
        director.Asset = asset;
        director.SetBinding(asset.FindTrack("Face")!, face);
        director.Play();
        // Six frames of a tenth of a second end near 0.6 seconds, inside the one-second clip. The
        // range of 40 to 60 leaves room for a frame's difference in when the time starts.
        rig.Step(6);
        Assert.True(animator.IsTimelineDriven);
        Assert.InRange(skin.GetBlendShapeWeight(0), 40f, 60f); // the track's time, not the layer's 10
        if (withController) Assert.Equal(60f, skin.GetBlendShapeWeight(1)); // channels the track leaves alone keep the layer's pose
        // Fourteen frames in all pass the clip's end at 1 second, so the track must have released
        // the animator.
        rig.Step(8);
        Assert.False(animator.IsTimelineDriven);
        // Blink goes back to what lies beneath: the layer's 10, or 0 where no controller writes
        // it.
        Assert.Equal(withController ? 10f : 0f, skin.GetBlendShapeWeight(0), 3);
    }
}
