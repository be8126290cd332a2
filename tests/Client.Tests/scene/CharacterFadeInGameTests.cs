using System;
using System.Collections.Generic;
using Engine.Rendering;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Scene;

/// <summary>The character's fade in a packed game, as the scripts start it, with the loader up.</summary>
public sealed class CharacterFadeInGameTests
{
    private const string MainLua = """
        function Main()
          local go = Engine.SceneObject("Character")
          local r = go:AddComponent(typeof(Engine.Rendering.SkinnedMeshRenderer))
          r.SharedMaterials = { Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Cloth")),
                                Engine.Rendering.Material(Engine.Rendering.Shader.Find("Test/Eye")) }
          fader = go:AddComponent(typeof(CharacterAlphaFader))
          fader:Init()
        end
        """;

    // An eye with no transparent twin keeps its shader and is said once on the debug channel; the loader's search
    // for the twin among its assets used to add two error lines for it to every fade.
    [Fact]
    public void AMaterialWithoutATwinIsSaidOnceAndOnlyOnTheDebugChannel()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua }, new Dictionary<string, string>(), beforeStart: () =>
        {
            foreach (var name in new[] { "Test/Cloth", "Test/Cloth_Transparent", "Test/Eye" })
            {
                ShaderCatalog.Register(new ShaderDefinition(name, Array.Empty<ShaderProperty>(), RenderQueue.Geometry, BlendMode.Opaque, true, CullMode.Back, new List<string> { "0" }, "test.glsl", ""));
            }
        });
        boot.Lines.Clear();
        var result = boot.Lua.DoString("""
            fader:Fade(1, 0, 0.3, function() done = true end)
            return fader.AllMats[0].Shader.Name, fader.AllMats[1].Shader.Name
            """);
        Assert.Equal(new object?[] { "Test/Cloth_Transparent", "Test/Eye" }, result);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(true, boot.Lua.GetGlobal("done"));
        Assert.Equal(new object?[] { "Test/Cloth", "Test/Eye" }, boot.Lua.DoString("return fader.AllMats[0].Shader.Name, fader.AllMats[1].Shader.Name"));
        Assert.Equal(new[] { "Shader Not Found：Test/Eye_Transparent" }, boot.Lines);
    }
}
