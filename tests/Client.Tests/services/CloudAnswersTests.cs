using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Nimbra;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>
/// The cloud SDK's account, queue, directory and resource bridges when the native side answers badly, or a
/// script destroys a service: each call gives its failure value, and the scripts see no host error text.
/// </summary>
public sealed class CloudAnswersTests
{
    private const string Main = """
        function Main()
          Nimbra.INimbra.Instance:Initialize(Nimbra.InitializeInfo(7, "0123456789abcdef0123456789abcdef"))
        end
        """;

    private static NativeEntry Answer(object answer) => _ => answer;

    // The stand-in's app id written into the buffer, with a code that says the call failed all the same.
    private static object? TextWithFailure(object?[] a)
    {
        System.Text.Encoding.UTF8.GetBytes("house-app\0").CopyTo((byte[])a[1]!, 0);
        return (int)ErrorCode.LengthError;
    }

    public static TheoryData<string, NativeEntry, string, string> BadAnswers => new()
    {
        { "nimbra_account_getRecord", Answer(1e12), "Nimbra.ZephanAccountService.Instance:GetRecord(Nimbra.AccountInfo()).ErrorCode", "6" },
        { "nimbra_account_getRecord", Answer("abc"), "Nimbra.ZephanAccountService.Instance:GetRecord(Nimbra.AccountInfo()).ErrorCode", "6" },
        { "nimbra_account_getAppId", Answer("abc"), "'[' .. Nimbra.ZephanAccountService.Instance:GetAppId(Nimbra.ChannelType.Guest) .. ']'", "[]" },
        { "nimbra_account_getAppId", TextWithFailure, "'[' .. Nimbra.ZephanAccountService.Instance:GetAppId(Nimbra.ChannelType.Guest) .. ']'", "[]" },
        { "nimbra_utils_get_res_id", Answer("zz"), "Nimbra.AndroidResourceTools.GetResourceID('icon', 'drawable')", "0" },
        { "nimbra_utils_get_res_id", Answer(5_000_000_000L), "Nimbra.AndroidResourceTools.GetResourceID('icon', 'drawable')", "0" },
        { "nimbra_pathnel_queryall", Answer("x"), "Nimbra.Pathnel.Instance:QueryAll()", "0" },
    };

    // A code or id that is no whole number in range used to escape as the host's conversion error.
    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void An_answer_that_is_no_number_gives_the_calls_failure_value(string entry, NativeEntry answer, string call, string expected)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        NativeRegistry.Register("nimbra", entry, answer);
        boot.Lua.DoString("local ok, v = pcall(function() return " + call + " end) TDebug.logInfo('answer ' .. tostring(ok) .. ' ' .. tostring(v))");
        Assert.Contains("answer true " + expected, boot.Lines);
    }

    // A state that is no whole number in range escaped as the host's conversion text; one past the four states
    // reached the script as a number no state names.
    [Fact]
    public void A_network_state_answer_that_is_no_known_state_reads_as_not_reachable()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        foreach (var answer in new object?[] { "abc", 5_000_000_000L, double.NaN, 99, -1, null, 2L })
        {
            NativeRegistry.Register("nimbracore", "korvo_network_GetNetworkState", _ => answer);
            boot.Lua.DoString("local ok, v = pcall(function() return Nimbra.Qlx.Instance:GetNetworkState() end) TDebug.logInfo('state ' .. tostring(ok) .. ' ' .. tostring(v))");
        }
        Assert.Equal(new[] { "state true 0", "state true 0", "state true 0", "state true 0", "state true 0", "state true 0", "state true 2" },
            boot.Lines.Where(l => l.StartsWith("state ", StringComparison.Ordinal)));
    }

    // Type names match the constants' values exactly: one that is only the constant's name never reaches the
    // native lookup, and a known one gives whatever the lookup gives, 0 included.
    [Fact]
    public void A_resource_id_is_looked_up_only_for_an_exact_type_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var asked = new List<string?>();
        NativeRegistry.Register("nimbra", "nimbra_utils_get_res_id", a =>
        {
            asked.Add((string?)a[1]);
            return (string?)a[0] == "icon" ? 2131165184 : 0;
        });
        boot.Lua.DoString("""
            local T, R = Nimbra.AndroidResourceType, Nimbra.AndroidResourceTools
            TDebug.logInfo("ids " .. R.GetResourceID("icon", T.Drawable) .. " " .. R.GetResourceID("icon", "Drawable") .. " " ..
              R.GetResourceID("missing", T.Layout) .. " " .. R.GetResourceID("icon", nil))
            """);
        Assert.Contains("ids 2131165184 0 0 0", boot.Lines);
        Assert.Equal(new[] { "drawable", "layout" }, asked);
    }

    // A script that destroys a service used to keep getting it back from Instance, while the native side's
    // answers no longer reached it: a login or a place in the queue was waited for for ever.
    [Fact]
    public void A_service_a_script_destroyed_is_replaced_and_the_new_one_hears_the_answers()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            Old = { Nimbra.QueueService.Instance, Nimbra.Pathnel.Instance, Nimbra.ZephanAccountService.Instance }
            for _, s in ipairs(Old) do s:Destroy() end
            local q, p, a = Nimbra.QueueService.Instance, Nimbra.Pathnel.Instance, Nimbra.ZephanAccountService.Instance
            say("replaced", tostring(q ~= Old[1]), tostring(p ~= Old[2]), tostring(a ~= Old[3]))
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) say("queue", s.CurPosition) end
            p.QueryAllEvent = p.QueryAllEvent + function(r, all) say("trees", all.treeList.Count) end
            a.LoginEvent = a.LoginEvent + function(r, acc) say("login", r.ErrorCode) end
            q:Initialize(Nimbra.QueueInitInfo())
            q:JoinQueue("harbour")
            p:QueryAll()
            a:Login(Nimbra.ChannelType.Guest)
            """);
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("trees", StringComparison.Ordinal)), 3000);
        Assert.Contains("replaced true true true", boot.Lines);
        Assert.Contains("queue 3", boot.Lines);
        Assert.Contains("trees 1", boot.Lines);
        Assert.Contains("login 9", boot.Lines);
        boot.Rig.Step();
        Assert.False(boot.Lua.DoString("return Old[1]")[0] is ZephanObject old && ZephanObjectManager.Instance.Contains(old));
    }

    // The queue and the account service are found by their ids as the directory is: set up again by a script as not
    // reflectible, each lost its id, stayed the service handed out and heard no answer again.
    [Fact]
    public void The_queue_and_account_services_set_up_again_by_a_script_still_hear_their_answers()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local q, a = Nimbra.QueueService.Instance, Nimbra.ZephanAccountService.Instance
            Ids = { q.ObjectId, a.ObjectId }
            for _ = 1, 2 do
              q:Initialize(false, false)
              a:Initialize(false, true)
            end
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) say("queue", s.CurPosition) end
            a.LoginEvent = a.LoginEvent + function(r, acc) say("login", r.ErrorCode) end
            q:Initialize(Nimbra.QueueInitInfo())
            q:JoinQueue("harbour")
            a:Login(Nimbra.ChannelType.Guest)
            """);
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("queue", StringComparison.Ordinal)) && boot.Lines.Any(l => l.StartsWith("login", StringComparison.Ordinal)), 3000);
        Assert.Contains("queue 3", boot.Lines);
        Assert.Contains("login 9", boot.Lines);
        Assert.Equal(boot.Lua.DoString("return Ids[1], Ids[2]"), boot.Lua.DoString("return Nimbra.QueueService.Instance.ObjectId, Nimbra.ZephanAccountService.Instance.ObjectId"));
        Assert.Equal(2, boot.Rig.Logs.Count(l => l.Text == "Nimbra.QueueService keeps the set-up it was made with and is not set up again"));
    }

    // The object carrying the cloud objects' manager is as findable as any. Destroyed, it took every registered
    // object with it: the native core was never ticked again and no answer reached a service. Hidden, it dropped the
    // update list for good, so the core stayed unticked after it came back; hidden with a parent a script put it
    // under, it was switched on again on its own object, which stayed hidden with the parent.
    // The network object that ticks the native core is as reachable as the services: destroyed by a script, it left
    // the updates for good and the core was never ticked again; set up again as an object that takes no updates, too.
    // The directory, set up again as not reflectible, lost its id and heard no answer again.
    [Theory]
    [InlineData("local host = Engine.SceneObject.Find('New Object') Engine.EngineObject.Destroy(host)")]
    [InlineData("local host = Engine.SceneObject.Find('New Object') host:SetActive(false)")]
    [InlineData("local host = Engine.SceneObject.Find('New Object') local p = Engine.SceneObject('Managers') host.Transform:SetParent(p.Transform) p:SetActive(false)")]
    [InlineData("Nimbra.Qlx.Instance:Destroy()")]
    [InlineData("Nimbra.Qlx.Instance:Initialize(false, false)")]
    [InlineData("Nimbra.Pathnel.Instance:Initialize(false, false)")]
    public void The_cloud_sdk_goes_on_after_a_script_destroys_or_hides_its_managers_object(string lose)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local p = Nimbra.Pathnel.Instance
            p.QueryAllEvent = p.QueryAllEvent + function(r, all) say("trees", all.treeList.Count) end
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString(lose);
        boot.Rig.Step(3);
        var ticks = boot.Phone!.Cloud.EngineTicks;
        boot.Rig.Step(3);
        Assert.True(boot.Phone.Cloud.EngineTicks >= ticks + 2, "the native core is no longer ticked");
        boot.Lua.DoString("Nimbra.Pathnel.Instance:QueryAll()");
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("trees", StringComparison.Ordinal)), 3000);
        Assert.Contains("trees 1", boot.Lines);
        Assert.Single(Engine.EngineObject.FindObjectsOfType<ZephanObjectManager>());
    }

    // The token lists are open to scripts. A nil put in one failed every look-up of a token behind it, and a record
    // holding it was refused by the SDK's initialisation as a bare false, with nothing said of why.
    [Fact]
    public void A_nil_a_script_put_in_a_token_list_is_no_token_and_is_named_when_the_record_cannot_go()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        var said = boot.Lua.DoString("""
            local a = Nimbra.AccountInfo()
            a.TokenList:Add(nil)
            local t = Nimbra.Token()
            t.Type = Nimbra.TokenType.Access
            t.Expire = -1
            a.TokenList:Add(t)
            local info = Nimbra.CustomAccountInitInfo("house-app", Nimbra.ChannelType.Guest, "", nil)
            info.TokenList:Add(nil)
            return a:GetTokenLeftSeconds(Nimbra.TokenType.Access), tostring(Nimbra.ZephanAccountService.Instance:Initialize(info))
            """);
        Assert.Equal((double)int.MaxValue, said[0]);
        Assert.Equal("false", said[1]);
        Assert.Contains(boot.Rig.Logs, l => l.Text == "Nimbra.CustomAccountInitInfo cannot be encoded: the list holds nil at index 0");
    }

    // The difference to now was taken in 64 bits: an expiry far in the past wrapped round and read as never expiring.
    [Theory]
    [InlineData(long.MinValue, int.MinValue)]
    [InlineData(-1L, int.MaxValue)]
    [InlineData(long.MaxValue, int.MaxValue)]
    public void Token_seconds_left_saturate_instead_of_wrapping(long expire, int expected)
    {
        var account = new AccountInfo();
        account.TokenList.Add(new Token { Type = TokenType.Access, Expire = expire });
        Assert.Equal(expected, account.GetTokenLeftSeconds(TokenType.Access));
        Assert.Equal(0, account.GetTokenLeftSeconds(TokenType.Refresh));
    }

    // Two trees, the second cut short inside its node: the first used to reach the subscriber beside the failure.
    [Fact]
    public void A_directory_answer_cut_short_reaches_the_subscriber_as_a_failure_with_no_trees()
    {
        var all = new TreeCollection();
        for (var id = 1; id <= 2; id++)
        {
            var tree = new TreeInfo();
            tree.nodeList.Add(new NodeWrapper { Type = TreeNodeType.Category, Category = new CategoryNode { Id = id, ParentId = -1, Name = "Harbour" } });
            all.treeList.Add(tree);
        }
        Assert.True(all.Encode(out var bytes));
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            local p = Nimbra.Pathnel.Instance
            p.QueryAllEvent = p.QueryAllEvent + function(r, all) TDebug.logInfo("trees " .. tostring(r:IsSuccess()) .. " " .. all.treeList.Count) end
            """);
        var message = new System.Text.Json.Nodes.JsonObject
        {
            ["kind"] = "send",
            ["call"] = "ResultBuffer",
            ["objectId"] = Pathnel.Instance.ObjectId,
            ["function"] = "OnQueryAllProc",
            ["result"] = 0,
            ["buffer"] = Convert.ToBase64String(bytes!, 0, bytes!.Length - 3),
        };
        System.IO.File.WriteAllText(System.IO.Path.Combine(boot.Phone!.Device.Inbox, "trees.json"), message.ToJsonString());
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("trees", StringComparison.Ordinal)), 3000);
        Assert.Equal(new[] { "trees false 0" }, boot.Lines.Where(l => l.StartsWith("trees", StringComparison.Ordinal)));
    }

    // Testers edit these files: a number written as text, or an entry that is no object, used to throw out of the
    // SDK call into the script as the host's JSON error.
    [Fact]
    public void The_stand_ins_files_with_values_of_the_wrong_kind_still_answer_and_name_the_value()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var cloud = System.IO.Path.Combine(boot.Phone!.Device.Root, "cloud");
        System.IO.File.WriteAllText(System.IO.Path.Combine(cloud, "queue.json"), """{ "position": "3", "total": 1e12 }""");
        System.IO.File.WriteAllText(System.IO.Path.Combine(cloud, "directory.json"), """
            { "trees": [ { "nodes": [ { "type": "category", "id": 1, "parent": -1, "name": "Harbour" }, 5,
              { "type": "leaf", "id": "12", "parent": 1, "name": "Tea House", "url": "127.0.0.1:4100" } ] } ] }
            """);
        boot.Phone!.Device.Set("resources", """{ "drawable/icon": "abc" }""");
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            local q, p = Nimbra.QueueService.Instance, Nimbra.Pathnel.Instance
            q.QueueStatusEvent = q.QueueStatusEvent + function(r, s) say("queue", s.CurPosition) end
            p.QueryTreeEvent = p.QueryTreeEvent + function(r, t) say("nodes", tostring(r:IsSuccess()), t.nodeList.Count, t.nodeList[1]:GetNode().Id) end
            local function try(label, f) local ok, v = pcall(f) say(label, tostring(ok), tostring(v)) end
            try("join", function() return q:JoinQueue("harbour") end)
            try("tree", function() return p:QueryTree(1) end)
            try("resource", function() return Nimbra.AndroidResourceTools.GetResourceID("icon", "drawable") end)
            """);
        boot.Rig.StepUntil(() => boot.Lines.Any(l => l.StartsWith("nodes", StringComparison.Ordinal)), 3000);
        Assert.Equal(new[] { "queue 0", "join true true", "tree true 1", "resource true 0", "nodes true 2 0" },
            boot.Lines.Where(l => l.Split(' ')[0] is "queue" or "join" or "tree" or "resource" or "nodes"));
        foreach (var named in new[] { "queue.json position", "queue.json total", "directory.json nodes[1]", "directory.json id", "resources \"drawable/icon\"" })
        {
            Assert.Contains(boot.Rig.Logs, m => m.Text.Contains(named, StringComparison.Ordinal));
        }
    }

    // A pipe standing where the stand-ins keep their files was read as one, and the SDK call waited for a writer.
    [Fact]
    public void A_pipe_where_the_stand_ins_files_are_kept_answers_with_nothing()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var cloud = System.IO.Path.Combine(boot.Phone!.Device.Root, "cloud");
        string[] files = [System.IO.Path.Combine(cloud, "queue.json"), System.IO.Path.Combine(cloud, "directory.json")];
        foreach (var f in files)
        {
            System.IO.File.Delete(f);
            Orvella.Tests.Rig.Pipes.Make(f);
        }
        Orvella.Tests.Rig.Pipes.AssertEnds(() => boot.Lua.DoString("""
            local q, p = Nimbra.QueueService.Instance, Nimbra.Pathnel.Instance
            joined, asked = q:JoinQueue("harbour"), p:QueryTree(1)
            """), "the SDK call waited on the pipe", () =>
        {
            foreach (var f in files) System.IO.File.OpenWrite(f).Dispose();
        });
        Assert.Equal(false, boot.Lua.GetGlobal("joined"));
        foreach (var name in new[] { "queue.json", "directory.json" })
        {
            Assert.Contains(boot.Rig.Logs, m => m.Text.Contains(name + " is a pipe, socket or device", StringComparison.Ordinal));
        }
    }

    // A folder standing where the stand-ins keep their files (or none at all) threw the runtime's own refusal out
    // of the SDK call: it answers with nothing and says why, as a file that does not read does.
    [Fact]
    public void A_folder_where_the_stand_ins_files_are_kept_answers_with_nothing()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var cloud = System.IO.Path.Combine(boot.Phone!.Device.Root, "cloud");
        foreach (var name in new[] { "queue.json", "directory.json" })
        {
            System.IO.File.Delete(System.IO.Path.Combine(cloud, name));
            System.IO.Directory.CreateDirectory(System.IO.Path.Combine(cloud, name));
        }
        boot.Lua.DoString("""
            local q, p = Nimbra.QueueService.Instance, Nimbra.Pathnel.Instance
            joined, asked = q:JoinQueue("harbour"), p:QueryTree(1)
            """);
        Assert.Equal(false, boot.Lua.GetGlobal("joined"));
        foreach (var name in new[] { "queue.json", "directory.json" })
        {
            Assert.Contains(boot.Rig.Logs, m => m.Text.Contains(name + " can't be read", StringComparison.Ordinal));
        }
    }

    // A folder already standing there when the phone came up was written to as the example file, and the refusal
    // ended the phone's start with it: the start goes on, and the calls answer with nothing, saying why.
    [Fact]
    public void A_folder_where_the_stand_ins_files_are_kept_at_start_lets_the_phone_start()
    {
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-cloud-" + Guid.NewGuid().ToString("N"));
        var cloud = System.IO.Path.Combine(data, "device", "cloud");
        foreach (var name in new[] { "queue.json", "directory.json" }) System.IO.Directory.CreateDirectory(System.IO.Path.Combine(cloud, name));
        try
        {
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true, dataPath: data);
            boot.Lua.DoString("joined = Nimbra.QueueService.Instance:JoinQueue('harbour')");
            Assert.Equal(false, boot.Lua.GetGlobal("joined"));
            foreach (var name in new[] { "queue.json", "directory.json" })
            {
                Assert.Contains(boot.Rig.Logs, m => m.Text.Contains(name + " can't be written", StringComparison.Ordinal));
            }
        }
        finally
        {
            System.IO.Directory.Delete(data, true);
        }
    }

    // A file standing where the stand-ins keep their folder ended the phone's start as a folder there once did.
    [Fact]
    public void A_file_where_the_stand_ins_folder_is_kept_at_start_lets_the_phone_start()
    {
        var data = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "orvella-cloud-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(System.IO.Path.Combine(data, "device"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(data, "device", "cloud"), "");
        try
        {
            using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true, dataPath: data);
            boot.Lua.DoString("joined = Nimbra.QueueService.Instance:JoinQueue('harbour')");
            Assert.Equal(false, boot.Lua.GetGlobal("joined"));
            Assert.Single(boot.Rig.Logs, m => m.Text.StartsWith("the stand-in phone's folder cloud can't be made: ", StringComparison.Ordinal));
        }
        finally
        {
            System.IO.Directory.Delete(data, true);
        }
    }

    // A record the native side cut off mid-field used to be half read into the caller's record: the channel and
    // open id of the new account beside the user id and tokens of the old one, under a failure result.
    [Fact]
    public void A_record_that_does_not_decode_leaves_the_callers_record_as_it_was()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        NativeRegistry.Register("nimbra", "nimbra_account_getRecord", a =>
        {
            var buffer = (byte[])a[1]!;
            byte[] cut = [0, 0, 0, 5, 0, 0, 0, 3, (byte)'n', (byte)'e', (byte)'w', 0, 0, 0, 40, (byte)'u', (byte)'s'];
            cut.CopyTo(buffer, 0);
            ((int[])a[2]!)[0] = cut.Length;
            return (int)ErrorCode.Success;
        });
        boot.Lua.DoString("""
            local a = Nimbra.AccountInfo()
            a.Channel = Nimbra.ChannelType.Guest
            a.OpenId = "old"
            a.UserId = "u-old"
            local t = Nimbra.Token()
            t.Type = Nimbra.TokenType.Access
            t.Value = "tok"
            a.TokenList:Add(t)
            local r = Nimbra.ZephanAccountService.Instance:GetRecord(a)
            TDebug.logInfo("record " .. r.ErrorCode .. " " .. tostring(a.Channel == Nimbra.ChannelType.Guest) .. " " .. a.OpenId .. " " .. a.UserId .. " " .. a.TokenList.Count)
            """);
        Assert.Contains("record 1 true old u-old 1", boot.Lines);
    }
}
