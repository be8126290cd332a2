using System;
using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>
/// A script author's mistakes on real members come back as one named error for that call, in the script's terms,
/// and leave nothing behind that breaks a later frame.
/// </summary>
public sealed class ScriptMistakeTests
{
    private const string Setup = """
        PROBE_GO = Engine.SceneObject('mistakes')
        PROBE_CAM = PROBE_GO:AddComponent(typeof(Engine.Rendering.Camera))
        """;

    [Theory]
    // A folder copy runs on a worker thread, where a missing folder used to end the process.
    [InlineData("Common.Utils.FileOpHelper.AsyncCopy(nil, 'out')", "Common.Utils.FileOpHelper.AsyncCopy: argument #1 (scr_folder) was nil")]
    // NaN and huge numbers used to become a count of one or two billion sub-meshes.
    [InlineData("Engine.Rendering.Mesh().SubMeshCount = 0/0", "Engine.Rendering.Mesh.SubMeshCount: argument #2 expected a whole number from -2147483648 to 2147483647, got NaN")]
    [InlineData("local _ = Engine.Rendering.Mesh().VerticesSpan", "Engine.Rendering.Mesh.VerticesSpan: cannot be used from scripts: it takes or gives a span")]
    [InlineData("PROBE_CAM.FieldOfView = 0/0", "Engine.Rendering.Camera.FieldOfView: argument #2 expected a number, got NaN")]
    [InlineData("PROBE_GO.Transform.Position = Engine.Vector3(0/0, 1, 2)", "Engine.Transform.Position: argument #2 expected Engine.Vector3, got one holding NaN")]
    [InlineData("PROBE_GO.Transform.LocalRotation = Engine.Quaternion(0/0, 0, 0, 1)", "Engine.Transform.LocalRotation: argument #2 expected Engine.Quaternion, got one holding NaN")]
    // The methods that move or turn a transform refuse NaN as its properties do, instead of storing it for good.
    [InlineData("PROBE_GO.Transform:Translate(Engine.Vector3(0/0, 0, 0))", "Engine.Transform.Translate: argument #2 (translation): holds NaN")]
    [InlineData("PROBE_GO.Transform:Rotate(Engine.Vector3(0, 1, 0), 0/0, 0)", "Engine.Transform.Rotate: argument #3 (degrees): is NaN")]
    [InlineData("PROBE_GO.Transform:LookAt(Engine.Vector3(0/0, 0, 0))", "Engine.Transform.LookAt: argument #2 (worldPosition): holds NaN")]
    // A colour channel that is no finite number, handed to a method, as its properties refuse one.
    [InlineData("Engine.Rendering.Texture2D(2, 2, 20, false):SetPixel(0, 0, Engine.Color(0/0, 0, 0, 1))", "Engine.Rendering.Texture2D.SetPixel: argument #4 (color) expected Engine.Color of finite numbers, got one holding NaN")]
    [InlineData("Engine.Rendering.Texture2D(2, 2, 20, false):SetPixel(0, 0, Engine.Color(1, 1, -1/0, 1))", "Engine.Rendering.Texture2D.SetPixel: argument #4 (color) expected Engine.Color of finite numbers, got one holding an infinity")]
    // The same colour reaching a method inside a table of them, or as an untyped value.
    [InlineData("Engine.Rendering.Texture2D(1, 2, 20, false):SetPixels({ Engine.Color(1, 1, 1, 1), Engine.Color(0/0, 0, 0, 1) })", "Engine.Rendering.Texture2D.SetPixels: argument #2: table element [2] expected Engine.Color of finite numbers, got one holding NaN")]
    [InlineData("PROBE_GO:AddComponent(typeof(MaterialPropertySetter)):SetMatProperty('_Color', Engine.Color(1, 1/0, 1, 1), 2)", "MaterialPropertySetter.SetMatProperty: argument #3 (value): expected a colour of finite numbers, got one holding an infinity")]
    [InlineData("PROBE_GO:AddComponent(typeof(Engine.UI.TextMesh)).Color = Engine.Color(1, 1/0, 1, 1)", "Engine.UI.TextMesh.Color: argument #2 expected Engine.Color of finite numbers, got one holding an infinity")]
    // Readers stay for the process: a nil one used to fail every later bundle load, in later games too.
    [InlineData("Engine.AssetBundle.RegisterReader(nil)", "Engine.AssetBundle.RegisterReader: argument #1 (reader) was nil")]
    [InlineData("Engine.EngineObject.Instantiate(nil)", "Engine.EngineObject.Instantiate: argument #1 (original) was nil")]
    [InlineData("Engine.Audio.OggCodec.Decode('voice', nil)", "Engine.Audio.OggCodec.Decode: argument #2 (bytes) was nil")]
    // A format numbers don't take was said in the runtime's words, naming no format.
    [InlineData("Engine.Vector3(1, 2, 3):ToString('x')", "Engine.Vector3.ToString: 'x' is no format for a number (F2, N3, G, E4 or 0.00, say)")]
    [InlineData("Engine.Vector2(1, 2):ToString('D2')", "Engine.Vector2.ToString: 'D2' is no format for a number")]
    [InlineData("Engine.Color(1, 1, 1, 1):ToString('D2')", "Engine.Color.ToString: 'D2' is no format for a number")]
    [InlineData("Engine.Quaternion(0, 0, 0, 1):ToString('X')", "Engine.Quaternion.ToString: 'X' is no format for a number")]
    [InlineData("Kitbay.LuaProfiler.Attach()", "Kitbay.LuaProfiler.Attach: the profiler script LuaProfiler.lua failed or is missing")]
    // A call the runtime refused in its own exception types read as the type's name before the text.
    [InlineData("Engine.Transform():GetSiblingIndex()", "Engine.Transform.GetSiblingIndex: Transform is not on a scene object: add components with AddComponent.")]
    [InlineData("Engine.UI.RectTransform():addClickEvent(function() end)", "Engine.UI.RectTransform.addClickEvent: RectTransform is not on a scene object")]
    [InlineData("PROBE_GO:AddComponent(typeof(TextMeshTyper)):SetText('a😀b')", "TextMeshTyper.SetText: TextMeshTyper on mistakes needs a TextMesh")]
    [InlineData("Vortan.Entity():init('x', 1, 1, 'a😀b')", "Vortan.Entity.init: The property list ends before a property's name is whole")]
    [InlineData("Engine.Audio.OggCodec.Decode('voice', 'a😀b')", "Engine.Audio.OggCodec.Decode: voice: not a readable Ogg Vorbis file")]
    // A folder that is not there was said in the runtime's words, naming only a part of the path.
    [InlineData("Engine.Rendering.ShaderCatalog.LoadFolder('a😀b')", "Engine.Rendering.ShaderCatalog.LoadFolder: no shader folder is at /")]
    public void A_mistake_is_one_named_error_and_the_game_goes_on(string call, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString(Setup, "setup");
        var result = boot.Lua.DoString($"local ok, e = pcall(function() {call} end) return ok, tostring(e)", "mistake.lua");
        Assert.Equal(false, result[0]);
        var message = (string)result[1]!;
        Assert.Contains(expected, message, StringComparison.Ordinal);
        foreach (var csharp in new[] { "Exception", "Parameter '", "Object reference", "   at " })
            Assert.DoesNotContain(csharp, message, StringComparison.Ordinal);

        // Nothing was kept: the camera and the object still hold numbers, and frames step without errors.
        for (int i = 0; i < 3; i++) boot.Rig.Step();
        Assert.Empty(boot.Rig.Errors);
        var state = boot.Lua.DoString("""
            local p, q = PROBE_GO.Transform.Position, PROBE_GO.Transform.LocalRotation
            return PROBE_CAM.FieldOfView == PROBE_CAM.FieldOfView and p.x == p.x and q.x == q.x
            """, "after.lua");
        Assert.Equal(true, state[0]);
        // A vector on its own may still hold NaN: it is a value, kept by nobody.
        Assert.Equal(true, boot.Lua.DoString("local v = Engine.Vector3(1, 2, 3) v.x = 0/0 return v.x ~= v.x", "value.lua")[0]);
    }

    // Bright colours past 1 are legal, and a colour's own arithmetic keeps computing with whatever it holds.
    [Fact]
    public void A_finite_colour_past_one_still_goes_to_a_method()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var result = boot.Lua.DoString("""
            local t = Engine.Rendering.Texture2D(2, 2, 20, false)
            t:SetPixel(1, 1, Engine.Color(4, -0.5, 1, 1))
            local mixed = Engine.Color.Lerp(Engine.Color(0/0, 0, 0, 1), Engine.Color(1, 1, 1, 1), 0.5)
            return t:GetPixel(1, 1).r, t:GetPixel(1, 1).g, mixed.r ~= mixed.r
            """, "bright.lua");
        Assert.Equal(4.0, (double)result[0]!);
        Assert.Equal(-0.5, (double)result[1]!);
        Assert.Equal(true, result[2]);
    }

    [Fact]
    public void A_script_error_filter_that_raises_leaves_exceptions_logged_plainly()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("Engine.Log.ScriptErrorText = function() error('filter failed') end", "filter.lua");

        // The frame loop logs a throwing callback through this path; it used to throw back out of the log.
        Engine.Log.Exception(new InvalidOperationException("a callback broke"), "update");
        Assert.Contains(boot.Rig.Logs, m => m.Text.Contains("update: InvalidOperationException: a callback broke", StringComparison.Ordinal));
        boot.Rig.Step();
    }

    // A raising replacement of either hook left every later script error, or misfit argument, in the host's class
    // names ("LuaException: ...") for the rest of the run. It is said once and the built-in one takes over.
    [Fact]
    public void A_raising_script_error_hook_is_said_once_and_the_built_in_one_takes_over()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            Engine.Log.ScriptErrorText = function() error('filter failed') end
            Engine.Log.ScriptTypeName = function() error('namer failed') end
            picker = Engine.SceneObject('Picker'):AddComponent(typeof(Engine.UI.Dropdown))
            """, "hooks.lua");
        for (int i = 0; i < 2; i++)
        {
            var e = Assert.Throws<Orvella.Lua.LuaException>(() => boot.Lua.DoString("error('the handler broke')", "handler.lua"));
            Engine.Log.Exception(e, "update");
            boot.Lua.DoString("picker.SceneObject:SendMessage('SetValueWithoutNotify', {})", "message.lua");
        }
        var lines = new List<string>();
        foreach (var m in boot.Rig.Logs) lines.Add(m.Text);
        Assert.Single(lines, l => l.StartsWith("Engine.Log.ScriptErrorText: the function set in its place raised (", StringComparison.Ordinal) && l.Contains("filter failed", StringComparison.Ordinal));
        Assert.Single(lines, l => l.StartsWith("Engine.Log.ScriptTypeName: the function set in its place raised (", StringComparison.Ordinal) && l.Contains("namer failed", StringComparison.Ordinal));
        Assert.Equal(2, lines.FindAll(l => l.StartsWith("update: ", StringComparison.Ordinal) && l.Contains("the handler broke", StringComparison.Ordinal)).Count);
        Assert.DoesNotContain(lines, l => l.Contains("LuaException", StringComparison.Ordinal) || l.Contains("LuaTable", StringComparison.Ordinal));
        Assert.Equal(2, lines.FindAll(l => l.Contains("got table", StringComparison.Ordinal)).Count);
    }

    // A message a script sends with a value its receiver can't take named the host's classes ("Message argument
    // LuaTable does not fit Int32") and the exception's kind.
    [Theory]
    [InlineData("{}", "its argument expected number, got table.")]
    [InlineData("function() end", "its argument expected number, got function.")]
    [InlineData("Engine.Vector3(1, 2, 3)", "its argument expected number, got Engine.Vector3.")]
    [InlineData("'two'", "its argument expected number, got a string that is no number.")]
    [InlineData("1e20", "its argument expected a whole number from -2147483648 to 2147483647, got 1e+20.")]
    public void A_message_argument_that_does_not_fit_is_said_in_the_script_words(string argument, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var value = boot.Lua.DoString($$"""
            local d = Engine.SceneObject('Picker'):AddComponent(typeof(Engine.UI.Dropdown))
            d:AddOptions({ 'a', 'b', 'c' })
            d.SceneObject:SendMessage('SetValueWithoutNotify', {{argument}})
            d.SceneObject:SendMessage('SetValueWithoutNotify', '2')
            return d.Value
            """, "message.lua");
        var said = Assert.Single(boot.Rig.Errors);
        Assert.Equal("Message SetValueWithoutNotify to Dropdown on Picker: " + expected, said);
        // A number in text still converts, as before.
        Assert.Equal(2.0, (double)value[0]!);
    }

    // A number sent by message was rounded for a whole-number parameter (1.5 reached the method as 2), where a call
    // of the method itself cuts it toward zero: the same value from the same script landed on another option.
    [Theory]
    [InlineData("1.5", 1)]
    [InlineData("0.9", 0)]
    [InlineData("2", 2)]
    public void A_number_sent_by_message_to_a_whole_number_parameter_is_cut_as_a_call_cuts_it(string argument, int expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var value = boot.Lua.DoString($$"""
            local d = Engine.SceneObject('Picker'):AddComponent(typeof(Engine.UI.Dropdown))
            d:AddOptions({ 'a', 'b', 'c' })
            d:SetValueWithoutNotify({{argument}})
            local called = d.Value
            d:SetValueWithoutNotify(called == 0 and 2 or 0)
            d.SceneObject:SendMessage('SetValueWithoutNotify', {{argument}})
            return called, d.Value
            """, "message.lua");
        Assert.Empty(boot.Rig.Errors);
        Assert.Equal(new object?[] { (double)expected, (double)expected }, value);
    }
}
