using System.Collections.Generic;
using Kitbay;
using Nimbra.Pelix;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>How results enter the message centre, which are kept, dropped or routed, and what the wake-up keeps.</summary>
public sealed class MessageCentreTests : RigTest
{
    private readonly List<string> seen = new();
    private readonly List<string> lines = new();

    public MessageCentreTests()
    {
        PlatformLog.Sink = (_, text) => lines.Add(text);
        PelixLogin.LoginRetEvent += r => seen.Add("login " + r.MethodNameId + " " + r.OpenId);
        PelixLogin.LoginBaseRetEvent += r => seen.Add("base " + r.MethodNameId);
        PelixNotice.NoticeRetEvent += r => seen.Add("notice " + r.MethodNameId + " " + (r.NoticeInfoList is null ? "none" : r.NoticeInfoList.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    // Runs `act` in a Lua machine of the game's bindings, closed after it whatever happens.
    private static void WithScripts(System.Action<Orvella.Lua.LuaState> act)
    {
        var lua = LuaScripting.CreateState(null);
        try
        {
            act(lua);
        }
        finally
        {
            lua.Close();
        }
    }

    public override void Dispose()
    {
        PlatformLog.Sink = null;
        base.Dispose();
    }

    [Fact]
    public void Texts_from_the_platform_are_routed_and_unknown_or_fetched_results_dropped()
    {
        var centre = PelixMessageCenter.Instance;
        centre.OnPelixMessage("112@&@{\"methodNameID\":112,\"openid\":\"a@&@b\"}");
        centre.OnPelixMessage("no separator");
        centre.OnPelixMessage("x12@&@{}");
        foreach (var id in new[] { 114, 0, 122, 519, 521, 9999 }) PelixMessageCenter.OnPelixRet(id, "{}");
        PelixMessageCenter.OnPelixRet(513, "{\"methodNameID\":513}");
        PelixMessageCenter.OnPelixRet(611, "not json");
        PelixMessageCenter.OnPelixRet(117, "{\"methodNameID\":117}");
        rig.Step(12);
        Assert.Equal(new[] { "login 112 a@&@b", "notice 513 none", "base 117" }, seen);
        Assert.Contains("Pelix : Error Result, resultJson=no separator", lines);
        Assert.Contains("Pelix : Pelix_LOGIN_GETLOGINRESULT", lines);
        Assert.Equal(0, PelixMessageCenter.QueuedCount);
    }

    // An identifier past 32 bits was logged as "not a number", which it is.
    [Theory]
    [InlineData("x12", "Pelix : Error Result, the method id is not a number: x12")]
    [InlineData("4294967408", "Pelix : Error Result, the method id is too big for an identifier: 4294967408")]
    [InlineData("-99999999999", "Pelix : Error Result, the method id is too big for an identifier: -99999999999")]
    public void A_result_whose_identifier_is_no_identifier_is_dropped_saying_why(string id, string said)
    {
        var centre = PelixMessageCenter.Instance;
        centre.OnPelixMessage(id + "@&@{\"methodNameID\":112,\"openid\":\"a\"}");
        centre.OnWakeLogin(id + "@&@{\"methodNameID\":119,\"openid\":\"w\"}");
        rig.Step(4);
        Assert.Empty(seen);
        Assert.Equal(2, lines.FindAll(l => l == said).Count);
    }

    // Two handlers added in one expression failed as "attempt to perform arithmetic on a userdata value", naming
    // neither the event nor what to write, and neither handler was added.
    [Fact]
    public void Two_handlers_added_in_one_expression_are_refused_naming_the_event()
    {
        _ = PelixMessageCenter.Instance;
        WithScripts(lua =>
        {
            lua.DoString("""
                local L = Nimbra.Pelix.PelixLogin
                local function a(r) end
                local _, plus = pcall(function() L.LoginBaseRetEvent = L.LoginBaseRetEvent + a + a end)
                local _, minus = pcall(function() L.LoginBaseRetEvent = L.LoginBaseRetEvent - a - a end)
                local _, before = pcall(function() L.LoginBaseRetEvent = a + (L.LoginBaseRetEvent + a) end)
                said = plus .. "\n" .. minus .. "\n" .. before
                """, "twice.lua");
            Assert.Equal("""
                twice.lua:3: Nimbra.Pelix.PelixLogin.LoginBaseRetEvent: one function at a time: write 'x.E = x.E + fn' (or '- fn') once for each function
                twice.lua:4: Nimbra.Pelix.PelixLogin.LoginBaseRetEvent: one function at a time: write 'x.E = x.E + fn' (or '- fn') once for each function
                twice.lua:5: Nimbra.Pelix.PelixLogin.LoginBaseRetEvent: one function at a time: write 'x.E = x.E + fn' (or '- fn') once for each function
                """, lua.GetGlobal("said"));
        });
    }

    // A script's handler that raised was logged as the C# exception's whole text and host stack.
    [Fact]
    public void A_raising_script_handler_is_told_in_its_own_words_and_the_next_handler_still_hears()
    {
        _ = PelixMessageCenter.Instance;
        WithScripts(lua =>
        {
            lua.DoString("""
                local L = Nimbra.Pelix.PelixLogin
                L.LoginBaseRetEvent = L.LoginBaseRetEvent + function(r) error("no login panel") end
                """);
            PelixMessageCenter.OnPelixRet(117, "{\"methodNameID\":117}");
            rig.Step(2);
        });
        Assert.Equal(new[] { "base 117" }, seen);
        var told = Assert.Single(lines, l => l.Contains("no login panel", System.StringComparison.Ordinal));
        Assert.StartsWith("Pelix : a handler of a PelixBaseRet result: ", told, System.StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", told, System.StringComparison.Ordinal);
        Assert.DoesNotContain(" at ", told, System.StringComparison.Ordinal);
    }

    // Raised with nil, every subscriber got a nil result: one that reads it (the facade's does) failed with the host's
    // own exception and stack in the log, and the script's call still returned as if it had worked.
    [Fact]
    public void A_script_raising_a_login_event_with_no_record_is_refused_and_no_subscriber_hears()
    {
        WithScripts(lua =>
        {
            var said = lua.DoString("""
                local L = Nimbra.Pelix.PelixLogin()
                local said = {}
                for _, raise in ipairs({ "onLoginRetEvent", "onLoginBaseRetEvent", "onQrCodeRetEvent" }) do
                  local ok, e = pcall(function() L[raise](L, nil) end)
                  said[#said + 1] = tostring(ok) .. " " .. tostring(e)
                end
                L:onLoginRetEvent(Nimbra.Pelix.PelixLoginRet('{"methodNameID":112,"openid":"me"}'))
                return table.concat(said, "\n")
                """)[0] as string;
            Assert.Equal(3, said!.Split('\n').Length);
            Assert.All(said.Split('\n'), l => Assert.Matches(@"^false .*PelixLogin\.on\w+RetEvent: .*nil", l));
        });
        Assert.Equal(new[] { "login 112 me" }, seen);
        Assert.DoesNotContain(lines, l => l.Contains("Exception", System.StringComparison.Ordinal));
    }

    // After a relaunch whose scripts no longer listen, the closed machine's handler still counted as a subscriber: the
    // result was parsed (its failure logged as an error) and dropped without the module's no-callback line.
    [Fact]
    public void A_result_heard_only_by_a_closed_machine_has_no_callback()
    {
        _ = PelixMessageCenter.Instance;
        WithScripts(lua => lua.DoString("""
            local T = Nimbra.Pelix.PelixTools
            T.ToolsRetEvent = T.ToolsRetEvent + function(r) TDebug.logInfo("heard " .. r.MethodNameId) end
            local C = Nimbra.Pelix.PelixCrash
            C.CrashBaseRetEvent = C.CrashBaseRetEvent + function(r) return "heard" end
            """));
        PelixMessageCenter.OnPelixRet(911, "not json");
        Assert.Equal("", PelixMessageCenter.OnPelixRet(1011, "not json"));
        rig.Step(2);
        Assert.Contains("Pelix : No callback for OnToolsRet !", lines);
        Assert.Contains("Pelix : No callback for OnCrashCallbackData !", lines);
        Assert.DoesNotContain(lines, l => l.Contains("json cannot be null", System.StringComparison.Ordinal) || l.Contains("heard", System.StringComparison.Ordinal));
    }

    // The crash SDK asks for its extra text on its own thread and waits: a script's function subscribed to the request
    // ran right there, in the Lua machine, while the main thread could be running scripts too.
    [Fact]
    public void A_script_never_answers_the_crash_request_on_the_sdk_thread()
    {
        _ = PelixMessageCenter.Instance;
        PelixCrash.CrashBaseRetEvent += _ => "from the host";
        WithScripts(lua =>
        {
            lua.DoString("""
                local C = Nimbra.Pelix.PelixCrash
                ran = {}
                C.CrashBaseRetEvent = C.CrashBaseRetEvent + function(r) ran[#ran + 1] = tostring(Engine.MainThread.IsCurrent) return "from lua" end
                """);
            string? answer = null;
            var sdk = new System.Threading.Thread(() => answer = PelixMessageCenter.OnPelixRet(1011, "{\"methodNameID\":1011}"));
            sdk.Start();
            sdk.Join();
            Assert.Equal("from the host", answer);
            Assert.Equal(0, lua.DoString("return #ran")[0] is double n ? (int)n : -1);
            Assert.Contains(lines, l => l.StartsWith("Pelix : a script's handler of a PelixBaseRet result was not run", System.StringComparison.Ordinal));

            // Asked on the main thread (a message entry), the script answers as any subscriber does.
            Assert.Equal("from lua", PelixMessageCenter.OnPelixRet(1012, "{\"methodNameID\":1012}"));
            Assert.Equal("true", lua.DoString("return ran[1]")[0]);
        });
    }

    // A script's crash-text handler that answered no text was logged as the host's exception, type and frames, where
    // the script's author needs the one line saying what the answer should have been.
    [Fact]
    public void A_script_handler_that_answers_no_text_is_told_in_the_scripts_words()
    {
        _ = PelixMessageCenter.Instance;
        WithScripts(lua =>
        {
            lua.DoString("""
                local C = Nimbra.Pelix.PelixCrash
                C.CrashBaseRetEvent = C.CrashBaseRetEvent + function(r) return { "scene" } end
                C.CrashBaseRetEvent = C.CrashBaseRetEvent + function(r) return "level 3" end
                """);
            Assert.Equal("level 3", PelixMessageCenter.OnPelixRet(1012, "{\"methodNameID\":1012}"));
            var failed = Assert.Single(lines, l => l.StartsWith("Pelix : a handler of a PelixBaseRet result", System.StringComparison.Ordinal));
            Assert.Equal("Pelix : a handler of a PelixBaseRet result: the function's result expected string, got table", failed);
        });
    }

    [Fact]
    public void A_second_centre_a_script_adds_does_not_double_the_pace()
    {
        _ = PelixMessageCenter.Instance;
        WithScripts(lua =>
        {
            lua.DoString("Engine.SceneObject('extra'):AddComponent(typeof(Nimbra.Pelix.PelixMessageCenter))");
        });
        for (var i = 0; i < 3; i++) PelixMessageCenter.OnPelixRet(117, "{\"methodNameID\":117}");
        rig.Step();
        Assert.Equal(new[] { "base 117" }, seen);
        rig.Step(2);
        Assert.Equal(3, seen.Count);
    }

    // A module's subscribers used to outlive the engine world they were added in, so one test's handler answered the
    // crash SDK (or took the page's call) in every later test of the process.
    [Fact]
    public void Module_subscriptions_end_with_their_engine_world()
    {
        PelixCrash.CrashBaseRetEvent += _ => "left over";
        PelixWebView.WebViewRetEvent += r => seen.Add("page " + r.MethodNameId);
        Assert.Equal("left over", PelixMessageCenter.OnPelixRet(1011, "{}"));
        PelixMessageCenter.OnPelixRet(413, "{\"methodNameID\":413}");
        Assert.Equal(new[] { "page 413" }, seen);

        Engine.EngineStatics.ResetAll();
        Assert.Equal("", PelixMessageCenter.OnPelixRet(1011, "{}"));
        PelixMessageCenter.OnPelixRet(413, "{\"methodNameID\":413}");
        Assert.Equal(new[] { "page 413" }, seen);
    }

    [Fact]
    public void A_result_nested_past_all_reason_is_dropped_and_the_next_still_arrives()
    {
        _ = PelixMessageCenter.Instance;
        // Followed level by level, a million opening brackets overflowed the stack and ended the process.
        PelixMessageCenter.OnPelixRet(611, "{\"notice_list\":" + new string('[', 1_000_000));
        PelixMessageCenter.OnPelixRet(611, "{\"methodNameID\":611,\"notice_list\":" + new string('[', 300) + new string(']', 300) + "}");
        PelixMessageCenter.OnPelixRet(611, "{\"methodNameID\":611,\"notice_list\":[[[{}]]]}");
        PelixMessageCenter.OnPelixRet(513, "{\"methodNameID\":513,\"notice_list\":[{\"notice_id\":1}]}");
        rig.Step(6);
        Assert.Equal(new[] { "notice 513 1" }, seen);
        Assert.Equal(0, PelixMessageCenter.QueuedCount);
    }

    [Fact]
    public void A_wake_up_is_kept_as_a_login_and_still_delivered_as_a_base_result()
    {
        var centre = PelixMessageCenter.Instance;
        centre.OnWakeLogin("119@&@{\"methodNameID\":119,\"openid\":\"w\",\"token\":\"t0k3n\"}@&@ignored");
        rig.Step(2);
        Assert.Equal(new[] { "base 119" }, seen);
        Assert.Equal(("w", "t0k3n"), (PelixLogin.GetWakeUpLoginRet()!.OpenId, PelixLogin.GetWakeUpLoginRet()!.Token));
        PelixLogin.ClearWakeUpLoginRet();
        Assert.Null(PelixLogin.GetWakeUpLoginRet());
        Assert.DoesNotContain(lines, l => l.Contains("t0k3n", System.StringComparison.Ordinal));
    }

    // The wake-up text is the platform's: a script asking for the wake-up login was raised at with "json cannot be
    // null" for a text that was there but no object, a fault it could neither foresee nor mend.
    [Theory]
    [InlineData("not json", "not a JSON object")]
    [InlineData("[{\"token\":\"t0k3n\"}]", "not a JSON object")]
    [InlineData("{\"gender\":{},\"token\":\"t0k3n\"}", "gender")]
    public void A_wake_up_result_that_is_no_login_record_gives_scripts_no_wake_up_login_and_says_why(string json, string why)
    {
        var lua = LuaScripting.CreateState(null);
        try
        {
            PelixMessageCenter.Instance.OnWakeLogin("119@&@" + json);
            var got = lua.DoString("local ok, r = pcall(function() return Nimbra.Pelix.PelixMessageCenter.Instance:GetWakeUpLoginRet() end) return ok, r == nil");
            Assert.Equal(new object?[] { true, true }, got);
            var line = Assert.Single(lines, l => l.Contains("GetWakeUpLoginRet: the wake-up result is no login record", System.StringComparison.Ordinal));
            Assert.Contains(why, line, System.StringComparison.Ordinal);
            Assert.DoesNotContain("t0k3n", line, System.StringComparison.Ordinal);
        }
        finally
        {
            lua.Dispose();
        }
    }
}
