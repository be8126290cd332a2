using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.ui;

public class TweenComponentTests
{
    // Endless, the tween never arrived nor called back, and whatever waited on it waited for good.
    [Fact]
    public void A_play_with_an_endless_time_or_delay_set_by_a_script_is_refused_by_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Node");
        so.SetActive(false);
        boot.Lua.SetGlobal("tween", so.AddComponent<TweenAlpha>());
        foreach (var field in new[] { "time", "delay" })
        {
            var error = Assert.Throws<Orvella.Lua.LuaException>(() => { boot.Lua.DoString("tween.param." + field + " = 1/0 tween:play()"); });
            Assert.Contains("TweenAlpha on Node: param." + field + " must be a finite number of seconds, not inf", error.Message, StringComparison.Ordinal);
            boot.Lua.DoString("tween.param.time = 1 tween.param.delay = 0");
        }
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Alpha_tween_adds_a_group_plays_at_start_stops_where_it_is_and_restarts_on_enable()
    {
        using var rig = EngineRig.Boot();
        var so = new SceneObject("Node");
        var tween = so.AddComponent<TweenAlpha>();
        tween.param.time = 1f;
        var group = so.GetComponent<CanvasGroup>()!;
        Assert.NotNull(group);

        rig.StepSeconds(0.5);
        var mid = group.Alpha;
        Assert.InRange(mid, 0.3f, 0.7f);
        so.SetActive(false);
        rig.StepSeconds(0.5);
        Assert.Equal(mid, group.Alpha);
        so.SetActive(true);
        Assert.Equal(0f, group.Alpha);
        rig.StepSeconds(1.2);
        Assert.Equal(1f, group.Alpha);
    }

    // A script plays a panel's fade just before it shows the panel: not yet woken, the tween had no target, and the
    // panel came up whole with no fade and no word.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_alpha_tween_played_on_a_node_not_yet_shown_fades_it_once_shown(bool image)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Panel");
        so.SetActive(false);
        var graphic = image ? so.AddComponent<Image>() : null;
        var tween = so.AddComponent<TweenAlpha>();
        tween.show = false;
        boot.Lua.SetGlobal("fade", tween);
        boot.Lua.DoString("fade.param.time = 1 fade:play() fade.SceneObject:SetActive(true)");
        float Alpha() => graphic?.Color.a ?? so.GetComponent<CanvasGroup>()!.Alpha;
        boot.Rig.StepSeconds(0.5);
        Assert.InRange(Alpha(), 0.3f, 0.7f);
        boot.Rig.StepSeconds(0.7);
        Assert.Equal(1f, Alpha());
        Assert.Equal(image, so.GetComponent<CanvasGroup>() is null);
    }

    // An easing number that names no kind was played with the tweening library's own default easing, without a word.
    [Theory]
    [InlineData(999)]
    [InlineData(-3)]
    public void An_easing_that_names_no_kind_is_said_and_plays_in_a_straight_line(int ease)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Grow");
        so.SetActive(false);
        var tween = so.AddComponent<TweenScale>();
        boot.Lua.SetGlobal("grow", tween);
        boot.Lua.DoString("grow.param.time = 1 grow.param.ease = " + ease + " grow.SceneObject:SetActive(true)");
        boot.Rig.StepSeconds(0.25);
        Assert.Equal(Ease.Linear, tween.Tweener!.Ease);
        Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("TweenScale on Grow: param.ease " + ease + " is no easing kind", StringComparison.Ordinal));
    }

    // The image a fade found when its node woke, destroyed and made anew as a label: the fade kept the dead one and
    // faded nothing, the label standing whole. Also while the old image stands to the frame's end.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_alpha_tween_whose_graphic_was_made_anew_fades_the_new_one(bool sameFrame)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Panel");
        var image = so.AddComponent<Image>();
        var tween = so.AddComponent<TweenAlpha>();
        tween.show = false;
        boot.Rig.Step();
        EngineObject.Destroy(image);
        if (!sameFrame) boot.Rig.Step();
        var label = so.AddComponent<Text>();
        boot.Lua.SetGlobal("fade", tween);
        boot.Lua.DoString("fade.param.time = 1 fade:play()");
        boot.Rig.StepSeconds(0.5);
        Assert.InRange(label.Color.a, 0.3f, 0.7f);
        boot.Rig.StepSeconds(0.7);
        Assert.Equal(1f, label.Color.a);
        Assert.Null(so.GetComponent<CanvasGroup>());
    }

    // The colour tween asks for its graphic at each play: the image destroyed this frame still stood first on the
    // node, and the label made in its place kept its colour.
    [Fact]
    public void A_colour_tween_played_as_its_graphic_is_made_anew_tints_the_new_one()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Panel");
        var image = so.AddComponent<Image>();
        var tween = so.AddComponent<TweenColor>();
        tween.show = false;
        boot.Rig.Step();
        EngineObject.Destroy(image);
        var label = so.AddComponent<Text>();
        label.Color = Color.White;
        boot.Lua.SetGlobal("tint", tween);
        boot.Lua.DoString("tint.param.time = 1 tint.from = Engine.Color(1, 1, 1, 1) tint.to = Engine.Color(1, 0, 0, 1) tint:play()");
        boot.Rig.StepSeconds(1.2);
        Assert.Equal(0f, label.Color.g);
    }

    // A script's number reaches a tween's easing as the kind itself, by the tween's own setter or a fade's argument:
    // the number that names no kind was eased by the default without a word there.
    [Fact]
    public void An_easing_number_that_names_no_kind_is_said_whichever_way_a_script_gives_it()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Rig.Step();
        var so = new SceneObject("Panel");
        so.AddComponent<Image>();
        boot.Lua.SetGlobal("fader", so.AddComponent<AlphaFader>());
        boot.Lua.DoString("local t = fader:FadeAlpha(0, 1, 1, nil, 99) t:SetEase(98) t:SetEase(2)");
        foreach (var ease in new[] { 99, 98 })
            Assert.Single(boot.Rig.Logs, l => l.Kind == LogKind.Warning && l.Text.Contains("Tween.SetEase: " + ease + " is no easing kind; eased by the default, OutQuad", StringComparison.Ordinal));
        Assert.Equal(2, boot.Rig.Logs.Count(l => l.Kind == LogKind.Warning));
    }

    [Fact]
    public void Rotation_turns_through_the_whole_difference_and_loops_repeat_from_the_start()
    {
        using var rig = EngineRig.Boot();
        var so = new SceneObject("Spinner");
        so.SetActive(false);
        var spin = so.AddComponent<TweenRotation>();
        spin.to = new Vector3(0, 0, 720);
        spin.param.time = 1f;
        spin.param.loop = true;
        so.SetActive(true);
        rig.StepSeconds(0.25 + 1e-3);
        // About a quarter of 720 degrees is about a half turn; the shortest way (0 to 720 is no turn) would stay at 0.
        Assert.InRange(so.Transform.LocalEulerAngles.z, 150f, 230f);
        rig.StepSeconds(1);
        Assert.InRange(so.Transform.LocalEulerAngles.z, 150f, 230f);
        Assert.True(spin.Tweener!.IsActive);
    }

    // Authored with no easing and an empty curve (none at all, or one without keys): the tween still loops as set,
    // and disabling its node stops it.
    [Theory]
    [InlineData("null")]
    [InlineData("""{ "keys": [] }""")]
    public void A_template_without_ease_or_curve_plays_straight_and_stops_with_its_node(string curve)
    {
        using var rig = EngineRig.Boot();
        rig.OpenScene("""
            { "objects": [ { "id": "n", "name": "Pulse", "components": [
                { "$type": "TweenScale", "param": { "ease": 0, "curve": 
            """ + curve + """
            , "loop": true, "time": 1 } } ] } ] }
            """);
        var so = SceneObject.Find("Pulse")!;
        rig.StepSeconds(1.5);
        Assert.InRange(so.Transform.LocalScale.x, 0.4f, 0.6f);
        Assert.Empty(rig.Errors);
        so.SetActive(false);
        var held = so.Transform.LocalScale;
        rig.StepSeconds(0.3);
        Assert.Equal(held, so.Transform.LocalScale);
    }

    // Settings written as null, on a template or on a description, are those of a new component: the start step
    // failed with a bare null reference and the node never moved.
    [Fact]
    public void Settings_written_as_null_play_as_the_defaults()
    {
        using var rig = EngineRig.Boot();
        rig.OpenScene("""
            { "objects": [ { "id": "n", "name": "Pulse", "components": [ { "$type": "TweenScale", "param": null } ] } ] }
            """);
        var info = new TweenInfo { type = TweenInfo.TweenType.Scale, param = null!, vectorTo = Vector3.One };
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        info.addTween(a, true);
        info.addTween(b, true);
        rig.StepSeconds(0.5);
        Assert.All(new[] { SceneObject.Find("Pulse")!, a }, so => Assert.InRange(so.Transform.LocalScale.x, 0.4f, 0.6f));
        Assert.Same(a.GetComponent<TweenScale>()!.param, b.GetComponent<TweenScale>()!.param);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void Descriptions_add_their_component_and_share_one_param()
    {
        using var rig = EngineRig.Boot();
        var info = new TweenInfo { type = TweenInfo.TweenType.Scale, vectorTo = Vector3.One };
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        info.addTween(a, false);
        info.addTween(b, true);
        var sa = a.GetComponent<TweenScale>()!;
        var sb = b.GetComponent<TweenScale>()!;
        Assert.False(sa.show);
        Assert.True(sb.panel);
        sa.param.time = 3f;
        Assert.Equal(3f, sb.param.time);

        new TweenInfo { type = (TweenInfo.TweenType)5 }.addTween(a, true);
        Assert.Equal(2, a.ComponentCount);
        Assert.Null(MaskPanelTweens.load());
    }

    // A start of NaN was set on the node before any tween could refuse it, so the node stood nowhere; an end of NaN
    // was refused only by the tween, after the start was set, so the node was left at the start (a scale from nothing
    // at no size). Neither named the component or the node.
    [Theory]
    [InlineData("TweenPosition", "from")]
    [InlineData("TweenRotation", "from")]
    [InlineData("TweenScale", "from")]
    [InlineData("TweenColor", "from")]
    [InlineData("TweenAlpha", "from")]
    [InlineData("TweenPosition", "to")]
    [InlineData("TweenRotation", "to")]
    [InlineData("TweenScale", "to")]
    [InlineData("TweenColor", "to")]
    [InlineData("TweenAlpha", "to")]
    public void A_start_or_end_value_of_nan_is_refused_by_name_and_the_node_keeps_its_place(string kind, string end)
    {
        using var rig = EngineRig.Boot();
        var so = new SceneObject("Node");
        so.SetActive(false);
        so.Transform.LocalPosition = new Vector3(5, 6, 0);
        var image = so.AddComponent<Image>();
        var color = image.Color;
        var start = end == "from";
        switch (kind)
        {
            case "TweenPosition":
                {
                    var t = so.AddComponent<TweenPosition>();
                    if (start) t.from = new Vector2(float.NaN, 0);
                    else t.to = new Vector2(float.NaN, 0);
                    break;
                }
            case "TweenRotation":
                {
                    var t = so.AddComponent<TweenRotation>();
                    if (start) t.from = new Vector3(0, float.NaN, 0);
                    else t.to = new Vector3(0, float.PositiveInfinity, 0);
                    break;
                }
            case "TweenScale":
                {
                    var t = so.AddComponent<TweenScale>();
                    if (start) t.from = new Vector3(0, 0, float.PositiveInfinity);
                    else t.to = new Vector3(1, float.NaN, 1);
                    break;
                }
            case "TweenColor":
                {
                    var t = so.AddComponent<TweenColor>();
                    if (start) t.from = new Color(float.NaN, 1, 1, 1);
                    else t.to = new Color(1, 1, float.NaN, 1);
                    break;
                }
            default:
                {
                    var t = so.AddComponent<TweenAlpha>();
                    if (start) t.from = float.NaN;
                    else t.to = float.NaN;
                    break;
                }
        }
        so.SetActive(true);
        rig.StepSeconds(0.5);
        Assert.Equal((new Vector3(5, 6, 0), Quaternion.Identity, Vector3.One, color), (so.Transform.LocalPosition, so.Transform.LocalRotation, so.Transform.LocalScale, image.Color));
        Assert.Contains(rig.Errors, e => e.Contains(kind + " on Node: " + end + " must be finite, not ", StringComparison.Ordinal));
    }
}
