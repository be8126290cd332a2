using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

/// <summary>The room's camera as a script author drives it: modes, taps on furniture, drags, pinches and the orbit.</summary>
public sealed class RoomCameraScriptTests
{
    private const string Main = """
        log = {}
        local function add(s) log[#log + 1] = s end
        function Main()
            local camObj = Engine.SceneObject("GameCamera")
            camObj.Tag = "MainCamera"
            camObj:AddComponent(typeof(Engine.Rendering.Camera))
            camObj.Transform.Position = Engine.Vector3(0, 1, 5)
            local desk = Engine.SceneObject("Desk")
            desk:AddComponent(typeof(Engine.BoxCollider))
            desk.Transform.Position = Engine.Vector3(0, 1, 2)
            GameLogic.OrvellaCamera.InitCamera()

            local room = GameLogic.CameraState()
            GameLogic.CameraState.RegCameState(1, room)
            room:SetClickHandler({ "Default" }, function(obj) add("hit " .. obj.Name) end)
            room:SetGlobalClickHandler(function() add("miss") end)
            room:SetDragHandler(function(d)
                local t = GameLogic.OrvellaCamera.gameCam.Transform
                t:Rotate(Engine.Vector3(0, d.x * 0.1, 0))
            end, function() add("drag end") end)
            room:SetExpandHandler(function(step)
                local t = GameLogic.OrvellaCamera.gameCam.Transform
                t.Position = t.Position + t.Forward * (step * 0.0001)
            end)
            room.onExit = function() add("exit room") end
            local still = GameLogic.CameraState()
            still.canClick = false
            GameLogic.CameraState.RegCameState(2, still)
            GameLogic.CameraState.ChangeCamMode(1, nil)
        end
        function Orbit()
            GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(0, 1, 2), Engine.Vector2(10, 200), 3, nil)
        end
        """;

    [Fact]
    public void TapsHitFurnitureDragsTurnAndPinchesMoveTheCamera()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var cam = OrvellaCamera.gameCam!;
        float cx = Screen.Width / 2f, cy = Screen.Height / 2f;

        rig.Click(cx, cy);
        rig.Step(2);
        rig.Click(10, 10);
        rig.Step(2);

        float yaw = cam.Transform.EulerAngles.y;
        rig.Press(cx + 50, cy);
        rig.Step();
        for (int i = 1; i <= 5; i++)
        {
            rig.MovePointer(cx + 50 + 20 * i, cy);
            rig.Step();
        }
        rig.Release();
        rig.Step(2);
        Assert.Equal(yaw + 10f, cam.Transform.EulerAngles.y, 2);

        var before = cam.Transform.Position;
        rig.Key(Key.LeftControl);
        rig.Step();
        rig.Press(cx + 20, cy);
        rig.Step();
        rig.MovePointer(cx + 60, cy);
        rig.Step();
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step(2);
        // The mirrored fingers spread from 40 to 120 pixels apart: 12800 px², 1.28 units toward the desk.
        Assert.Equal(1.28f, Vector3.Distance(before, cam.Transform.Position), 3);

        // A mode that may not click leaves the room's tap handler in place, as the scripts expect.
        boot.Lua.DoString("GameLogic.CameraState.ChangeCamMode(2, nil)");
        rig.Click(cx, cy);
        rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("hit Desk|miss|drag end|drag end|exit room|hit Desk", boot.Lua.GetGlobal("logText"));
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void AModeWhoseExitRaisesIsStillLeft()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            GameLogic.CameraState.curCameraMode.onExit = function() error("exit of the room fails") end
            ok, message = pcall(GameLogic.CameraState.ChangeCamMode, 2, nil)
            left = GameLogic.CameraState.curCameraMode.key
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("exit of the room fails", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.Equal(2.0, boot.Lua.GetGlobal("left"));
        // The room is left for good: going back enters it without calling the failing exit again.
        boot.Lua.DoString("ok2 = pcall(GameLogic.CameraState.ChangeCamMode, 1, nil) left = GameLogic.CameraState.curCameraMode.key");
        Assert.Equal(true, boot.Lua.GetGlobal("ok2"));
        Assert.Equal(1.0, boot.Lua.GetGlobal("left"));
    }

    // A mode's enter and exit listeners were called as one: one that raised kept those after it untold, and one that
    // another took off was called all the same.
    [Theory]
    [InlineData("error('listener fails')", false, "second,second")]
    [InlineData("m.onExit = m.onExit - second m.onEnter = m.onEnter - second", true, "")]
    [InlineData("m.onExit = m.onExit + function() end m.onEnter = m.onEnter + function() end", true, "second,second")]
    public void EachEnterAndExitListenerOfAModeIsToldAlone(string first, bool succeeds, string told)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            told = {}
            m = GameLogic.CameraState()
            GameLogic.CameraState.RegCameState(21, m)
            second = function() told[#told + 1] = "second" end
            first = function() FIRST end
            m.onEnter = first
            m.onEnter = m.onEnter + second
            m.onExit = first
            m.onExit = m.onExit + second
            entered = pcall(GameLogic.CameraState.ChangeCamMode, 21, nil)
            left = pcall(GameLogic.CameraState.ChangeCamMode, 1, nil)
            """.Replace("FIRST", first, System.StringComparison.Ordinal));
        Assert.Equal(succeeds, boot.Lua.GetGlobal("entered"));
        Assert.Equal(succeeds, boot.Lua.GetGlobal("left"));
        Assert.Equal(told, boot.Lua.DoString("return table.concat(told, ',')")[0]);
        Assert.Equal(1.0, boot.Lua.DoString("return GameLogic.CameraState.curCameraMode.key")[0]);
    }

    [Fact]
    public void AModeSwitchAskedForInsideAnExitIsTheOneThatRuns()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        boot.Lua.DoString("""
            local function add(s) log[#log + 1] = s end
            modes = {}
            for id = 11, 13 do
                local m = GameLogic.CameraState()
                m:SetClickHandler({ "Default" }, function() add("tap " .. id) end)
                m.onEnter = function() add("enter " .. id) end
                modes[id] = GameLogic.CameraState.RegCameState(id, m)
            end
            GameLogic.CameraState.ChangeCamMode(11, nil)
            -- Leaving 11 always passes through 12 first; the player asked for 13.
            modes[11].onExit = function() GameLogic.CameraState.ChangeCamMode(12, nil) end
            GameLogic.CameraState.ChangeCamMode(13, nil)
            current = GameLogic.CameraState.curCameraMode.key
            running = ""
            for id = 11, 13 do if modes[id].isRunning then running = running .. id end end
            """);
        rig.Click(Screen.Width / 2f, Screen.Height / 2f);
        rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        // One mode runs, it is the current one, and the taps are its own.
        Assert.Equal(12.0, boot.Lua.GetGlobal("current"));
        Assert.Equal("12", boot.Lua.GetGlobal("running"));
        Assert.Equal("exit room|enter 11|enter 12|tap 12", boot.Lua.GetGlobal("logText"));
    }

    // A listener that switches modes from inside a mode's enter, update or exit. The enter listeners after it heard of
    // an enter already left, after its exit, or twice when the mode was entered again in between; the update
    // listeners after it were updated in a mode left; the exit listeners after one that entered the mode again heard
    // of its exit while it ran; the mode an exit switched away from before it was entered heard of an exit it
    // never had; and the mode being entered, switched to again by the exit, was entered twice.
    [Theory]
    [InlineData("Between(31, function() Change(32) end) Change(31)",
        "exit room|enter 31 a|exit 31|enter 32 a|enter 32 b", 32.0)]
    [InlineData("Between(31, function() Change(32) end) modes[32].onEnter = function() add('enter 32') Change(31) end Change(31)",
        "exit room|enter 31 a|exit 31|enter 32|exit 32|enter 31 a|enter 31 b", 31.0)]
    [InlineData("Change(31) modes[31].onExit = modes[31].onExit + function() Change(33) end Change(32)",
        "exit room|enter 31 a|enter 31 b|exit 31|enter 33 a|enter 33 b", 33.0)]
    [InlineData("Change(31) modes[31].onUpdate = function() Change(32) end modes[31].onUpdate = modes[31].onUpdate + function() add('update 31') end modes[31]:OnUpdate()",
        "exit room|enter 31 a|enter 31 b|exit 31|enter 32 a|enter 32 b", 32.0)]
    [InlineData("Change(31) modes[31].onExit = function() add('exit 31') Change(31) end modes[31].onExit = modes[31].onExit + function() add('exit 31 b') end Change(32)",
        "exit room|enter 31 a|enter 31 b|exit 31|enter 31 a|enter 31 b", 31.0)]
    [InlineData("Change(31) modes[31].onExit = function() add('exit 31') Change(32) end Change(32)",
        "exit room|enter 31 a|enter 31 b|exit 31|enter 32 a|enter 32 b", 32.0)]
    public void AModeLeftFromInsideItsOwnListenersIsToldOnlyWhatStillHolds(string script, string told, double current)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            function add(s) log[#log + 1] = s end
            function Change(id) GameLogic.CameraState.ChangeCamMode(id, nil) end
            modes = {}
            for id = 31, 33 do
                local m = GameLogic.CameraState()
                m.onEnter = function() add("enter " .. id .. " a") end
                m.onEnter = m.onEnter + function() add("enter " .. id .. " b") end
                m.onExit = function() add("exit " .. id) end
                modes[id] = GameLogic.CameraState.RegCameState(id, m)
            end
            -- The first time only, between a mode's two enter listeners.
            function Between(id, act)
                local done = false
                local m = modes[id]
                m.onEnter = function() add("enter " .. id .. " a") end
                m.onEnter = m.onEnter + function() if not done then done = true act() end end
                m.onEnter = m.onEnter + function() add("enter " .. id .. " b") end
            end
            """ + "\n" + script + """

            logText = table.concat(log, '|')
            running = ""
            for id = 31, 33 do if modes[id].isRunning then running = running .. id end end
            """);
        Assert.Equal(told, boot.Lua.GetGlobal("logText"));
        Assert.Equal(current, boot.Lua.DoString("return GameLogic.CameraState.curCameraMode.key")[0]);
        Assert.Equal(current.ToString(System.Globalization.CultureInfo.InvariantCulture), boot.Lua.GetGlobal("running"));
        Assert.Empty(boot.Rig.Errors);
    }

    // The room made anew under its id while it runs (a panel that builds its modes each time it opens): entering the
    // new one leaves the old. Still marked running, the old one's later setters took the taps from the mode in force.
    [Fact]
    public void AModeReplacedUnderItsIdIsLeftWhenItsSuccessorIsEntered()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        boot.Lua.DoString("""
            local function add(s) log[#log + 1] = s end
            old = GameLogic.CameraState.curCameraMode
            local fresh = GameLogic.CameraState()
            fresh:SetGlobalClickHandler(function() add("fresh miss") end)
            fresh.onEnter = function() add("enter fresh") end
            GameLogic.CameraState.RegCameState(1, fresh)
            GameLogic.CameraState.ChangeCamMode(1, nil)
            oldRunning = old.isRunning
            old:SetGlobalClickHandler(function() add("old miss") end)
            -- The fresh mode entered again is still entered without an exit.
            GameLogic.CameraState.ChangeCamMode(1, nil)
            """);
        rig.Click(10, 10);
        rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal(false, boot.Lua.GetGlobal("oldRunning"));
        Assert.Equal("exit room|enter fresh|enter fresh|fresh miss", boot.Lua.GetGlobal("logText"));
    }

    [Fact]
    public void ANilModeIsRefusedAndTheOthersCanStillBeCleared()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            ok, message = pcall(GameLogic.CameraState.RegCameState, 5, nil)
            updateLeft = false
            GameLogic.CameraState.curCameraMode.onUpdate = function() updateLeft = true end
            cleared = pcall(GameLogic.CameraState.ClearCameState)
            GameLogic.CameraState.curCameraMode:OnUpdate()
            switched = pcall(GameLogic.CameraState.ChangeCamMode, 5, nil)
            current = GameLogic.CameraState.curCameraMode.key
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("RegCameState", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.Equal(true, boot.Lua.GetGlobal("cleared"));
        Assert.Equal(false, boot.Lua.GetGlobal("updateLeft"));
        // The id stays unregistered: switching to it is ignored.
        Assert.Equal(true, boot.Lua.GetGlobal("switched"));
        Assert.Equal(1.0, boot.Lua.GetGlobal("current"));
    }

    [Fact]
    public void AClickHandlerWithoutItsLayersIsRefusedAndTheRoomKeepsItsTaps()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local room = GameLogic.CameraState.curCameraMode
            ok, message = pcall(room.SetClickHandler, room, nil, function() end)
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("SetClickHandler needs a list of layer names", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        boot.Rig.Click(Screen.Width / 2f, Screen.Height / 2f);
        boot.Rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("hit Desk", boot.Lua.GetGlobal("logText"));
    }

    // A layer name no layer has made nothing on it tappable in the mode, without a word: a typo silenced the room.
    [Fact]
    public void AClickLayerNameWithNoLayerIsToldAndTheOthersStayTappable()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            GameLogic.CameraState.curCameraMode:SetClickHandler({ "Defualt", "Default" }, function(obj) log[#log + 1] = "tap " .. obj.Name end)
            """);
        boot.Rig.Click(Screen.Width / 2f, Screen.Height / 2f);
        boot.Rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("tap Desk", boot.Lua.GetGlobal("logText"));
        var told = Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("SetClickHandler", System.StringComparison.Ordinal));
        Assert.Equal("CameraState.SetClickHandler: no layer is named \"Defualt\", so nothing on it is clickable", told.Text);
    }

    // A move on a game camera that went with its scene vanished, its callback too, with nothing said: a story step
    // waiting on that callback waited for good. It is said once while there is no camera, and again after one came,
    // and its callback is called next frame, as for a killed move.
    [Fact]
    public void AMoveWithoutAGameCameraIsToldOnceUntilACameraIsBack()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        const string told = "there is no game camera (InitCamera not called, or its camera went with its scene); the move is dropped and its callback called next frame";
        boot.Lua.DoString("""
            Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find("GameCamera"))
            GameLogic.OrvellaCamera.FixCamePos(Engine.Vector3(0, 1, 3), Engine.Vector3(0, 0, 0), 0.2, function(ok) log[#log + 1] = "fix " .. tostring(ok) end)
            GameLogic.OrvellaCamera.DoMoveCameraX(2, 0.2, function() log[#log + 1] = "moved" end)
            """);
        Assert.Single(rig.Logs, m => m.Text.Contains("OrvellaCamera.FixCamePos: " + told, System.StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Logs, m => m.Text.Contains("DoMoveCameraX", System.StringComparison.Ordinal));
        rig.Step();
        boot.Lua.DoString("logText = table.concat(log, '|'); log = {}");
        Assert.Equal("fix false|moved", boot.Lua.GetGlobal("logText"));

        boot.Lua.DoString("""
            local camObj = Engine.SceneObject("GameCamera")
            camObj.Tag = "MainCamera"
            camObj:AddComponent(typeof(Engine.Rendering.Camera))
            GameLogic.OrvellaCamera.InitCamera()
            GameLogic.OrvellaCamera.DoMoveCameraX(2, 0.1, function() log[#log + 1] = "moved" end)
            """);
        rig.StepSeconds(0.5f);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("moved", boot.Lua.GetGlobal("logText"));
        boot.Lua.DoString("""
            Engine.EngineObject.DestroyImmediate(GameLogic.OrvellaCamera.gameCam.SceneObject)
            GameLogic.OrvellaCamera.AdjustCamPos(true)
            """);
        Assert.Single(rig.Logs, m => m.Text.Contains("OrvellaCamera.AdjustCamPos: " + told, System.StringComparison.Ordinal));
    }

    // The game camera destroyed with the frame's end and a move asked for in that frame: the move went on the dying
    // camera and ended with it, its callback never called, so whatever waited on it waited for good.
    [Fact]
    public void AMoveOnAGameCameraGoingWithTheFrameIsDroppedAndCalledBack()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            Engine.EngineObject.Destroy(GameLogic.OrvellaCamera.gameCam.SceneObject)
            GameLogic.OrvellaCamera.FixCamePos(Engine.Vector3(0, 1, 3), Engine.Vector3(0, 0, 0), 0.2, function(ok) log[#log + 1] = "fix " .. tostring(ok) end)
            GameLogic.OrvellaCamera.DoMoveCameraX(2, 0.2, function() log[#log + 1] = "moved" end)
            """);
        boot.Rig.StepSeconds(0.5f);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("fix false|moved", boot.Lua.GetGlobal("logText"));
        Assert.Contains(boot.Rig.Logs, m => m.Text.Contains("OrvellaCamera.FixCamePos: there is no game camera", System.StringComparison.Ordinal));
    }

    // A move under way when its camera went with its scene (a scene change, or the camera destroyed) ended with the
    // camera and never called back: a script or story step waiting on the callback waited for good.
    [Theory]
    [InlineData("GameLogic.OrvellaCamera.DoMoveCameraX(2, 1, done)", "Engine.EngineObject.Destroy(GameLogic.OrvellaCamera.gameCam.SceneObject)")]
    [InlineData("GameLogic.OrvellaCamera.DoMoveCameraX(2, 1, done)", "scene")]
    [InlineData("GameLogic.OrvellaCamera.FixCamePos_MoveFast(Engine.Vector3(0, 1, 3), Engine.Vector3(0, 30, 0), 1, done)", "scene")]
    [InlineData("GameLogic.OrvellaCamera.FixCamePos(Engine.Vector3(0, 1, 3), Engine.Vector3(0, 30, 0), 1, 0.5, done)", "scene")]
    public void AMoveWhoseCameraGoesHalfwayStillCallsBackOnce(string move, string end)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("function done() log[#log + 1] = 'moved' end " + move);
        boot.Rig.StepSeconds(0.2f);
        if (end == "scene") Scenes.Open("Next", SceneLoadMode.Single);
        else boot.Lua.DoString(end);
        boot.Rig.StepSeconds(1.5f);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("moved", boot.Lua.GetGlobal("logText"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A move of endless length (a script's x/0) never arrived nor called back: whatever waited on it waited for good.
    // It is refused naming the call, and the camera stays where it was.
    [Fact]
    public void ACameraMoveOfEndlessLengthIsRefusedNamingTheCall()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Rig.Step();
        var before = Tweens.ActiveCount;
        var said = boot.Lua.DoString("""
            local C, v = GameLogic.OrvellaCamera, Engine.Vector3(0, 1, 3)
            local done = function() log[#log + 1] = "done" end
            local errors = {}
            for _, f in ipairs({
                function() C.DoMoveCameraX(2, 1/0, done) end,
                function() C.DoMoveCameraY(2, 1/0) end,
                function() C.DoMoveCameraZ(2, 1/0) end,
                function() C.DoMoveCameraLocalZ(2, 1/0) end,
                function() C.DoRotateCameraXY(10, 10, 1/0) end,
                function() C.FixCamePos(v, v, 1/0, function(ok) done() end) end,
                function() C.FixCamePos(v, v, 0.2, 1/0, done) end,
                function() C.FixCamePos_MoveFast(v, v, 1/0, done) end,
                function() C.LookAtPosition(v, 2, 1/0) end,
            }) do
                local ok, err = pcall(f)
                errors[#errors + 1] = ok and "no error" or tostring(err)
            end
            return table.concat(errors, "|")
            """);
        var errors = ((string)said[0]!).Split('|');
        var refused = new[]
        {
            "DoMoveCameraX: argument #2 (duration)", "DoMoveCameraY: argument #2 (duration)", "DoMoveCameraZ: argument #2 (duration)",
            "DoMoveCameraLocalZ: argument #2 (duration)", "DoRotateCameraXY: argument #3 (duration)", "FixCamePos: argument #3 (duration)",
            "FixCamePos: argument #4 (rotduration)", "FixCamePos_MoveFast: argument #3 (duration)", "LookAtPosition: argument #3 (duration)",
        };
        for (var i = 0; i < refused.Length; i++)
        {
            Assert.Contains("GameLogic.OrvellaCamera." + refused[i] + ": a move's length must be a finite number of seconds, not inf", errors[i], System.StringComparison.Ordinal);
        }
        Assert.Equal(before, Tweens.ActiveCount);
        Assert.Equal(new Vector3(0, 1, 5), OrvellaCamera.gameCam!.Transform.Position);
    }

    // Leaving the room destroys its camera before the scripts set the cameras up again: a darkening switched off or
    // on meanwhile has no camera to darken, as before any camera was found, and fails in no engine words.
    [Fact]
    public void ADarkeningWithTheGameCameraGoneDoesNothing()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find("GameCamera"))
            on, onMessage = pcall(GameLogic.OrvellaCamera.SetCameraDarkEffect, true, {}, {}, {})
            off = pcall(GameLogic.OrvellaCamera.SetCameraDarkEffect, false, {}, {}, {}, true)
            """);
        Assert.True((bool)boot.Lua.GetGlobal("on")!, (string?)boot.Lua.GetGlobal("onMessage"));
        Assert.Equal(true, boot.Lua.GetGlobal("off"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A sway asks for the next move from the callback of the last. Without a camera each dropped move called back
    // inside its own call, so the sway recursed until the stack gave out instead of waiting a frame between moves.
    [Fact]
    public void AMoveAskedForByTheCallbackOfADroppedMoveWaitsForTheNextFrame()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find("GameCamera"))
            sways, fixes = 0, 0
            local function sway() sways = sways + 1; GameLogic.OrvellaCamera.DoMoveCameraX(2, 0.2, sway) end
            local function fix() fixes = fixes + 1; GameLogic.OrvellaCamera.FixCamePos(Engine.Vector3(0, 1, 3), Engine.Vector3(0, 0, 0), 0.2, 0.1, fix) end
            ok, err = pcall(function() sway(); fix() end)
            """);
        Assert.True(true.Equals(boot.Lua.GetGlobal("ok")), boot.Lua.GetGlobal("err") as string);
        Assert.Equal((1.0, 1.0), ((double)boot.Lua.GetGlobal("sways")!, (double)boot.Lua.GetGlobal("fixes")!));
        boot.Rig.Step(3);
        Assert.Equal((4.0, 4.0), ((double)boot.Lua.GetGlobal("sways")!, (double)boot.Lua.GetGlobal("fixes")!));
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void ATapOfAModeWhoseCameraWentIsCastFromTheGameCamera()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        boot.Lua.DoString("""
            local other = Engine.SceneObject("PanelCamera")
            other.Transform.Position = Engine.Vector3(0, 30, 5)
            GameLogic.CameraState.curCameraMode.camera = other:AddComponent(typeof(Engine.Rendering.Camera))
            Engine.EngineObject.DestroyImmediate(other)
            """);
        rig.Click(Screen.Width / 2f, Screen.Height / 2f);
        rig.Step(2);
        boot.Lua.DoString("logText = table.concat(log, '|')");
        Assert.Equal("hit Desk", boot.Lua.GetGlobal("logText"));
    }

    [Fact]
    public void TheOrbitJumpsToItsPoseInOneLateUpdateAndStopsTheTouches()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        Assert.Equal(3f, Vector3.Distance(t.Position, new Vector3(0, 1, 2)), 3);
        Assert.True(Quaternion.Angle(t.Rotation, Quaternion.Euler(10, 200, 0)) < 0.1f);
        Assert.True(HandInputController.Instance!.stop);

        // Input can turn the orbit only within its limits; the camera stays on the sphere while it eases.
        var orbit = OrvellaCamera.LookAround!;
        orbit.RotateCamera(1000f, 1000f);
        Assert.Equal(180f, orbit.CurAngleX);
        Assert.Equal(180f, orbit.CurAngleFromInit);
        boot.Rig.Step(3);
        Assert.Equal(3f, Vector3.Distance(t.Position, new Vector3(0, 1, 2)), 3);

        // A script ends the orbit by switching it off: the camera is then its own again.
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAround.Enabled = false; GameLogic.OrvellaCamera.SwitchEvent(true)");
        t.Position = new Vector3(0, 1, 5);
        boot.Rig.Step(3);
        Assert.Equal(new Vector3(0, 1, 5), t.Position);
        Assert.False(HandInputController.Instance!.stop);
    }

    // The orbit's position listeners were called as one: one that raised kept those after it untold, and one that
    // another took off was called all the same.
    [Theory]
    [InlineData("error('position listener fails')", true)]
    [InlineData("orbit.onCameraPosUpdate = orbit.onCameraPosUpdate - second", false)]
    public void EachPositionListenerOfTheOrbitIsToldAlone(string first, bool told)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        boot.Lua.DoString("heard = false second = function() heard = true end orbit = GameLogic.OrvellaCamera.LookAround "
            + "orbit.onCameraPosUpdate = function() " + first + " end orbit.onCameraPosUpdate = orbit.onCameraPosUpdate + second");
        // Put off its sphere, the camera eases back onto it, telling its position each step on the way.
        OrvellaCamera.gameCam!.Transform.Position += new Vector3(0, 0, 1);
        boot.Rig.Step(3);
        Assert.Equal(told, boot.Lua.GetGlobal("heard"));
    }

    // The camera's pitch reads back in [0, 360): looking up 10 degrees read as 350, which the orbit's limits of
    // [-180, 180] clamped to 180, and the camera went over the top to hang upside down behind the point.
    [Fact]
    public void AnOrbitTakenUpFromACameraLookingUpKeepsItsPitch()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(0, 1, 2), Engine.Vector2(-10, 200), 3, nil)");
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        Assert.True(Quaternion.Angle(t.Rotation, Quaternion.Euler(-10, 200, 0)) < 0.1f);

        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAround:InitCamera(Engine.Vector3(0, 1.5, 2))");
        boot.Rig.StepSeconds(2);
        Assert.True(Quaternion.Angle(t.Rotation, Quaternion.Euler(-10, 200, 0)) < 1f, "turned to " + t.EulerAngles);
        Assert.Equal(-10f, OrvellaCamera.LookAround!.CurAngleX, 3);
    }

    // The turn rebuilds the yaw from the orbit's starting yaw and its offset: a fresh orbit taken up from a camera
    // turned aside swung round to face yaw 0, and one given a yaw faced its old start instead.
    [Theory]
    [InlineData(90f, "InitCamera(Engine.Vector3(0, 1, 2))", 90f)]
    [InlineData(300f, "InitCamera(Engine.SceneObject.Find('Desk'))", 300f)]
    [InlineData(0f, "InitCamera(Engine.SceneObject.Find('Desk'), 10, 120, 3, true)", 120f)]
    public void AnOrbitTakenUpFromACameraKeepsItsYaw(float facing, string call, float yaw)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var t = OrvellaCamera.gameCam!.Transform;
        t.Rotation = Quaternion.Euler(10, facing, 0);
        boot.Lua.DoString("local o = GameLogic.OrvellaCamera.LookAround; o:" + call + "; o.Enabled = true");
        boot.Rig.StepSeconds(2);
        Assert.True(Quaternion.Angle(t.Rotation, Quaternion.Euler(10, yaw, 0)) < 1f, "turned to " + t.EulerAngles);
        Assert.Equal(yaw, Mathf.Repeat(OrvellaCamera.LookAround!.CurAngleY, 360f), 3);
    }

    // Limits are counted from the starting yaw: an orbit held within 30 degrees of 200 and taken up again from 220
    // keeps 220 and still stops 30 degrees past 200.
    [Fact]
    public void AnOrbitTakenUpAgainKeepsItsYawWithinItsLimits()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(0, 1, 2), Engine.Vector2(10, 200), 3, nil)");
        var orbit = OrvellaCamera.LookAround!;
        orbit.InitLimitCamera(new Vector3(0, 1, 2), new Vector2(10, 200), 3, new Vector2(90, 90), new Vector2(30, 30));
        boot.Rig.Step();
        OrvellaCamera.gameCam!.Transform.Rotation = Quaternion.Euler(10, 220, 0);
        orbit.InitCamera(new Vector3(0, 1, 2));
        Assert.Equal(220f, orbit.CurAngleY, 3);
        Assert.Equal(20f, orbit.CurAngleFromInit, 3);
        orbit.RotateCamera(0f, 100f);
        Assert.Equal(230f, orbit.CurAngleY, 3);
    }

    // Each character whose head was turned to the camera was kept in the camera's set after it was destroyed: a
    // character made per scene or story stayed in it for the rest of the run.
    [Fact]
    public void CharactersTurnedToTheCameraLeaveItsSetOnceDestroyed()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            function Turn(name)
                local o = Engine.SceneObject(name)
                local c = o:AddComponent(typeof(Character))
                c.headIk = o:AddComponent(typeof(Engine.Animation.LookAtIK))
                GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(0, 1, 2), Engine.Vector2(10, 200), 3, c)
                return o
            end
            for i = 1, 300 do Engine.EngineObject.DestroyImmediate(Turn("Girl" .. i)) end
            kept = Turn("Kept"):GetComponent(typeof(Character))
            """);
        var set = (HashSet<Character>)typeof(OrvellaCamera).GetField("curLookAtCamCharacters", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!;
        Assert.Same(boot.Lua.GetGlobal("kept"), Assert.Single(set));
        boot.Lua.DoString("GameLogic.OrvellaCamera.CloseAllLookAtCamIK()");
        Assert.Null(((Character)boot.Lua.GetGlobal("kept")!).headIk!.solver.target);
    }

    // A look-at whose solver a script set to nil is quiet in the frame; the head's and the camera's look calls
    // still read it and threw a null reference into the script.
    [Fact]
    public void ALookAtWithoutASolverIsTurnedAndLetGoWithoutAWord()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local o = Engine.SceneObject("Girl")
            local c = o:AddComponent(typeof(Character))
            c.headIk = o:AddComponent(typeof(Engine.Animation.LookAtIK))
            c.headIk.solver = nil
            c:SetHeadIK(Engine.SceneObject("Target").Transform, 1, 0, 0.5)
            c:CloseHeadIK()
            c:SetHeadIK(nil, -1, -1, 0)
            c:ResetHeadIK()
            GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(0, 1, 2), Engine.Vector2(10, 200), 3, c)
            GameLogic.OrvellaCamera.CloseAllLookAtCamIK()
            """);
        boot.Rig.Step(3);
    }

    // A misspelt layer left the mask as it was without a word. The game camera's own switch of the static room, in a
    // game that names no such layer, stays quiet.
    [Fact]
    public void ALayerNameThatIsNoLayerIsToldOnceAndTheMaskStays()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local cam = GameLogic.OrvellaCamera.gameCam
            CameraHelper.RemoveLayer(cam, "Defualt")
            CameraHelper.RemoveLayer(cam, "Defualt")
            unchanged = cam.CullingMask
            GameLogic.OrvellaCamera.ShowFakeBg(true)
            GameLogic.OrvellaCamera.ShowFakeBg(false)
            CameraHelper.RemoveLayer(cam, "Default")
            removed = cam.CullingMask
            local _, e = pcall(CameraHelper.AddLayer, cam, nil)
            noName, kept = tostring(e), cam.CullingMask
            """);
        Assert.Equal((-1.0, -2.0, -2.0), ((double)boot.Lua.GetGlobal("unchanged")!, (double)boot.Lua.GetGlobal("removed")!, (double)boot.Lua.GetGlobal("kept")!));
        // No name at all is the caller's slip, refused by argument as a nil camera is, not told as the layer "".
        Assert.EndsWith("CameraHelper.AddLayer: argument #2 (layerName) was nil", (string)boot.Lua.GetGlobal("noName")!, System.StringComparison.Ordinal);
        Assert.Single(boot.Rig.Logs, m => m.Text.Contains("CameraHelper.RemoveLayer: \"Defualt\" is not a layer; the culling mask of GameCamera is left as it was", System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Rig.Logs, m => m.Text.Contains("StaticScene", System.StringComparison.Ordinal));
    }

    [Fact]
    public void ADarkeningWithTooFewRadiiFailsByNameAndKeepsItsItems()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local ui = UI.UIRoot.instance
            GameLogic.OrvellaCamera.InitCamera()
            local a, b = Engine.SceneObject("A"), Engine.SceneObject("B")
            local o = Engine.Vector2(0, 0)
            GameLogic.OrvellaCamera.SetCameraDarkEffect(true, { 10, 20 }, { o, o }, { a, b })
            ok, message = pcall(GameLogic.OrvellaCamera.SetCameraDarkEffect, true, { 30 }, { o, o }, { a, b })
            okUi = pcall(GameLogic.OrvellaCamera.SetUICameraDarkEffect, true, { 30 }, { }, { a })
            okType, typeMessage = pcall(GameLogic.OrvellaCamera.SetCameraDarkEffect, true, { 30, 40 }, { o, 'o' }, { a, b })
            items = GameLogic.OrvellaCamera.gameCam:GetComponent(typeof(CameraDarkEffectControl))._items
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("ok"));
        Assert.Contains("2 objects need as many radii and offsets; got 1 radii and 2 offsets", (string)boot.Lua.GetGlobal("message")!, System.StringComparison.Ordinal);
        Assert.Equal(false, boot.Lua.GetGlobal("okUi"));
        // Of the three lists, the one holding the wrong element is named.
        Assert.Equal(false, boot.Lua.GetGlobal("okType"));
        Assert.Contains("SetCameraDarkEffect: argument #3: table element [2] expected Engine.Vector2, got string", (string)boot.Lua.GetGlobal("typeMessage")!, System.StringComparison.Ordinal);
        var items = (List<CameraDarkItem>)boot.Lua.GetGlobal("items")!;
        Assert.Equal(new[] { 10, 20 }, items.ConvertAll(i => i.radius));
    }

    [Fact]
    public void AnOrbitPositionHookThatRaisesSpendsTheJumpAllTheSame()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        // Same angles about another point: only the position jumps, and the hook hears it and fails.
        boot.Lua.DoString("""
            GameLogic.OrvellaCamera.LookAround.onCameraPosUpdate = function() error("hook fails") end
            GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(1, 1, 2), Engine.Vector2(10, 200), 3, nil)
            """);
        boot.Rig.Step();
        Assert.Contains(boot.Rig.Errors, e => e.Contains("hook fails", System.StringComparison.Ordinal));
        var t = OrvellaCamera.gameCam!.Transform;
        Assert.Equal(3f, Vector3.Distance(t.Position, new Vector3(1, 1, 2)), 3);
        // A later turn eases as usual instead of jumping.
        var before = t.Rotation;
        OrvellaCamera.LookAround!.RotateCamera(40f, 0f);
        boot.Rig.Step();
        float turned = Quaternion.Angle(before, t.Rotation);
        Assert.True(turned > 0.01f && turned < 19f, "turned " + turned + " degrees in one frame");
    }

    // A move towards NaN puts the camera at NaN for good: every later ray and frame is drawn from nowhere.
    [Theory]
    [InlineData("DoMoveCameraX(0/0, 0.2)")]
    [InlineData("DoMoveCameraY(1/0, 0.2)")]
    [InlineData("DoMoveCameraZ(0/0, 0.2)")]
    [InlineData("DoMoveCameraLocalZ(0/0, 0.2)")]
    [InlineData("DoRotateCameraXY(0/0, 0, 0.2)")]
    [InlineData("FixCamePos(Engine.Vector3(0/0, 1, 5), Engine.Vector3(0, 0, 0), 0.2, nil)")]
    [InlineData("FixCamePos_MoveFast(Engine.Vector3(0, 1, 5), Engine.Vector3(0, 1/0, 0), 0.2, 0.2, nil)")]
    [InlineData("LookAtPosition(Engine.Vector3(0, 1, 2), 0/0, 0.2)")]
    [InlineData("LookAroundTarget(Engine.Vector3(0, 0/0, 2), Engine.Vector2(10, 200), 3, nil)")]
    public void A_camera_move_to_a_place_that_is_not_a_finite_number_is_refused_by_name(string call)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var refused = boot.Lua.DoString("local ok, err = pcall(function() GameLogic.OrvellaCamera." + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("must be a finite number", (string)refused[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepSeconds(0.5);
        var t = OrvellaCamera.gameCam!.Transform;
        Assert.Equal(new Vector3(0, 1, 5), t.Position);
        Assert.True(float.IsFinite(t.Rotation.x) && float.IsFinite(t.Rotation.w));
    }

    // The orbit is the scripts' too, through OrvellaCamera.LookAround: a turn by NaN stayed in its pitch, and every
    // later late update put the camera at NaN until the next start.
    [Theory]
    [InlineData("RotateCamera(0/0, 1)", "RotateCamera: argument #2 (x): x")]
    [InlineData("RotateCamera(1, 1/0)", "RotateCamera: argument #3 (y): y")]
    [InlineData("RotateTo(10, 0/0)", "RotateTo: argument #3 (y): y")]
    [InlineData("InitCamera(Engine.Vector3(0, 0/0, 2))", "InitCamera: argument #2 (target): target")]
    [InlineData("InitLimitCamera(Engine.Vector3(0, 1, 2), Engine.Vector2(0/0, 200), 3)", "InitLimitCamera: argument #3 (initAngle): initAngle")]
    [InlineData("InitLimitCamera(Engine.Vector3(0, 1, 2), Engine.Vector2(10, 200), 3, Engine.Vector2(1/0, 90), Engine.Vector2(90, 90))", "InitLimitCamera: argument #5 (angleXRange): angleXRange")]
    public void An_orbit_turn_or_centre_that_is_not_a_finite_number_is_refused_by_name(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        var (position, rotation) = (t.Position, t.Rotation);
        var refused = boot.Lua.DoString("local ok, err = pcall(function() GameLogic.OrvellaCamera.LookAround:" + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("GameLogic.CamLookAroundSystem." + named + " must be a finite number", (string)refused[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(position, t.Position);
        Assert.Equal(rotation, t.Rotation);
        // The orbit still turns.
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAround:RotateCamera(20, 0)");
        boot.Rig.StepSeconds(1);
        Assert.True(float.IsFinite(t.Position.x) && Quaternion.Angle(rotation, t.Rotation) > 5f);
    }

    // A destroyed object still reads back where it last stood: taken as the centre, the camera swung round that
    // empty spot, and a follow of it silently never followed.
    [Theory]
    [InlineData("InitCamera(gone)", "InitCamera")]
    [InlineData("InitCamera(gone, 30, 40, 3, true)", "InitCamera")]
    [InlineData("SetLookatTarget(gone)", "SetLookatTarget")]
    public void An_orbit_about_a_destroyed_object_is_refused_by_name_and_the_camera_stays(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        var (position, rotation) = (t.Position, t.Rotation);
        var refused = boot.Lua.DoString("""
            gone = Engine.SceneObject("Gone")
            gone.Transform.Position = Engine.Vector3(4, 0, -3)
            Engine.EngineObject.DestroyImmediate(gone)
            local ok, err = pcall(function() GameLogic.OrvellaCamera.LookAround:
            """ + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("GameLogic.CamLookAroundSystem." + named + ": argument #2 (target): the target was destroyed", (string)refused[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(position, t.Position);
        Assert.Equal(rotation, t.Rotation);
    }

    // Far but finite: a centre and a distance whose sphere leaves a float's range put the camera at infinity, the
    // ease from there made it NaN, and no later distance or centre brought it back.
    [Theory]
    [InlineData("o:InitLimitCamera(Engine.Vector3(3e38, 0, 0), Engine.Vector2(0, 270), 3e38)", "InitLimitCamera")]
    [InlineData("o:InitCamera(Engine.Vector3(3e38, 0, 0))", "InitCamera")]
    [InlineData("o:InitLimitCamera(Engine.Vector3(3e38, 0, 0), Engine.Vector2(0, 90), 3)", "CurCamDistance")]
    public void An_orbit_beyond_the_range_of_a_float_is_refused_by_name_and_the_camera_stays(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Lua.DoString("o = GameLogic.OrvellaCamera.LookAround");
        if (named == "CurCamDistance")
        {
            boot.Lua.DoString(call);
            call = "o.CurCamDistance = 3e38";
        }
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        var position = t.Position;
        var refused = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("CamLookAroundSystem." + named + ": a distance of", (string)refused[1]!, System.StringComparison.Ordinal);
        Assert.Contains("beyond the range of a float", (string)refused[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(position, t.Position);
    }

    [Fact]
    public void An_orbit_following_an_object_from_one_far_end_to_the_other_stays_a_number()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            far = Engine.SceneObject("Far")
            far.Transform.Position = Engine.Vector3(-3e38, 0, 0)
            GameLogic.OrvellaCamera.LookAroundTarget(Engine.Vector3(-3e38, 0, 0), Engine.Vector2(0, 90), 1, nil)
            GameLogic.OrvellaCamera.LookAround:InitCamera(far, 0, 90, 1, true)
            """);
        boot.Rig.Step();
        boot.Lua.DoString("far.Transform.Position = Engine.Vector3(3e38, 0, 0)");
        boot.Rig.StepSeconds(0.5);
        var at = OrvellaCamera.gameCam!.Transform.Position;
        Assert.True(float.IsFinite(at.x) && float.IsFinite(at.y) && float.IsFinite(at.z), "camera at " + at);
        Assert.True(at.x > 2.9e38f, "camera at " + at);
    }

    // An open limit lets an angle grow as far as the turns take it; past a float's range it was endless, and the
    // camera stood at NaN for good.
    [Theory]
    [InlineData("o.xAngleMax = math.huge; o.rotateSpeedX = math.huge; o:RotateCamera(1, 0)", "#2 (x)", "pitch")]
    [InlineData("o.xAngleMax = math.huge; o:RotateTo(3e38, 0); o:RotateCamera(3e38, 0)", "#2 (x)", "pitch")]
    [InlineData("o.yAngleleft = math.huge; o.rotateSpeedY = math.huge; o:RotateCamera(0, 1)", "#3 (y)", "yaw")]
    public void A_turn_past_an_open_limit_beyond_the_range_of_a_float_is_refused_by_name(string call, string argument, string angle)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        var t = OrvellaCamera.gameCam!.Transform;
        var refused = boot.Lua.DoString("o = GameLogic.OrvellaCamera.LookAround; local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, refused[0]);
        Assert.Contains("GameLogic.CamLookAroundSystem.RotateCamera: argument " + argument + ": the turn takes the " + angle + " beyond the range of a float", (string)refused[1]!, System.StringComparison.Ordinal);
        boot.Rig.StepSeconds(0.5);
        Assert.True(float.IsFinite(t.Position.x + t.Position.y + t.Position.z), "camera at " + t.Position);
        boot.Lua.DoString("o.rotateSpeedX = 0.5; o.rotateSpeedY = 0.5; o:RotateCamera(20, 20)");
        boot.Rig.StepSeconds(1);
        Assert.True(float.IsFinite(t.Position.x + t.Position.y + t.Position.z), "camera at " + t.Position);
    }

    // The distance is an open property too: an endless one put the camera at infinity, NaN once turned, and the
    // ease from there toward any later distance stayed NaN until the next turn.
    [Theory]
    [InlineData("math.huge")]
    [InlineData("-math.huge")]
    public void An_endless_orbit_distance_is_refused_by_name_and_the_camera_stays(string distance)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.StepSeconds(1);
        var t = OrvellaCamera.gameCam!.Transform;
        var position = t.Position;
        var refused = boot.Lua.DoString("local ok, err = pcall(function() GameLogic.OrvellaCamera.LookAround.CurCamDistance = " + distance + " end) return ok, tostring(err)");
        boot.Rig.StepSeconds(0.5);
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAround.CurCamDistance = 3");
        boot.Rig.StepSeconds(1);
        Assert.True(float.IsFinite(t.Position.x + t.Position.y + t.Position.z), "camera at " + t.Position);
        Assert.Equal(false, refused[0]);
        Assert.Contains("CurCamDistance", (string)refused[1]!, System.StringComparison.Ordinal);
        Assert.True(Vector3.Distance(position, t.Position) < 1e-3f, "camera at " + t.Position);
    }

    // The turn speeds are open fields: math.huge times the other axis's 0 of a one-way drag was NaN, which stayed in
    // the pitch or the yaw and put the camera at NaN for good. An endless speed turns to the limit instead.
    [Theory]
    [InlineData("rotateSpeedX", 0f, 20f, 10f, 10f)]
    [InlineData("rotateSpeedY", 20f, 0f, 20f, 0f)]
    [InlineData("rotateSpeedY", 0f, 20f, 10f, 180f)]
    public void An_endless_turn_speed_turns_to_the_limit_and_leaves_the_other_axis_alone(string speed, float x, float y, float pitch, float fromInit)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.Call("Orbit");
        boot.Rig.Step();
        var orbit = OrvellaCamera.LookAround!;
        boot.Lua.DoString("GameLogic.OrvellaCamera.LookAround." + speed + " = math.huge");
        boot.Lua.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, "GameLogic.OrvellaCamera.LookAround:RotateCamera({0}, {1})", x, y));
        Assert.True(float.IsFinite(orbit.CurAngleX) && float.IsFinite(orbit.CurAngleFromInit), orbit.CurAngleX + ", " + orbit.CurAngleFromInit);
        boot.Rig.StepSeconds(1);
        var t = OrvellaCamera.gameCam!.Transform;
        Assert.True(float.IsFinite(t.Position.x + t.Position.y + t.Position.z), "camera at " + t.Position);
        Assert.Equal(pitch, orbit.CurAngleX, 3);
        Assert.Equal(fromInit, orbit.CurAngleFromInit, 3);
    }

    // A NaN turn length is a turn over at once: the move, still on its way, is the one whose end calls back.
    [Theory]
    [InlineData("FixCamePos")]
    [InlineData("FixCamePos_MoveFast")]
    public void A_pose_whose_turn_length_is_NaN_calls_back_when_the_move_ends(string member)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("done = 0 GameLogic.OrvellaCamera." + member + "(Engine.Vector3(0, 1, 0), Engine.Vector3(0, 0, 0), 1, 0/0, function() done = done + 1 end)");
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(0, System.Convert.ToInt32(boot.Lua.DoString("return done")[0]));
        boot.Rig.StepSeconds(0.7);
        Assert.Equal(1, System.Convert.ToInt32(boot.Lua.DoString("return done")[0]));
        Assert.Equal(new Vector3(0, 1, 0), OrvellaCamera.gameCam!.Transform.Position);
    }

    // An endless limit point has no angle to the view: every later turn toward it failed on a NaN rotation.
    [Theory]
    [InlineData("leftLimitPos", "1/0, 1, 1")]
    [InlineData("rightLimitPos", "1, -1/0, 1")]
    public void An_endless_limit_point_is_refused_by_name_and_the_old_one_stays(string member, string point)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var before = member == "leftLimitPos" ? OrvellaCamera.leftLimitPos : OrvellaCamera.rightLimitPos;
        var refused = boot.Lua.DoString("return pcall(function() GameLogic.OrvellaCamera." + member + " = Engine.Vector3(" + point + ") end)");
        Assert.Equal(false, refused[0]);
        Assert.Contains(member + " must be a finite number", (string)refused[1]!, System.StringComparison.Ordinal);
        Assert.Equal(before, member == "leftLimitPos" ? OrvellaCamera.leftLimitPos : OrvellaCamera.rightLimitPos);
    }

    // A point far off is turned to as one near in its direction is: its distance overflowed a float's square, read
    // as a right angle whatever the direction, or as NaN with the camera tilted, and the turn failed.
    [Theory]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    [InlineData(true, 30f)]
    public void A_limit_point_far_off_is_turned_to_as_one_near_in_its_direction(bool isLeft, float pitch)
    {
        Quaternion TurnFor(string offset)
        {
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
            var done = boot.Lua.DoString(string.Format(System.Globalization.CultureInfo.InvariantCulture, """
                local t = GameLogic.OrvellaCamera.gameCam.Transform
                t.Rotation = Engine.Quaternion.Euler({0}, 180, 0)
                local point = t.Position + Engine.Vector3({1}, {1}, {1})
                GameLogic.OrvellaCamera.leftLimitPos = point
                GameLogic.OrvellaCamera.rightLimitPos = point
                return pcall(GameLogic.OrvellaCamera.AdjustCamPos, {2})
                """, pitch, offset, isLeft ? "true" : "false"));
            Assert.Equal(true, done[0]);
            boot.Rig.StepSeconds(0.3);
            Assert.Empty(boot.Rig.Errors);
            return OrvellaCamera.gameCam!.Transform.Rotation;
        }
        var near = TurnFor("1");
        var far = TurnFor("1e38");
        Assert.True(Quaternion.Angle(near, far) < 0.01f, near + " against " + far);
    }

    // A point far off is looked at and moved toward as one near in its direction: the float square of its distance
    // overflowed, and the camera turned to face no point at all and stayed where it stood.
    [Fact]
    public void A_look_at_a_point_far_off_turns_and_moves_as_one_near_in_its_direction()
    {
        (Vector3, Quaternion) LookFor(string offset)
        {
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
            boot.Lua.DoString("""
                local t = GameLogic.OrvellaCamera.gameCam.Transform
                GameLogic.OrvellaCamera.LookAtPosition(t.Position + Engine.Vector3(
                """ + offset + "), 2, 0.2)");
            boot.Rig.StepSeconds(0.5);
            Assert.Empty(boot.Rig.Errors);
            var t = OrvellaCamera.gameCam!.Transform;
            return (t.Position, t.Rotation);
        }
        var (nearAt, nearTurn) = LookFor("1, -1, 1");
        var (farAt, farTurn) = LookFor("3e38, -3e38, 3e38");
        Assert.True(Vector3.Distance(nearAt, farAt) < 1e-4f, nearAt + " against " + farAt);
        Assert.True(Quaternion.Angle(nearTurn, farTurn) < 0.01f, nearTurn + " against " + farTurn);
    }

    // An orbit taken up around a point far off, with no distance of its own, keeps the camera's distance to it: the
    // float square of that distance overflowed, and the call failed on an endless distance the script never gave.
    [Fact]
    public void An_orbit_taken_up_around_a_point_far_off_keeps_its_distance_to_it()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var done = boot.Lua.DoString("""
            local o = GameLogic.OrvellaCamera.LookAround
            return pcall(function() o:InitCamera(GameLogic.OrvellaCamera.gameCam.Transform.Position + Engine.Vector3(2e19, 0, 0)) end)
            """);
        Assert.True(Equals(done[0], true), done.Length > 1 ? done[1]?.ToString() : null);
        Assert.Equal(2e19f, OrvellaCamera.LookAround!.CurCamDistance, 1e14f);
    }

    [Fact]
    public void ASecondFlashRunsItsWholeCourse()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            local flash = Engine.SceneObject("Flash")
            flash.Transform:SetParent(UI.UIRoot.instance.Canvas.WorldCamera.Transform, false)
            flashImage = flash:AddComponent(typeof(Engine.UI.RawImage))
            GameLogic.OrvellaCamera.InitCamera()
            GameLogic.OrvellaCamera.FlashScreen(1)
            """);
        boot.Rig.StepSeconds(0.5);
        boot.Lua.DoString("GameLogic.OrvellaCamera.FlashScreen(1)");
        var image = (Engine.UI.RawImage)boot.Lua.GetGlobal("flashImage")!;
        // The first flash would have ended at 1 s; the second is still on screen after it, fading.
        boot.Rig.StepSeconds(0.7);
        Assert.True(image.SceneObject.ActiveSelf);
        Assert.InRange(image.Color.a, 0.01f, 0.9f);
        boot.Rig.StepSeconds(0.5);
        Assert.False(image.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ARenderModeThatNamesNoModeIsRefusedAndTheCanvasKeepsItsOwn()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var canvas = UI.UIRoot.instance.Canvas!;
        boot.Lua.DoString("GameLogic.OrvellaCamera.SwitchRenderModel(2)");
        Assert.Equal(Engine.UI.RenderMode.WorldSpace, canvas.RenderMode);
        foreach (var bad in new[] { "3", "-1" })
        {
            var refused = boot.Lua.DoString("return pcall(GameLogic.OrvellaCamera.SwitchRenderModel, " + bad + ")");
            Assert.Equal(false, refused[0]);
            Assert.Contains("render mode is 0 (screen overlay), 1 (screen space with a camera) or 2 (world space), not " + bad, (string)refused[1]!, System.StringComparison.Ordinal);
            Assert.Equal(Engine.UI.RenderMode.WorldSpace, canvas.RenderMode);
        }
    }

    [Fact]
    public void SettingUpTheCamerasHidesOnlyAFlashImage()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("""
            badge = Engine.SceneObject("Badge")
            badge.Transform:SetParent(UI.UIRoot.instance.Canvas.WorldCamera.Transform, false)
            GameLogic.OrvellaCamera.InitCamera()
            GameLogic.OrvellaCamera.FlashScreen(1)
            """);
        boot.Rig.StepSeconds(1.5);
        Assert.True(((SceneObject)boot.Lua.GetGlobal("badge")!).ActiveSelf);
        Assert.Empty(boot.Rig.Errors);
    }
}
