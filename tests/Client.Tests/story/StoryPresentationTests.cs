/*
 * Plays timelines written as JSON through a director and checks how the errors of failing clips
 * are worded. The test boots the rig, hands its tracks to the helper, then steps the rig so that
 * the clips start and their errors gather in its list.
 */
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Story;

/// <summary>Presentation clips read from a timeline file, as an author writes them.</summary>
public sealed class StoryPresentationTests
{
    /// <summary>
    /// Takes the inside of the tracks array, comma-separated and without brackets. Boot a rig
    /// first, and step it afterwards to reach clips that start later.
    /// </summary>
    private static TimelineDirector Play(string tracks)
    {
        var asset = (TimelineAsset)AssetJson.Load("{ \"$type\": \"TimelineAsset\", \"name\": \"Dusk\", \"tracks\": [" + tracks + "] }", "Dusk.playable", typeof(TimelineAsset));
        var director = new SceneObject("TimelineHolder").AddComponent<TimelineDirector>();
        director.Asset = asset;
        director.Play();
        return director;
    }

    // Clips rarely carry a name: a music clip with no state was told as "timeline clip : …", which found nothing.
    [Fact]
    public void A_failing_clip_without_a_name_is_told_by_its_timeline_track_and_start()
    {
        using var rig = EngineRig.Boot();
        Play("""
            { "$type": "BgmTrack", "name": "Music", "clips": [
              { "start": 0.5, "duration": 1, "asset": { "$type": "PlayBgm", "soundEventName": null } } ] },
            { "$type": "BgmTrack", "name": "Music2", "clips": [
              { "displayName": "Evening", "start": 0, "duration": 1, "asset": { "$type": "PlayBgm", "soundEventName": null } } ] }
            """);
        // One second passes both starts, 0 and 0.5, so a count of two also shows that neither clip
        // repeats its error.
        rig.StepSeconds(1);
        Assert.Equal(2, rig.Errors.Count);
        Assert.Contains(rig.Errors, e => e.StartsWith("timeline Dusk, track Music, clip at 0.5 s: ", System.StringComparison.Ordinal) && e.Contains("needs a state", System.StringComparison.Ordinal));
        Assert.Contains(rig.Errors, e => e.StartsWith("timeline Dusk, track Music2, clip Evening: ", System.StringComparison.Ordinal));
    }
}
