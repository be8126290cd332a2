using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using GameLogic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Room;

/// <summary>A script makes room objects clickable and drives the fan and the television, as the room does.</summary>
public sealed class RoomClickAndPropsScriptTests
{
    private const string Main = """
        clicks = {}
        EventBridge = { onLuaEventParse = function(name, obj) clicks[#clicks + 1] = name .. " " .. obj.Name end }
        function heard() local s = table.concat(clicks, ", "); clicks = {}; return s end
        local function box(name, layer, x, y)
            local o = Engine.SceneObject(name)
            o.Layer = layer
            o.Transform.Position = Engine.Vector3(x, y or 0, 0)
            o:AddComponent(typeof(Engine.BoxCollider)).Size = Engine.Vector3(0.4, 0.4, 0.4)
            return o
        end
        function Main()
            Engine.Layers.SetName(11, "Furniture")
            Engine.Layers.SetName(12, "Role")
            Engine.Layers.SetName(13, "Walls")
            local cam = Engine.SceneObject("GameCamera")
            cam.Tag = "MainCamera"
            cam:AddComponent(typeof(Engine.Rendering.Camera))
            cam.Transform.Position = Engine.Vector3(0, 0, 3)
            GameLogic.OrvellaCamera.InitCamera()
            box("Lamp", 11, -0.6)
            box("Girl", 12, 0)
            box("Wall", 13, 0.6)
            fan = box("Fan", 11, 0, -2):AddComponent(typeof(ElectricFan))
            local tv = box("TV", 11, 0.6, -2)
            local shader = Engine.Rendering.Shader.Find("Test/Screen")
            tv:AddComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial = Engine.Rendering.Material(shader)
            glass = Engine.Rendering.Material(shader)
            glass.Name = "Glass"
            television = tv:AddComponent(typeof(TransparentTV))
            television.transparentMat = glass
            clicker = SceneClickObjectManager.create()
        end
        function tvMaterial() return television:GetComponent(typeof(Engine.Rendering.MeshRenderer)).Material.Name end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(), beforeStart: () =>
        ShaderCatalog.Register(new ShaderDefinition("Test/Screen", System.Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new[] { "0" }, "screen.glsl", "")));

    private static Vector2 Screen(Vector3 world)
    {
        var p = OrvellaCamera.gameCam!.WorldToScreenPoint(world);
        return new Vector2(p.x, p.y);
    }

    private static string Str(GameBoot boot, string expr)
    {
        boot.Lua.DoString("__s = tostring(" + expr + ")");
        return (string)boot.Lua.GetGlobal("__s")!;
    }

    // Presses over the object, moves `wander` pixels to the side, and releases there.
    private static void Tap(GameBoot boot, string name, float wander = 0f)
    {
        var at = Screen(SceneObject.Find(name)!.Transform.Position);
        boot.Rig.Press(at.x, at.y);
        boot.Rig.Step();
        boot.Rig.MovePointer(at.x + wander, at.y);
        boot.Rig.Step();
        boot.Rig.Release();
        boot.Rig.Step();
    }

    // On a desktop a press that wandered 5 pixels or more is a drag; a phone counts a touch as it begins.
    [Theory]
    [InlineData("LinuxPlayer", "AnimatorObjectClick Lamp, AnimatorObjectClick Lamp")]
    [InlineData("Android", "AnimatorObjectClick Lamp, AnimatorObjectClick Lamp, AnimatorObjectClick Lamp")]
    public void TapsOnTheNamedLayersReachTheScriptsButDragsAndTheCharacterDoNot(string platform, string lampTaps)
    {
        try
        {
            using var boot = Boot();
            AppSettings.Set("platform", platform);
            boot.Rig.Step();
            Assert.Empty(boot.Rig.Errors);

            Tap(boot, "Lamp");
            Assert.Equal("", Str(boot, "heard()")); // nothing is clickable before the scripts name layers

            boot.Lua.DoString("clicker:InitClickAnimator({ 'Furniture', 'Role' })");
            Tap(boot, "Lamp");
            Tap(boot, "Lamp", 4.5f);
            Tap(boot, "Lamp", 6f);
            Tap(boot, "Girl");
            Tap(boot, "Wall");
            Assert.Equal(lampTaps, Str(boot, "heard()"));

            // A new set of layers replaces the old one; a disabled manager hears nothing.
            boot.Lua.DoString("clicker:InitClickAnimator({ 'Walls' })");
            Tap(boot, "Lamp");
            Tap(boot, "Wall");
            boot.Lua.DoString("clicker.disableClick = true");
            Tap(boot, "Wall");
            Assert.Equal("AnimatorObjectClick Wall", Str(boot, "heard()"));
            Assert.Empty(boot.Rig.Errors);
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    // A press that did not start as a room tap does not end as one: one on a panel that closed under the finger,
    // or one made while clicks were off.
    [Fact]
    public void APressThatBeganOnAPanelOrWithClicksOffIsNoTapOfTheRoom()
    {
        try
        {
            PressesThatAreNoTaps();
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    private static void PressesThatAreNoTaps()
    {
        using var boot = Boot();
        AppSettings.Set("platform", "LinuxPlayer");
        boot.Lua.DoString("""
            clicker:InitClickAnimator({ 'Furniture' })
            cover = Engine.SceneObject("Cover")
            local rt = cover:AddComponent(typeof(Engine.UI.RectTransform))
            rt:SetParent(UI.UIRoot.instance.root, false)
            rt.AnchorMin = Engine.Vector2(0, 0); rt.AnchorMax = Engine.Vector2(1, 1); rt.SizeDelta = Engine.Vector2(0, 0)
            cover:AddComponent(typeof(Engine.UI.Image))
            """);
        boot.Rig.Step(2);
        var at = Screen(SceneObject.Find("Lamp")!.Transform.Position);
        boot.Rig.Press(at.x, at.y);
        boot.Rig.Step();
        boot.Lua.DoString("cover:SetActive(false)");
        boot.Rig.Step();
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.Equal("", Str(boot, "heard()"));

        boot.Lua.DoString("clicker.disableClick = true");
        boot.Rig.Press(at.x, at.y);
        boot.Rig.Step();
        boot.Lua.DoString("clicker.disableClick = false");
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.Equal("", Str(boot, "heard()"));

        Tap(boot, "Lamp");
        Assert.Equal("AnimatorObjectClick Lamp", Str(boot, "heard()"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A layer name the scene never set up made nothing clickable, without a word: a typo silenced the room. A name
    // left nil (a variable never set) was told as a layer named "".
    [Theory]
    [InlineData("'Furnture'", "no layer is named \"Furnture\", so nothing on it is clickable")]
    [InlineData("noSuchVariable", "layer name [1] is nil, so it makes nothing clickable")]
    public void ALayerNameWithNoLayerIsToldAndTheOthersStayClickable(string first, string told)
    {
        try
        {
            using var boot = Boot();
            AppSettings.Set("platform", "LinuxPlayer");
            boot.Lua.DoString("clicker:InitClickAnimator({ " + first + ", 'Walls' })");
            Tap(boot, "Lamp");
            Tap(boot, "Wall");
            Assert.Equal("AnimatorObjectClick Wall", Str(boot, "heard()"));
            var warning = Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("InitClickAnimator", System.StringComparison.Ordinal));
            Assert.Equal("SceneClickObjectManager.InitClickAnimator: " + told, warning.Text);
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    // A list held in a variable never set made nothing clickable at all, without a word, while one hole in a list
    // is told: the call is refused by name and the layers named before stay clickable.
    [Fact]
    public void ANilListOfLayersIsRefusedByNameAndKeepsTheClickableLayers()
    {
        try
        {
            using var boot = Boot();
            AppSettings.Set("platform", "LinuxPlayer");
            boot.Lua.DoString("clicker:InitClickAnimator({ 'Walls' })");
            Assert.EndsWith(": SceneClickObjectManager.InitClickAnimator: argument #2 (layers) was nil",
                Str(boot, "select(2, pcall(function() clicker:InitClickAnimator(noSuchList) end))"), System.StringComparison.Ordinal);
            Tap(boot, "Wall");
            Assert.Equal("AnimatorObjectClick Wall", Str(boot, "heard()"));
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    // A tap is a press that moved less than the threshold, and no distance is below 0 or a negative number: every
    // tap on the room was taken for a drag, without a word. The threshold is refused by name and the one before stays.
    [Theory]
    [InlineData("-1")]
    [InlineData("0")]
    public void ADragThresholdNoTapCanMeetIsRefusedByNameAndTapsStillCount(string threshold)
    {
        try
        {
            using var boot = Boot();
            AppSettings.Set("platform", "LinuxPlayer");
            boot.Lua.DoString("clicker:InitClickAnimator({ 'Furniture' })");
            var e = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("clicker.dragThreshold = " + threshold));
            Assert.Contains("SceneClickObjectManager.dragThreshold: takes a distance in pixels above 0, not " + threshold, e.Message, System.StringComparison.Ordinal);
            Tap(boot, "Lamp");
            Tap(boot, "Lamp", 4f);
            Assert.Equal("AnimatorObjectClick Lamp, AnimatorObjectClick Lamp", Str(boot, "heard()"));
            Assert.Equal("5", Str(boot, "clicker.dragThreshold"));
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    // Shutting the manager down leaves its object in place (no manager is destroyed by that), and it went on
    // firing clicks: a room that shut it still heard every later tap.
    [Fact]
    public void AClickManagerShutDownHearsNoMoreTapsUntilItIsMadeAgain()
    {
        try
        {
            using var boot = Boot();
            AppSettings.Set("platform", "LinuxPlayer");
            boot.Lua.DoString("""
                clicker:InitClickAnimator({ 'Furniture' })
                SceneClickObjectManager.terminate()
                """);
            boot.Rig.Step();
            Tap(boot, "Lamp");
            Assert.Equal("", Str(boot, "heard()"));

            // Made again, it is the same manager with the layers it was given.
            boot.Lua.DoString("SceneClickObjectManager.create()");
            Tap(boot, "Lamp");
            Assert.Equal("AnimatorObjectClick Lamp", Str(boot, "heard()"));
            Assert.Empty(boot.Rig.Errors);
        }
        finally
        {
            AppSettings.Remove("platform");
        }
    }

    // The television took its renderer only at its start, so a swap asked for in the frame it was added did nothing.
    [Fact]
    public void ATelevisionMadeSeeThroughAsSoonAsItIsAddedShowsItAndComesBack()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            local tv = Engine.SceneObject("NewTV")
            local r = tv:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            r.SharedMaterial = Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Screen"))
            r.SharedMaterial.Name = "Screen"
            newTv = tv:AddComponent(typeof(TransparentTV))
            newTv.transparentMat = glass
            newTv:SetTransparent(true)
            """);
        boot.Rig.Step(2);
        Assert.Equal("Glass", Str(boot, "newTv:GetComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial.Name"));
        boot.Lua.DoString("newTv:SetTransparent(false)");
        Assert.StartsWith("Screen", Str(boot, "newTv:GetComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial.Name"), System.StringComparison.Ordinal);
        Assert.Empty(boot.Rig.Errors);
    }

    // The screen's renderer made anew (its model rebuilt), also in the same frame as the old one's destroy: the
    // swap reaches the new renderer, and back gives the new one its own material.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATelevisionWhoseRendererWasMadeAnewSwapsTheNewOne(bool sameFrame)
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            television:SetTransparent(true)
            television:SetTransparent(false)
            Engine.EngineObject.Destroy(television:GetComponent(typeof(Engine.Rendering.MeshRenderer)))
            """);
        if (!sameFrame) boot.Rig.Step();
        boot.Lua.DoString("""
            local r = television.SceneObject:AddComponent(typeof(Engine.Rendering.MeshRenderer))
            r.SharedMaterial = Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Screen"))
            r.SharedMaterial.Name = "NewScreen"
            fresh = r
            television:SetTransparent(true)
            """);
        Assert.Equal("Glass", Str(boot, "fresh.SharedMaterial.Name"));
        boot.Lua.DoString("television:SetTransparent(false)");
        Assert.StartsWith("NewScreen", Str(boot, "fresh.SharedMaterial.Name"), System.StringComparison.Ordinal);
    }

    // A see-through material the scripts destroyed (with the scene that made it), at once or with the frame's end,
    // or one never given, blanked the screen in silence: the swap is refused by name and the screen keeps its own.
    [Theory]
    [InlineData("Engine.EngineObject.DestroyImmediate(glass)", "transparentMat was destroyed")]
    [InlineData("Engine.EngineObject.Destroy(glass)", "transparentMat was destroyed")]
    [InlineData("television.transparentMat = nil", "TransparentTV on TV: it has no transparentMat to show")]
    public void ATelevisionRefusesADestroyedOrMissingSeeThroughMaterialByNameAndKeepsItsScreen(string loss, string told)
    {
        using var boot = Boot();
        var error = Str(boot, "(function() " + loss + " return select(2, pcall(function() television:SetTransparent(true) end)) end)()");
        boot.Rig.Step();
        Assert.Contains(told, error, System.StringComparison.Ordinal);
        Assert.Equal("false", Str(boot, "television:GetComponent(typeof(Engine.Rendering.MeshRenderer)).SharedMaterial.IsDestroyed"));
    }

    // A molecule touched, or given a speed, in the frame it was added: its start, which comes after, must not take
    // the spin away.
    [Theory]
    [InlineData("newMol:TouchMolecular(6, 30, 2)")]
    [InlineData("newMol.startRatio = 30 newMol.playSpeed = 6")]
    public void AMoleculeSpunAsSoonAsItIsAddedSpinsAndRunsDown(string spin)
    {
        using var boot = Boot();
        boot.Lua.DoString("newMol = Engine.SceneObject('NewMolecule'):AddComponent(typeof(Molecular)) " + spin);
        var molecule = SceneObject.Find("NewMolecule")!.Transform;
        var before = molecule.Rotation;
        boot.Rig.Step(2);
        Assert.NotEqual(before, molecule.Rotation);
        boot.Rig.StepUntil(() => Str(boot, "tostring(newMol.playSpeed <= 0)") == "true", 60);
        var stopped = molecule.Rotation;
        boot.Rig.Step(3);
        Assert.Equal(stopped, molecule.Rotation);
        Assert.Empty(boot.Rig.Errors);
    }

    // 0/0 or 1/0 in a script: a turn by it leaves NaN in the rotation, and every later turn carries it along.
    // (The binding itself refuses a NaN put into a property; an infinity gets through to it.)
    [Fact]
    public void ASpinOrADragTurnOfNoNumberIsRefusedByNameAndThePropsKeepTurningSoundly()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            mol = Engine.SceneObject("Molecule"):AddComponent(typeof(Molecular))
            knob = Engine.SceneObject("Knob"):AddComponent(typeof(DragRotater))
            """);
        boot.Rig.Step();
        foreach (var (call, named) in new[]
        {
            ("fan:PlayFan(0/0, 3, 10, 20)", "normalSpeed"),
            ("fan:PlayFan(1, 3, 1/0, 20)", "start"),
            ("mol:TouchMolecular(0/0, 5, 1)", "maxSpeed"),
            ("mol.startRatio = -1/0", "startRatio"),
            ("knob.speed = 1/0", "speed"),
            ("knob.EndY = -1/0", "EndY"),
        })
        {
            Assert.Contains("finite " + named, Str(boot, "select(2, pcall(function() " + call + " end))"), System.StringComparison.Ordinal);
        }

        boot.Lua.DoString("fan:PlayFan(1, 3, 10, 20) mol:TouchMolecular(5, 1, 2)");
        var props = new[] { "Fan", "Molecule", "Knob" }.Select(n => SceneObject.Find(n)!.Transform).ToArray();
        var before = props.Select(t => t.Rotation).ToArray();
        boot.Rig.Press(300, 300);
        boot.Rig.Step();
        boot.Rig.MovePointer(340, 320);
        boot.Rig.Step(5);
        boot.Rig.Release();
        boot.Rig.Step();
        for (var i = 0; i < props.Length; i++)
        {
            var q = props[i].Rotation;
            Assert.True(float.IsFinite(q.x + q.y + q.z + q.w), props[i].SceneObject.Name + " turned to " + q);
            Assert.NotEqual(before[i], q);
        }

        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void TheFanSpeedsUpToItsTopSpeedAndRunsDownAfterAStopWhileTheTvSwapsMaterials()
    {
        using var boot = Boot();
        boot.Rig.Step();
        Assert.Empty(boot.Rig.Errors);
        var fan = SceneObject.Find("Fan")!.GetComponent<ElectricFan>()!;

        boot.Rig.Step(5);
        Assert.Equal(0f, fan.playSpeed); // a fan nobody started stands still
        boot.Lua.DoString("fan:PlayFan(1, 3, 10, 20)");
        boot.Rig.StepUntil(() => fan.playSpeed >= 3f);
        Assert.InRange(fan.playSpeed, 3f, 3f + 10f / boot.Rig.FrameRate + 1e-4f);
        float top = fan.playSpeed;
        var before = fan.Transform.Rotation;
        boot.Rig.Step(10);
        Assert.Equal(top, fan.playSpeed);
        Assert.NotEqual(before, fan.Transform.Rotation);
        Assert.InRange(fan.startTime, 0.15f, 0.25f);

        boot.Lua.DoString("fan:StopFan()");
        boot.Rig.StepUntil(() => fan.playSpeed <= 0f);
        Assert.InRange(fan.stopTime, 0.1f, 0.2f);
        var stopped = fan.Transform.Rotation;
        boot.Rig.Step(10);
        Assert.Equal(stopped, fan.Transform.Rotation);

        Assert.NotEqual("Glass", Str(boot, "tvMaterial()"));
        boot.Lua.DoString("television:SetTransparent(true)");
        Assert.Equal("Glass", Str(boot, "tvMaterial()"));
        boot.Lua.DoString("television:SetTransparent(false)");
        Assert.NotEqual("Glass", Str(boot, "tvMaterial()"));
        Assert.Empty(boot.Rig.Errors);
    }

    // A knob dragged past its lower limit stays on it. The angles read back in [0, 360): a plain clamp sent one
    // limited to 0..90 over to 90 as it turned below 0, and one limited to -45..45 to 45 as soon as it turned below 0.
    [Theory]
    [InlineData(0f, 90f, 0f)]
    [InlineData(-45f, 45f, 315f)]
    [InlineData(300f, 60f, 300f)]
    [InlineData(-30f, -60f, 330f)]
    public void AKnobDraggedPastItsLowerLimitStaysOnIt(float start, float end, float held)
    {
        using var boot = Boot();
        boot.Lua.DoString(FormattableString.Invariant($"knob = Engine.SceneObject('Knob'):AddComponent(typeof(DragRotater)) knob.EnableY = false knob.StartY = {start} knob.EndY = {end}"));
        var knob = SceneObject.Find("Knob")!.Transform;
        boot.Rig.Press(300, 300);
        boot.Rig.Step();
        var seen = new List<float>();
        for (var x = 310; x <= 700; x += 10)
        {
            boot.Rig.MovePointer(x, 300);
            boot.Rig.Step();
            seen.Add(knob.LocalEulerAngles.y);
        }
        boot.Rig.Release();
        boot.Rig.Step();
        Assert.True(seen.Count(y => y > 1f && y < held - 1f) == 0, "the knob turned through " + string.Join(", ", seen));
        Assert.Equal(held, knob.LocalEulerAngles.y, 0.01f);
        Assert.Empty(boot.Rig.Errors);
    }

    // Numbers each finite but near the largest float add up past it: the fan turned by an infinity and stood at NaN
    // for good, as did a knob turned that fast by a long drag; the molecule spun up by a ratio below zero failed
    // every frame once past it.
    [Theory]
    [InlineData("Fan2", ":AddComponent(typeof(ElectricFan)):PlayFan(3.4e38, 3.4028e38, 3.4e38, 1)")]
    [InlineData("Molecule", ":AddComponent(typeof(Molecular)):TouchMolecular(1, -3e38, 1)")]
    [InlineData("Knob", ":AddComponent(typeof(DragRotater)).speed = 3.4e38")]
    public void PropsHandedHugeNumbersKeepTurningSoundly(string name, string call)
    {
        using var boot = Boot();
        boot.Lua.DoString("Engine.SceneObject('" + name + "')" + call);
        boot.Rig.Step();
        boot.Rig.Press(300, 300);
        boot.Rig.Step();
        boot.Rig.MovePointer(500, 320);
        boot.Rig.Step(5);
        boot.Rig.Release();
        boot.Rig.Step(120);
        var q = SceneObject.Find(name)!.Transform.Rotation;
        Assert.True(float.IsFinite(q.x + q.y + q.z + q.w), name + " turned to " + q);
        Assert.Empty(boot.Rig.Errors);
    }

    // An editor piece placed before the scripts set the cameras up, or kept while they set them up again with a
    // new camera, took the camera of its start for good: it never turned, or stopped turning.
    [Fact]
    public void AnEditorPieceTurnsToTheGameCameraSetUpAfterItsStartAndToTheOneThatReplacesIt()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function camera(x, z)
                    if cam then Engine.EngineObject.DestroyImmediate(cam) end
                    cam = Engine.SceneObject("GameCamera")
                    cam.Tag = "MainCamera"
                    cam:AddComponent(typeof(Engine.Rendering.Camera))
                    cam.Transform.Position = Engine.Vector3(x, 0, z)
                    GameLogic.OrvellaCamera.InitCamera()
                end
                function Main() end
                """,
        });
        var piece = new SceneObject("Chair").AddComponent<RoomEditorAddControl>();
        boot.Rig.Step();
        foreach (var (x, z) in new[] { (0f, -3f), (3f, 0f) })
        {
            boot.Lua.DoString("camera(" + x + ", " + z + ")");
            boot.Rig.Step(2);
            Assert.True(Vector3.Distance(new Vector3(x, 0, z) / 3f, piece.Transform.Forward) < 1e-3f, "the piece faces " + piece.Transform.Forward);
        }
        Assert.Empty(boot.Rig.Errors);
    }
}
