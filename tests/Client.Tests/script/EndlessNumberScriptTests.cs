using System;
using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>Numbers a frame is made of, refused when endless rather than drawing or solving garbage later.</summary>
public sealed class EndlessNumberScriptTests
{
    // Each took math.huge or a number past a float's range without a word: the text's mesh, the capsule's ray hits
    // and bounds, and the logic clock's stamps and entity positions came out endless or NaN a frame on.
    [Theory]
    [InlineData("Engine.SceneObject('Label'):AddComponent(typeof(Engine.UI.TextMesh))", "CharacterSize")]
    [InlineData("Engine.SceneObject('Label'):AddComponent(typeof(Engine.UI.TextMesh))", "LineSpacing")]
    [InlineData("Engine.SceneObject('Pillar'):AddComponent(typeof(Engine.CapsuleCollider))", "Radius")]
    [InlineData("Engine.SceneObject('Pillar'):AddComponent(typeof(Engine.CapsuleCollider))", "Height")]
    [InlineData("Engine.SceneObject('Ball'):AddComponent(typeof(Engine.SphereCollider))", "Radius")]
    [InlineData("Engine.SceneObject('Bloom'):AddComponent(typeof(MobileBloom))", "BloomAmount")]
    [InlineData("Engine.SceneObject('Bloom'):AddComponent(typeof(MobileBloom))", "BlurAmount")]
    [InlineData("Vortan.FrameTime", "time")]
    [InlineData("Vortan.FrameTime", "fixedDeltaTime")]
    [InlineData("Vortan.FrameTime", "syncClockTime")]
    public void An_endless_number_is_refused_by_name_and_the_value_stays(string owner, string member)
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString($$"""
            local o = {{owner}}
            local was = o.{{member}}
            local huge = pcall(function() o.{{member}} = math.huge end)
            local ok, e = pcall(function() o.{{member}} = 1e300 end)
            return huge, ok, tostring(e), o.{{member}} == was
            """);
        Assert.Equal(false, said[0]);
        Assert.Equal(false, said[1]);
        Assert.Contains(member + " must be a finite number", (string)said[2]!, StringComparison.Ordinal);
        Assert.Equal(true, said[3]);
    }
}
