/*
 * Plays the face screen as a user would and reads the outcome from the copy of the character it
 * shows, not from the one in the room. Open and Press send clicks to named nodes, while Copy and
 * CopyFace look the copy up again at each use. The first test changes face and pose, closes the
 * game and starts another on the same data folder to see the choice come back. The touch test
 * needs a real window, because its pointer events come from the X server instead of a replay. The
 * last test replaces the script state and checks that the screen's objects are gone.
 */
using System;
using System.IO;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Xunit;
using static Orvella.Sample.Tests.SampleGame;

namespace Orvella.Sample.Tests;

/// <summary>The face screen, pressed as a player does: eyes, mouth and pose, a drag that turns her, a tap, and a restart.</summary>
public sealed class FaceScreenTests : IDisposable
{
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-sample-data-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(data)) Directory.Delete(data, true);
    }

    /// <summary>
    /// The click lands on the dock of the home overlay, so Home must be showing. The wait asks for
    /// both the panel and FaceScreen.open, since the tests go on to use the copy straight away.
    /// </summary>
    private static void Open(SampleGame game)
    {
        game.Replay("1 click left " + At(Point(game.Node("Home", "Dock/Face"))));
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Face') and FaceScreen.open"));
    }

    /// <summary>
    /// The buttons under Card are named by their Chinese captions, so button is the node's name and
    /// not a translated label.
    /// </summary>
    private static void Press(SampleGame game, string button) => game.Replay("1 click left " + At(Point(game.Node("Face", "Card/" + button))));

    private static SceneObject Copy => SceneObject.Find("Orvella_pinchBone(Clone)")!;

    private static Material CopyFace => Copy.Transform.Find("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material!;

    [Fact]
    public void The_player_changes_her_face_and_pose_turns_her_and_finds_the_face_again_after_a_restart()
    {
        // Declared outside the using blocks because the second game is compared with what the
        // first one chose.
        int eye, mouth;
        using (var game = new SampleGame(data))
        {
            Open(game);
            Assert.False(game.Is("UI.isOpen('Home') and Panels.open.Home.ActiveSelf"), "the home overlay steps aside");
            var firstEye = CopyFace.GetInt("_EyeSpriteAnimation");
            Assert.Equal(0, firstEye); // open eyes: the click that opened the screen is no tap on her
            Press(game, "换眼睛");
            Press(game, "换眼睛");
            Press(game, "换嘴巴");
            eye = CopyFace.GetInt("_EyeSpriteAnimation");
            mouth = CopyFace.GetInt("_MouthSpriteAnimation");
            Assert.NotEqual(firstEye, eye);
            Assert.InRange(mouth, 16, 23);

            // The fourth pose drinks from the cup; the wand of the second is put away again.
            var poses = Copy.GetComponent<Animator>()!;
            // Three presses lead from the first pose to the fourth. The 0.6 seconds let the blend
            // finish, as during a blend the current state is still the one being left.
            for (int i = 0; i < 3; i++) Press(game, "换姿势");
            game.Rig.StepSeconds(0.6);
            Assert.True(poses.GetCurrentAnimatorStateInfo(0).IsName("arpose4"));
            Assert.True(SceneObject.Find("Cup") is not null, "the cup is in her hand");
            Assert.Null(SceneObject.Find("Wand"));

            // A drag beside her (inside the model area) turns her; the room's camera sees none of the copy.
            var from = Copy.Transform.LocalEulerAngles.y;
            // The button goes down at x 120 and the pointer travels 120 pixels to the right at the
            // same height. Only a change of the yaw is asserted, not its size or direction.
            game.Replay("1 move 120 320", "2 down left", "4 move 160 320", "6 move 200 320", "8 move 240 320", "9 up left");
            Assert.NotEqual(from, Copy.Transform.LocalEulerAngles.y);
            var gameCam = GameLogic.OrvellaCamera.gameCam!;
            // A culling mask holds one bit per layer, so zero means the room camera skips the
            // copy's layer; for layer 5 the bit tested would be 1 << 5 = 32.
            Assert.Equal(0, gameCam.CullingMask & (1 << Copy.Layer));

            // A tap on her beams for a moment, then her chosen face comes back.
            var cam = SceneObject.Find("FaceScreen")!.Transform.Find("FaceCustom/Camera")!.SceneObject.GetComponent<Camera>()!;
            // The copy is drawn by the face screen's own camera, so the tap point must be
            // projected through that camera and not through the room's.
            var head = cam.WorldToScreenPoint(System.Array.Find(Copy.GetComponentsInChildren<Transform>(true), t => t.Name == "Bip001 Head")!.Position);
            game.Replay("1 click left " + At(new Vector2(head.x, head.y)));
            Assert.Equal(3, CopyFace.GetInt("_EyeSpriteAnimation"));
            game.Rig.StepSeconds(1.5);
            Assert.Equal(eye, CopyFace.GetInt("_EyeSpriteAnimation"));

            // The wheel sizes her, within the screen's limits.
            var holder = Copy.Transform.Parent!.SceneObject;
            // The pointer is moved over the model first, then the wheel turns. A scroll of 2
            // leaves her at 0.8 and -30 then takes her up to 1.8, so negative values enlarge her.
            // The holder is kept in a variable because it is still read after the screen has
            // closed.
            game.Replay("1 move 200 300", "2 scroll 0 2");
            Assert.Equal(0.8f, holder.Transform.LocalScale.x, 3);
            game.Replay("1 scroll 0 -30");
            Assert.Equal(1.8f, holder.Transform.LocalScale.x, 3);
            game.Replay("1 key down Escape", "2 key up Escape");
            Assert.True(game.Is("not UI.isOpen('Face') and Panels.open.Home.ActiveSelf"));
            Assert.False(holder.ActiveSelf, "the copy goes with the screen");
            Assert.Empty(game.Rig.Errors);
        }
        using (var again = new SampleGame(data))
        {
            // In the room she rests on the chosen face (once any greeting is over).
            var face = EngineObject.FindObjectOfType<Character>()!.Transform.Find("Face")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.Material!;
            again.Rig.StepUntil(() => face.GetInt("_EyeSpriteAnimation") == eye, 900);
            Assert.Equal(mouth, face.GetInt("_MouthSpriteAnimation"));
            Open(again);
            Assert.Equal(eye, CopyFace.GetInt("_EyeSpriteAnimation"));
            Assert.Equal(mouth, CopyFace.GetInt("_MouthSpriteAnimation"));
            // Straight after opening, the animator may still be blending into the saved pose;
            // arpose4 is then the next state and not yet the current one.
            Assert.True(Copy.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("arpose4") || Copy.GetComponent<Animator>()!.GetNextAnimatorStateInfo(0).IsName("arpose4"));
        }
    }

    [Fact]
    public void On_a_touch_screen_a_finger_that_starts_on_her_drags_her_under_it()
    {
        // X11 can only send its events to a real window, hence window: true.
        using var game = new SampleGame(data, window: true);
        game.Lua.DoString("HomeCtrl.open('Face')");
        game.Rig.StepUntil(() => game.Is("UI.isOpen('Face') and FaceScreen.open"));
        game.Rig.Step(2);
        game.Lua.DoString("FaceScreen.touch.useMouse = false"); // a phone's finger, without the mouse path
        var cam = SceneObject.Find("FaceScreen")!.Transform.Find("FaceCustom/Camera")!.SceneObject.GetComponent<Camera>()!;
        var chest = System.Array.Find(Copy.GetComponentsInChildren<Transform>(true), t => t.Name == "Bip001 Spine1")!;
        var start = cam.WorldToScreenPoint(chest.Position);
        var holder = Copy.Transform.Parent!;
        // Where the holder stands on the screen before the drag; the distance she moved is
        // measured from here.
        var held = cam.WorldToScreenPoint(holder.Position);
        var w = game.Window!;
        var window = Orvella.Tests.Rig.X11.FindWindow("Orvella tests");
        void MoveTo(float x, float y)
        {
            // Screen points count from the bottom and window pixels from the top, and the two
            // sizes may differ, so y is scaled and then flipped. With a screen 360 high in a
            // window 720 high, y = 100 becomes 720 - 200 = 520.
            Orvella.Tests.Rig.X11.MoveTo(window, (int)(x * w.WindowWidth / Screen.Width), (int)(w.WindowHeight - y * w.WindowHeight / Screen.Height));
            // The event travels through the X server and arrives some frames later. Waiting until
            // the game sees the pointer within 3 pixels keeps the moves and button changes in
            // order.
            game.Rig.StepUntil(() => Math.Abs(Input.MousePosition.x - x) < 3 && Math.Abs(Input.MousePosition.y - y) < 3, 300);
        }

        MoveTo(start.x, start.y);
        Orvella.Tests.Rig.X11.Button(true);
        game.Rig.StepUntil(() => Input.GetMouseButton(0), 300);
        // Four moves of 15 right and 10 down add up to 60 and -40, the distances checked below;
        // the tolerance of 4 pixels leaves room for rounding to whole window pixels.
        for (int i = 1; i <= 4; i++) MoveTo(start.x + 15f * i, start.y - 10f * i);
        Orvella.Tests.Rig.X11.Button(false);
        game.Rig.StepUntil(() => !Input.GetMouseButton(0), 300);

        // She follows the finger, as she does the mouse: her holder moved on the screen as far as the finger did.
        var now = cam.WorldToScreenPoint(holder.Position);
        Assert.True(Math.Abs(now.x - held.x - 60f) < 4f && Math.Abs(now.y - held.y + 40f) < 4f, $"from {held} to {now}");
        // The drag must move her only across the screen plane, without changing her depth.
        Assert.Equal(0f, holder.Position.z, 3);
        Assert.Empty(game.Rig.Errors);
    }

    [Fact]
    public void A_reload_takes_the_screen_and_her_copy_with_the_old_scripts()
    {
        using var game = new SampleGame(data);
        Open(game);
        game.Replay("1 key down Escape", "2 key up Escape");
        // Escape closes the screen but its controller still exists, which gives the reload
        // something to clear away.
        Assert.Single(EngineObject.FindObjectsOfType<FaceCustomCtrl>());
        var before = game.Lua;
        Assert.True(Res.ResLoaderCore.instance.Relaunch());
        // MainState may be null while the scripts are swapped, so the wait asks for a state that
        // exists and is a different object from the old one.
        game.Rig.StepUntil(() => LuaClient.MainState is { } s && !ReferenceEquals(s, before));
        game.Rig.Step(2);
        Assert.Null(SceneObject.Find("FaceScreen"));
        Assert.Null(SceneObject.Find("OrvellaHolder"));
        Assert.Empty(EngineObject.FindObjectsOfType<FaceCustomCtrl>());
    }
}
