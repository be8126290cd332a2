using System;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Orvella_Event.Timeline;
using Orvella_Event.Timeline.Flow;
using Xunit;

namespace Orvella.Client.Tests.Story;

public class TimelineWrapTests : RigTest
{
    private readonly List<string> errors = new();

    public TimelineWrapTests() => Kitbay.PlatformLog.Sink = (_, text) => errors.Add(text[(text.IndexOf("   ", StringComparison.Ordinal) + 3)..]);

    public override void Dispose()
    {
        Kitbay.PlatformLog.Sink = null;
        base.Dispose();
    }

    private static TimelineAsset Asset(params TrackAsset[] tracks)
    {
        var asset = new TimelineAsset();
        asset.Tracks.AddRange(tracks);
        return asset;
    }

    [Fact]
    public void LookupsGoByTrackAndClipNameAndMissesSayWhatWasMissing()
    {
        var outputs = new OutputFlowTrack { Name = "Out" };
        var first = new OutputFlow { outputIndex = 1 };
        outputs.Clips.Add(new TimelineClip { DisplayName = "leave", Asset = first });
        outputs.Clips.Add(new TimelineClip { DisplayName = "leave", Start = 2, Asset = new OutputFlow { outputIndex = 2 } });
        var wrap = new TimelineWrap();
        wrap.Init("Lookups", Asset(outputs, new LoopFlowTrack { Name = "Empty" }), true);

        Assert.Same(first, wrap.GetClip<OutputFlow>("Out", "leave"));
        Assert.Equal(2, wrap.GetSortedClips("Out")!.Count);
        Assert.Empty(wrap.GetSortedClips("Empty")!);
        Assert.Null(wrap.GetClip<LoopFlow>("Out", "leave"));
        Assert.Empty(errors);

        Assert.Null(wrap.GetClip<OutputFlow>("Empty", "x"));
        Assert.Null(wrap.GetClip<OutputFlow>("Out", "stay"));
        Assert.Null(wrap.GetSortedClips("Nowhere"));
        Assert.Equal(new[] { "GetClip not found trackName: Empty", "GetClip trackName: Outnot found clipName: stay", "GetClipList not found trackName: Nowhere" }, errors);
        Assert.Equal(default, wrap.GetTrack("Nowhere"));
        Assert.Equal("Out", wrap.GetTrack("Out").streamName);

        // One director for every wrap, on a holder kept across scenes; a stopped wrap leaves it without an asset.
        var again = new TimelineWrap();
        again.Init("Again", Asset(new OutputFlowTrack { Name = "Out" }), false);
        Assert.Same(wrap.Director, again.Director);
        again.Play();
        again.Stop();
        Assert.Equal(TimelinePlayState.Stopped, again.PlayState);
        Assert.Null(again.Director!.Asset);
        Assert.Throws<InvalidOperationException>(() => new TimelineWrap().Init("Twice", Asset(new OutputFlowTrack { Name = "A" }, new LoopFlowTrack { Name = "A" }), false));
    }
}
