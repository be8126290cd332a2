using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.UI;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.ui.widgets;

/// <summary>Typewriter text on a 3D text mesh, started and chained by a script, and the rich-text splitting under it.</summary>
public sealed class TypewriterTests
{
    [Theory]
    [InlineData("<color=red>ab</color>cd", "|ab|cd", "|<color=red>|", 1, "<color=red>a</color>")]
    [InlineData("<color=red>ab</color>cd", "|ab|cd", "|<color=red>|", 3, "<color=red>ab</color>c")]
    // Nested tags flatten: each piece carries its innermost tag and is closed once.
    [InlineData("x<color=red>a<color=blue>b</color>c</color>", "x|a|b|c", "|<color=red>|<color=blue>|<color=red>", 4, "x<color=red>a</color><color=blue>b</color><color=red>c</color>")]
    // A '<' with no '>' after it, and a closing tag with nothing open, are plain text.
    [InlineData("1 < 2", "1 < 2", "", 5, "1 < 2")]
    [InlineData("a</color>b", "a</color>b", "", 3, "a</")]
    // So is a "<...>" the text shows as written: typed as a tag, it came up whole at once with a closing after it.
    [InlineData("Press <Enter> <b>now</b>", "Press <Enter> |now", "|<b>", 8, "Press <E")]
    [InlineData("<size=1e9>big", "<size=1e9>big", "", 3, "<si")]
    // Characters are code points: an emoji outside the basic plane is one, never half a pair.
    [InlineData("<color=red>a😀</color>b", "|a😀|b", "|<color=red>|", 2, "<color=red>a😀</color>")]
    // Each piece is closed by its own tag's closing: a bold or sized word closed as a colour stayed bold or large
    // for the rest of the line.
    [InlineData("<b>ab</b>cd", "|ab|cd", "|<b>|", 4, "<b>ab</b>cd")]
    // A piece inside tags of other kinds carries those too: a bold letter of a red word stayed bold but lost its
    // red, and the line typed to its end was not the line given.
    [InlineData("<size=40>a<i>b</i></size>c", "|a|b||c", "|<size=40>|<i>|<size=40>|", 3, "<size=40>a</size><size=40><i>b</i></size><size=40></size>c")]
    [InlineData("<color=red>a<b>b</b>c</color>", "|a|b|c", "|<color=red>|<b>|<color=red>", 3, "<color=red>a</color><color=red><b>b</b></color><color=red>c</color>")]
    [InlineData("<b><color=red><color=blue>x</color></color></b>", "|||x||", "|<b>|<color=red>|<color=blue>|<color=red>|<b>", 1, "<b></b><b><color=red></color></b><b><color=blue>x</color></b>")]
    // A picture opens nothing: it is drawn with the character before it, also at the end of the text, and the
    // colour around it goes on after it.
    [InlineData("<color=red>x<quad size=10/>y</color>z", "|x||y|z", "|<color=red>|<quad size=10/>|<color=red>|", 3, "<color=red>x</color><quad size=10/><color=red>y</color>z")]
    [InlineData("ab<quad size=10/>", "ab|", "|<quad size=10/>", 2, "ab<quad size=10/>")]
    [InlineData("ab<quad size=10/>", "ab|", "|<quad size=10/>", 1, "a")]
    public void Rich_text_splits_into_tagged_segments_and_any_prefix_is_valid_rich_text(string text, string segments, string tags, int n, string prefix)
    {
        var parser = new TextMeshTyper.RichTextParser(text);
        Assert.Equal(segments, string.Join("|", parser.strList));
        Assert.Equal(tags, string.Join("|", parser.colorList));
        Assert.Equal(prefix, parser.GetStr(n));
        Assert.Equal(segments.Replace("|", ""), parser.GetRawContent());
    }

    // A script reading one tag off a text of its own is told where it went wrong, in its own terms.
    [Theory]
    [InlineData("'<b>x', 0", "<b>", 3)]
    [InlineData("'ab', 2", "", 2)]
    [InlineData("'ab', 5", "a tag can't start at 5 in a text of 2 characters", -1)]
    [InlineData("'ab', -1", "a tag can't start at -1 in a text of 2 characters", -1)]
    public void A_tag_read_from_a_script_names_a_start_outside_its_text(string args, string tagOrError, int after)
    {
        var (boot, _, _) = Boot();
        using var _b = boot;
        var result = boot.Lua.DoString("local ok, tag, at = pcall(function() return TextMeshTyper.RichTextParser(''):parseColor(" + args + ") end) return ok, tostring(tag), at");
        if (after >= 0)
        {
            Assert.Equal((true, tagOrError, (double)after), ((bool)result[0]!, (string)result[1]!, (double)result[2]!));
            return;
        }
        Assert.False((bool)result[0]!);
        Assert.Contains("parseColor", (string)result[1]!);
        Assert.Contains(tagOrError, (string)result[1]!);
        Assert.DoesNotContain("collection", (string)result[1]!);
    }

    // The script side: a typer that logs every step and end, and chains a second line from the first one's end.
    private const string MainLua = """
        steps, events = {}, {}
        function typeLine(typer, text, thenText)
          typer:SetText(text, function()
            events[#events + 1] = "end " .. typer:getText().TextValue
            if thenText then typeLine(typer, thenText) end
          end, function(i) steps[#steps + 1] = i end, function() events[#events + 1] = "kill " .. text end)
        end
        function Main() end
        """;

    private static (GameBoot Boot, TextMeshTyper Typer, TextMesh Mesh) Boot()
    {
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        var go = new SceneObject("Greeting");
        var mesh = go.AddComponent<TextMesh>();
        var typer = go.AddComponent<TextMeshTyper>();
        typer.timeInterval = 0.1f;
        boot.Lua.SetGlobal("typer", typer);
        boot.Rig.Step();
        return (boot, typer, mesh);
    }

    private static List<string> Events(GameBoot boot) => Strings(boot, "events");

    private static List<string> Strings(GameBoot boot, string global) =>
        ((object?[])boot.Lua.DoString("local t = {} for i, v in ipairs(" + global + ") do t[i] = tostring(v) end return unpack(t)")).Select(o => o!.ToString()!).ToList();

    [Fact]
    public void A_coloured_line_types_one_character_a_wait_and_chains_its_second_line_from_its_end()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        boot.Lua.DoString("typeLine(typer, 'Hi <color=#FF0000>red</color> sky', 'Two')");

        // Each character shows after its wait; the space comes with the character before it and gets no step.
        var shown = new List<string> { mesh.TextValue };
        Color32[] colours = Array.Empty<Color32>();
        boot.Rig.StepUntil(() =>
        {
            if (mesh.TextValue != shown[^1]) shown.Add(mesh.TextValue);
            if (mesh.TextValue.EndsWith(" sk", StringComparison.Ordinal)) colours = mesh.Renderer.DrawMesh!.Colors32.Distinct().ToArray();
            return Events(boot).Count > 0;
        });
        Assert.Equal(new[]
        {
            "", "H", "Hi ", "Hi <color=#FF0000>r</color>", "Hi <color=#FF0000>re</color>", "Hi <color=#FF0000>red</color> ",
            "Hi <color=#FF0000>red</color> s", "Hi <color=#FF0000>red</color> sk",
        }, shown.Take(8));
        Assert.Equal(new[] { "end Hi <color=#FF0000>red</color> sky" }, Events(boot));

        // The mesh draws the typed letters, the coloured ones in their tag's colour.
        Assert.Contains(new Color32(255, 0, 0, 255), colours);
        Assert.Contains(new Color32(255, 255, 255, 255), colours);

        // The second line, started from the first one's end callback, keeps its own callbacks and ends too.
        boot.Rig.StepUntil(() => Events(boot).Count == 2);
        Assert.Equal("end Two", Events(boot)[1]);
        Assert.Equal("Two", mesh.TextValue);
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 7, 8, 9, 0, 1, 2 }.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), Strings(boot, "steps"));
        Assert.False(typer.IsTyping);
    }

    [Fact]
    public void A_line_with_an_emoji_steps_it_as_one_character_and_ends()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        boot.Lua.DoString("typeLine(typer, 'a😀b')");
        var shown = new List<string> { mesh.TextValue };
        boot.Rig.StepUntil(() =>
        {
            if (mesh.TextValue != shown[^1]) shown.Add(mesh.TextValue);
            return Events(boot).Count > 0;
        });
        Assert.Equal(new[] { "", "a", "a😀", "a😀b" }, shown);
        Assert.Equal(new[] { "end a😀b" }, Events(boot));
        Assert.Equal(new[] { "0", "1", "2" }, Strings(boot, "steps"));
        Assert.Empty(boot.Rig.Errors);
    }

    [Fact]
    public void A_line_typed_at_once_hands_over_to_the_line_its_end_chains()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        // Spaces need no wait, so the first line ends inside the call and its end starts the second.
        boot.Lua.DoString("typeLine(typer, '  ', 'ab')");
        Assert.Equal(new[] { "end   " }, Events(boot));
        Assert.True(typer.IsTyping);
        typer.Stop();
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "end   ", "kill ab" }, Events(boot));
        Assert.False(typer.IsTyping);
        Assert.Equal("", mesh.TextValue);
    }

    // An end callback that always asks for a line with nothing to wait for again is told once a frame: typed and
    // ended within the call, each line called it again inside the one before until the stack ran out.
    [Fact]
    public void An_end_callback_that_types_an_empty_line_again_is_told_once_a_frame()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        boot.Lua.DoString("n = 0 function again() n = n + 1 typer:SetText('', again, nil, nil) end typer:SetText('', again, nil, nil)");
        Assert.Equal(1.0, boot.Lua.DoString("return n")[0]);
        boot.Rig.Step(3);
        Assert.Equal(4.0, boot.Lua.DoString("return n")[0]);
        Assert.True(typer.IsTyping);
        typer.Stop();
        Assert.Empty(boot.Rig.Errors);
    }

    // Each write into the mesh lays the whole text out again: the characters that fell due in one frame were written
    // one by one, and a long line given a near-zero interval took seconds (minutes at 20,000 characters) over its
    // first frame. They are written once, and a step callback still sees every character before its own.
    [Fact]
    public void Characters_due_in_one_frame_are_laid_out_once()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        typer.timeInterval = 1e-9f;
        var line = string.Concat(Enumerable.Repeat("<color=red>ab</color>cd ", 250));
        var before = GC.GetAllocatedBytesForCurrentThread();
        typer.SetText(line, null, null, null);
        boot.Rig.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.False(typer.IsTyping);
        // Laid out once a character, the line's 1,250 characters cost over half a megabyte each.
        Assert.True(allocated < 1250 * 16_000, allocated + " bytes allocated");
        Assert.Equal(new TextMeshTyper.RichTextParser(line).GetStr(1250), mesh.TextValue);

        boot.Lua.DoString("seen = {} typer:SetText('<b>xy</b>z', nil, function(i) seen[#seen + 1] = typer:getText().TextValue end, nil)");
        boot.Rig.Step();
        Assert.Equal(new[] { "", "<b>x</b>", "<b>xy</b>" }, Strings(boot, "seen"));
        Assert.Equal("<b>xy</b>z", mesh.TextValue);
    }

    // Each wait was counted from the frame that ended the one before, so it rounded up to whole frames: forty
    // characters a second typed thirty at 60 Hz.
    [Fact]
    public void A_short_interval_keeps_its_rate_between_frames()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        typer.timeInterval = 0.025f;
        typer.SetText(new string('a', 60), null, null, null);
        boot.Rig.StepSeconds(1);
        Assert.InRange(mesh.TextValue.Length, 38, 41);
        boot.Rig.StepSeconds(0.55);
        Assert.False(typer.IsTyping);
    }

    [Fact]
    public void Width_scaled_waits_give_the_widest_character_the_full_interval()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        typer.isAdjustTime = true;
        typer.timeInterval = 1f;
        var start = Time.GameTime;
        var times = new List<float>();
        typer.SetText("Wil", null, i => times.Add(Time.GameTime - start), null);
        boot.Rig.StepUntil(() => !typer.IsTyping, 400);
        var w = "Wil".Select(c => mesh.GetCharacterAdvance(c)).ToArray();
        // Steps come before their waits: the second step comes a whole W-wait after the first.
        Assert.True(w[0] > w[1] && w[0] > w[2], "W should be the widest of the three");
        Assert.InRange(times[1] - times[0], 1f - 0.001f, 1f + 1.5f / 60);
        Assert.InRange(times[2] - times[1], w[1] / w[0] - 0.001f, w[1] / w[0] + 1.5f / 60);
    }

    [Fact]
    public void Stopping_disabling_or_a_newer_run_ends_a_run_with_its_kill_callback_once_and_hides_the_marker()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = new SceneObject("Pen");
        var effect = typer.SceneObject.AddComponent<TextMeshTypeEffect>();
        effect.go = pen;
        effect.b = true;
        typer.Effect = effect;

        typer.Stop();
        Assert.Empty(Events(boot));

        boot.Lua.DoString("typeLine(typer, 'first')");
        boot.Rig.StepSeconds(0.25);
        Assert.True(pen.ActiveSelf);
        Assert.True(pen.Transform.LocalPosition.x > 0, "the pen stayed at the line's start");
        // A newer run cuts the older one short: it is told once and never ends as well.
        boot.Lua.DoString("typeLine(typer, 'second')");
        boot.Rig.StepSeconds(0.25);
        typer.Enabled = false;
        Assert.False(pen.ActiveSelf);
        boot.Rig.StepSeconds(2);
        Assert.Equal(new[] { "kill first", "kill second" }, Events(boot));
        Assert.StartsWith("se", mesh.TextValue, StringComparison.Ordinal);
        Assert.NotEqual("second", mesh.TextValue);
    }

    private static SceneObject Pen(TextMeshTyper typer)
    {
        var pen = new SceneObject("Pen");
        var effect = typer.SceneObject.AddComponent<TextMeshTypeEffect>();
        effect.go = pen;
        effect.b = true;
        typer.Effect = effect;
        return pen;
    }

    [Fact]
    public void A_failing_callback_costs_only_its_own_call_and_every_run_still_ends_once()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);

        // A step callback that fails: named, and the line types on to its end.
        boot.Lua.DoString("""
            typer:SetText('abc', function() events[#events + 1] = 'end' end,
              function(i) steps[#steps + 1] = i if i == 1 then error('step broke') end end, nil)
            """);
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.Equal(new[] { "end" }, Events(boot));
        Assert.Equal(new[] { "0", "1", "2" }, Strings(boot, "steps"));
        Assert.Equal("abc", mesh.TextValue);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("step callback", StringComparison.Ordinal) && e.Contains("step broke", StringComparison.Ordinal));

        // One that raises alike at every character is told once for its line, and again for the next line's; one
        // that raises only at its first character is told once, and the rest of its line is heard.
        var before = boot.Rig.Errors.Count;
        boot.Lua.DoString("steps = {} typer:SetText('abcdef', nil, function(i) error('every step broke') end, nil)");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.Equal("abcdef", mesh.TextValue);
        Assert.Equal(before + 1, boot.Rig.Errors.Count);
        boot.Lua.DoString("typer:SetText('ghij', nil, function(i) error('every step broke') end, nil)");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        boot.Lua.DoString("""
            local failed = false
            typer:SetText('klmn', nil, function(i)
              if not failed then failed = true error('first step broke') end
              steps[#steps + 1] = i
            end, nil)
            """);
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.Equal(new[] { "1", "2", "3" }, Strings(boot, "steps"));
        Assert.Equal(before + 3, boot.Rig.Errors.Count);

        // A kill callback that fails still lets the marker go, and a newer run types all the same.
        boot.Lua.DoString("typer:SetText('first', nil, nil, function() error('kill broke') end)");
        boot.Rig.StepSeconds(0.15);
        Assert.True(pen.ActiveSelf);
        Assert.False((bool)boot.Lua.DoString("return (pcall(typer.Stop, typer))")[0]!);
        Assert.False(pen.ActiveSelf);
        boot.Lua.DoString("typer:SetText('one', nil, nil, function() error('kill broke') end)");
        boot.Rig.StepSeconds(0.15);
        boot.Lua.DoString("typeLine(typer, 'two')");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.Equal(new[] { "end", "end two" }, Events(boot));
        Assert.False(pen.ActiveSelf);

        // Stopped from its own first step, inside the call that started it: told once, and it types no further.
        boot.Lua.DoString("""
            typer:SetText('xyz', function() events[#events + 1] = 'end xyz' end,
              function(i) typer:Stop() end, function() events[#events + 1] = 'kill xyz' end)
            """);
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "end", "end two", "kill xyz" }, Events(boot));
        Assert.Equal("", mesh.TextValue);
        Assert.False(typer.IsTyping);
    }

    [Fact]
    public void A_typer_that_cannot_type_says_why_and_a_destroyed_marker_is_left_alone()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);

        // The marker destroyed mid-line: the line ends, with nothing logged for the marker's moves.
        boot.Lua.DoString("typeLine(typer, 'abcd')");
        boot.Rig.StepSeconds(0.15);
        EngineObject.Destroy(typer.Effect!);
        boot.Rig.StepUntil(() => Events(boot).Count > 0);
        Assert.Equal(new[] { "end abcd" }, Events(boot));
        Assert.DoesNotContain(boot.Rig.Logs, m => m.Text.Contains("not started", StringComparison.Ordinal));

        // A typer on an inactive object can't type: the run is cut short at once, not left hanging.
        typer.SceneObject.SetActive(false);
        boot.Lua.DoString("typeLine(typer, 'later')");
        Assert.Equal(new[] { "end abcd", "kill later" }, Events(boot));
        Assert.False(typer.IsTyping);

        // No text mesh: the call fails by name and the marker stays hidden.
        var bare = new SceneObject("Bare").AddComponent<TextMeshTyper>();
        Pen(bare).SetActive(false);
        boot.Lua.SetGlobal("bare", bare);
        var error = (string)boot.Lua.DoString("local ok, e = pcall(bare.SetText, bare, 'hi', nil, nil, nil) return tostring(e)")[0]!;
        Assert.Contains("needs a TextMesh", error, StringComparison.Ordinal);
        Assert.False(bare.Effect!.go!.ActiveSelf);
    }

    [Fact]
    public void A_marker_forgets_the_moves_of_a_stopped_line_and_an_inactive_mover_places_it_at_once()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);
        var effect = typer.Effect!;
        // Each move lands well after its character's step, so several are still waiting when the line stops.
        effect.time = 0.35f;
        boot.Lua.DoString("typeLine(typer, 'abcdef')");
        boot.Rig.StepSeconds(0.25);
        typer.Stop();
        pen.Transform.LocalPosition = new Vector3(-7, 0, 0);
        boot.Rig.StepSeconds(1);
        Assert.Equal(-7f, pen.Transform.LocalPosition.x);

        // A glide under way when the line stops goes with it too.
        effect.time = 0f;
        effect.b = false;
        effect.moveTime = 1f;
        boot.Lua.DoString("typeLine(typer, 'abcdef')");
        boot.Rig.StepSeconds(0.25);
        typer.Stop();
        pen.Transform.LocalPosition = new Vector3(-7, 0, 0);
        boot.Rig.StepSeconds(1.5);
        Assert.Equal(-7f, pen.Transform.LocalPosition.x);

        // The mover on an object of its own that is inactive: no routine, no warning, the marker still follows.
        var mover = new SceneObject("Mover");
        var inactive = mover.AddComponent<TextMeshTypeEffect>();
        inactive.go = pen;
        mover.SetActive(false);
        typer.Effect = inactive;
        boot.Lua.DoString("typeLine(typer, 'abc')");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.DoesNotContain(boot.Rig.Logs, m => m.Text.Contains("not started", StringComparison.Ordinal));
        Assert.True(pen.Transform.LocalPosition.x > 0, "the marker stayed at " + pen.Transform.LocalPosition.x);
    }
    [Fact]
    public void A_replaced_mesh_gets_the_line_a_lost_one_cuts_it_short_and_an_interval_that_is_no_number_is_refused()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;

        // The text mesh swapped for a new one: the next line is written into the new one.
        EngineObject.DestroyImmediate(mesh);
        var second = typer.SceneObject.AddComponent<TextMesh>();
        boot.Lua.DoString("typeLine(typer, 'ab')");
        boot.Rig.StepUntil(() => Events(boot).Count > 0);
        Assert.Equal(new[] { "end ab" }, Events(boot));
        Assert.Equal("ab", second.TextValue);

        // Taken away under a line: the line is cut short, not ended as if written.
        boot.Lua.DoString("typeLine(typer, 'abcd')");
        boot.Rig.StepSeconds(0.15);
        EngineObject.DestroyImmediate(second);
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "end ab", "kill abcd" }, Events(boot));
        var third = typer.SceneObject.AddComponent<TextMesh>();

        // An interval that is no number fails the call by name; a line under way whose interval becomes one is cut
        // short and said once, instead of waiting for ever on its next character.
        Assert.Contains("TextMeshTyper.timeInterval: argument #2 expected a number, got NaN",
            WidgetFixture.Str(boot, "select(2, pcall(function() typer.timeInterval = 0/0 end))"), StringComparison.Ordinal);
        typer.timeInterval = float.NaN;
        Assert.Contains("timeInterval must be a finite number", WidgetFixture.Str(boot, "select(2, pcall(typeLine, typer, 'never'))"), StringComparison.Ordinal);
        Assert.False(typer.IsTyping);
        boot.Lua.DoString("typer.timeInterval = 0.1 typeLine(typer, 'xyz')");
        boot.Rig.StepSeconds(0.15);
        boot.Lua.DoString("typer.timeInterval = 1/0");
        boot.Rig.StepSeconds(1);
        Assert.Equal(new[] { "end ab", "kill abcd", "kill xyz" }, Events(boot));
        Assert.False(typer.IsTyping);
        Assert.Single(boot.Rig.Errors, e => e.Contains("timeInterval", StringComparison.Ordinal));
        Assert.StartsWith("x", third.TextValue, StringComparison.Ordinal);
    }

    [Fact]
    public void A_kill_callback_that_asks_for_its_line_again_on_a_hidden_typer_is_refused_by_name_not_looped()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        boot.Lua.DoString("""
            kills = 0
            function again() typer:SetText('hello', nil, nil, function() kills = kills + 1 again() end) end
            again()
            """);
        boot.Rig.StepSeconds(0.15);
        typer.SceneObject.SetActive(false);
        // Told once by the hiding and once by the line it asked for, which could not start; the next is refused.
        Assert.Equal(2.0, WidgetFixture.Num(boot, "kills"));
        Assert.Contains(boot.Rig.Errors, e => e.Contains("can't type while its object is inactive", StringComparison.Ordinal));
        Assert.False(typer.IsTyping);

        typer.SceneObject.SetActive(true);
        boot.Lua.DoString("typeLine(typer, 'hi')");
        boot.Rig.StepUntil(() => Events(boot).Count > 0);
        Assert.Equal(new[] { "end hi" }, Events(boot));
    }

    // A first line whose kill callback types a line of its own.
    private const string FirstLineTypingInnerWhenCut = """
        typer:SetText('first', nil, nil, function()
          events[#events + 1] = 'kill first'
          typeLine(typer, 'inner')
        end)
        """;

    [Fact]
    public void A_line_started_from_the_kill_callback_of_the_line_a_newer_one_cuts_short_is_ended_once_too()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        // The first line's kill callback types a line of its own while the newer line is being started: of the
        // three, the one asked for last types on, and each of the others is told once that it was cut short.
        boot.Lua.DoString(FirstLineTypingInnerWhenCut);
        boot.Rig.StepSeconds(0.15);
        boot.Lua.DoString("typeLine(typer, 'outer')");
        boot.Rig.StepUntil(() => !typer.IsTyping, 600);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(new[] { "kill first", "kill outer", "end inner" }, Events(boot));
        Assert.Equal("inner", mesh.TextValue);
    }

    [Fact]
    public void The_test_line_cuts_the_running_line_short_as_a_script_line_does()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        typer.content = "abc";
        // A kill callback that raises is named, and the test line types all the same.
        boot.Lua.DoString("typer:SetText('first', nil, nil, function() error('kill broke') end)");
        boot.Rig.StepSeconds(0.15);
        boot.Lua.DoString("typer:Test()");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        Assert.Equal("abc", mesh.TextValue);
        Assert.Contains(boot.Rig.Errors, e => e.Contains("kill broke", StringComparison.Ordinal));

        // A kill callback that types a line of its own: that line, asked for last, types on and ends once.
        boot.Lua.DoString(FirstLineTypingInnerWhenCut);
        boot.Rig.StepSeconds(0.15);
        boot.Lua.DoString("typer:Test()");
        boot.Rig.StepUntil(() => !typer.IsTyping, 600);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal(new[] { "kill first", "end inner" }, Events(boot));
        Assert.Equal("inner", mesh.TextValue);
    }

    // The marker's walk was measured on the world bounds of the text: a text turned to face the camera from the
    // side is narrower on the world's x, so the marker fell short of the line, and on a text seen edge on it
    // never left the start. Mirrored, the walk is as long.
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(60f, 1f)]
    [InlineData(90f, 1f)]
    [InlineData(0f, -1f)]
    public void The_marker_walks_the_lines_own_length_however_the_text_is_turned(float turn, float mirror)
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);
        typer.offset = new Vector3(0.5f, 1f, 0f);
        mesh.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
        mesh.Transform.LocalScale = new Vector3(2f * mirror, 2f, 2f);
        boot.Lua.DoString("typeLine(typer, 'ab<color=red>cd</color>')");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        var width = mesh.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh!.Bounds.Size.x;
        Assert.True(width > 0.1f, "the line has no width");
        var at = pen.Transform.LocalPosition;
        Assert.True(MathF.Abs(at.x - (width + 0.5f)) < 0.01f && MathF.Abs(at.y - 1f) < 0.001f, "the marker ended at " + at + " on a line " + width + " long");
    }

    // A text of two lines: the marker walks each line from its start, a line lower for the second, measured
    // against the widest line. Walked as one long line it stopped short on the first and never came down.
    [Fact]
    public void The_marker_walks_each_line_of_a_text_of_several_lines()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);
        typer.offset = new Vector3(0.5f, 1f, 0f);
        var endOfFirst = Vector3.Zero;
        boot.Lua.SetGlobal("atBreak", (Action)(() => endOfFirst = pen.Transform.LocalPosition));
        boot.Lua.DoString("typer:SetText('ab\\nabcd', nil, function(i) if i == 2 then atBreak() end end, nil)");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        var end = pen.Transform.LocalPosition;

        var width = mesh.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh!.Bounds.Size.x;
        var lines = mesh.CachedTextGenerator.Lines;
        Assert.Equal(2, lines.Count);
        var drop = (lines[1].TopY - lines[0].TopY) * mesh.CharacterSize / 10f;
        Assert.True(drop < -0.1f, "the second line lies " + drop + " below the first");
        var firstWidth = (mesh.GetCharacterAdvance('a') + mesh.GetCharacterAdvance('b')) * width
            / (mesh.GetCharacterAdvance('a') + mesh.GetCharacterAdvance('b') + mesh.GetCharacterAdvance('c') + mesh.GetCharacterAdvance('d'));
        Assert.True(MathF.Abs(endOfFirst.x - (firstWidth + 0.5f)) < 0.01f && MathF.Abs(endOfFirst.y - 1f) < 0.001f, "the first line ended at " + endOfFirst);
        Assert.True(MathF.Abs(end.x - (width + 0.5f)) < 0.01f && MathF.Abs(end.y - (1f + drop)) < 0.001f, "the second line ended at " + end + ", " + drop + " below");
    }

    // A picture takes its room on the line: the marker passes over it with the character it is typed with. Walked
    // by the letters alone, the line's length was shared out among them and the marker stood off the text.
    [Fact]
    public void The_marker_walks_over_a_picture_with_the_character_before_it()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        var pen = Pen(typer);
        var at = new List<float>();
        boot.Lua.SetGlobal("atStep", (Action)(() => at.Add(pen.Transform.LocalPosition.x)));
        boot.Lua.DoString("typer:SetText('ab<quad size=64/>cd', nil, function(i) atStep() end, nil)");
        boot.Rig.StepUntil(() => !typer.IsTyping);
        at.Add(pen.Transform.LocalPosition.x);

        var width = mesh.GetComponent<Engine.Rendering.MeshFilter>()!.SharedMesh!.Bounds.Size.x;
        float A(char c) => mesh.GetCharacterAdvance(c);
        var line = A('a') + A('b') + 64f + A('c') + A('d');
        // Each step's move is seen at the next step: the marker stands at the end of what the step before typed.
        var expected = new[] { A('a'), A('a') + A('b') + 64f, A('a') + A('b') + 64f + A('c'), line }.Select(w => w * width / line).ToArray();
        Assert.Equal(expected.Length, at.Count - 1);
        for (var k = 0; k < expected.Length; k++)
            Assert.True(MathF.Abs(at[k + 1] - expected[k]) < 0.01f, "after step " + k + " the marker stood at " + at[k + 1] + ", not " + expected[k] + " on a line " + width + " long");
    }

    // A wait below nothing is no wait, and owes the characters after it nothing: counted into when the next
    // one was due, a single negative interval let the rest of the line out in one frame.
    [Fact]
    public void A_negative_interval_waits_nothing_and_the_characters_after_it_keep_their_waits()
    {
        var (boot, typer, mesh) = Boot();
        using var _ = boot;
        boot.Lua.DoString("""
            typer:SetText('abcdef', nil, function(i)
              if i == 0 then typer.timeInterval = -5 elseif i == 1 then typer.timeInterval = 0.1 end
            end, nil)
            """);
        boot.Rig.StepSeconds(0.25);
        Assert.InRange(mesh.TextValue.Length, 2, 4);
        Assert.True(typer.IsTyping);
        boot.Rig.StepSeconds(0.5);
        Assert.Equal("abcdef", mesh.TextValue);
        Assert.False(typer.IsTyping);
    }
}
