/*
 * Checks a timeline asset from its JSON text to its effect on a scene. Walk loads the shared text,
 * binds two of its tracks to scene objects and hands back everything a test inspects; the test
 * then calls Play and steps frames by hand. Results are read from two logs, the body's sample list
 * and the recording clip's log, and from the camera's transform. Malformed files skip the scene:
 * loading alone must throw.
 */
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.TimelineTests;

public sealed class PosedBody : SceneBehaviour, ITimelineAnimated
{
    /// <summary>
    /// Samples and releases share this one list, so a test can check their order as well as their
    /// content.
    /// </summary>
    public readonly List<string> Samples = new();

    /// <summary>
    /// The weight is left out of the entry. The invariant culture keeps the decimal point a point
    /// on every machine, as the expected strings need.
    /// </summary>
    public void SampleTimelineClip(string clip, float time, float weight) =>
        Samples.Add(clip + " " + time.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));

    public void ReleaseTimelineClip(string clip) => Samples.Add(clip + " released");
}

public class TimelineTracksTests : RigTest
{
    /// <summary>
    /// Clip starts and lengths are multiples of 0.25 s, one frame at this class's rate, so clip
    /// edges fall on frames. Changing a time here shifts the expected logs and positions below.
    /// </summary>
    private const string Json = """
        { "$type": "TimelineAsset", "name": "Walk",
          "tracks": [
            { "$type": "AnimationTrack", "name": "Body",
              "clips": [ { "displayName": "wave", "start": 0, "duration": 0.5,
                           "asset": { "$type": "AnimationPlayableAsset", "clip": "Anim/wave.anim", "speed": 2 } } ] },
            { "$type": "TransformTweenTrack", "name": "CameraMove",
              "clips": [ { "displayName": "dolly", "start": 0, "duration": 1,
                           "asset": { "$type": "TransformTweenClip", "startPosition": [0, 0, 0], "endPosition": [4, 0, 0],
                                      "startRotation": [0, 0, 0], "endRotation": [0, 90, 0] } } ] },
            { "$type": "PlayableTrack", "name": "Custom",
              "clips": [ { "displayName": "rec", "start": 0.25, "duration": 0.25, "asset": { "$type": "RecordingClip" } } ] } ] }
        """;

    public TimelineTracksTests()
        : base(frameRate: 4)
    {
    }

    // The walk timeline on a director, its body animated, its camera moved, its custom clip recording.
    // The animation track takes the object's component; the tween track takes any component's transform.
    private (TimelineAsset Asset, PosedBody Body, SceneObject Camera, TimelineDirector Director, RecordingClip Recorder) Walk()
    {
        var asset = (TimelineAsset)AssetJson.Load(Json, "Walk.playable", typeof(TimelineAsset));
        var body = rig.Spawn<PosedBody>("Body");
        var camera = new SceneObject("Camera");
        var director = rig.Spawn<TimelineDirector>("Director");
        director.Asset = asset;
        director.SetBinding(asset.FindTrack("Body")!, body.SceneObject);
        director.SetBinding(asset.FindTrack("CameraMove")!, camera.Transform);
        // The recorder is the clip's own asset object, taken from the loaded timeline; the cast
        // fails if the Custom track's first clip holds another type.
        return (asset, body, camera, director, (RecordingClip)asset.FindTrack("Custom")!.Clips[0].Asset!);
    }

    [Fact]
    public void ATimelineFileDrivesItsBoundAnimatorTransformAndCustomClips()
    {
        var (asset, body, camera, director, recorder) = Walk();
        Assert.Equal("Walk", asset.Name);
        // The length is the latest clip end: dolly ends at 0 + 1, while wave and rec both end at
        // 0.5.
        Assert.Equal(1, asset.Duration);

        director.Play();
        // The first step plays time 0, so three steps reach 0.5 s. The body is sampled at 0, then
        // at 0.25 × speed 2 = 0.5, and is released at 0.5 where its clip ends. The camera is
        // halfway: x 2 of 4, 45 of 90 degrees.
        rig.Step(3);
        Assert.Equal(new[] { "Anim/wave.anim 0", "Anim/wave.anim 0.5", "Anim/wave.anim released" }, body.Samples);
        Assert.Equal(new[] { "rec graph start", "rec start", "rec frame at 0", "rec pause playback at 0" }, recorder.Log);
        Assert.Equal(2f, camera.Transform.Position.x, 3);
        Assert.Equal(45f, camera.Transform.Rotation.EulerAngles.y, 2);

        // Two more frames reach 1 s, the timeline's end: the camera holds its end position and the
        // director has no graph left.
        rig.Step(2);
        Assert.Equal(4f, camera.Transform.Position.x, 3);
        Assert.Null(director.Graph);
        Assert.Equal("rec graph stop", recorder.Log[^1]);
    }

    // The camera a tween track moves, destroyed half way: the track lets go of it, saying so once by its name, and
    // the body's animation and the custom clip play on.
    [Fact]
    public void ATweenTrackWhoseTransformIsDestroyedMidPlaySaysSoOnceAndTheRestPlaysOn()
    {
        var (_, body, camera, director, recorder) = Walk();

        director.Play();
        rig.Step(1);
        EngineObject.Destroy(camera);
        // These frames play 0.25, 0.5 and 0.75 s, all inside the dolly clip, so a warning repeated
        // per frame would fail the Single check below.
        rig.Step(3);
        Assert.Equal("Anim/wave.anim released", body.Samples[^1]);
        Assert.Contains("rec frame at 0", recorder.Log);
        Assert.Single(rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("timeline track CameraMove: the Transform it drove was destroyed; the track drives nothing from here", System.StringComparison.Ordinal));
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// Each row gives a bad file, the path its message must contain and a piece of the reason. A
    /// negative start is reported against the clip as a whole.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "TimelineAsset", "tracks": [ { "$type": "AnimationTrack", "clips": [ { "asset": { "$type": "RecordingClip" } } ] } ] }""", "tracks[0].clips[0].asset", "does not take RecordingClip")]
    [InlineData("""{ "$type": "TimelineAsset", "tracks": [ { "$type": "PlayableTrack", "clips": [ { "start": 1 } ] } ] }""", "tracks[0].clips[0].asset", "needs an asset")]
    [InlineData("""{ "$type": "TimelineAsset", "tracks": [ { "$type": "PlayableTrack", "clips": [ { "start": -1, "asset": { "$type": "RecordingClip" } } ] } ] }""", "tracks[0].clips[0]", "0 or more")]
    [InlineData("""{ "$type": "TimelineAsset", "tracks": [ { "$type": "TrackAsset" } ] }""", "tracks[0]", "TrackAsset")]
    public void BadTimelineFilesNameTheField(string json, string field, string problem)
    {
        var e = Assert.Throws<AssetFormatException>(() => AssetJson.Load(json, "Bad.playable", typeof(TimelineAsset)));
        Assert.Contains("Bad.playable", e.Message, System.StringComparison.Ordinal);
        Assert.Contains(field, e.Message, System.StringComparison.Ordinal);
        Assert.Contains(problem, e.Message, System.StringComparison.Ordinal);
    }
}
