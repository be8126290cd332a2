using System;
using System.Collections.Generic;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui;

/// <summary>Interface calls that need an object, handed a nil by a script: the error names the argument.</summary>
public sealed class NilArgumentTests
{
    [Theory]
    [InlineData("UIHelper.ContentSizeFilterUpdate(nil)", "fitter")]
    [InlineData("UIHelper.sliderDoValue(nil, 1, 1, nil)", "slider")]
    [InlineData("UIHelper.GetTextValueCharNum(nil)", "label")]
    [InlineData("Engine.SceneObject('Box'):AddComponent(typeof(UI.Component.OverlapChecker)):IsOverlap(nil)", "other")]
    [InlineData("Engine.SceneObject('Icon'):AddComponent(typeof(SpritePostprocessing)):ProcessingAllPixels(nil)", "texture")]
    public void A_nil_object_is_named_in_the_error(string call, string argument)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("'" + argument + "'", message, StringComparison.Ordinal);
        Assert.DoesNotContain("NullReferenceException", message, StringComparison.Ordinal);
    }
}
