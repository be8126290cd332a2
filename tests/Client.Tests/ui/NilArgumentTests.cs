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
    [InlineData("Engine.SceneObject('Pin'):AddComponent(typeof(Engine.UI.RectTransform)):SetUIPosByTransform(nil)", "tran")]
    [InlineData("RectTransformHelper.DoAnchorLocalMove(nil, Engine.Vector2(1, 0), 1, 0, nil)", "trans")]
    [InlineData("RectTransformHelper.addDownEvent(nil, function() end)", "trans")]
    [InlineData("Engine.SceneObject('Link'):AddComponent(typeof(LinkImageText)):RegisterHrefAction(nil)", "action")]
    [InlineData("Engine.SceneObject('Cards'):AddComponent(typeof(UIGallery)):SetMoveEndActiong(nil)", "fn")]
    // A card set up for no carousel was never placed again, whatever moved it.
    [InlineData("Engine.SceneObject('Card'):AddComponent(typeof(UIGalleryItem)):Init(nil)", "gallery")]
    // A typewriter started on no label typed into nothing and then reported itself done.
    [InlineData("Engine.SceneObject('Writer'):AddComponent(typeof(UITextTypewriter)):Initialize(nil, { 'ab|10' }, '|', nil)", "label")]
    [InlineData("UI.Common.Alert.Show(nil)", "content")]
    [InlineData("Engine.SceneObject('Tag'):AddComponent(typeof(WorldPointToLocalPoint)):Init(nil, Engine.SceneObject('Label'), Engine.Vector2(0, 0))", "obj3D")]
    [InlineData("Engine.SceneObject('Tag'):AddComponent(typeof(WorldPointToLocalPoint)):Init(Engine.SceneObject('Chair'), nil, Engine.Vector2(0, 0))", "obj2D")]
    [InlineData("Engine.SceneObject('Tag'):AddComponent(typeof(WorldPointToLocalPoint)):WorldToScreenPoint(nil, Engine.Vector3(0, 0, 0))", "worldCam")]
    [InlineData("Engine.SceneObject('Tag'):AddComponent(typeof(WorldPointToLocalPoint)):ScreenPointToWorld(nil, Engine.Vector3(0, 0, 5))", "worldCam")]
    [InlineData("Extension.GetCopyOf(Engine.SceneObject('Copy'):AddComponent(typeof(Vortan.Frames)), nil)", "source")]
    [InlineData("Extension.readVector3(nil)", "stream")]
    // A tween of nothing was taken and failed at its first frame, in the log and in C#'s words.
    [InlineData("Engine.TweenExtensions.TweenMove(nil, Engine.Vector3(1, 1, 1), 1)", "t")]
    [InlineData("Engine.UI.UITweens.TweenColor(nil, Engine.Color(1, 1, 1, 1), 1)", "g")]
    [InlineData("Engine.Tweens.To(nil, function(v) end, 1, 1)", "getter")]
    [InlineData("Engine.Tweens.Typing(nil, 'abc', 1)", "setter")]
    public void A_nil_object_is_named_in_the_error(string call, string argument)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("local ok, err = pcall(function() " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("(" + argument + ") was nil", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter '", message, StringComparison.Ordinal);
    }

    // A destroyed camera or object still answers with where it last stood: a conversion through one handed back a
    // point of the old scene as a result, a follower made for a destroyed object followed nothing from then on, and a
    // layer set on a destroyed camera went nowhere, all without a word. Each is refused as a nil one is.
    [Theory]
    [InlineData("UIHelper.WorldToUIPos(Engine.Vector3(0, 0, 5), gone.cam, cam, rect)", "camera")]
    [InlineData("UIHelper.WorldToUIPos(Engine.Vector3(0, 0, 5), cam, gone.cam, rect)", "uiCamera")]
    [InlineData("UIHelper.WorldToUIPos(Engine.Vector3(0, 0, 5), cam, cam, gone.rect)", "rectTran")]
    [InlineData("RectTransformHelper.UIPos2WorldPos(rect, gone.cam, cam)", "uiCamera")]
    [InlineData("RectTransformHelper.UIPos2WorldPos(rect, cam, gone.cam)", "worldCamera")]
    [InlineData("RectTransformHelper.UIPos2WorldPos(gone.rect, cam, cam)", "rectTransform")]
    [InlineData("RectTransformHelper.UIPos2WorldPos(gone.rect)", "rectTransform")]
    [InlineData("RectTransformHelper.ScreenPointToLocal(gone.rect, Engine.Vector2(10, 10), cam)", "rect")]
    [InlineData("RectTransformHelper.ScreenPointToLocal(gone.rect, Engine.Vector2(10, 10))", "rect")]
    [InlineData("gone.rect:SetUIPosByTransform(rect)", "rect")]
    [InlineData("rect:SetUIPosByTransform(gone.rect)", "tran")]
    [InlineData("tag:WorldToScreenPoint(gone.cam, Engine.Vector3(0, 0, 5))", "worldCam")]
    [InlineData("tag:ScreenPointToWorld(gone.cam, Engine.Vector3(10, 10, 5))", "worldCam")]
    [InlineData("tag:Init(gone.obj, Engine.SceneObject('Label'), Engine.Vector2(0, 0))", "obj3D")]
    [InlineData("tag:Init(Engine.SceneObject('Chair'), gone.obj, Engine.Vector2(0, 0))", "obj2D")]
    [InlineData("CameraHelper.AddLayer(gone.cam, 'UI')", "camera")]
    [InlineData("CameraHelper.RemoveLayer(gone.cam, 'UI')", "camera")]
    [InlineData("Engine.AssetJsonWriter.WriteTemplate(gone.obj)", "root")]
    [InlineData("RectTransformHelper.addClickEvent(gone.rect, function() end)", "trans")]
    [InlineData("RectTransformHelper.addDragEvent(gone.rect, function() end)", "trans")]
    [InlineData("LuaEventSystems.Get(gone.obj)", "go")]
    [InlineData("Engine.SceneObject('Icon'):AddComponent(typeof(SpritePostprocessing)):ProcessingAllPixels(gone.tex)", "texture")]
    public void A_destroyed_object_is_named_in_the_error(string call, string argument)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            cam = Engine.SceneObject('Eye'):AddComponent(typeof(Engine.Rendering.Camera))
            rect = Engine.SceneObject('Pin'):AddComponent(typeof(Engine.UI.RectTransform))
            tag = Engine.SceneObject('Tag'):AddComponent(typeof(WorldPointToLocalPoint))
            gone = {
                cam = Engine.SceneObject('OldEye'):AddComponent(typeof(Engine.Rendering.Camera)),
                rect = Engine.SceneObject('OldPin'):AddComponent(typeof(Engine.UI.RectTransform)),
                obj = Engine.SceneObject('OldChair'),
                tex = Engine.Rendering.Texture2D(2, 2),
            }
            gone.cam.Transform.Position = Engine.Vector3(3, 4, -10)
            for _, o in ipairs({ gone.cam.SceneObject, gone.rect.SceneObject, gone.obj, gone.tex }) do Engine.EngineObject.DestroyImmediate(o) end
            """);
        var result = boot.Lua.DoString("local ok, err = pcall(function() return " + call + " end) return ok, tostring(err)");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains("(" + argument + "): ", message, StringComparison.Ordinal);
        Assert.Contains(" was destroyed", message, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", message, StringComparison.Ordinal);
    }

    // Where a missing control makes the call do nothing, a nil one (a misspelt view field) did so without a word:
    // the button simply never answered. It still does nothing, now with one line naming the call; a control that
    // was destroyed with its closed panel is passed over quietly.
    [Theory]
    [InlineData("UIHelper.addButtonClick(nil, function() end)", "addButtonClick: the control (argument 1)")]
    [InlineData("UIHelper.onStateChanged(nil, function(on) end)", "onStateChanged: the control (argument 1)")]
    [InlineData("UIHelper.doNumberInt(nil, 1, 5, 1)", "doNumberInt: the control (argument 1)")]
    [InlineData("UIHelper.getDropDownOptionText(nil, 0)", "getDropDownOptionText: the control (argument 1)")]
    [InlineData("UIHelper.switchToggleOn(Engine.SceneObject('Group'):AddComponent(typeof(Engine.UI.ToggleGroup)), nil)", "switchToggleOn: the toggle (argument 2)")]
    public void A_nil_control_of_a_call_that_then_does_nothing_is_told_once(string call, string told)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString(call);
        Assert.Single(boot.Rig.Logs, m => m.Text.Contains("UIHelper." + told + " is nil; the call does nothing", StringComparison.Ordinal));

        boot.Rig.ClearLogs();
        boot.Lua.DoString("local b = Engine.SceneObject('Gone'):AddComponent(typeof(Engine.UI.Button)) Engine.EngineObject.DestroyImmediate(b) UIHelper.addButtonClick(b, function() end)");
        Assert.Empty(boot.Rig.Logs);
    }
}
