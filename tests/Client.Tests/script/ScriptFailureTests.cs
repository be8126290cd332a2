using System.Collections.Generic;
using Xunit;

namespace Orvella.Client.Tests.Script;

/// <summary>Script mistakes become Lua errors and log lines; the game goes on.</summary>
public sealed class ScriptFailureTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = {
            onLuaEventParse = function(name)
                if name == "Boom" then error("handler failed") end
                say("event", name)
            end,
        }
        function Main()
            local co = coroutine.create(function()
                return pcall(LuaMsgHelper.RegMessageListener, nil, function() end)
            end)
            local _, ok = coroutine.resume(co)
            say("coroutine pcall", tostring(ok))

            LuaMsgHelper.RegCondition("r", function() return LuaMsgHelper.onCheckCondition("r") end)
            say("recursion", tostring(pcall(LuaMsgHelper.onCheckCondition, "r")))

            local wrong = {
                function() LuaUpdator.instance:addUpdator("x", "y") end,
                function() LuaProxy.instance:getLuaTable({}) end,
                function() LuaMsgHelper.onMessage() end,
                function() LuaMsgHelper.ClearCondition({}) end,
                function() Engine.Vector3("a") end,
                function() LuaBridge.ins:RegDebugBtn(1, 2) end,
            }
            for i, f in ipairs(wrong) do say("wrong", i, tostring(pcall(f))) end
        end
        """;

    [Fact]
    public void Errors_in_handlers_calls_and_arguments_are_contained()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main });
        Assert.Contains("coroutine pcall false", boot.Lines);
        Assert.Contains("recursion false", boot.Lines);
        for (int i = 1; i <= 6; i++) Assert.Contains($"wrong {i} false", boot.Lines);

        Vortan.Events.fire2Lua("Boom");
        Vortan.Events.fire2Lua("After");
        Assert.Contains(boot.Lines, l => l.Contains("errorEvent:on_LuaEvent", System.StringComparison.Ordinal) && l.Contains("handler failed", System.StringComparison.Ordinal));
        Assert.Contains("event After", boot.Lines);
    }

    // A script's function the host calls for a value (a video's frame) that answers what the host can't take is the
    // script's mistake: it is told in one line saying what the answer should be, not as the host's exception with
    // its type and frames.
    [Fact]
    public void A_script_function_answering_the_wrong_kind_of_value_is_told_in_the_scripts_words()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("""
            local player = Engine.SceneObject("Intro"):AddComponent(typeof(Engine.Video.VideoPlayer))
            player.clip = Engine.Video.VideoClip(2, 10, function(i) return { "not a picture" } end)
            player:Play()
            """);
        boot.Rig.Step(3);
        var told = Assert.Single(boot.Rig.Logs, m => m.Text.Contains("the function's result", System.StringComparison.Ordinal));
        Assert.Equal(Engine.LogKind.Error, told.Kind);
        Assert.DoesNotContain("Exception", told.Text + told.Trace, System.StringComparison.Ordinal);
    }

    // A script's frame tick given no name fails under its stage, once, and keeps running: named by its compiled
    // method, the line began "lambda_method76:", which no script's author can place.
    [Theory]
    [InlineData("Update")]
    [InlineData("LateUpdate")]
    [InlineData("Routines")]
    public void A_script_tick_registered_without_a_name_fails_under_its_stage(string stage)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("ticks = 0 tick = Engine.FrameLoop.Register(Engine.FrameStage." + stage + ", function()\n ticks = ticks + 1 error('tick failed') end)");
        boot.Rig.Step(5);
        boot.Lua.DoString("tick:Dispose()");
        Assert.Equal(5.0, boot.Lua.DoString("return ticks")[0]);
        var told = Assert.Single(boot.Rig.Errors, e => e.Contains("tick failed", System.StringComparison.Ordinal));
        Assert.Equal("the " + stage + " tick: chunk:2: tick failed", told);
    }

    // A control's listener that raises is told with the control, its object and the event, and the next listener is
    // still told: alone, the line gave only the script's message, and which button or field had raised it was a guess.
    [Theory]
    [InlineData("Button", "OnClick", "")]
    [InlineData("Toggle", "OnValueChanged", "true")]
    [InlineData("Slider", "OnValueChanged", "0.5")]
    [InlineData("Dropdown", "OnValueChanged", "1")]
    [InlineData("InputField", "OnValueChanged", "'a😀b'")]
    [InlineData("InputField", "OnEndEdit", "'a😀b'")]
    public void A_control_listener_that_raises_is_told_with_its_control_and_event(string control, string member, string value)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString($"""
            local event = Engine.SceneObject('Start'):AddComponent(typeof(Engine.UI.{control})).{member}
            heard = false
            event:AddListener(function() error('listener failed') end)
            event:AddListener(function() heard = true end)
            event:Invoke({value})
            """);
        Assert.Equal(true, boot.Lua.GetGlobal("heard"));
        var told = Assert.Single(boot.Rig.Errors);
        Assert.Equal(control + " on Start: its " + member + " listener: chunk:3: listener failed", told);
    }

    // A script's callback that a worker thread fires runs on the frame loop later; when it raises, its line is told
    // with the traceback down to the script's line, as on the main thread: a table or an error with no position
    // was told bare, naming no line at all.
    [Theory]
    [InlineData("error({ code = 1 })", "(error object is a table value)")]
    [InlineData("error('worker failed', 0)", "worker failed")]
    [InlineData("error('worker failed')", "chunk:3: worker failed")]
    public void A_callback_a_worker_fires_that_raises_is_told_with_its_traceback(string raise, string message)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var fn = (Orvella.Lua.LuaFunction)boot.Lua.DoString("return function(n)\n local at = n\n " + raise + "\n end")[0]!;
        var callback = fn.ToDelegate<System.Action<int>>();
        var worker = new System.Threading.Thread(() => callback(1));
        worker.Start();
        worker.Join();
        boot.Rig.Step();
        var told = Assert.Single(boot.Rig.Logs, m => m.Kind == Engine.LogKind.Error);
        Assert.Equal(message, told.Text);
        Assert.Contains("chunk:3: in function", told.Trace, System.StringComparison.Ordinal);
    }

    // A callback that a routine on a shared runner calls, when it raises, is told under what it was for, once, and
    // the same call made again still calls back: it was told as the runner's routine ("routine on
    // Util_ParasiteHost"), which names nothing the script wrote.
    [Theory]
    [InlineData("Engine.SceneObject('Panel'):AddComponent(typeof(Engine.UI.RectTransform)):DoAnchorLocalMove(Engine.Vector2(1, 0), 0, 0, f)", "DoAnchorLocalMove on Panel: its completion callback")]
    [InlineData("CaptureScreen.GrabScreenTexture(0, 0, 8, 8, f)", "CaptureScreen: the screen capture's callback")]
    [InlineData("Engine.SceneObject('Hero'):AddComponent(typeof(Engine.Animation.Animator)):PlayState('Idle', f, 0)", "AnimatorHelper.PlayState(\"Idle\"): its callback")]
    [InlineData("Vortan.TerrelWWW.Post('http://127.0.0.1:1/login', nil, '', nil, f, 2)", "TerrelWWW.Post: its failure callback")]
    public void A_callback_a_shared_routine_runs_that_raises_is_told_under_what_it_was_for(string call, string what)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("calls = 0 f = function() calls = calls + 1 if calls == 1 then error('callback failed') end end " + call);
        boot.Rig.StepUntil(() => (double)boot.Lua.GetGlobal("calls")! >= 1);
        boot.Lua.DoString(call);
        boot.Rig.StepUntil(() => (double)boot.Lua.GetGlobal("calls")! >= 2);
        var told = Assert.Single(boot.Rig.Errors);
        Assert.Equal(what + ": chunk:1: callback failed", told);
    }

    // The photo upload runs on the shared runner too, and tells its failures on the way: a completion callback that
    // raised was told as the runner's routine.
    [Fact]
    public void A_photo_uploads_completion_callback_that_raises_is_told_under_the_upload()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        boot.Lua.DoString("calls = 0 f = function(ok) calls = calls + 1 error('callback failed') end photoPostHelper.sendPhoto('', nil, 'a.jpg', 8, 8, 80, f)");
        boot.Rig.StepUntil(() => (double)boot.Lua.GetGlobal("calls")! >= 1);
        boot.Rig.Step(2);
        Assert.Equal("photo upload: its completion callback: chunk:1: callback failed", Assert.Single(boot.Rig.Errors));
    }
}
