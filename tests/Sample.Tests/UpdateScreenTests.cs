/*
 * Plays the sample game against a loopback patch server, accepts the offered update with a click,
 * and checks that the next version's content is in use at once and again after a second start.
 * Both games use the same data folder, so the second one shows what the first left on disk. The
 * server stays up for both runs, and AssertNextContent holds the checks they share.
 */
using System;
using System.IO;
using Engine;
using Orvella.Servers.Patch;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

public sealed class UpdateScreenTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-sample-update-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void The_update_asks_downloads_and_brings_the_next_content_now_and_after_a_restart()
    {
        var data = Path.Combine(root, "data");
        // The limited speed keeps the download running long enough for its status line to be read
        // several times.
        using var server = new PatchServer(new PatchServerOptions { Root = MakeNextVersion(root), BytesPerSecond = 200_000 }).Start();
        using (var game = new SampleGame(data, patchPort: server.EndPoint.Port, waitForHome: false))
        {
            // The nil test comes first because UI.isOpen may not exist until the scripts have
            // loaded, and calling nil is an error in Lua.
            game.Rig.StepUntil(() => game.Is("UI.isOpen ~= nil and UI.isOpen('UpdateAsk')"), 1200);
            Assert.Matches("^This update downloads [0-9]+ KB\\. Update now\\?$", game.TextOf("UpdateAsk", "Card/Body"));
            game.Replay("1 click left " + At(Point(game.Node("UpdateAsk", "Card/Yes"))));
            game.Rig.StepUntil(() => game.Is("UI.isOpen ~= nil and UI.isOpen('Loading')") && game.TextOf("Loading", "Status").StartsWith("Downloading the update", StringComparison.Ordinal), 600);

            // The reload restarts the scripts over the new bundles: the new script, table and look of the home's card.
            // Meanwhile the sizes and the speed read alike: a number, a space and the unit.
            var speeds = new System.Collections.Generic.HashSet<string> { game.TextOf("Loading", "Status") };
            // The condition also collects samples: each time it is evaluated it adds the current
            // status if that already ends in a speed, and the set drops repeats. It stops once the
            // reloaded version script reports 2.
            game.Rig.StepUntil(() =>
            {
                if (game.Is("UI.isOpen ~= nil and UI.isOpen('Loading')") && game.TextOf("Loading", "Status") is var status && status.EndsWith("/s", StringComparison.Ordinal)) speeds.Add(status);
                return game.Is("package.loaded['Update.Version'] ~= nil and package.loaded['Update.Version'].number == 2");
            }, 2400);
            Assert.NotEmpty(speeds);
            Assert.All(speeds, s => Assert.Matches("^Downloading the update  [0-9.]+ KB / [0-9.]+ KB  ·  [0-9.]+ [KMG]?B/s$", s));
            AssertNextContent(game);
        }

        using (var again = new SampleGame(data, patchPort: server.EndPoint.Port, waitForHome: false))
        {
            again.Rig.StepUntil(() => again.Is("package.loaded['Update.Version'] ~= nil"), 600);
            AssertNextContent(again);
            again.Rig.Step(120);
            // The 120 extra steps give the question time to appear, so its absence means
            // something.
            Assert.False(again.Is("UI.isOpen('UpdateAsk')"));
        }
    }

    private static void AssertNextContent(SampleGame game)
    {
        // The scripts that ran before the reload took what they made with them: one sound object, one story layer.
        Assert.Single(EngineObject.FindObjectsOfType<Engine.Audio.AudioInitializer>());
        game.Rig.StepUntil(() => game.Is("StoryPresenter.root ~= nil"), 600);
        // Lua numbers arrive as doubles, hence 1.0. A layer left behind by the earlier scripts
        // would make the count 2.0.
        Assert.Equal(1.0, game.Eval("(function() local n, root = 0, UI.UIRoot.instance.overlayRoot for i = 0, root.ChildCount - 1 do "
            + "if root:GetChild(i).SceneObject.Name == 'Story' then n = n + 1 end end return n end)()"));
        Assert.Equal(2.0, game.Eval("package.loaded['Update.Version'].number"));
        Assert.Equal("窗台上多了一盆新开的花。", game.Eval("Res.ResLoader.LoadDataTable('mobile').news[0].name"));
        Assert.Equal("★", game.Eval("Res.ResLoader.LoadGameObject('UI/Panels/UpdateNote.prefab').Transform:Find('Mark').SceneObject:GetComponent(typeof(Engine.UI.Text)).TextValue"));
    }
}
