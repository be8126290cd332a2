/*
 * Exercises the UI registry reached through UIRoot.instance: how it finds its canvases, how it
 * comes back after a script destroys it, and how it fades a background video in and out. Some
 * tests build only the engine and the UI scene, with EngineRig.Boot followed by UIScene.Build;
 * those that need Lua use GameBoot, whose rig is then stepped the same way. Destruction, video
 * frames and fades are checked only after Step or StepSeconds has moved the rig on, so the order
 * of script, step and assertion matters. UIRoot.instance is shared state that can change after a
 * destroy, which is why the tests read it again instead of keeping the earlier reference.
 */
using System.Linq;
using Engine;
using Engine.Rendering;
using Engine.Video;
using Orvella.Tests.Rig;
using UI;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class UIRootTests
{
    /// <summary>
    /// Builds one opaque grey PNG frame. The 4 repeated pixels must match the 2 by 2 size; using
    /// different shades for different frames keeps a clip's pictures distinct.
    /// </summary>
    private static byte[] Frame(byte shade) =>
        ImageCodec.EncodePng(2, 2, Enumerable.Repeat(new Color32(shade, shade, shade, 255), 4).ToArray());

    [Fact]
    public void Wake_finds_and_places_the_three_canvases_and_keeps_the_parent()
    {
        using var rig = EngineRig.Boot();
        var parent = UIScene.Build();
        var ui = UIRoot.instance;

        Assert.Same(parent.Transform.Find("UIRoot"), ui.root);
        Assert.NotNull(ui.Canvas);
        Assert.NotNull(ui.lowestCanvas);
        Assert.NotNull(ui.overlayCanvas);
        // Compared to 2 decimals, since the position is a float that may carry rounding.
        Assert.Equal(10000f, ui.root!.Position.x, 2);
        Assert.NotNull(ui.root.SceneObject.GetComponent<UICoordinateConvertor>());
        Assert.Same(WindowChange.instance!.SceneObject, ui.root.SceneObject);
        Assert.Equal(Scenes.Persistent, parent.Scene);
    }

    [Fact]
    public void A_main_canvas_a_script_destroyed_comes_back_as_a_canvas_that_toasts_and_panels_land_on()
    {
        // Main does nothing here, so whatever the UI shows comes from the test's own Lua chunks.
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var old = UIRoot.instance;
        // Taken before the destroy, because the replacement canvas is expected to carry this very
        // camera.
        var camera = old.Canvas!.WorldCamera;
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.UIRoot.instance.SceneObject)");
        // Destroy is followed by a step so that the object is really gone before the next chunk
        // asks for the registry.
        boot.Rig.Step();
        // The script uses the returned registry in three ways at once: as a parent for its own
        // panel, as the home of a toast and through ShowBG. The panel is kept in a Lua global so
        // that C# can look up its canvas afterwards.
        boot.Lua.DoString("""
            local ui = UI.UIRoot.instance
            panel = Engine.SceneObject("Panel")
            panel:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(ui.root, false)
            UI.Common.Alert.Show("back again")
            ui:ShowBG(false)
            """);
        boot.Rig.Step(2);

        var ui = UIRoot.instance;
        Assert.NotSame(old, ui);
        Assert.Equal("UIRoot", ui.SceneObject.Name);
        Assert.IsType<Engine.UI.RectTransform>(ui.Transform);
        Assert.Same(ui.Transform, ui.root);
        Assert.Same(camera, ui.Canvas!.WorldCamera);
        Assert.Equal(10000f, ui.root!.Position.x, 2);
        // ShowBG(false) leaves the still image active; only the video is left out.
        Assert.True(ui.staticImg!.SceneObject.ActiveSelf);
        Assert.NotNull(ui.initProgressor);
        var toast = Assert.Single(UI.Common.Alert.Instance!.Showing);
        Assert.Same(ui.Canvas, toast.SceneObject.GetComponentInParent<Engine.UI.Canvas>());
        Assert.Same(ui.Canvas, boot.Lua.GetGlobal<SceneObject>("panel")!.GetComponentInParent<Engine.UI.Canvas>());

        // With the whole UI parent gone, the first scene's UI comes back whole.
        boot.Lua.DoString("Engine.EngineObject.Destroy(UI.UIRoot.instance.Transform.Parent.SceneObject)");
        boot.Rig.Step();
        // This chunk doesn't touch UIRoot itself, so the toast has to find a working canvas
        // although the whole UI parent was destroyed.
        boot.Lua.DoString("UI.Common.Alert.Show(\"and again\")");
        boot.Rig.StepSeconds(0.5);
        ui = UIRoot.instance;
        Assert.NotNull(ui.Canvas!.WorldCamera);
        Assert.NotNull(ui.lowestCanvas);
        Assert.NotNull(ui.overlayCanvas);
        // Looks for at least one toast under the new canvas, so another toast still showing would
        // not fail the test.
        Assert.Contains(UI.Common.Alert.Instance!.Showing, t => t.SceneObject.GetComponentInParent<Engine.UI.Canvas>() == ui.Canvas);
        Assert.Empty(boot.Rig.Errors);
    }

    // Only the registry destroyed, its canvas stood on with the panels on it, and the registry came back on a second
    // main canvas of the same name and order: what was shown after no longer shared a canvas with what was shown.
    [Fact]
    public void A_registry_a_script_destroyed_off_its_standing_canvas_comes_back_on_that_canvas()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var canvas = UIRoot.instance.Canvas;
        // Destroy is given the registry component here, not its SceneObject, so the canvas and the
        // panel under it stay alive.
        boot.Lua.DoString("""
            panel = Engine.SceneObject("Panel")
            panel:AddComponent(typeof(Engine.UI.RectTransform)):SetParent(UI.UIRoot.instance.root, false)
            Engine.EngineObject.Destroy(UI.UIRoot.instance)
            """);
        boot.Rig.Step();
        boot.Lua.DoString("UI.Common.Alert.Show(\"after\")");
        boot.Rig.Step(2);

        var ui = UIRoot.instance;
        Assert.Same(canvas, ui.Canvas);
        // Exactly one child may bear the name; a second main canvas built beside the standing one
        // would make this fail.
        Assert.Single(ui.Transform.Parent!, t => t.SceneObject.Name == "UIRoot");
        Assert.Single(EngineObject.FindObjectsOfType<WindowChange>());
        Assert.Same(ui.Canvas, boot.Lua.GetGlobal<SceneObject>("panel")!.GetComponentInParent<Engine.UI.Canvas>());
        Assert.Same(ui.Canvas, Assert.Single(UI.Common.Alert.Instance!.Showing).SceneObject.GetComponentInParent<Engine.UI.Canvas>());
        Assert.NotNull(ui.initProgressor);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void Showing_the_video_twice_fades_in_once_on_the_first_frame_and_hiding_keeps_it_running_unless_asked()
    {
        using var rig = EngineRig.Boot();
        UIScene.Build();
        var ui = UIRoot.instance;
        ui.mediaPlayer!.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        var firstFrames = 0;
        // Adds 1 for FirstFrameReady and 0 for other events, so the total shows whether two ShowBG
        // calls led to one first frame or two.
        ui.mediaPlayer.EventRaised += (_, e) => firstFrames += e == VideoEvent.FirstFrameReady ? 1 : 0;

        ui.ShowBG(true);
        ui.ShowBG(true);
        Assert.True(ui.staticImg!.SceneObject.ActiveSelf);
        // No step has run yet, so no frame has arrived; the fade waits for the first frame, not
        // for the ShowBG call.
        Assert.Null(ui.FadeTweener);
        rig.Step();
        Assert.Equal(1, firstFrames);
        var fade = ui.FadeTweener;
        Assert.NotNull(fade);
        Assert.Equal(1, Tweens.ActiveCount);
        // Long enough for the fade to finish, after which the tweener is cleared and the alpha
        // rests at exactly 1.
        rig.StepSeconds(1.2);
        Assert.Null(ui.FadeTweener);
        Assert.Equal(1f, ui.cgimg!.Color.a);

        // With the second argument false the player stays open behind the hidden image.
        // HideBG(false, true), used in a later test, closes it.
        ui.HideBG(false, false);
        Assert.False(ui.staticImg.SceneObject.ActiveSelf);
        Assert.True(ui.mediaPlayer.IsPlaying || ui.mediaPlayer.IsOpen);

        ui.HideBG(true, true);
        Assert.False(ui.mediaPlayer.IsOpen);
        Assert.Equal(0f, ui.cgimg.Color.a);
        Assert.Null(ui.staticImg.DefaultTexture);
    }

    [Fact]
    public void A_player_the_scripts_assign_later_fades_in_once_and_a_second_first_frame_lets_the_fade_run()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var rig = boot.Rig;
        var ui = UIRoot.instance;
        ui.mediaPlayer!.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        var later = new SceneObject("Later").AddComponent<VideoPlayer>();
        later.clip = VideoClip.FromFrames(new[] { Frame(90), Frame(120) }, 10f);
        boot.Lua.SetGlobal("later", later);
        boot.Lua.DoString("""
            ui = UI.UIRoot.instance
            ui:ShowBG(true)
            """);
        // Lets the first player's fade finish at 1, so the partial alpha measured after the swap
        // can only come from a new fade.
        rig.StepSeconds(1.2);
        Assert.Equal(1f, ui.cgimg!.Color.a);

        // The scripts swap in their own player: its first frame fades the picture in.
        boot.Lua.DoString("ui:ShowBG(false) ui.mediaPlayer = later ui:ShowBG(true)");
        rig.Step();
        Assert.NotNull(ui.FadeTweener);
        rig.StepSeconds(0.3);
        // Kept as the lower bound for the next check: an alpha below it would mean the fade had
        // started over.
        var midway = ui.cgimg.Color.a;
        Assert.InRange(midway, 0.1f, 0.6f);

        // Shown again mid-fade: the new first frame leaves the running fade alone instead of snapping it to 1.
        boot.Lua.DoString("ui:ShowBG(true)");
        rig.Step(2);
        Assert.InRange(ui.cgimg.Color.a, midway, 0.7f);
        // One active tween shows that the second first frame did not start another fade beside the
        // running one.
        Assert.Equal(1, Tweens.ActiveCount);
        rig.StepSeconds(1.2);
        Assert.Equal(1f, ui.cgimg.Color.a);
        Assert.Null(ui.FadeTweener);
    }

    [Fact]
    public void A_script_handler_that_fails_on_the_first_frame_leaves_the_fade_in_and_one_that_closes_at_the_loop_point_ends_the_picture()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var ui = UIRoot.instance;
        ui.mediaPlayer!.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        ui.mediaPlayer.isLooping = true;
        // The function is added to the existing EventRaised value, so handlers already there keep
        // hearing events.
        boot.Lua.DoString("""
            ui = UI.UIRoot.instance
            local player = ui.mediaPlayer
            player.EventRaised = player.EventRaised + function(p, e)
              if e == Engine.Video.VideoEvent.FirstFrameReady then error("no subtitles for this clip") end
              if e == Engine.Video.VideoEvent.LoopPointReached then p:Close() end
            end
            ui:ShowBG(true)
            """);
        boot.Rig.Step();
        // The handler's error ends up in the rig's error list instead of escaping from Step, and
        // the fade below must exist in spite of it.
        Assert.Contains(boot.Rig.Errors, e => e.Contains("no subtitles for this clip", System.StringComparison.Ordinal));
        Assert.NotNull(ui.FadeTweener);

        // Enough time to reach the loop point, where the handler closes the player from inside its
        // own event. Although isLooping is set, it must stay closed and hold no texture.
        boot.Rig.StepSeconds(0.5);
        Assert.False(ui.mediaPlayer.IsOpen);
        Assert.Null(ui.mediaPlayer.Texture);
    }

    // A script that hides the video as soon as its first frame comes, in a listener heard before the registry's: the
    // fade began anyway and left the picture opaque over no frame, a flat block of colour on the background.
    [Theory]
    [InlineData("ui:ShowBG(false)")]
    [InlineData("ui:HideBG(false, true)")]
    public void A_video_closed_by_a_script_on_its_first_frame_stays_transparent(string close)
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var ui = UIRoot.instance;
        ui.mediaPlayer!.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        // Replace puts the theory's call in place of close(), so the first case runs
        // ui:ShowBG(false) inside the handler. The variable ui is a Lua global, which lets the
        // handler reach it.
        boot.Lua.DoString("""
            ui = UI.UIRoot.instance
            local player = ui.mediaPlayer
            player.EventRaised = player.EventRaised + function(p, e)
              if e == Engine.Video.VideoEvent.FirstFrameReady then close() end
            end
            ui:ShowBG(true)
            """.Replace("close()", close, System.StringComparison.Ordinal));
        // Longer than the 1.2 seconds other tests allow for a full fade. A fade begun by mistake
        // would have ended by now with a null tweener too, so the alpha of 0 is the check that
        // exposes it.
        boot.Rig.StepSeconds(1.5);
        Assert.False(ui.mediaPlayer.IsOpen);
        Assert.Null(ui.FadeTweener);
        Assert.Equal(0f, ui.cgimg!.Color.a);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_playback_speed_that_is_no_number_plays_at_one_so_the_script_still_hears_the_end()
    {
        using var boot = new Orvella.Client.Tests.Script.GameBoot(new System.Collections.Generic.Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var ui = UIRoot.instance;
        ui.mediaPlayer!.clip = VideoClip.FromFrames(new[] { Frame(40), Frame(200) }, 10f);
        // A script's NaN is refused at the assignment; one set from C# is the player's to handle.
        ui.mediaPlayer.playbackSpeed = float.NaN;
        // In Lua 0 / 0 gives NaN. pcall turns the refused assignment into false, so refused
        // becomes true and the chunk goes on to add its handler and show the video.
        boot.Lua.DoString("""
            ended = false
            local player = UI.UIRoot.instance.mediaPlayer
            refused = not pcall(function() player.playbackSpeed = 0 / 0 end)
            player.EventRaised = player.EventRaised + function(p, e)
              if e == Engine.Video.VideoEvent.LoopPointReached then ended = true end
            end
            UI.UIRoot.instance:ShowBG(true)
            """);
        boot.Rig.StepSeconds(1);
        Assert.True(boot.Lua.GetGlobal<bool>("refused"));
        Assert.True(boot.Lua.GetGlobal<bool>("ended"));
        // Exactly one matching warning is allowed over the whole second, so a warning repeated on
        // each frame would fail.
        Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("is no number; playing at 1", System.StringComparison.Ordinal));
    }
}
