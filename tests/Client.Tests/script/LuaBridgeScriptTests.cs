/*
 * Runs the bridge's operations from real Lua and checks what a script author would see. Each test
 * packs a small Main.lua into a GameBoot, whose constructor returns once Main has run, so lines
 * logged by Main can be checked at once, while tweens and picture loads need further steps of the
 * rig. Results come back by four ways: logged lines, Lua globals, DoString return values and the
 * rig's error list. The running Lua state and the log sink are static, so a boot is held by a
 * using declaration and is closed before the next one starts.
 */
using System;
using System.Linq;
using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>The bridge as a script author meets it: every operation called from Lua with the arguments scripts pass.</summary>
public sealed class LuaBridgeScriptTests
{
    /// <summary>
    /// The script's try helper wraps an operation in pcall and logs FAIL with its name, so one
    /// broken call doesn't hide the results of those after it.
    /// </summary>
    [Fact]
    public void Every_bridge_operation_is_reachable_from_a_script()
    {
        // The UI, ScreenMask and OrvellaScene tables here replace the game's scripts: they log the
        // arguments the bridge hands over and call the callbacks straight away. A line such as
        // "progress 0.5" therefore shows both directions, the call into Lua and the script's
        // function being called back through the bridge.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
                UI = UI or {}
                UI._show = function(name, done) say("show", name) done() end
                UI.close = function(name) say("close", name) end
                ScreenMask = { ScreenEffect = function(v, c, d, done) say("effect", v, c.r, d) done() end }
                OrvellaScene = {
                    LoadScene = function(n, mode, a, b, c, d, e, f) say("load", n, mode, tostring(d())) return nil end,
                    LoadSceneByLoading = function(n, mode, panel, b, c, d, e, f) say("loading", n, panel) b(0.5) return nil end,
                }
                local function try(name, f)
                    local ok, err = pcall(f)
                    if not ok then say("FAIL", name, tostring(err)) end
                end
                function Main()
                    local b = LuaBridge.ins
                    try("OpenUI", function() b:OpenUI("Bag", function() say("opened") end) end)
                    try("CloseUI", function() b:CloseUI("Bag") end)
                    try("ScreenEffect", function() b:ScreenEffect(1, Engine.Color(1, 0, 0, 1), 0.5, function() say("effect done") end) end)
                    try("LoadScene", function() b:LoadScene("Room", 1, nil, function(p) end, nil, function() return true end, nil, nil) end)
                    try("LoadSceneByLoading", function() b:LoadSceneByLoading("Room", 1, "Loading", function(p) say("progress", p) end, nil, nil, nil, nil) end)
                    try("BeginTimeBar", function() b:BeginTimeBar(1751000000) say("time", b:GetCurTime()) end)
                    try("DoValue5", function() b:DoValue(0, 1, 0.1, function(v) last = v end, function() say("killed") end) end)
                    try("DoValue6", function() b:DoValue(0, 1, 0.1, function(v) end, function() say("completed") end, nil) end)
                    local go = Engine.SceneObject("cloth")
                    try("ShakeCloth", function() b:ShakeCloth(go, 1, 1, 0) end)
                    try("ShakeGoRotation", function() b:ShakeGoRotation(go.Transform, Engine.Vector3(0, 90, 0), 0.1, 0, 10) end)
                    try("StopWorldPos2UIPos", function() b:StopWorldPos2UIPos() end)
                    try("GetCachedCaptureTexture", function() b:GetCachedCaptureTexture("/nonexistent/picture.png", function(t) say("texture") end) end)
                    try("HexToColor", function() say("hex", b:HexToColor("#FF000080").a) end)
                    try("SetCharacterLightRange", function() b:SetCharacterLightRange(Engine.Vector4(1, 2, 3, 0), Engine.Vector4(0.1, 0.2, 0.3, 0.4)) end)
                    try("GetMask", function() say("mask", LuaBridge.GetMask("Default", "UI")) end)
                    try("NameToLayer", function() say("layer", LuaBridge.NameToLayer("UI")) end)
                    try("Utf8ToBytes", function() say("bytes", #b:Utf8ToBytes("é")) end)
                    try("ArrayToList", function() local l = b:ArrayToList({ "a", "b" }) say("list", l.Count, l[1]) end)
                    try("writeBytes", function() local s = Vortan.BytesStream() b:writeBytes(s, "ab") say("written", s.Used) end)
                    try("InvokeDelegate", function() b:InvokeDelegate(function() say("invoked") end) end)
                    try("RegDebugBtn", function() b:RegDebugBtn("x", function() end) end)
                    try("RegDebugTxtfield", function() b:RegDebugTxtfield(function() end) end)
                    local ok, err = pcall(function() b:playDateAnimator("x") end)
                    say("date", tostring(ok))
                    ok, err = pcall(function() b:setChooseState(1) end)
                    say("choose", tostring(ok))
                end
                """,
        });
        // The two value tweens last 0.1 seconds, so a second of frames is enough for their end
        // callbacks. Without it "killed" and "completed" would be missing.
        boot.Rig.StepSeconds(1);
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("FAIL", StringComparison.Ordinal));
        // Some values are worked out: alpha 80 is 128/255 held as a float and printed as a double;
        // the mask is 1 for layer 0 plus 32 for layer 5; é takes two bytes in UTF-8; and l[1] is
        // the second item because the list counts from zero. "killed" and "completed" tell the two
        // DoValue forms apart: with five arguments the last function is called on kill, while an
        // explicit sixth argument, even nil, makes the fifth the completion callback. The date
        // calls give false as no date scene is awake.
        string[] expected =
        {
            "show Bag", "opened", "close Bag", "effect 1 1 0.5", "effect done", "load Room 1 true", "loading Room Loading", "progress 0.5",
            "time 1751000000", "hex 0.50196081399918", "mask 33", "layer 5", "bytes 2", "list 2 b", "written 4", "invoked",
            "date false", "choose false", "killed", "completed",
        };
        // Only presence is checked, not order, since the tween callbacks come in later frames than
        // the lines logged directly by Main.
        Assert.All(expected, e => Assert.Contains(e, boot.Lines));
        // The picture doesn't exist, so what is expected is a log line naming the path.
        Assert.Contains(boot.Lines, l => l.Contains("picture.png", StringComparison.Ordinal));
    }

    // The date scene's handle was open to a script's writes: set to nil, the bridge refused its date calls as with no
    // date scene awake while one was.
    [Fact]
    public void The_date_scene_handle_is_read_only_to_scripts_and_the_bridge_still_reaches_it()
    {
        // Main is empty because the work is done by the DoString below, in a world that has
        // already started.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        // Adding the component is what fills the handle. The write is tried under pcall so that
        // the script can go on to compare the handle with the component it added, then make a
        // bridge call that depends on it.
        var said = boot.Lua.DoString("""
            local date = Engine.SceneObject("date"):AddComponent(typeof(DateAnimatorCtrl))
            local ok, err = pcall(function() DateAnimatorCtrl.instance = nil end)
            local chose, why = pcall(function() LuaBridge.ins:setChooseState(1) end)
            return tostring(ok) .. " " .. tostring(err), DateAnimatorCtrl.instance == date, tostring(chose) .. " " .. tostring(why)
            """);
        Assert.StartsWith("false ", (string)said[0]!, StringComparison.Ordinal);
        Assert.Contains("DateAnimatorCtrl has no settable member 'instance'", (string)said[0]!, StringComparison.Ordinal);
        Assert.Equal(true, said[1]);
        // "true" is pcall's success and "nil" the absent error. The same setChooseState call fails
        // in the first test, where no date scene was added, so success here shows that the bridge
        // still finds the handle.
        Assert.Equal("true nil", said[2]);
    }

    // Endless, a value tween or the mask's fade never arrived nor told its end, and whatever waited on it waited
    // for good. The mask's script is reached only with a length it can finish.
    [Fact]
    public void A_tween_or_fade_of_endless_length_is_refused_by_name()
    {
        // The stub only sets a global, so a non-nil "reached" would mean that the bridge had
        // passed the endless fade on to the mask's script.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = "ScreenMask = { ScreenEffect = function(v, c, d, done) reached = true end } function Main() end",
        });
        boot.Rig.Step();
        (string Call, string Error)[] cases =
        {
            ("b:DoValue(0, 1, 1/0, function(v) end, done)", "LuaBridge.DoValue: argument #4 (duration): a tween's length must be a finite number of seconds, not inf"),
            ("b:DoValue(0, 1, 1/0, function(v) end, done, nil)", "LuaBridge.DoValue: argument #4 (duration): a tween's length must be a finite number of seconds, not inf"),
            ("b:ScreenEffect(1, Engine.Color(0, 0, 0, 1), 1/0, done)", "LuaBridge.ScreenEffect: argument #4 (duration): a fade's length must be a finite number of seconds, not inf"),
        };
        // DoValue appears twice because its five and six argument forms must both refuse. The
        // duration is the third value written in the call but is reported as argument #4, since
        // the colon syntax passes the bridge itself as the first.
        foreach (var (call, expected) in cases)
        {
            // select(2, ...) drops pcall's success flag and keeps the error message, which is all
            // the comparison needs.
            var error = (string?)boot.Lua.DoString("b = LuaBridge.ins done = function() end return select(2, pcall(function() " + call + " end))")[0];
            // When no error came back, the text falls back to one holding the call, so a failing
            // assertion shows which case was let through.
            Assert.Contains(expected, error ?? "(no error) " + call, StringComparison.Ordinal);
        }
        // The refusal has to come before a tween is registered; one left running with an endless
        // length would still be counted here.
        Assert.Equal(0, Engine.Tweens.ActiveCount);
        Assert.Null(boot.Lua.DoString("return reached")[0]);
    }

    /// <summary>
    /// The emoji takes two UTF-16 units and four UTF-8 bytes, yet counts as one first character. A
    /// parser that skipped one unit or byte would read the pairs shifted and fail the second
    /// sample.
    /// </summary>
    [Fact]
    public void A_colour_text_takes_any_first_character_and_hexadecimal_pairs_only()
    {
        // pcall turns a refusal into a logged line, so the loop reaches every sample. Good texts
        // log their four channels and bad ones their error, both after the text itself, which is
        // how the assertions find them.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    for _, text in ipairs({ "#FF000080", "😀FF000080", "#ff00ff00", "#-1+1-1+1", "#0x0x0x0x", "#FF00008😀", "#GG000080", "#FF0000800", "😀FF000080FF" }) do
                        local ok, c = pcall(function() return LuaBridge.ins:HexToColor(text) end)
                        TDebug.logInfo(text .. " " .. (ok and string.format("%g %g %g %.3f", c.r, c.g, c.b, c.a) or tostring(c)))
                    end
                end
                """,
        });
        // Pairs are red, green, blue, alpha: FF is 255/255 = 1, 00 is 0 and 80 is 128/255, printed
        // as 0.502.
        Assert.Contains("#FF000080 1 0 0 0.502", boot.Lines);
        Assert.Contains("😀FF000080 1 0 0 0.502", boot.Lines);
        Assert.Contains("#ff00ff00 1 0 1 0.000", boot.Lines);
        // The bad samples cover signs and 0x prefixes, which lenient number parsing may accept,
        // then a character beyond ASCII in the last pair, letters that aren't hexadecimal, and
        // texts one or two digits too long.
        foreach (var bad in new[] { "#-1+1-1+1", "#0x0x0x0x", "#FF00008😀", "#GG000080", "#FF0000800", "😀FF000080FF" })
        {
            // One message in the script's terms, naming the text, for every malformed one.
            Assert.Contains(boot.Lines, l => l.StartsWith(bad + " ", StringComparison.Ordinal) && l.Contains("expected #RRGGBBAA, got " + bad, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The script sets "asked" only after the call has returned. A callback run inside the call
    /// would log "after nil", so "after true" proves that the picture came later.
    /// </summary>
    [Fact]
    public void A_captured_picture_arrives_on_a_later_frame_even_from_a_path_with_url_characters()
    {
        using var temp = new Orvella.Client.Tests.Framework.TempFolder();
        var texture = new Engine.Rendering.Texture2D(3, 2);
        // The space, # and % have a meaning in a URL, so the name only survives if the path is
        // escaped on its way to the loader, or not treated as a URL at all.
        var picture = temp["shot #1 100%.png"];
        System.IO.File.WriteAllBytes(picture, texture.EncodeToPNG());
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    LuaBridge.ins:GetCachedCaptureTexture(PICTURE, function(t)
                        TDebug.logInfo("loaded " .. t.Width .. "x" .. t.Height .. " after " .. tostring(asked))
                    end)
                    asked = true
                end
                """.Replace("PICTURE", "\"" + picture + "\""),
        });
        boot.Rig.Step(2);
        // The 3x2 size matches the texture encoded above, which shows that the file was decoded
        // and not replaced by some default picture.
        Assert.Contains("loaded 3x2 after true", boot.Lines);
    }

    /// <summary>
    /// The C# raw string leaves \0 as two characters, and Lua turns them into the NUL when it reads
    /// the script.
    /// </summary>
    [Fact]
    public void A_captured_picture_path_the_platform_cannot_take_is_logged_like_a_missing_file()
    {
        // A path holding a NUL failed the routine with the platform's exception type and wording.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    LuaBridge.ins:GetCachedCaptureTexture("shot\0.png", function(t) TDebug.logInfo("called") end)
                end
                """,
        });
        boot.Rig.Step(3);
        Assert.DoesNotContain("called", boot.Lines);
        // A script author should see the path in the log, not a platform exception's name among
        // the errors. The next check wants exactly one line about it, so the failure is neither
        // silent nor repeated.
        Assert.DoesNotContain(boot.Rig.Errors, e => e.Contains("Exception", StringComparison.Ordinal));
        Assert.Single(boot.Lines, l => l.Contains("shot", StringComparison.Ordinal));
    }

    // A folder was refused as "access denied", which sends its author looking at permissions; a pipe was read as a
    // file, and the frame waited for a writer that never came.
    [Theory]
    [InlineData(false, " is a folder")]
    [InlineData(true, " is a pipe, socket or device")]
    public void A_captured_picture_path_that_is_no_file_is_logged_as_what_it_is(bool pipe, string said)
    {
        // The pipe case is only exercised on Linux; elsewhere it returns early and counts as
        // passed.
        if (pipe && !OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-shots-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(folder);
        // For the folder case the path is the folder itself; for the pipe case it is a pipe inside
        // that folder, named like a picture so that the name gives nothing away.
        var path = pipe ? Orvella.Tests.Rig.Pipes.Make(System.IO.Path.Combine(folder, "shot.png")) : folder;
        try
        {
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
            // Passing the path as a global keeps it out of the script's text, where it would need
            // Lua escaping.
            boot.Lua.SetGlobal("PICTURE", path);
            boot.Lua.DoString("""LuaBridge.ins:GetCachedCaptureTexture(PICTURE, function(t) TDebug.logInfo("called") end)""");
            // Reading a pipe with no writer blocks, so the steps run under a helper that is also
            // given a way to open the path for writing, which lets a blocked reader go on.
            Orvella.Tests.Rig.Pipes.AssertEnds(() => boot.Rig.Step(3), "the picture's read waited on the pipe", () => System.IO.File.OpenWrite(path).Dispose());
            Assert.DoesNotContain("called", boot.Lines);
            Assert.Contains("not an image: file://" + path + said, boot.Lines);
            Assert.DoesNotContain(boot.Lines, l => l.Contains("denied", StringComparison.Ordinal));
        }
        finally
        {
            // The boot is declared inside the try block, so it has been disposed by the time its
            // picture folder is deleted.
            System.IO.Directory.Delete(folder, true);
        }
    }

    // A pipe where a captured picture was looked for was read as a file: the frame waited for a writer.
    [Fact]
    public void A_captured_picture_path_that_is_a_pipe_is_logged_as_one()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Using declarations are disposed in reverse order, so the boot closes before the folder
        // holding the pipe goes.
        using var temp = new Orvella.Client.Tests.Framework.TempFolder();
        var pipe = Orvella.Tests.Rig.Pipes.Make(temp["shot.png"]);
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.SetGlobal("PIPE", pipe);
        boot.Lua.DoString("""LuaBridge.ins:GetCachedCaptureTexture(PIPE, function(t) TDebug.logInfo("called") end)""");
        Orvella.Tests.Rig.Pipes.AssertEnds(() => boot.Rig.Step(3), "the frame waited on the pipe", () => System.IO.File.OpenWrite(pipe).Dispose());
        Assert.DoesNotContain("called", boot.Lines);
        Assert.Contains("not an image: file://" + pipe + " is a pipe, socket or device", boot.Lines);
    }

    /// <summary>
    /// Both tweens use the five argument form, so their last function reports the kill. The broken
    /// one must still report it, because a script may be waiting for that call.
    /// </summary>
    [Fact]
    public void A_tween_whose_script_setter_raises_ends_with_one_error_and_holds_up_no_other_tween()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local b = LuaBridge.ins
                    b:DoValue(0, 1, 0.5, function(v) error("bad setter") end, function() TDebug.logInfo("first killed") end)
                    b:DoValue(0, 1, 0.5, function(v) last = v end, function() TDebug.logInfo("second killed " .. last) end)
                end
                """,
        });
        boot.Rig.StepSeconds(1);
        Assert.Contains("first killed", boot.Lines);
        // The second tween's setter has stored its end value, 1, before the kill callback reads
        // it, so the neighbour's error cost it neither steps nor its end.
        Assert.Contains("second killed 1", boot.Lines);
        // A half second tween spans many frames, so a single error means that the raising setter
        // wasn't called again in each of them.
        Assert.Single(boot.Rig.Errors, e => e.Contains("bad setter", StringComparison.Ordinal));
    }

    /// <summary>
    /// A plain multicast delegate stops at the first handler that throws. Here the failing handler
    /// is added first for each event, so the later one only runs if handlers are called separately.
    /// </summary>
    [Fact]
    public void A_tween_handler_that_raises_leaves_the_handlers_added_after_it_to_run()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                function Main()
                    local t = LuaBridge.ins:DoValue(0, 1, 0.2, function(v) end, nil)
                    t.OnUpdate = t.OnUpdate + function() error("bad update") end
                    t.OnUpdate = t.OnUpdate + function() updated = true end
                    t.OnComplete = t.OnComplete + function() error("bad complete") end
                    t.OnComplete = t.OnComplete + function() TDebug.logInfo("completed " .. tostring(updated)) end
                    t.OnKill = t.OnKill + function() error("bad kill") end
                    t.OnKill = t.OnKill + function() TDebug.logInfo("killed") end
                end
                """,
        });
        boot.Rig.StepSeconds(1);
        // "true" comes from the second update handler, which ran although the one before it
        // raised.
        Assert.Contains("completed true", boot.Lines);
        Assert.Contains("killed", boot.Lines);
        Assert.Single(boot.Rig.Errors, e => e.Contains("bad kill", StringComparison.Ordinal));
        Assert.Single(boot.Rig.Errors, e => e.Contains("bad complete", StringComparison.Ordinal));
    }

    // A looping tween's update handler that raised alike in every frame was an error line in each of them.
    [Fact]
    public void A_tween_update_handler_failing_alike_is_told_once_until_it_runs_through()
    {
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                broken = true
                function Main()
                    t = LuaBridge.ins:DoValue(0, 1, 0.2, function(v) end, nil)
                    t:SetLoops(-1)
                    t.OnUpdate = t.OnUpdate + function() if broken then local panel = nil; panel.alpha = 1 end end
                end
                """,
        });
        // Counts the error lines of this one fault by Lua's own message for indexing a nil local.
        int Told() => boot.Rig.Errors.Count(e => e.Contains("attempt to index local 'panel'", StringComparison.Ordinal));
        // The tween loops without end, so its handler goes on failing over these frames, yet the
        // count must stay at one.
        boot.Rig.Step(60);
        Assert.Equal(1, Told());
        // A failing handler must not end the tween; otherwise the count would stay at one merely
        // because nothing ran any more.
        boot.Lua.DoString("active = t.IsActive");
        Assert.Equal(true, boot.Lua.GetGlobal("active"));
        boot.Lua.DoString("broken = false");
        // Frames in which the handler runs through are what make the next failure news again: one
        // report before them and one after gives 2.
        boot.Rig.Step(2);
        boot.Lua.DoString("broken = true");
        boot.Rig.Step(10);
        Assert.Equal(2, Told());
    }

    // A script that finishes its tween early from the tween's own step ("done once past half way") completes it
    // once: the jump to the end ran the step again, which asked for the end again, without bound.
    [Fact]
    public void A_tween_completed_from_its_own_step_completes_once()
    {
        // Three ways of finishing early are tried: from the value setter, from an update handler
        // and from a sequence's callback. In the first, completing at a value above 50 runs the
        // setter again with 100, which is also above 50 and asks for completion once more; that
        // inner request must do nothing.
        using var boot = new GameBoot(new Dictionary<string, string>
        {
            ["Main.lua"] = """
                steps, completed, killed = 0, 0, 0
                function Main()
                    local t
                    t = LuaBridge.ins:DoValue(0, 100, 1, function(v)
                        steps = steps + 1
                        if v > 50 then t:Complete() end
                    end, function() completed = completed + 1 end, function() killed = killed + 1 end)
                    u = LuaBridge.ins:DoValue(0, 1, 1, function(v) end, nil)
                    u.OnUpdate = u.OnUpdate + function() if u.Elapsed > 0.5 then u:Complete() end end
                    u.OnKill = u.OnKill + function() TDebug.logInfo("u killed") end
                    cues = 0
                    local s = Engine.Tweens.Sequence()
                    s:Append(Engine.Tweens.Delay(1))
                    s:InsertCallback(0.5, function() cues = cues + 1 s:Complete() end)
                end
                """,
        });
        // This goes past the one second length of the tweens, so a second completion at the
        // natural end would show up in the counters.
        boot.Rig.StepSeconds(1.5);
        // Lua numbers arrive as doubles, hence 1.0 and not an integer.
        Assert.Equal(1.0, boot.Lua.GetGlobal("cues"));
        Assert.Equal(1.0, boot.Lua.GetGlobal("completed"));
        Assert.Equal(1.0, boot.Lua.GetGlobal("killed"));
        // At least two steps are needed, the one that passes 50 and the one run by the jump to the
        // end. The upper limit catches a setter that keeps calling itself.
        Assert.InRange((double)boot.Lua.GetGlobal("steps")!, 2, 60);
        Assert.Single(boot.Lines, l => l == "u killed");
        Assert.Empty(boot.Rig.Errors);
    }

    // These handles were open to a script's writes: set to nil, the system's own callers met no bridge, updater,
    // notifier, convertor or controller while one was awake.
    [Theory]
    [InlineData("LuaBridge", "ins", "")]
    [InlineData("LuaUpdator", "instance", "")]
    [InlineData("WindowChange", "instance", "")]
    [InlineData("UI.UICoordinateConvertor", "instance", "")]
    [InlineData("FaceCustomCtrl", "instance", "Engine.SceneObject('Face'):AddComponent(typeof(FaceCustomCtrl))")]
    public void A_system_handle_is_read_only_to_scripts(string type, string member, string wake)
    {
        // The wake text is Lua run ahead of the checks. It is empty for handles already filled
        // after a boot, while FaceCustomCtrl has to be added to an object first.
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString(wake + $$"""

            local was = {{type}}.{{member}}
            local ok, err = pcall(function() {{type}}.{{member}} = nil end)
            return was ~= nil, tostring(ok) .. " " .. tostring(err), {{type}}.{{member}} == was
            """);
        // Without this the last check could pass for nothing, since a handle that was nil from the
        // start would also equal itself after the refused write.
        Assert.Equal(true, said[0]);
        Assert.Contains($"has no settable member '{member}'", (string)said[1]!, StringComparison.Ordinal);
        Assert.StartsWith("false ", (string)said[1]!, StringComparison.Ordinal);
        Assert.Equal(true, said[2]);
    }
}
