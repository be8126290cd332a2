using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The face screen as its scripts drive it: sprite frames, poses, hand-held objects, and the model turned, dragged and pinched.</summary>
public sealed class FaceScreenScriptTests
{
    private const string Main = """
        log = {}
        function add(s) log[#log + 1] = s end
        local function V(x, y, z) return Engine.Vector3(x, y, z) end
        function Main()
            Engine.Layers.SetName(8, "FaceCustomization")
            local ui = Engine.SceneObject("UICam"):AddComponent(typeof(Engine.Rendering.Camera))
            ui.Orthographic = true
            ui.Enabled = false
            GameLogic.OrvellaCamera.uiCam = ui
            for name, p in pairs({ viewLeftAnchor = V(-1000, -1000, 0), controlMaskAnchor = V(1000, 1000, 0), viewRightUpAnchor = V(1, 1, 0) }) do
                Engine.SceneObject(name).Transform.Position = p
            end
            -- the pinch model the scripts load before entering the screen
            local model = Engine.SceneObject("Orvella_pinchBone(Clone)")
            local poses = model:AddComponent(typeof(Engine.Animation.Animator))
            local controller = Engine.Animation.AnimatorController("Pinch")
            local layer = controller:AddLayer("Base Layer", 1)
            for _, s in ipairs({ "arpose1", "arpose3", "wave" }) do layer:AddState(s, nil) end
            poses.Controller = controller
            local head = Engine.SceneObject("Head")
            head.Tag = "headAnim"
            head.Transform:SetParent(model.Transform, false)
            head:AddComponent(typeof(Engine.Rendering.SkinnedMeshRenderer))
            local box = model:AddComponent(typeof(Engine.BoxCollider))
            box.Center = V(0, 0.74, 0)
            box.Size = V(0.6, 1, 0.6)
            for _, name in ipairs({ "Cup", "Flower" }) do Engine.SceneObject(name).Tag = "PinchFaceObject" end

            local screen = Engine.SceneObject("FaceScreen")
            local part = Engine.SceneObject("FaceCustom")
            part.Transform:SetParent(screen.Transform, false)
            local camObj = Engine.SceneObject("Camera")
            camObj.Transform:SetParent(part.Transform, false)
            local cam = camObj:AddComponent(typeof(Engine.Rendering.Camera))
            cam.Orthographic = true
            cam.OrthographicSize = 2
            cam.Enabled = false
            screen:AddComponent(typeof(FaceCustomCtrl))
            pinch = camObj:AddComponent(typeof(PinchModelTouchControl))
        end
        function Enter()
            local face = FaceCustomCtrl.instance
            Engine.SceneObject.Find("Head"):GetComponent(typeof(Engine.Rendering.SkinnedMeshRenderer)).SharedMaterial = Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Face"))
            face:onEnterFaceCustom()
            face:onExitFaceCustom()
            face:onEnterFaceCustom() -- a second entry leaves the model where it is
            face:SetEyeAnimIndex(3)
            face:SetMouseAnimIndex(5)
            face:SetPoseAnimIndex(3, V(0, 0.74, -3), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(1, 1, 1), "Cup")
            pinch.model = face.orvellaModel.Transform
            pinch:InitModel(true)
            pinch:SetScaleFactor(V(0.5, 0.5, 0.5), V(3, 3, 3), V(1, 1, 1))
            pinch:SetAngleFactor(V(0, -30, 0), V(0, 30, 0))
            pinch.onDragError = function() add("limit") end
            pinch.onTouchMask = function() add("tap") end
            pinch.controlTheModel = true
        end
        function ChangePose(kind)
            FaceCustomCtrl.instance:ChangePoseAnimIndex(1, V(0, 0.74, -3), V(0, 0, 0), V(0, 20, 0), "Flower", kind, "wave")
        end
        """;

    [Fact]
    public void TheScreenSetsFramesPosesAndHeldObjectsAndTheModelTurnsWithinItsLimitMovesAndScales()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        var holder = model.Transform.Parent!;
        var face = model.Transform.Find("Head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!;
        var poses = model.GetComponent<Animator>()!;
        Assert.Equal(3, face.GetInt("_EyeSpriteAnimation"));
        Assert.Equal(5, face.GetInt("_MouthSpriteAnimation"));
        Assert.Equal(8, model.Transform.Find("Head")!.SceneObject.Layer);
        Assert.Equal(-0.74f, model.Transform.LocalPosition.y, 4);
        Assert.NotNull(SceneObject.Find("Cup"));
        Assert.Null(SceneObject.Find("Flower")); // hidden
        rig.StepSeconds(0.5);
        Assert.True(poses.GetCurrentAnimatorStateInfo(0).IsName("arpose3"));

        boot.Lua.Call("ChangePose", 0); // no fade: the pose stays, the model turns
        rig.StepSeconds(0.5);
        Assert.True(poses.GetCurrentAnimatorStateInfo(0).IsName("arpose3"));
        Assert.Equal(20f, model.Transform.LocalEulerAngles.y, 2);
        boot.Lua.Call("ChangePose", 2); // through the fade pose to the new one
        rig.StepSeconds(0.15);
        Assert.True(poses.GetNextAnimatorStateInfo(0).IsName("wave") || poses.GetCurrentAnimatorStateInfo(0).IsName("wave"));
        rig.StepSeconds(0.8);
        Assert.True(poses.GetCurrentAnimatorStateInfo(0).IsName("arpose1"));
        Assert.NotNull(SceneObject.Find("Flower"));
        model.Transform.LocalEulerAngles = Vector3.Zero;

        var onModel = OverTheModel(model);
        float besideX = onModel.x + 300f;

        rig.Press(besideX, onModel.y); // a tap beside the model that changes nothing
        rig.Release();
        Assert.Contains("tap", Log(boot));

        rig.Press(besideX, onModel.y); // a drag beside the model turns it, up to its limit
        for (int i = 1; i <= 20; i++)
        {
            rig.MovePointer(besideX - 200f * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        float yaw = model.Transform.LocalEulerAngles.y;
        if (yaw > 180f) yaw -= 360f;
        Assert.InRange(yaw, -30f, 30f);
        Assert.True(System.Math.Abs(yaw) > 20f, "turned: " + yaw);
        Assert.Single(Log(boot), s => s == "limit");

        var before = holder.Position;
        rig.Press(onModel.x, onModel.y); // a drag that starts on the model moves its holder
        for (int i = 1; i <= 5; i++)
        {
            rig.MovePointer(onModel.x + 20f * i, onModel.y + 10f * i);
            rig.Step();
        }
        rig.Release();
        Assert.True(holder.Position.x > before.x + 0.05f, "moved to " + holder.Position);
        Assert.Equal(0f, holder.Position.z);

        rig.Key(Key.LeftControl); // a pinch with the mirrored second finger scales the holder within its limits
        rig.Step();
        rig.Press(onModel.x + 40f, onModel.y);
        for (int i = 1; i <= 30; i++)
        {
            rig.MovePointer(onModel.x + 40f + 40f * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step();
        Assert.InRange(holder.LocalScale.x, 0.5f, 3f);
        Assert.NotEqual(1f, holder.LocalScale.x);
    }

    [Fact]
    public void ATurnPastTheLimitIsUndoneEvenWhenTheLimitCallbackRaises()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        boot.Lua.DoString("pinch.onDragError = function() add('limit') error('drag tips panel is gone') end");
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        float Yaw() => YawOf(model);
        void Turn(float step) => TurnBeside(rig, model, step, settle: false);

        Turn(-200f); // far past the limit: the callback raises, the turn is still undone
        Assert.InRange(Yaw(), -30f, 30f);
        Assert.Single(Log(boot), s => s == "limit");
        Assert.Single(rig.Errors, e => e.Contains("drag tips panel is gone", System.StringComparison.Ordinal));
        float atLimit = Yaw();
        Turn(50f); // and the model still turns back
        Assert.True(System.Math.Abs(Yaw() - atLimit) > 1f, "stuck at " + Yaw());
    }

    // Limits narrowed by the scripts (or a pose set) while the model is turned past them: a turn back towards them
    // must go through, or every turn is undone and the model stays where it is for good.
    [Fact]
    public void AModelLeftPastItsLimitStillTurnsBackTowardsThem()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        boot.Lua.DoString("pinch.model.LocalEulerAngles = Engine.Vector3(0, 60, 0)");
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        float Yaw() => YawOf(model);
        void Turn(float step) => TurnBeside(rig, model, step, settle: true);

        Turn(10f);
        Turn(-10f);
        Assert.True(Yaw() < 59f, "stuck at " + Yaw());
        Assert.True(Yaw() > -30f, "turned to " + Yaw());
    }

    [Fact]
    public void AGrabCutShortBySwitchingTheControlOffIsLetGo()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var (model, onModel) = EnterWithTheModel(boot);
        var holder = model.Transform.Parent!;

        rig.Press(onModel.x, onModel.y); // the holder is taken up ...
        rig.MovePointer(onModel.x + 10f, onModel.y);
        rig.Step();
        boot.Lua.DoString("pinch.controlTheModel = false"); // ... and the screen switches the control off under the finger
        rig.Release();
        rig.Step();
        boot.Lua.DoString("pinch.controlTheModel = true");

        var at = holder.Position;
        float besideX = onModel.x + 300f;
        rig.Press(besideX, onModel.y); // a later drag beside the model turns it and leaves the holder where it is
        for (int i = 1; i <= 5; i++)
        {
            rig.MovePointer(besideX - 20f * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        Assert.Equal(at, holder.Position);
        Assert.NotEqual(0f, model.Transform.LocalEulerAngles.y);
    }

    // The control's camera destroyed under it (by the scripts, with the screen still up) was still cast through:
    // the model was taken up and dragged by where the gone camera stood. It now lets go, as with no camera.
    [Fact]
    public void AControlWhoseCameraWasDestroyedMovesNothing()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var (model, onModel) = EnterWithTheModel(boot);
        var holder = model.Transform.Parent!;
        var at = holder.Position;
        var turn = model.Transform.LocalEulerAngles;
        boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(pinch.SceneObject:GetComponent(typeof(Engine.Rendering.Camera)))");

        rig.Press(onModel.x, onModel.y);
        for (int i = 1; i <= 5; i++)
        {
            rig.MovePointer(onModel.x + 20f * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        rig.Step();
        Assert.Equal(at, holder.Position);
        Assert.Equal(turn, model.Transform.LocalEulerAngles);
        Assert.Empty(rig.Errors);
    }

    // A pinch with the mirrored finger lifts both fingers in one frame, so it never ends as a one-finger touch: the
    // mark that it changed something outlived it and swallowed the next tap, and the next pinch measured its first
    // spread against where the last one ended.
    [Fact]
    public void APinchWhoseFingersLiftTogetherLeavesTheNextTapAndPinchTheirOwn()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var (model, onModel) = EnterWithTheModel(boot);
        var holder = model.Transform.Parent!;
        boot.Lua.DoString("pinch.scaleFactor = 1");

        void Pinch(float fromX, float step, int steps)
        {
            rig.Key(Key.LeftControl);
            rig.Step();
            rig.Press(fromX, onModel.y);
            for (int i = 1; i <= steps; i++)
            {
                rig.MovePointer(fromX + step * i, onModel.y);
                rig.Step();
            }
            rig.Release();
            rig.Key(Key.LeftControl, false);
            rig.Step();
        }

        void Tap()
        {
            rig.Press(onModel.x + 300f, onModel.y);
            rig.Release();
        }

        Tap();
        Pinch(onModel.x + 40f, 40f, 10); // spread wide, not a tap
        Tap();
        Assert.Equal(new[] { "tap", "tap" }, Log(boot));

        // A pinch that starts where the last one ended and hardly moves hardly scales.
        rig.Step(2);
        Pinch(onModel.x + 40f, 40f, 10);
        var scale = holder.LocalScale.x;
        Pinch(onModel.x + 2f, 1f, 1);
        Assert.Equal(scale, holder.LocalScale.x, 2);
    }

    // A script's math.huge passes the binding (only NaN is refused). Times a paused frame's 0, or a turn, it made
    // NaN or an endless angle, and the model's size or turn stayed NaN for every later touch.
    // With the upper limit written endless too, an endless factor or size made the holder's size infinite.
    [Theory]
    [InlineData("pinch.scaleFactor = math.huge", "paused")]
    [InlineData("pinch.maxDistance = math.huge pinch.scaleFactor = math.huge", "running")]
    [InlineData("pinch.maxDistance = math.huge pinch.distance = math.huge", "paused")]
    [InlineData("pinch.xSpeed = math.huge", "turn")]
    [InlineData("pinch.xSpeed = -math.huge", "turn")]
    public void AnEndlessFactorLeavesTheModelsSizeAndTurnNumbers(string set, string how)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var (model, onModel) = EnterWithTheModel(boot);
        var holder = model.Transform.Parent!;
        boot.Lua.DoString(set);
        if (how != "turn")
        {
            if (how == "paused") Time.TimeScale = 0f; // a pinch while the game is paused
            try
            {
                rig.Key(Key.LeftControl);
                rig.Step();
                rig.Press(onModel.x + 40f, onModel.y);
                rig.Step();
                rig.MovePointer(onModel.x + 80f, onModel.y);
                rig.Step();
                rig.Release();
                rig.Key(Key.LeftControl, false);
                rig.Step();
            }
            finally
            {
                Time.TimeScale = 1f;
            }
        }
        else
        {
            TurnBeside(rig, model, 10f, settle: true);
        }
        var s = holder.LocalScale;
        var r = model.Transform.LocalRotation;
        Assert.True(float.IsFinite(s.x + s.y + s.z), "size " + s);
        Assert.True(float.IsFinite(r.x + r.y + r.z + r.w), "turn " + r);
        Assert.InRange(YawOf(model), -30f, 30f);
    }

    [Fact]
    public void TheFaceScreenGoneLeavesNoTouchControlForTheScriptsToReach()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        Assert.Equal(true, boot.Lua.DoString("return PinchModelTouchControl.touchControl == pinch")[0]);
        boot.Lua.DoString("Engine.EngineObject.Destroy(pinch.SceneObject)");
        boot.Rig.Step();
        // The scripts' own test of the control: a nil, not a destroyed component that fails every call.
        Assert.Equal(true, boot.Lua.DoString("return PinchModelTouchControl.touchControl == nil")[0]);
    }

    // A script's 0/0 or 1/0 in a placement is refused by name, and the camera, the model and its holder stay where the
    // last pose put them: taken, they went nowhere and the screen showed nothing.
    [Theory]
    [InlineData("SetPoseAnimIndex(1, V(0/0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(1, 1, 1), 'Cup')", "SetPoseAnimIndex: argument #3 (position)")]
    [InlineData("SetPoseAnimIndex(1, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(1, 1/0, 1), 'Cup')", "SetPoseAnimIndex: argument #7 (modelScale)")]
    [InlineData("ChangePoseAnimIndex(1, V(0, 0, 0), V(0, -1/0, 0), V(0, 0, 0), 'Cup', 1, '')", "ChangePoseAnimIndex: argument #4 (rotation)")]
    [InlineData("ChangePoseAnimIndex(1, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0/0), 'Cup', 1, '')", "ChangePoseAnimIndex: argument #5 (modelRotation)")]
    public void APlacementThatIsNoNumberIsRefusedAndNothingMoves(string call, string named)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!.Transform;
        var camera = SceneObject.Find("Camera")!.Transform;
        var before = (camera.Position, camera.Rotation, model.LocalRotation, model.Parent!.LocalPosition, model.Parent.LocalScale);
        var e = Assert.ThrowsAny<System.Exception>(() => boot.Lua.DoString(("FaceCustomCtrl.instance:" + call).Replace("V(", "Engine.Vector3(", System.StringComparison.Ordinal)));
        Assert.Contains("FaceCustomCtrl." + named, e.Message, System.StringComparison.Ordinal);
        Assert.Contains("must be finite", e.Message, System.StringComparison.Ordinal);
        Assert.Equal(before, (camera.Position, camera.Rotation, model.LocalRotation, model.Parent!.LocalPosition, model.Parent.LocalScale));
    }

    // With an anchor of its touch area missing from the screen the control ignored every touch, and nothing said so.
    [Fact]
    public void AFaceScreenWithoutAnAnchorOfItsTouchAreaSaysWhichOne()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        EnterWithTheModel(boot);
        Assert.DoesNotContain(boot.Lines, l => l.Contains("InitModel", System.StringComparison.Ordinal));
        boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find('controlMaskAnchor')) pinch:InitModel(true)");
        Assert.Contains(boot.Lines, l => l.Contains("PinchModelTouchControl.InitModel found no anchor object \"controlMaskAnchor\"", System.StringComparison.Ordinal));
        // Each thing missing is named in plain words: it read "found no a model".
        boot.Lua.DoString("pinch.model = nil pinch:InitModel(true)");
        Assert.Contains(boot.Lines, l => l.Contains("InitModel found no model (set model before InitModel), no anchor object", System.StringComparison.Ordinal));
    }

    // A lower limit at or below zero, given through the call or written into the field, let a pinch shrink the holder
    // through zero and turn the model inside out, as a limit that is no number did.
    [Theory]
    [InlineData("pinch:SetScaleFactor(Engine.Vector3(-1, -1, -1), Engine.Vector3(3, 3, 3), Engine.Vector3(1, 1, 1))")]
    [InlineData("pinch.minDistance = -50")]
    public void APinchNeverShrinksTheHolderThroughZero(string limits)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var rig = boot.Rig;
        var (model, onModel) = EnterWithTheModel(boot);
        var holder = model.Transform.Parent!;
        boot.Lua.DoString(limits + " pinch.scaleFactor = 5");
        rig.Key(Key.LeftControl);
        rig.Step();
        rig.Press(onModel.x + 300f, onModel.y);
        for (int i = 1; i <= 30; i++)
        {
            rig.MovePointer(onModel.x + 300f - 10f * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        rig.Key(Key.LeftControl, false);
        rig.Step();
        Assert.True(holder.LocalScale.x > 0f, "scaled to " + holder.LocalScale);
    }

    // A limit that is no number compared false both ways and stopped limiting: a pinch shrank the holder through
    // zero. The call is refused by name and the limits already given stay.
    [Theory]
    // An endless upper scale limit let the holder's size become infinite.
    [InlineData("SetScaleFactor(V(0/0, 1, 1), V(3, 3, 3), V(1, 1, 1))", "SetScaleFactor: argument #2 (MinFactor)", "must be a finite number")]
    [InlineData("SetScaleFactor(V(0.5, 0.5, 0.5), V(3, 0/0, 3), V(1, 1, 1))", "SetScaleFactor: argument #3 (MaxFactor)", "must be a finite number")]
    [InlineData("SetScaleFactor(V(0.5, 0.5, 0.5), V(1/0, 3, 3), V(1, 1, 1))", "SetScaleFactor: argument #3 (MaxFactor)", "must be a finite number")]
    [InlineData("SetScaleFactor(V(-1/0, 0.5, 0.5), V(3, 3, 3), V(1, 1, 1))", "SetScaleFactor: argument #2 (MinFactor)", "must be a finite number")]
    [InlineData("SetAngleFactor(V(0, 0/0, 0), V(0, 30, 0))", "SetAngleFactor: argument #2 (MinRotate)", "must be a number")]
    [InlineData("SetAngleFactor(V(0, -30, 0), V(0, 0/0, 0))", "SetAngleFactor: argument #3 (MaxRotate)", "must be a number")]
    public void ALimitThatIsNoNumberIsRefusedAndTheLimitsStay(string call, string named, string why)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        EnterWithTheModel(boot);
        const string Limits = "return pinch.minDistance, pinch.maxDistance, pinch.minRotateAngle.y, pinch.maxRotateAngle.y";
        var before = boot.Lua.DoString(Limits);
        var e = Assert.ThrowsAny<System.Exception>(() => boot.Lua.DoString(("pinch:" + call).Replace("V(", "Engine.Vector3(", System.StringComparison.Ordinal)));
        Assert.Contains("PinchModelTouchControl." + named, e.Message, System.StringComparison.Ordinal);
        Assert.Contains(why, e.Message, System.StringComparison.Ordinal);
        Assert.Equal(before, boot.Lua.DoString(Limits));
    }

    [Fact]
    public void AQuickerPoseIsNotUndoneByTheFadeThroughItInterrupts()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        var poses = SceneObject.Find("Orvella_pinchBone(Clone)")!.GetComponent<Animator>()!;
        boot.Lua.Call("ChangePose", 2); // to pose 1 through "wave" ...
        boot.Rig.StepSeconds(0.1);
        boot.Lua.DoString("FaceCustomCtrl.instance:ChangePoseAnimIndex(3, V(0, 0.74, -3), V(0, 0, 0), V(0, 0, 0), 'Cup', 1, '')".Replace("V(", "Engine.Vector3(", System.StringComparison.Ordinal));
        boot.Rig.StepSeconds(1);
        // ... but pose 3, asked for during the wait, is the one that stays.
        Assert.True(poses.GetCurrentAnimatorStateInfo(0).IsName("arpose3"));
    }

    [Fact]
    public void AnOrientationCallbackThatRaisesIsReportedOnceAndAReloadedModelStillTurns()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Input.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        boot.Lua.DoString("""
            calls = 0
            turner = Engine.SceneObject("Turner"):AddComponent(typeof(ArRotateMobile))
            turner.onLandscapeLeft = function() calls = calls + 1 error("landscape handler fails") end
            turner:InitModel()
            """);
        boot.Rig.Step(5);
        Assert.Equal(1.0, boot.Lua.GetGlobal("calls"));
        Assert.Equal("LandscapeLeft", boot.Lua.DoString("return turner.mobileState")[0]);
        Assert.Single(boot.Rig.Errors, e => e.Contains("landscape handler fails", System.StringComparison.Ordinal));

        // The scripts put the model on a holder and turn it, then destroy it and load it again on another.
        boot.Lua.DoString("""
            local function load()
                local holder = Engine.SceneObject("Holder")
                local model = Engine.SceneObject.Find("Orvella_pinchBone(Clone)") or Engine.SceneObject("Orvella_pinchBone(Clone)")
                model.Transform:SetParent(holder.Transform, false)
                return holder
            end
            first = load()
            turner:RotatePanel()
            """);
        boot.Rig.StepSeconds(1.2);
        boot.Lua.DoString("""
            Engine.EngineObject.DestroyImmediate(first)
            local holder = Engine.SceneObject("Holder2")
            Engine.SceneObject("Orvella_pinchBone(Clone)").Transform:SetParent(holder.Transform, false)
            second = holder
            turner:RotatePanel()
            """);
        boot.Rig.StepSeconds(1.2);
        var second = (SceneObject)boot.Lua.GetGlobal("second")!;
        Assert.Equal(270f, second.Transform.LocalEulerAngles.z, 1);
    }

    // A turn was told to its listeners as one: one that raised kept those after it untold, and one that another took
    // off was called all the same. One that closes the turner's panel leaves those after it untold, as they would
    // hear from a turner gone; one that stops the listening, or turns the device on, still lets them hear of the turn
    // that was made, and the next turn comes after it.
    [Theory]
    [InlineData("error('turn listener fails')", "second", "LandscapeLeft")]
    [InlineData("turner.onLandscapeLeft = turner.onLandscapeLeft - second", "", "LandscapeLeft")]
    [InlineData("Engine.EngineObject.DestroyImmediate(turner.SceneObject)", "", null)]
    [InlineData("turner.isListenRotate = false", "second", "LandscapeLeft")]
    [InlineData("Engine.Input.DeviceOrientation = Engine.DeviceOrientation.Portrait", "second,portrait", "Portrait")]
    public void EachListenerOfATurnIsToldAlone(string first, string told, string? state)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Input.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        boot.Lua.DoString("told = {} second = function() told[#told + 1] = 'second' end "
            + "turner = Engine.SceneObject('Turner'):AddComponent(typeof(ArRotateMobile)) "
            + "turner.onLandscapeLeft = function() " + first + " end turner.onLandscapeLeft = turner.onLandscapeLeft + second "
            + "turner.onPortrait = function() told[#told + 1] = 'portrait' end "
            + "turner:InitModel()");
        boot.Rig.Step(3);
        Assert.Equal(told, boot.Lua.DoString("return table.concat(told, ',')")[0]);
        if (state is not null) Assert.Equal(state, boot.Lua.DoString("return turner.mobileState")[0]);
        Assert.DoesNotContain(boot.Rig.Errors, e => !e.Contains("turn listener fails", System.StringComparison.Ordinal));
    }

    // The desktop's A, B and C stand in for turns of the phone. The device still reads as it lay, and that reading
    // took the key's state back at once, in the same frame; a real turn of the device is reported again.
    [Fact]
    public void AKeyThatStandsInForATurnHoldsUntilTheDeviceItselfTurns()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Input.DeviceOrientation = DeviceOrientation.LandscapeLeft;
        boot.Lua.DoString("""
            got = {}
            turner = Engine.SceneObject("Turner"):AddComponent(typeof(ArRotateMobile))
            turner.onPortrait = function() got[#got + 1] = "P" end
            turner.onLandscapeLeft = function() got[#got + 1] = "L" end
            turner.onLandscapeRight = function() got[#got + 1] = "R" end
            turner:InitModel()
            """);
        boot.Rig.Step(2);
        foreach (var key in new[] { Key.C, Key.B, Key.F8 })
        {
            boot.Rig.Key(key);
            boot.Rig.Step();
            boot.Rig.Key(key, false);
            boot.Rig.Step(3);
        }
        Assert.Equal(DeviceOrientation.Portrait, Input.DeviceOrientation);
        Assert.Equal("L,P,R,P Portrait", boot.Lua.DoString("return table.concat(got, ',') .. ' ' .. turner.mobileState")[0]);
    }

    // The scripts destroy the pinch model and load it again; the next entry takes the new one. The hand-held objects
    // of the scene were hidden by the first entry, where a search by tag no longer finds them: they must stay registered.
    [Fact]
    public void AModelLoadedAgainKeepsTheHandHeldObjectsOfTheScene()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        boot.Lua.DoString("""
            local face = FaceCustomCtrl.instance
            face:onExitFaceCustom()
            Engine.EngineObject.DestroyImmediate(face.orvellaModel)
            Engine.SceneObject("Orvella_pinchBone(Clone)"):AddComponent(typeof(Engine.Animation.Animator))
            face:onEnterFaceCustom()
            face:SetPoseAnimIndex(1, Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(1, 1, 1), "Flower")
            face:SetEyeAnimIndex(6)
            """);
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        Assert.Equal("OrvellaHolder", model.Transform.Parent?.Name);
        Assert.NotNull(SceneObject.Find("Flower"));
        Assert.Null(SceneObject.Find("Cup"));
        // The new model has no head: the old one's face is not kept, nor written to.
        Assert.Null(boot.Lua.DoString("return FaceCustomCtrl.instance.faceModel")[0]);
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void EnteringBeforeTheModelIsLoadedSaysSoAndALaterEntryTakesTheModel()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        model.Name = "not loaded yet";
        boot.Lua.DoString("FaceCustomCtrl.instance:onEnterFaceCustom() FaceCustomCtrl.instance:onExitFaceCustom()");
        Assert.Contains(boot.Lines, e => e.Contains("no \"Orvella_pinchBone(Clone)\" in the scene", System.StringComparison.Ordinal));

        model.Name = "Orvella_pinchBone(Clone)";
        boot.Lua.Call("Enter");
        Assert.Equal("OrvellaHolder", model.Transform.Parent?.Name);
        Assert.Equal(-0.74f, model.Transform.LocalPosition.y, 4);
        Assert.Equal(3, model.Transform.Find("Head")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial!.GetInt("_EyeSpriteAnimation"));
        int holders = 0;
        foreach (var scene in Scenes.All) holders += System.Array.FindAll(scene.GetRootObjects(), o => o.Name == "OrvellaHolder").Length;
        Assert.Equal(1, holders);
    }

    private static List<string> Log(GameBoot boot)
    {
        var list = new List<string>();
        var t = boot.Lua.GetTable("log")!;
        for (int i = 1; t[i] is string s; i++) list.Add(s);
        return list;
    }

    private static void RegisterFaceShader() =>
        ShaderCatalog.Register(new ShaderDefinition("Test/Face", System.Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "face.glsl", ""));

    // The model's turn about its up axis, in -180..180.
    // Enters the face screen; answers its model and the screen point over it where a finger takes it up.
    private static (SceneObject model, Vector3 onModel) EnterWithTheModel(GameBoot boot)
    {
        RegisterFaceShader();
        boot.Lua.Call("Enter");
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        return (model, OverTheModel(model));
    }

    // The screen point over the model's body, where a finger takes the model up.
    private static Vector3 OverTheModel(SceneObject model)
    {
        var cam = SceneObject.Find("Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        return cam.WorldToScreenPoint(model.Transform.Position + new Vector3(0f, 0.74f, 0f));
    }

    private static float YawOf(SceneObject model)
    {
        float y = model.Transform.LocalEulerAngles.y;
        return y > 180f ? y - 360f : y;
    }

    // One finger drag beside the model (so it turns rather than moves), in twenty steps of the given length.
    private static void TurnBeside(Orvella.Tests.Rig.EngineRig rig, SceneObject model, float step, bool settle)
    {
        var onModel = OverTheModel(model);
        float besideX = onModel.x + 300f;
        rig.Press(besideX, onModel.y);
        for (int i = 1; i <= 20; i++)
        {
            rig.MovePointer(besideX + step * i, onModel.y);
            rig.Step();
        }
        rig.Release();
        if (settle) rig.Step();
    }

    // A screen whose scene part "FaceCustom" is missing set the model up again on every entry, putting back where
    // the player had moved it, and said nothing of the part it lacked.
    [Fact]
    public void AScreenWithoutItsScenePartSaysSoAndSetsTheModelUpOnce()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find('FaceCustom')) FaceCustomCtrl.instance:onEnterFaceCustom()");
        Assert.Contains(boot.Lines, e => e.Contains("no child \"FaceCustom\"", System.StringComparison.Ordinal));
        model.Transform.LocalPosition = new Vector3(0.3f, -0.5f, 0f);
        boot.Lua.DoString("FaceCustomCtrl.instance:onExitFaceCustom() FaceCustomCtrl.instance:onEnterFaceCustom()");
        Assert.Equal(new Vector3(0.3f, -0.5f, 0f), model.Transform.LocalPosition);
    }

    // A scene part put in place after the set-up (missing then, or destroyed since and made again) was never taken:
    // the screen is set up once, and each entry went on showing no part, or failed on the destroyed one.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_part_put_in_place_after_the_set_up_is_shown_on_the_next_entry(bool missingAtSetUp)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        var model = SceneObject.Find("Orvella_pinchBone(Clone)")!;
        var destroy = "Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find('FaceScreen').Transform:Find('FaceCustom').SceneObject) ";
        boot.Lua.DoString((missingAtSetUp ? destroy : "") + "FaceCustomCtrl.instance:onEnterFaceCustom() FaceCustomCtrl.instance:onExitFaceCustom()");
        model.Transform.LocalPosition = new Vector3(0.3f, -0.5f, 0f);
        boot.Lua.DoString((missingAtSetUp ? "" : destroy) + """
            part = Engine.SceneObject("FaceCustom")
            part.Transform:SetParent(Engine.SceneObject.Find("FaceScreen").Transform, false)
            part:SetActive(false)
            FaceCustomCtrl.instance:onEnterFaceCustom()
            """);
        Assert.True(((SceneObject)boot.Lua.GetGlobal("part")!).ActiveSelf);
        Assert.Equal(new Vector3(0.3f, -0.5f, 0f), model.Transform.LocalPosition);
        boot.Lua.DoString("FaceCustomCtrl.instance:onExitFaceCustom()");
        Assert.False(((SceneObject)boot.Lua.GetGlobal("part")!).ActiveSelf);
    }

    // A part or its camera replaced after the set-up: a camera made again under the part still standing was never
    // taken, so the poses placed none, and a part destroyed in the frame of the entry was taken again by its name
    // over the one made in its place, which stayed hidden.
    [Theory]
    [InlineData("Engine.EngineObject.DestroyImmediate(part.Transform:Find('Camera').SceneObject)", false)]
    [InlineData("Engine.EngineObject.Destroy(part.Transform:Find('Camera').SceneObject)", false)]
    [InlineData("Engine.EngineObject.Destroy(part)", true)]
    public void A_part_or_camera_replaced_after_the_set_up_is_the_one_taken_on_the_next_entry(string destroy, bool newPart)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString("FaceCustomCtrl.instance:onEnterFaceCustom() FaceCustomCtrl.instance:onExitFaceCustom()");
        boot.Lua.DoString(
            "screen = Engine.SceneObject.Find('FaceScreen').Transform part = screen:Find('FaceCustom').SceneObject " + destroy + """

            if newPart then
                part = Engine.SceneObject("FaceCustom")
                part.Transform:SetParent(screen, false)
                part:SetActive(false)
            end
            cam = Engine.SceneObject("Camera")
            cam.Transform:SetParent(part.Transform, false)
            FaceCustomCtrl.instance:onEnterFaceCustom()
            FaceCustomCtrl.instance:SetPoseAnimIndex(1, Engine.Vector3(0, 0.5, -2), Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(0, 0, 0), Engine.Vector3(1, 1, 1), "Cup")
            """.Replace("newPart", newPart ? "true" : "false", System.StringComparison.Ordinal));
        Assert.Equal(new Vector3(0, 0.5f, -2), ((SceneObject)boot.Lua.GetGlobal("cam")!).Transform.LocalPosition);
        Assert.True(((SceneObject)boot.Lua.GetGlobal("part")!).ActiveSelf);
    }

    // A pinch model without its tagged head or its pose animator took no eye or mouth frame and no pose, and
    // entering the screen said nothing of what it lacked; nor did a game that names no layer for the model.
    [Theory]
    [InlineData("Engine.Layers.SetName(8, 'Props')", "no layer is named \"FaceCustomization\"")]
    [InlineData("Engine.SceneObject.Find('Head').Tag = 'Untagged'", "no skinned mesh tagged \"headAnim\"")]
    [InlineData("Engine.EngineObject.DestroyImmediate(Engine.SceneObject.Find('Orvella_pinchBone(Clone)'):GetComponent(typeof(Engine.Animation.Animator)))", "no animator")]
    public void APinchModelWithoutItsHeadOrPosesSaysWhichOnEntry(string strip, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString(strip + " FaceCustomCtrl.instance:onEnterFaceCustom()");
        Assert.Contains(boot.Lines, e => e.Contains(said, System.StringComparison.Ordinal) && e.Contains("Orvella_pinchBone(Clone)", System.StringComparison.Ordinal));
    }

    // Frames and poses asked for before the screen was entered, or after the scripts destroyed its model, changed
    // nothing and said nothing. Each member says so once, until a model is set up.
    [Fact]
    public void FramesAndPosesWithNoModelSetUpSaySoOncePerMember()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        const string Ask = """
            local f, V = FaceCustomCtrl.instance, Engine.Vector3
            for _ = 1, 2 do
                f:SetEyeAnimIndex(1) f:SetMouseAnimIndex(1)
                f:SetPoseAnimIndex(1, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), V(1, 1, 1), "Cup")
                f:ChangePoseAnimIndex(1, V(0, 0, 0), V(0, 0, 0), V(0, 0, 0), "Cup", 1, "")
            end
            """;
        int Said(string why) => boot.Lines.FindAll(e => e.Contains("FaceCustomCtrl.", System.StringComparison.Ordinal) && e.Contains(why, System.StringComparison.Ordinal)).Count;
        boot.Lua.DoString(Ask);
        Assert.Equal(4, Said("the face screen is not entered yet"));
        boot.Lua.Call("Enter");
        boot.Lua.DoString(Ask);
        Assert.Equal(4, Said("the face screen is not entered yet"));
        boot.Lua.DoString("Engine.EngineObject.DestroyImmediate(FaceCustomCtrl.instance.orvellaModel)");
        boot.Lua.DoString(Ask);
        Assert.Equal(4, Said("the pinch model was destroyed"));
    }

    // Entered while the pinch model was not loaded, the screen has none: a frame asked for then said the model was
    // destroyed, sending the script author after a destroy that never happened.
    [Fact]
    public void AFrameAskedForAfterEnteringWithNoModelSaysNoneWasFound()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        RegisterFaceShader();
        SceneObject.Find("Orvella_pinchBone(Clone)")!.Name = "not loaded yet";
        boot.Lua.DoString("FaceCustomCtrl.instance:onEnterFaceCustom() FaceCustomCtrl.instance:SetEyeAnimIndex(1)");
        Assert.Contains(boot.Lines, e => e.Contains("FaceCustomCtrl.SetEyeAnimIndex: no pinch model was found", System.StringComparison.Ordinal));
        Assert.DoesNotContain(boot.Lines, e => e.Contains("the pinch model was destroyed", System.StringComparison.Ordinal));
    }

    // A turn asked for before the pinch model is loaded, or while it stands on no holder, turned nothing and said
    // nothing, and the panel stayed upright with no word of why.
    [Theory]
    [InlineData("Engine.SceneObject.Find('Orvella_pinchBone(Clone)').Name = 'not loaded yet'", "no \"Orvella_pinchBone(Clone)\" in the scene")]
    [InlineData("", "\"Orvella_pinchBone(Clone)\" stands on no holder")]
    public void ATurnWithNothingToTurnSaysWhy(string before, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        boot.Lua.DoString(before + " turner = Engine.SceneObject('Turner'):AddComponent(typeof(ArRotateMobile)) turner:RotatePanel()");
        Assert.Contains(boot.Lines, e => e.Contains("ArRotateMobile.RotatePanel: " + said, System.StringComparison.Ordinal));
    }
}
