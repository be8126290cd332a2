/*
 * Drives the shared desktop window with real X11 input, such as pointer moves, clicks, keys,
 * minimising and closing, and checks what scripts in the engine notice. A test boots a rig, joins
 * its host to the window with a DesktopHost, spawns probe components and steps frames until the
 * input has come through. The X server delivers in its own time, so waits are loops with an upper
 * limit, not fixed frame counts. Window size, held keys and the close request outlive a test, and
 * tests that change them put them back.
 */
using System.Collections.Generic;
using System.Threading;
using Engine;
using Engine.Rendering;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowInputTests
{
    /// <summary>
    /// Probes write here and the tests compare the exact order. The list is static, so a test that
    /// reads it clears it first, or entries of an earlier test would be counted.
    /// </summary>
    private static readonly List<string> Events = new();

    /// <summary>Picks what the pointer presses, by a ray from the main camera, as a game's script would.</summary>
    private sealed class Picker : SceneBehaviour
    {
        private void Update()
        {
            if (Input.GetMouseButtonDown(0) && Camera.Main is { } cam &&
                Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit, 100f))
            {
                Events.Add(hit.collider.Name);
            }
            // Down is asked before up, so a tap whose press and release fall into one frame is
            // still recorded in that order.
            if (Input.GetKeyDown(Key.K)) Events.Add("k down");
            if (Input.GetKeyUp(Key.K)) Events.Add("k up");
        }
    }

    private sealed class QuitProbe : SceneBehaviour
    {
        private void OnApplicationQuit() => Events.Add("quit " + Name);

        private void OnDestroy() => Events.Add("destroy " + Name);
    }

    private static SceneObject Box(string name, Vector3 position)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Cube();
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Orvella/Lit")!);
        // The picker's ray needs this collider to hit; the mesh and material only make the box
        // visible.
        o.AddComponent<BoxCollider>();
        return o;
    }

    /// <summary>Where a world point shows in the window, in window pixels from its top left.</summary>
    private static (int X, int Y) WindowPixel(Camera camera, Vector3 world, DesktopWindow window)
    {
        // Screen points count up from the bottom in screen pixels, window pixels down from the top
        // in window pixels, so both axes are scaled and y is flipped. In a window 700 wide with a
        // screen 747 wide, a screen x of 373.5 becomes 350; a screen y of 0 becomes the full
        // window height.
        var s = camera.WorldToScreenPoint(world);
        return ((int)(s.x * window.WindowWidth / Screen.Width), (int)(window.WindowHeight - s.y * window.WindowHeight / Screen.Height));
    }

    /// <summary>
    /// Moves the pointer, gives the move five frames to arrive, and holds the button until a probe
    /// records something or 200 frames have passed. A click that hits nothing therefore ends
    /// without an error here and shows up in the caller's comparison.
    /// </summary>
    private static void Click(EngineRig rig, DesktopWindow window, Camera camera, Vector3 target)
    {
        var (x, y) = WindowPixel(camera, target, window);
        int before = Events.Count;
        X11.MoveTo(X11.FindWindow("Orvella tests"), x, y);
        Frames(rig, 5);
        // A press held over a few frames, as a hand's is; the X server delivers when it will.
        X11.Button(true);
        for (int i = 0; i < 200 && Events.Count == before; i++)
        {
            Frames(rig, 1);
        }
        X11.Button(false);
        Frames(rig, 5);
    }

    /// <summary>
    /// Steps the engine with a short real pause after each frame. The pause gives the X server time
    /// to deliver, which stepping alone would not.
    /// </summary>
    private static void Frames(EngineRig rig, int n)
    {
        for (int i = 0; i < n; i++)
        {
            rig.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void ASecondWindowIsRefusedAndTheOpenOneGoesOn()
    {
        // The library holds one window: a second open took the first one over, and closing that second one
        // closed the only window under the first, whose next frame ended the process.
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        // The window is shared and may come from another test in another size, so it is set to a
        // known one before the width is compared.
        window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
        var refused = Assert.Throws<System.InvalidOperationException>(() => DesktopWindow.Open("second", 300, 200));
        Assert.Contains("already open", refused.Message, System.StringComparison.Ordinal);
        Assert.Equal(Screen.DefaultWindowWidth, window.WindowWidth);
        window.Present();
        window.Poll();
        Assert.False(window.CloseRequested);
    }

    [Fact]
    public void RealClickPicksByRayAlsoAfterResize()
    {
        Events.Clear();
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
        // Declared after the rig and so disposed before it: the window is let go while the host
        // still exists.
        using var desktop = new DesktopHost(rig.Host, window);
        SceneRenderer.Install();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.LocalPosition = new Vector3(0, 0, -6);
        var camera = eye.AddComponent<Camera>();
        eye.AddComponent<Picker>();
        Box("left", new Vector3(-1.5f, 0, 0));
        Box("right", new Vector3(1.5f, 0.5f, 0));
        rig.Step(3);

        Click(rig, window, camera, new Vector3(1.5f, 0.5f, 0));
        window.Resize(700, 600);
        rig.Step(3);
        // Asks the X server for the size, so the resize is proved on the real window and not just
        // in the engine's own numbers.
        Assert.Contains("Geometry: 700x600", X11.Xdotool($"getwindowgeometry {X11.FindWindow("Orvella tests")}"), System.StringComparison.Ordinal);
        // The window is 700 wide but the screen 747, so the click below lands on its box only if
        // positions are converted between the two.
        Assert.Equal(747, Screen.Width);
        Click(rig, window, camera, new Vector3(-1.5f, 0, 0));

        Assert.Equal(new[] { "right", "left" }, Events.ToArray());
        window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
    }

    [Fact]
    public void QuickClicksAndKeyTapsBetweenTwoFramesAreNotLost()
    {
        Events.Clear();
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        window.Resize(Screen.DefaultWindowWidth, Screen.DefaultWindowHeight);
        using var desktop = new DesktopHost(rig.Host, window);
        SceneRenderer.Install();
        var eye = new SceneObject("eye") { Tag = "MainCamera" };
        eye.Transform.LocalPosition = new Vector3(0, 0, -6);
        var camera = eye.AddComponent<Camera>();
        eye.AddComponent<Picker>();
        Box("left", new Vector3(-1.5f, 0, 0));
        Box("right", new Vector3(1.5f, 0.5f, 0));
        rig.Step(3);

        long id = X11.FindWindow("Orvella tests");
        foreach (var target in new[] { new Vector3(-1.5f, 0, 0), new Vector3(1.5f, 0.5f, 0) })
        {
            var (x, y) = WindowPixel(camera, target, window);
            X11.MoveTo(id, x, y);
            Frames(rig, 5);
            // Press and release land before the next frame polls, so the poll sees the button up both times.
            X11.Xdotool("click 1");
            // Sleeps without stepping, so that press and release are both waiting when the next
            // frame polls.
            Thread.Sleep(30);
            Frames(rig, 5);
        }
        X11.Xdotool($"key --window {id} k");
        Thread.Sleep(30);
        Frames(rig, 5);

        Assert.Equal(new[] { "left", "right", "k down", "k up" }, Events.ToArray());
    }

    private sealed class KeyNavigationProbe : SceneBehaviour, Engine.UI.IMoveHandler, Engine.UI.ISubmitHandler, Engine.UI.ICancelHandler
    {
        public void OnMove(Engine.UI.AxisEventData e) => Events.Add(Name + " move " + e.MoveDir + " " + e.MoveVector.x + "," + e.MoveVector.y);

        public void OnSubmit(Engine.UI.BaseEventData e) => Events.Add(Name + " submit");

        public void OnCancel(Engine.UI.BaseEventData e) => Events.Add(Name + " cancel");
    }

    [Fact]
    public void ArrowsEnterAndEscapeReachTheSelectedObjectOnlyAndAHeldArrowRepeats()
    {
        Events.Clear();
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        using var desktop = new DesktopHost(rig.Host, window);
        var events = new SceneObject("EventSystem").AddComponent<Engine.UI.EventSystem>();
        var first = rig.Spawn<KeyNavigationProbe>("first");
        // This one is not selected at any point. If keys went to every handler, its name would
        // show up in the list.
        rig.Spawn<KeyNavigationProbe>("second");
        rig.Step(2);
        long id = X11.FindWindow("Orvella tests");
        void Tap(string key)
        {
            X11.Xdotool($"key --window {id} {key}");
            Thread.Sleep(30);
            Frames(rig, 5);
        }

        // Nothing selected: the keys reach no one.
        Tap("Right");
        Tap("Return");
        Assert.Empty(Events);

        events.SetSelectedGameObject(first.SceneObject);
        // Return and the keypad's Enter both submit, hence the two submit entries expected below.
        foreach (var key in new[] { "Right", "Left", "Up", "Down", "Return", "KP_Enter", "Escape" }) Tap(key);
        Assert.Equal(new[]
        {
            "first move Right 1,0", "first move Left -1,0", "first move Up 0,1", "first move Down 0,-1",
            "first submit", "first submit", "first cancel",
        }, Events.ToArray());

        // Held for 0.85 s of game time: once at the press, then after half a second ten times a second.
        Events.Clear();
        try
        {
            X11.Xdotool($"keydown --window {id} Down");
            // Waits until the engine sees the key down, so the 50 frames that follow are counted
            // from the press and not from the xdotool call.
            for (int i = 0; i < 200 && !Input.GetKey(Key.DownArrow); i++) Frames(rig, 1);
            Assert.Single(Events);
            Frames(rig, 50);
        }
        finally
        {
            // The X server would go on holding the key after a failed check and repeat it into
            // later tests.
            X11.Xdotool($"keyup --window {id} Down");
        }
        Frames(rig, 5);
        // Moves at 0, 0.5, 0.6, 0.7 and 0.8 s make five; the next would be due at 0.9 s, after the
        // key is up.
        Assert.Equal(5, Events.Count);
        Assert.All(Events, e => Assert.Equal("first move Down 0,-1", e));

        // A window without focus hears no keys.
        Events.Clear();
        App.SetFocus(false);
        try
        {
            Tap("Return");
            Tap("Left");
        }
        finally
        {
            // Focus is application-wide, so it is given back even if a tap throws.
            App.SetFocus(true);
        }
        Assert.Empty(Events);
    }

    private sealed class FrameProbe : SceneBehaviour
    {
        public int UpdatesWhilePaused;

        private void Update()
        {
            // Counts updates that run during a pause; the test expects none.
            if (App.IsPaused) UpdatesWhilePaused++;
        }
    }

    [Fact]
    public void MinimisingPausesUntilRestoredAndTellsBothChanges()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        using var desktop = new DesktopHost(rig.Host, window);
        var changes = new List<bool>();
        App.PauseChanged += changes.Add;
        var probe = rig.Spawn<FrameProbe>();
        rig.Step(2);

        long id = X11.FindWindow("Orvella tests");
        X11.SetMinimised(id, true);
        // The restore comes from outside, as a user's would: once the pause shows, or after a while without it.
        var restore = new Thread(() =>
        {
            // Waits up to two seconds for the pause, then stays minimised 200 ms longer, so that
            // an update wrongly run during the pause would have time to be counted.
            for (int i = 0; i < 200 && !App.IsPaused; i++) Thread.Sleep(10);
            Thread.Sleep(200);
            X11.SetMinimised(id, false);
        });
        restore.Start();
        // Steps until both changes have been told, or gives up after 400 rounds and lets the
        // comparison below fail.
        for (int i = 0; i < 400 && changes.Count < 2; i++)
        {
            rig.Step();
            Thread.Sleep(5);
        }
        restore.Join();
        rig.Step(2);

        Assert.Equal(new[] { true, false }, changes);
        Assert.Equal(0, probe.UpdatesWhilePaused);
    }

    [Fact]
    public void AButtonAndKeyLetGoWhileTheWindowIsMinimisedAreLetGoWhenItComesBack()
    {
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        using var desktop = new DesktopHost(rig.Host, window);
        long id = X11.FindWindow("Orvella tests");
        // Puts the pointer in the middle of the window, so that the button press lands inside it.
        X11.MoveTo(id, window.WindowWidth / 2, window.WindowHeight / 2);
        Frames(rig, 5);
        try
        {
            // Ctrl held with the button: a pinch's second finger.
            X11.Xdotool($"keydown --window {id} ctrl");
            X11.Button(true);
            for (int i = 0; i < 200 && !(Input.GetMouseButton(0) && Input.GetKey(Key.LeftControl)); i++) Frames(rig, 1);
            Assert.True(Input.GetMouseButton(0));
            Assert.Equal(2, Input.TouchCount);

            // Minimised with both held; the hand lets go while the window is away.
            X11.SetMinimised(id, true);
            var restore = new Thread(() =>
            {
                for (int i = 0; i < 200 && !App.IsPaused; i++) Thread.Sleep(10);
                Thread.Sleep(100);
                X11.Button(false);
                X11.Xdotool($"keyup --window {id} ctrl");
                Thread.Sleep(200);
                X11.SetMinimised(id, false);
            });
            restore.Start();
            // The main thread goes on stepping while the other one lets go and restores the
            // window; joining at once would stop the frames that notice the pause.
            for (int i = 0; i < 400 && restore.IsAlive; i++) Frames(rig, 1);
            restore.Join();
            var upSeen = false;
            for (int i = 0; i < 10; i++)
            {
                Frames(rig, 1);
                // The release is reported in a single frame that can't be foretold, so ten frames
                // are collected into one answer.
                upSeen |= Input.GetMouseButtonUp(0);
            }
            Assert.False(Input.GetMouseButton(0));
            Assert.False(Input.GetKey(Key.LeftControl));
            Assert.True(upSeen);

            // The next press is a press of its own, of one finger.
            var downSeen = false;
            X11.Button(true);
            for (int i = 0; i < 200 && !downSeen; i++)
            {
                Frames(rig, 1);
                downSeen = Input.GetMouseButtonDown(0);
            }
            Assert.True(downSeen);
            // One touch, where the first press with Ctrl gave two: a Ctrl still thought to be held
            // would make it two again.
            Assert.Equal(1, Input.TouchCount);
        }
        finally
        {
            // Button, key and window state belong to the X server, so they are released here even
            // when a check above has failed.
            X11.Button(false);
            X11.Xdotool($"keyup --window {id} ctrl");
            X11.SetMinimised(id, false);
            Frames(rig, 3);
        }
    }

    [Fact]
    public void ClosingTheWindowQuitsInOrder()
    {
        Events.Clear();
        using var rig = EngineRig.Boot();
        var window = DesktopRig.Window;
        using var desktop = new DesktopHost(rig.Host, window);
        try
        {
            rig.Spawn<QuitProbe>("other");
            App.MainComponent = rig.Spawn<QuitProbe>("main");
            rig.Step();

            X11.RequestClose(X11.FindWindow("Orvella tests"));
            for (int i = 0; i < 200 && !rig.Host.HasQuit; i++)
            {
                rig.Step();
                Thread.Sleep(5);
            }

            Assert.True(rig.Host.HasQuit);
            // Both objects hear of the quit in the order they were spawned, before either is
            // destroyed; then the main component's object goes first.
            Assert.Equal(new[] { "quit other", "quit main", "destroy main", "destroy other" }, Events.ToArray());
        }
        finally
        {
            // The window stays open for the other tests, and one of them asserts that no close is
            // requested.
            window.ResetCloseRequest();
        }
    }
}
