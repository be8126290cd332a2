using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>Pushes, local notifications and runtime permissions, from the scripts through the phone's stand-ins.</summary>
public sealed class PhoneNoticeTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        function Main()
          local tavi = SDK.TaviMgr.Instance
          tavi:Init(function() say("push ready", tavi.CID) end)
        end
        """;

    private static void Until(GameBoot boot, Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "never: " + what + " | " + string.Join(" | ", boot.Lines.TakeLast(6)));
            boot.Rig.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_push_shows_a_banner_and_a_cancelled_notification_never_shows()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var phone = boot.Phone!;
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("push ready ", StringComparison.Ordinal)), "the client id");
        Assert.Equal("push ready " + phone.Device.Get("pushClientId"), boot.Lines.Single(l => l.StartsWith("push ready", StringComparison.Ordinal)));

        boot.Lua.DoString("""
            local N = Common.MobileNative.NotificationManager
            local id = N.Send(2000, "Later", "never shown", Engine.Color(1, 1, 1, 1), "push_small", "push")
            N.Cancel(id)
            N.Send(1000, "Soon", "shown in a second", Engine.Color(1, 1, 1, 1), "push_small", "push")
            """);
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "a.json"), "{\"kind\":\"push\",\"payload\":\"no separator here\"}");
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "b.json"), "{\"kind\":\"push\",\"title\":\"Tea\",\"content\":\"The kettle sings\"}");
        Until(boot, () => phone.Notifications.Banner.Showing == "Tea", "the push banner");

        boot.Rig.StepSeconds(3);
        var shown = phone.Device.ReadOutput("notifications").Where(l => l["call"]!.GetValue<string>() == "shown").Select(l => l["title"]!.GetValue<string>()).ToList();
        Assert.Equal(new[] { "Tea", "Soon" }, shown);
        Assert.Equal(0, phone.Notifications.PendingCount);
        boot.Rig.StepSeconds(NotificationBannerSeconds + 1);
        Assert.Null(phone.Notifications.Banner.Showing);
    }

    private const double NotificationBannerSeconds = Orvella.StandIns.Android.NotificationBanner.ShowSeconds;

    [Fact]
    public void Clearing_the_shown_notifications_takes_the_banner_down_and_leaves_the_scheduled_ones()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        var banner = boot.Phone!.Notifications.Banner;
        boot.Lua.DoString("""
            local L, T = Common.MobileNative.LocalNotification, System.TimeSpan
            local white = Engine.Color32(255, 255, 255, 255)
            L.SendNotification(T.FromSeconds(1), "Tea", "now", white)
            L.SendNotification(T.FromSeconds(3), "Cake", "later", white)
            """);
        Until(boot, () => banner.Showing == "Tea", "the first banner");
        boot.Lua.DoString("Common.MobileNative.LocalNotification.ClearNotifications()");
        Assert.Null(banner.Showing);
        boot.Rig.Step();
        Assert.Null(banner.Showing);
        Assert.Equal(1, boot.Phone.Notifications.PendingCount);
        Until(boot, () => banner.Showing == "Cake", "the later banner");
    }

    [Fact]
    public void A_permission_asked_for_inside_an_answer_gets_its_own_answer()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Phone!.Device.Set("permission.RECORD_AUDIO", "deny");
        boot.Lua.DoString("""
            local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
            PermissonHelper.RequestPermission("CAMERA", function()
              say("camera allowed", tostring(PermissonHelper.IsPermitted("CAMERA")))
              PermissonHelper.RequestPermission("RECORD_AUDIO", function() say("audio allowed") end, function() say("audio denied") end)
            end)
            say("asked")
            """);
        Assert.DoesNotContain("camera allowed true", boot.Lines);
        boot.Rig.Step(4);
        var answers = boot.Lines.Where(l => l.StartsWith("camera", StringComparison.Ordinal) || l.StartsWith("audio", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "camera allowed true", "audio denied" }, answers);
        Assert.False((bool)boot.Lua.DoString("return PermissonHelper.IsPermitted('RECORD_AUDIO')")[0]!);
    }

    // A plugin may answer inside the request itself (a permission already granted, say); one that refuses a
    // request leaves the request before it still waiting for its answer.
    [Fact]
    public void A_permission_answered_inside_its_request_reaches_its_callback_and_a_refused_request_keeps_the_one_before()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        Engine.JavaClasses.Define(PermissonHelper.PackageName).Static("requestPermission", [typeof(string)], a =>
        {
            var name = (string)a[0]!;
            if (name.EndsWith("CAMERA", StringComparison.Ordinal)) Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "allow");
            else if (name.EndsWith("AUDIO", StringComparison.Ordinal)) Engine.MainThread.Post(() => Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "deny"));
            else throw new InvalidOperationException("the plugin refused " + name);
            return null;
        });
        var said = (string)boot.Lua.DoString("""
            local heard = {}
            PermissonHelper.RequestPermission("CAMERA", function() heard[#heard + 1] = "camera allowed" end)
            PermissonHelper.RequestPermission("RECORD_AUDIO", nil, function() TDebug.logInfo("audio denied") end)
            local ok, err = pcall(PermissonHelper.RequestPermission, "BLUETOOTH", nil, function() TDebug.logInfo("bluetooth denied") end)
            heard[#heard + 1] = tostring(ok) .. " " .. tostring(err):match("the plugin refused [%w._]+")
            return table.concat(heard, " | ")
            """)[0]!;
        Assert.Equal("camera allowed | false the plugin refused android.permission.BLUETOOTH", said);
        Until(boot, () => boot.Lines.Contains("audio denied"), "the earlier request's answer");
        Assert.DoesNotContain("bluetooth denied", boot.Lines);
    }

    // A request without a name used to ask the plugin about the bare prefix, which the stand-in then recorded as a
    // grant, and overwrote the pending request's callbacks; a plugin answering "granted" read as "not permitted".
    [Fact]
    public void A_permission_without_a_name_or_answered_with_no_boolean_fails_by_name_and_only_the_plugin_answers()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var said = (string)boot.Lua.DoString("""
            local out = {}
            PermissonHelper.RequestPermission("CAMERA", function() TDebug.logInfo("camera allowed") end)
            for _, call in ipairs({
              function() PermissonHelper.RequestPermission(nil, nil, function() TDebug.logInfo("nothing denied") end) end,
              function() return PermissonHelper.IsPermitted("") end,
            }) do
              local ok, err = pcall(call)
              out[#out + 1] = tostring(ok) .. " " .. tostring(err)
            end
            return table.concat(out, " | ")
            """)[0]!;
        Assert.Equal(
            "false chunk:4: PermissonHelper.RequestPermission: argument #1 (permission): the name is nil; pass a short name such as \"CAMERA\" | " +
            "false PermissonHelper.IsPermitted: argument #1 (permission): the name is empty; pass a short name such as \"CAMERA\"", said);
        Until(boot, () => boot.Lines.Contains("camera allowed"), "the pending request's answer");
        // Only the plugin answers: a script has no entry point through which to fake the player's answer.
        Assert.Equal(false, boot.Lua.DoString("""
            for _, name in ipairs({ "OnAllow", "OnDeny", "OnDenyAndNeverAskAgain" }) do
              local ok, entry = pcall(function() return PermissonHelper[name] end)
              if ok and entry ~= nil then return true end
            end
            return false
            """)[0]);
        var asked = boot.Phone!.Device.ReadOutput("permissions").Select(r => r["permission"]!.GetValue<string>());
        Assert.Equal(["android.permission.CAMERA"], asked);

        Engine.JavaClasses.Find(PermissonHelper.PackageName)!.Static("hasPermission", [typeof(string)], _ => "granted");
        var wrong = boot.Lua.DoString("return pcall(PermissonHelper.IsPermitted, 'CAMERA')");
        Assert.Equal(false, wrong[0]);
        Assert.Equal("PermissonHelper.IsPermitted: " + PermissonHelper.PackageName + ".hasPermission answered the text 'granted' where a boolean is needed", wrong[1]);
    }

    // The answer is delivered to the first object of the helper's name: a script's own object of that name, there
    // before the first request, took it with no receiver on it, and the request's callbacks never ran.
    [Fact]
    public void A_permission_is_answered_when_a_script_has_its_own_object_of_the_helpers_name()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        boot.Lua.DoString("""
            Engine.SceneObject("PermissonHelper")
            PermissonHelper.RequestPermission("CAMERA", function() TDebug.logInfo("camera allowed") end, function() TDebug.logInfo("camera denied") end)
            """);
        Until(boot, () => boot.Lines.Contains("camera allowed"), "the answer beside the script's object");
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Text.Contains("no receiver", StringComparison.Ordinal));
    }

    // The player answers in their own time: a script that hid the receiver's object meanwhile (or switched the
    // receiver off) had the answer find no object of that name, and the request's callbacks never ran.
    [Fact]
    public void A_permission_is_answered_when_a_script_hid_the_receiver_while_the_player_decided()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true);
        Engine.JavaClasses.Define(PermissonHelper.PackageName).Static("requestPermission", [typeof(string)], _ => null);
        boot.Lua.DoString("""
            PermissonHelper.RequestPermission("CAMERA", function() TDebug.logInfo("camera allowed") end)
            Engine.SceneObject.Find("PermissonHelper"):SetActive(false)
            """);
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "allow");
        Assert.Contains("camera allowed", boot.Lines);

        boot.Lua.DoString("""PermissonHelper.RequestPermission("RECORD_AUDIO", nil, function() TDebug.logInfo("audio denied") end)""");
        Engine.SceneObject.Find(PermissonHelper.AnswerObject)!.GetComponent<PermissionAnswers>()!.Enabled = false;
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "deny");
        Assert.Contains("audio denied", boot.Lines);
        Assert.Single(Engine.EngineObject.FindObjectsOfType<PermissionAnswers>());

        // Hidden with a parent a script put it under, it was switched on again on its own object, still hidden, and
        // the answer was lost under a line saying it would arrive.
        boot.Lua.DoString("""
            PermissonHelper.RequestPermission("CAMERA", function() TDebug.logInfo("camera allowed, parent hidden") end)
            local panel = Engine.SceneObject("Panel")
            Engine.SceneObject.Find("PermissonHelper").Transform:SetParent(panel.Transform)
            panel:SetActive(false)
            """);
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "allow");
        Assert.Contains("camera allowed, parent hidden", boot.Lines);
        Assert.Contains(boot.Rig.Logs, l => l.Text.Contains("was hidden with its parent Panel while a request waits; taken out of it", StringComparison.Ordinal));

        // Destroyed, the receiver or its object, the answer found nothing to go to.
        foreach (var (what, destroy) in new[] { ("object", "Engine.SceneObject.Find('PermissonHelper')"), ("receiver", "Engine.SceneObject.Find('PermissonHelper'):GetComponent('PermissionAnswers')") })
        {
            boot.Lua.DoString("PermissonHelper.RequestPermission('CAMERA', function() TDebug.logInfo('allowed, " + what + " destroyed') end) Engine.EngineObject.Destroy(" + destroy + ")");
            boot.Rig.Step(2);
            Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "allow");
            Assert.Contains("allowed, " + what + " destroyed", boot.Lines);
            Assert.Single(Engine.EngineObject.FindObjectsOfType<PermissionAnswers>());
        }

        // Put under a hidden object, the receiver was switched on again and still hidden: the line said the answer
        // would arrive, and it found nothing to go to.
        boot.Lua.DoString("local box = Engine.SceneObject('Box') box:SetActive(false) " +
            "PermissonHelper.RequestPermission('CAMERA', function() TDebug.logInfo('allowed, under a hidden box') end) " +
            "Engine.SceneObject.Find('PermissonHelper').Transform:SetParent(box.Transform, false)");
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject(PermissonHelper.AnswerObject, "OnPermissionAnswer", "allow");
        Assert.Contains("allowed, under a hidden box", boot.Lines);
        Assert.Contains(boot.Rig.Logs, l => l.Text.Contains("was hidden with its parent Box while a request waits; taken out of it", StringComparison.Ordinal));
        Assert.Single(Engine.EngineObject.FindObjectsOfType<PermissionAnswers>());
    }

    // The player's answer does not depend on the app's disk: a full one used to fail the request with the file
    // error's own text, and no answer ever came.
    [Fact]
    public void A_permission_asked_for_on_a_full_disk_is_still_answered_and_kept_once_the_disk_has_room()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true, dataPath: disk.Path);
        disk.Fill();
        boot.Lua.DoString("""
            PermissonHelper.RequestPermission("CAMERA", function() TDebug.logInfo("camera allowed") end, function() TDebug.logInfo("camera denied") end)
            """);
        Until(boot, () => boot.Lines.Contains("camera allowed"), "the answer on a full disk");
        Assert.Equal(true, boot.Lua.DoString("return PermissonHelper.IsPermitted('CAMERA')")[0]);
        Assert.Contains(boot.Rig.Logs, l => l.Text.EndsWith("permissions.json can't keep the answer for android.permission.CAMERA: no space left on the disk; it holds until the app ends", StringComparison.Ordinal));

        disk.Free();
        boot.Lua.DoString("""PermissonHelper.RequestPermission("RECORD_AUDIO", function() TDebug.logInfo("audio allowed") end)""");
        Until(boot, () => boot.Lines.Contains("audio allowed"), "the answer once the disk has room");
        var kept = File.ReadAllText(Path.Combine(disk.Path, "device", "permissions.json"));
        Assert.Contains("\"android.permission.CAMERA\":true", kept, StringComparison.Ordinal);
        Assert.Contains("\"android.permission.RECORD_AUDIO\":true", kept, StringComparison.Ordinal);
    }

    // The stand-in's record of what was asked of the phone is its own bookkeeping: on a full disk each notification
    // logged the disk's error with the data folder's path, every time, and the stand-ins that did not guard their
    // record (push, album, telemetry, cloud) failed the game's call with it.
    [Fact]
    public void A_notification_sent_on_a_full_disk_is_still_sent_and_the_lost_record_is_said_once()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: true, dataPath: disk.Path);
        disk.Fill();
        for (var i = 0; i < 3; i++)
        {
            Common.MobileNative.LocalNotification.SendNotification(TimeSpan.FromSeconds(5), "Soon", "on a full disk", new Engine.Color32(255, 255, 255, 255));
        }

        Assert.Single(boot.Rig.Logs, l => l.Text.EndsWith("the stand-in phone's record notifications.jsonl can't keep what was asked of it: no space left on the disk", StringComparison.Ordinal));
        disk.Free();
        Common.MobileNative.LocalNotification.SendNotification(TimeSpan.FromSeconds(5), "Later", "with room", new Engine.Color32(255, 255, 255, 255));
        Assert.Contains(boot.Phone!.Device.ReadOutput("notifications"), l => l["title"]?.GetValue<string>() == "Later");
    }

    [Fact]
    public void The_plugins_notifications_reach_the_phone_with_their_buttons_and_whole_second_delays()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var test = boot.Rig.Spawn<Common.MobileNative.NotificationTest>("Notifier");
        test.OneTimeWithActions();
        test.Repeating();
        var id = Common.MobileNative.LocalNotification.SendNotification(TimeSpan.FromSeconds(1.9), "Soon", "in one second", new Engine.Color32(255, 255, 255, 255));
        var scheduled = boot.Phone!.Device.ReadOutput("notifications").Where(l => l["call"]!.GetValue<string>() == "schedule").ToList();
        Assert.Equal(new long[] { 5000, 5000, 1000 }, scheduled.Select(l => l["delayMs"]!.GetValue<long>()));
        Assert.Equal(id, scheduled[2]["id"]!.GetValue<int>());
        Assert.Equal(65793, Common.MobileNative.LocalNotification.ToInt(new Engine.Color32(1, 1, 1, 1)));
        Assert.Equal(16777215, Common.MobileNative.NotificationManager.ColotToInt(new Engine.Color(1, 1, 1, 1)));

        // A hole in a script's buttons fails the call by the button's place, and nothing is scheduled.
        boot.Lua.SetGlobal("notifier", test);
        var error = (string)boot.Lua.DoString("""
            local L = Common.MobileNative.LocalNotification
            local a = L.Action("ok", "OK", notifier)
            return select(2, pcall(L.SendNotification, 2, 5000, "Title", "text", Engine.Color32(255, 255, 255, 255), true, true, true, "", nil, "default", a, nil, a))
            """)[0]!;
        Assert.Contains("action 2 of 3 is nil", error, StringComparison.Ordinal);
        Assert.DoesNotContain("NullReference", error, StringComparison.Ordinal);
        Assert.Equal(3, boot.Phone.Device.ReadOutput("notifications").Count(l => l["call"]!.GetValue<string>() == "schedule"));

        // One nil where the buttons go is no buttons, in both the one-time and the repeating form.
        var sent = boot.Lua.DoString("""
            local L = Common.MobileNative.LocalNotification
            local white = Engine.Color32(255, 255, 255, 255)
            return L.SendNotification(3, 5000, "Title", "text", white, true, true, true, "", nil, "default", nil),
              L.SendRepeatingNotification(4, 5000, 60000, "Title", "text", white, true, true, true, "", nil, "default", nil)
            """);
        Assert.Equal(new[] { 3, 4 }, sent.Select(Convert.ToInt32));
        Assert.Equal(5, boot.Phone.Device.ReadOutput("notifications").Count(l => l["call"]!.GetValue<string>() == "schedule"));
    }

    // An identifier set to nothing names nothing: a notification would name no app to open, and every install given
    // an empty device id would share one telemetry record. Each falls back, said once by its key.
    [Fact]
    public void An_empty_app_identifier_or_device_id_falls_back_and_is_said_once()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        Engine.AppSettings.Set("app.identifier", "");
        Engine.AppSettings.Set("device.id", "  ");
        var packages = new List<string?>();
        Type i = typeof(int), l = typeof(long), str = typeof(string);
        Engine.JavaClasses.Define(Common.MobileNative.LocalNotification.fullClassName)
            .Static("SetNotification", [i, l, str, str, str, i, str, i, i, str, str, i, str, str, typeof(Engine.JavaObject)], a => { packages.Add((string?)a[12]); return null; });
        var uids = boot.Lua.DoString("""
            local L, T = Common.MobileNative.LocalNotification, System.TimeSpan
            local white = Engine.Color32(255, 255, 255, 255)
            L.SendNotification(T.FromSeconds(1), "Tea", "now", white)
            L.SendNotification(T.FromSeconds(2), "Cake", "later", white)
            return NativeHelper.getDeviceUid(), NativeHelper.getDeviceUid()
            """);
        Assert.Equal(new[] { "com.quillon.game.orvella", "com.quillon.game.orvella" }, packages);
        Assert.Matches("^[0-9a-f]{32}$", (string)uids[0]!);
        Assert.Equal(uids[0], uids[1]);
        Assert.Single(boot.Rig.Logs, m => m.Text.Contains("setting \"app.identifier\" is empty and names nothing", StringComparison.Ordinal));
        Assert.Single(boot.Rig.Logs, m => m.Text.Contains("setting \"device.id\" is empty and names nothing: using this install's own id", StringComparison.Ordinal));

        Engine.AppSettings.Set("device.id", "phone-7");
        Assert.Equal("phone-7", (string)boot.Lua.DoString("return NativeHelper.getDeviceUid()")[0]!);
    }

    // The forms that take a span of time draw their own id; a script could call them only once it can make a span.
    [Fact]
    public void Scripts_schedule_by_a_span_of_time_with_an_id_drawn_for_them()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var ids = boot.Lua.DoString("""
            local L, T = Common.MobileNative.LocalNotification, System.TimeSpan
            local white = Engine.Color32(255, 255, 255, 255)
            return L.SendNotification(T.FromSeconds(1.9), "Soon", "in a second", white),
              L.SendRepeatingNotification(T.FromSeconds(2), T.FromMinutes(1), "Water", "the plants", white)
            """).Select(Convert.ToInt32).ToList();
        var scheduled = boot.Phone!.Device.ReadOutput("notifications").Where(l => l["call"]!.GetValue<string>() == "schedule").ToList();
        Assert.Equal(ids, scheduled.Select(l => l["id"]!.GetValue<int>()));
        Assert.Equal(new long[] { 1000, 2000 }, scheduled.Select(l => l["delayMs"]!.GetValue<long>()));

        // A wrong call names the buttons by their own class: an array's name used to lose the class it is nested in.
        var wrong = (string)boot.Lua.DoString("return select(2, pcall(Common.MobileNative.LocalNotification.SendNotification, 1.9, 'Soon', 'now', Engine.Color32(1, 1, 1, 1)))")[0]!;
        Assert.Contains("(System.TimeSpan, string, string, Engine.Color32, boolean, boolean, boolean, string, string, string, ...Common.MobileNative.LocalNotification.Action[])", wrong, StringComparison.Ordinal);

        boot.Rig.StepSeconds(2.5);
        Assert.Equal(new[] { "Soon", "Water" }, boot.Phone.Device.ReadOutput("notifications")
            .Where(l => l["call"]!.GetValue<string>() == "shown").Select(l => l["title"]!.GetValue<string>()));
    }

    [Fact]
    public void Delays_past_24_days_keep_their_length_and_ids_never_repeat_even_under_a_seeded_engine_random()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var ids = new List<int>();
        for (var round = 0; round < 2; round++)
        {
            // A game that seeds the engine's random sequence must not get the same notification ids again.
            Engine.EngineRandom.InitState(7);
            ids.Add(Convert.ToInt32(boot.Lua.DoString("""
                return Common.MobileNative.NotificationManager.Send("Later", "in a while")
                """)[0]));
        }
        ids.Add(Common.MobileNative.LocalNotification.SendSimpleNotification(2_592_000, "Month", "thirty days on"));
        ids.Add(Common.MobileNative.LocalNotification.SendRepeatingNotification(TimeSpan.FromDays(40), TimeSpan.FromDays(30), "Repeat", "monthly", new Engine.Color32(255, 255, 255, 255)));
        Assert.Equal(ids.Count, ids.Distinct().Count());

        var calls = boot.Phone!.Device.ReadOutput("notifications").Where(l => l["call"]!.GetValue<string>() == "schedule").ToList();
        Assert.Equal(ids, calls.Select(l => l["id"]!.GetValue<int>()));
        Assert.Equal(new[] { 0L, 0L, 2_592_000_000L, 3_456_000_000L }, calls.Select(l => l["delayMs"]!.GetValue<long>()));
    }

    // Ids were kept unique by remembering every one issued: a set that grew with each notification for good.
    [Fact]
    public void Notification_ids_stay_unique_without_remembering_each_one()
    {
        var next = (Func<int>)typeof(Common.MobileNative.NotificationManager).Assembly.GetType("Common.MobileNative.NotificationIds")!
            .GetMethod("Next")!.CreateDelegate(typeof(Func<int>));
        var ids = new int[200_000];
        next();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < ids.Length; i++) ids[i] = next();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.InRange(allocated, 0, 64 * 1024);
        Assert.Equal(ids.Length, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 0, int.MaxValue - 1));
    }

    // A repeat interval of none or less (a span under a second is none) showed the notification once, silently.
    [Theory]
    [InlineData("L.SendRepeatingNotification(T.FromSeconds(1), T.FromMilliseconds(10), 'Tea', 'again', white)", "a repeat every 0 ms never comes")]
    [InlineData("L.SendRepeatingNotification(7, 1000, -5000, 'Tea', 'again', white)", "a repeat every -5000 ms never comes")]
    public void A_repeat_that_never_comes_again_is_refused_and_nothing_is_scheduled(string call, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var error = (string)boot.Lua.DoString("""
            local L, T = Common.MobileNative.LocalNotification, System.TimeSpan
            local white = Engine.Color32(255, 255, 255, 255)
            """ + "\nreturn select(2, pcall(function() return " + call + " end))")[0]!;
        Assert.Contains("SendRepeatingNotification", error, StringComparison.Ordinal);
        Assert.Contains(said, error, StringComparison.Ordinal);
        Assert.DoesNotContain(boot.Phone!.Device.ReadOutput("notifications"), l => l["call"]!.GetValue<string>() == "schedule");
    }

    // A channel with no identifier or name, or of a level the phone does not have, was made as asked: the phone
    // refuses it, and what is sent to it never shows.
    [Theory]
    [InlineData("nil, 'Tea'", "argument #1 (identifier): a channel needs an identifier; it was nil")]
    [InlineData("'', 'Tea'", "argument #1 (identifier): a channel needs an identifier; it was empty")]
    [InlineData("'tea', nil", "argument #2 (name): the channel \"tea\" needs a name; it was nil")]
    [InlineData("'tea', 'Tea', 'Brewing', white, true, nil, 9", "argument #7 (importance): importance 9 is none of the levels 0 (None) to 5 (Max)")]
    public void A_channel_the_phone_would_refuse_is_refused_by_its_argument(string args, string said)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var error = (string)boot.Lua.DoString("local white = Engine.Color32(255, 255, 255, 255)\nreturn select(2, pcall(Common.MobileNative.LocalNotification.CreateChannel, "
            + args + (args.Contains("white", StringComparison.Ordinal) ? "" : ", 'Brewing', white") + "))")[0]!;
        Assert.Equal("Common.MobileNative.LocalNotification.CreateChannel: " + said, error);
        Assert.DoesNotContain(boot.Phone!.Device.ReadOutput("notifications"), l => l["call"]!.GetValue<string>() == "channel");

        boot.Lua.DoString("Common.MobileNative.LocalNotification.CreateChannel('tea', 'Tea', 'Brewing', Engine.Color32(255, 255, 255, 255))");
        Assert.Contains(boot.Phone.Device.ReadOutput("notifications"), l => l["call"]!.GetValue<string>() == "channel");
    }

    // A button made for a handler destroyed already named the object that was gone: pressing it reached nothing, or
    // another object of that name. One let go with Destroy still stands until the frame ends, and was let through.
    [Theory]
    [InlineData("DestroyImmediate")]
    [InlineData("Destroy")]
    public void A_button_for_a_destroyed_handler_is_refused_by_name(string destroy)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var error = (string)boot.Lua.DoString(("""
            local o = Engine.SceneObject("Gone")
            local handler = o:AddComponent(typeof(Engine.Rendering.Camera))
            Engine.EngineObject.DestroyImmediate(o)
            return select(2, pcall(Common.MobileNative.LocalNotification.Action, "ok", "OK", handler))
            """).Replace("DestroyImmediate", destroy, StringComparison.Ordinal))[0]!;
        Assert.Contains("LocalNotification.Action", error, StringComparison.Ordinal);
        Assert.Contains("the handler of the button \"ok\" was destroyed", error, StringComparison.Ordinal);
        Assert.DoesNotContain("(Parameter", error, StringComparison.Ordinal);

        // A handler that goes after its button was made, before the button is sent, is refused at the send, and
        // nothing reaches the phone.
        var late = (string)boot.Lua.DoString(("""
            local L = Common.MobileNative.LocalNotification
            local o = Engine.SceneObject("Late")
            local a = L.Action("later", "Later", o:AddComponent(typeof(Engine.Rendering.Camera)))
            Engine.EngineObject.DestroyImmediate(o)
            return select(2, pcall(L.SendRepeatingNotification, 5, 1000, 60000, "Tea", "again", Engine.Color32(255, 255, 255, 255), true, true, true, "", nil, "default", a))
            """).Replace("DestroyImmediate", destroy, StringComparison.Ordinal))[0]!;
        Assert.Contains("the handler of the button \"later\" was destroyed", late, StringComparison.Ordinal);
        Assert.DoesNotContain(boot.Phone!.Device.ReadOutput("notifications"), l => l["call"]!.GetValue<string>() == "schedule");
    }

    [Fact]
    public void An_action_that_raises_when_the_client_id_arrives_still_leaves_the_client_tagged_and_addressed()
    {
        const string failing = """
            function Main()
              SDK.TaviMgr.Instance:Init(function() error("no house yet") end)
            end
            """;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = failing }, phone: true);
        var phone = boot.Phone!;
        string[] Calls() => phone.Device.ReadOutput("push").Select(l => l["call"]!.GetValue<string>()).ToArray();
        Until(boot, () => Calls().Contains("unBindAlias"), "the alias");
        Assert.Equal(new[] { "start", "setTag", "bindAlias", "unBindAlias" }, Calls());
        var told = Assert.Single(boot.Rig.Logs, m => m.Text.Contains("push client: the action run when the client id arrived failed: Main.lua:2: no house yet", StringComparison.Ordinal));
        // The script's own error: its traceback, not the push client's frames.
        Assert.StartsWith("stack traceback:", told.Trace, StringComparison.Ordinal);
        Assert.DoesNotContain("TaviMgr", told.Trace, StringComparison.Ordinal);
    }

    // The client reports to the first object of the manager's name: a script's own object of that name took the
    // client id with no receiver on it, and the action waiting for the id never ran; nor did a push show.
    // Made after the manager started the client, the script's object (in the loaded scene, walked before the
    // persistent one) was found first all the same.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_client_id_and_pushes_arrive_when_a_script_has_its_own_object_of_the_managers_name(bool madeAfter)
    {
        var main = madeAfter ? Main.Replace("end)\n", "end)\n  Engine.SceneObject(\"Tavi\")\n", StringComparison.Ordinal) : "Engine.SceneObject(\"Tavi\")\n" + Main;
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = main }, phone: true);
        var phone = boot.Phone!;
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("push ready ", StringComparison.Ordinal)), "the client id");
        Assert.Equal(phone.Device.Get("pushClientId"), SDK.TaviMgr.Instance.CID);
        File.WriteAllText(Path.Combine(phone.Device.Inbox, "a.json"), "{\"kind\":\"push\",\"title\":\"Tea\",\"content\":\"The kettle sings\"}");
        Until(boot, () => phone.Notifications.Banner.Showing == "Tea", "the push banner");
        Assert.DoesNotContain(boot.Rig.Logs, l => l.Text.Contains("no receiver", StringComparison.Ordinal));
    }

    // A payload that repeats its key failed with the platform's duplicate-key wording, C# text a script's author
    // (or whoever reads the engine log) cannot place.
    [Fact]
    public void A_payload_that_repeats_its_key_shows_nothing_and_says_which_key()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        var said = (string)boot.Lua.DoString("""
            local ok, err = pcall(function()
              SDK.TaviMgr.Instance:onReceiveMessage('{"keys":["payload","payload"],"values":["A|a","B|b"]}')
            end)
            return tostring(ok) .. " " .. tostring(err)
            """)[0]!;
        Assert.StartsWith("false ", said, StringComparison.Ordinal);
        Assert.Contains("keys[1]: the key \"payload\" is repeated", said, StringComparison.Ordinal);
        Assert.DoesNotContain("same key", said, StringComparison.Ordinal);
        boot.Rig.Step();
        Assert.DoesNotContain(boot.Phone!.Device.ReadOutput("notifications"), l => l["call"]!.GetValue<string>() == "shown");
    }

    [Fact]
    public void A_repeating_notification_missed_through_a_long_sleep_shows_once_on_waking()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        boot.Lua.DoString("""
            Common.MobileNative.LocalNotification.SendRepeatingNotification(7, 0, 60000, "Water", "the plants", Engine.Color32(255, 255, 255, 255))
            """);
        int Shown() => boot.Phone!.Device.ReadOutput("notifications").Count(l => l["call"]!.GetValue<string>() == "shown");
        boot.Rig.Step(2);
        Assert.Equal(1, Shown());
        boot.Rig.Clock.Advance(3600);
        boot.Rig.Step(30);
        Assert.Equal(2, Shown());
        boot.Rig.StepSeconds(61);
        Assert.Equal(3, Shown());
    }

    [Fact]
    public void A_new_client_id_runs_no_second_action_and_a_payload_keeps_its_first_two_pieces()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);
        Until(boot, () => boot.Lines.Any(l => l.StartsWith("push ready", StringComparison.Ordinal)), "the client id");
        var tavi = SDK.TaviMgr.Instance;
        tavi.onReceiveClientId("second");
        Assert.Equal("second", tavi.CID);
        Assert.Single(boot.Lines, l => l.StartsWith("push ready", StringComparison.Ordinal));

        tavi.onReceiveMessage("{\"keys\":[\"payload\"],\"values\":[\"Tea|Ready|ignored\"]}");
        tavi.onReceiveMessage("{\"keys\":[\"payload\"],\"values\":[\"Only a title|\"]}");
        tavi.onReceiveMessage("{\"keys\":[\"other\"],\"values\":[\"x|y\"]}");
        boot.Rig.Step();
        var shown = boot.Phone!.Device.ReadOutput("notifications").Where(l => l["call"]!.GetValue<string>() == "shown")
            .Select(l => l["title"]!.GetValue<string>() + "/" + l["message"]!.GetValue<string>()).ToList();
        Assert.Equal(new[] { "Tea/Ready", "Only a title/" }, shown);
    }
}
