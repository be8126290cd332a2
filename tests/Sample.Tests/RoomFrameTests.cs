using System;
using System.Collections.Generic;
using System.IO;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Orvella.Sample.Tests;

/// <summary>
/// The room at rest, as the player sees it between taps: the character idling and looking about, the scripts'
/// beats, the home overlay and the camera drawing it all. Once warmed up, its frames leave no garbage.
/// </summary>
public sealed class RoomFrameTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data))
        {
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Frames_of_the_room_with_her_and_the_overlay_drawn_allocate_nothing()
    {
        // The login goes to a port no server takes: the package's own port is one the system may hand any test's
        // server that asks for a free one, and one that takes the login and stalls would hold the refusal back.
        using var game = new SampleGame(data, settings: new Dictionary<string, string> { ["net.loginUrl"] = "http://127.0.0.1:1/login" });
        void Frame()
        {
            game.Rig.Step();
            SceneRenderer.RenderFrame();
            CanvasDrawer.DrawAll();
            Graphics.Device.EndFrame();
        }
        // The game tries its servers once as it starts; none answer here, and hearing the refusal is an event of
        // its own, not a frame's. The refusal comes back on a worker thread, which a machine under load may hold
        // back for seconds while frames run on: the wait is long enough for that.
        game.Rig.StepUntil(() => game.Lines.Exists(l => l.Contains("net: login failed", StringComparison.Ordinal)), 10000);
        for (var i = 0; i < 300; i++) Frame();

        Assert.Equal(0, game.Rig.FramesAllocation(300, Frame));
        Assert.True(SceneRenderer.LastFrameDraws > 10, "the room drew " + SceneRenderer.LastFrameDraws + " meshes");
        Assert.True(CanvasDrawer.Draws > 0, "the overlay drew nothing");
        Assert.Empty(game.Rig.Errors);
    }
}
