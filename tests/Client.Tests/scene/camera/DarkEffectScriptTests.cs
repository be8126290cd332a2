using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene.Camera;

/// <summary>The darkening as a script fills its items by hand.</summary>
public sealed class DarkEffectScriptTests
{
    private const string Main = """
        function Main()
            local o = Engine.SceneObject("GameCamera")
            o.Tag = "MainCamera"
            o:AddComponent(typeof(Engine.Rendering.Camera))
            dark = o:AddComponent(typeof(CameraDarkEffectControl))
            local lamp = Engine.SceneObject("Lamp")
            lamp.Transform.Position = Engine.Vector3(0, 0, 5)
            dark._items:Add(CameraDarkItem(lamp.Transform, 40, Engine.Vector2(0, 0)))
            dark._items:Add(nil)
        end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main }, new Dictionary<string, string>(), beforeStart: () =>
    {
        SceneRenderer.Install();
        ShaderCatalog.Register(new ShaderDefinition("Hidden/Orvella/Darken", Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, false, CullMode.Off,
            new List<string> { "0" }, "darken.glsl", ""));
    });

    // A fade starts from the alpha the colour holds: once NaN, every later fade, the camera's own too, stayed NaN.
    [Fact]
    public void AFadeToNoNumberIsRefusedByNameAndTheNextFadeArrives()
    {
        using var boot = Boot();
        var said = boot.Lua.DoString("""
            local ok, err = pcall(function() dark:DarkColorLerp(0/0, 0.1) end)
            return tostring(ok) .. " " .. tostring(err)
            """);
        Assert.Contains("finite", (string)said[0]!, StringComparison.Ordinal);
        // Endless, the fade never arrived: the darkness stood where it was for good.
        said = boot.Lua.DoString("return select(2, pcall(function() dark:DarkColorLerp(0.5, 1/0) end))");
        Assert.Contains("DarkColorLerp: argument #3 (seconds): CameraDarkEffectControl.DarkColorLerp takes a finite number of seconds, not inf", (string)said[0]!, StringComparison.Ordinal);
        boot.Rig.Step(10);
        boot.Lua.DoString("dark:DarkColorLerp(0.5, 0.1)");
        boot.Rig.Step(10);
        var effect = SceneObject.Find("GameCamera")!.GetComponent<CameraDarkEffectControl>()!;
        Assert.Equal(0.5f, effect._darkColor.a, 3);
    }

    // A nil among the items threw every frame, so the picture never went through and the log filled up.
    [Fact]
    public void ANilAmongTheItemsClearsNoCircleIsToldOnceAndThePictureStillGoesThrough()
    {
        using var boot = Boot();
        boot.Rig.Step(5);
        Assert.Empty(boot.Rig.Errors);
        var effect = SceneObject.Find("GameCamera")!.GetComponent<CameraDarkEffectControl>()!;
        var mat = effect._mainMaterial!;
        Assert.Equal(2, mat.GetInt("_ItemCnt"));
        Assert.Equal(40f, mat.GetVector("_Item0").z);
        Assert.Equal(Vector4.Zero, mat.GetVector("_Item1"));
        Assert.Single(boot.Rig.Logs, m => m.Text.Contains("_items holds nil", StringComparison.Ordinal));
    }

    // Behind the camera the lamp's pixel is its mirror image through the centre: no circle is cleared there.
    [Fact]
    public void ATargetBehindTheCameraClearsNoCircle()
    {
        using var boot = Boot();
        var mat = SceneObject.Find("GameCamera")!.GetComponent<CameraDarkEffectControl>()!._mainMaterial!;
        boot.Lua.DoString("Engine.SceneObject.Find('Lamp').Transform.Position = Engine.Vector3(0.5, 0.2, -5)");
        boot.Rig.Step(2);
        Assert.Equal(Vector4.Zero, mat.GetVector("_Item0"));
        boot.Lua.DoString("Engine.SceneObject.Find('Lamp').Transform.Position = Engine.Vector3(0.5, 0.2, 5)");
        boot.Rig.Step(2);
        Assert.Equal(40f, mat.GetVector("_Item0").z);
    }

    // With no target, none given or one destroyed, the offset alone places the circle: a fixed spot of the screen.
    [Fact]
    public void AnItemWithoutItsTargetClearsItsCircleAtTheOffsetFromTheScreenOrigin()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            dark._items:Clear()
            dark._items:Add(CameraDarkItem(nil, 50, Engine.Vector2(300, 200)))
            local gone = Engine.SceneObject("Gone")
            dark._items:Add(CameraDarkItem(gone.Transform, 30, Engine.Vector2(10, 20)))
            Engine.EngineObject.DestroyImmediate(gone)
            """);
        boot.Rig.Step(2);
        var mat = SceneObject.Find("GameCamera")!.GetComponent<CameraDarkEffectControl>()!._mainMaterial!;
        Assert.Equal(new Vector4(300f, 200f, 50f, 0f), mat.GetVector("_Item0"));
        Assert.Equal(new Vector4(10f, 20f, 30f, 0f), mat.GetVector("_Item1"));
    }

    // An offset of NaN or an infinity went to the shader as the circle's place, which put it nowhere without a word.
    // A NaN is refused by the binding before the item sees it, as it is refused in the field.
    [Theory]
    [InlineData("0/0, 0", "argument #3 (offset) expected Engine.Vector2, got one holding NaN")]
    [InlineData("0, -1/0", "(offset): CameraDarkItem's offset must be finite")]
    public void AnItemOffsetOfNoNumberIsRefusedByName(string offset, string refusal)
    {
        using var boot = Boot();
        var said = boot.Lua.DoString("local ok, err = pcall(function() return CameraDarkItem(nil, 50, Engine.Vector2(" + offset + ")) end) return ok, tostring(err)");
        Assert.Equal(false, said[0]);
        Assert.Contains(refusal, (string)said[1]!, StringComparison.Ordinal);

        // Written later, an infinity passed the binding, which refuses only NaN; the item keeps the offset it had.
        said = boot.Lua.DoString("local it = CameraDarkItem(nil, 50, Engine.Vector2(1, 2)) local ok, err = pcall(function() it.offset = Engine.Vector2(" + offset
            + ") end) return ok, tostring(err), it.offset.x, it.offset.y");
        Assert.Equal(false, said[0]);
        Assert.Contains("offset", (string)said[1]!, StringComparison.Ordinal);
        Assert.Equal((1.0, 2.0), ((double)said[2]!, (double)said[3]!));
    }
}
