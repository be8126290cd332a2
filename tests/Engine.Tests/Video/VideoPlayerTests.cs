using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.Video;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.Video;

public class VideoPlayerTests : RigTest
{
    private static byte[] Frame(byte shade) =>
        ImageCodec.EncodePng(2, 2, Enumerable.Repeat(new Color32(shade, shade, shade, 255), 4).ToArray());

    // A play with nothing to play left the picture dark and sent no event, with nothing said; a frame that is no
    // picture threw in the decoder at every frame. Each is told once: again and again from a panel that shows its video each time it opens.
    [Fact]
    public void NothingToPlayAndAFrameThatIsNoPictureAreEachToldOnce()
    {
        var player = rig.Spawn<VideoPlayer>("Intro");
        player.Play();
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Single(rig.Logs, m => m.Text == "video player Intro: no clip to play");

        player.clip = VideoClip.FromFrames(new[] { new byte[] { 1, 2, 3 }, Frame(200) }, 10f);
        player.Play();
        rig.Step(3);
        player.Close();
        player.Play();
        rig.Step(3);
        Assert.False(player.IsPlaying);
        Assert.Single(rig.Logs, m => m.Text == "video player Intro: frame 0 of its clip is no picture; playback stops");
        Assert.Empty(rig.Errors);

        player.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        player.Play();
        rig.Step(3);
        Assert.NotNull(player.Texture);
        Assert.Equal(2, rig.Logs.Count(m => m.Kind == LogKind.Warning));
    }

    [Fact]
    public void AFrameRateThatIsNoPositiveNumberIsRefusedByName()
    {
        foreach (var rate in new[] { float.NaN, float.PositiveInfinity, 0f, -5f })
        {
            var e = Assert.Throws<System.ArgumentOutOfRangeException>(() => VideoClip.FromFrames(new[] { Frame(1) }, rate));
            Assert.Equal("frameRate", e.ParamName);
        }
    }

    [Fact]
    public void ABackwardSpeedRunsBackToTheFirstFrameAndRestsThere()
    {
        var player = rig.Spawn<VideoPlayer>("Rewind");
        player.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200), Frame(90) }, 30f);
        player.Play();
        rig.Step(3);
        Assert.True(player.Frame > 0);
        player.playbackSpeed = -4f;
        rig.Step(20);
        Assert.Equal((0, 0.0), (player.Frame, player.Time));
        Assert.True(player.IsPlaying);
        Assert.DoesNotContain(rig.Logs, m => m.Kind == LogKind.Warning);
    }
}
