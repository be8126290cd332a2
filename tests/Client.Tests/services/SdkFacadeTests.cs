using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Nimbra.Pelix;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The facade's shares, notices, page calls and the one-result-a-frame dispatch, driven from the scripts.</summary>
public sealed class SdkFacadeTests
{
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = { onLuaEventParse = function(name, a)
          if name == "OnNoticeRetEvent" then
            for i = 0, a.Count - 1 do say("notice", a[i].NoticeId, a[i].TextInfo.NoticeTitle) end
          elseif name == "onSDKShareFile" then say("share failed", a)
          end
        end }
        function Main()
          SDK.QuillonSDK.instance:Init(1)
          local P = Nimbra.Pelix.PelixLogin
          P.LoginBaseRetEvent = P.LoginBaseRetEvent + function(r) say("base", r.MethodNameId, Engine.Time.FrameCount) end
        end
        """;

    private static GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true);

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
    public void A_photo_goes_to_the_outbox_and_notices_arrive_as_records()
    {
        using var boot = Boot();
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0, 255, 13, 10 };
        boot.Lua.SetGlobal("photo", png);
        boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            local path = sdk:CopyImageToDevPath(photo, "photo.png")
            sdk:CopyImageToDevPath(photo, "../escape.png")
            sdk:ShareImg(path, "Mingle")
            sdk:LoadNoticeData("1", "en", 0, "", "{}")
            """);
        var outbox = boot.Phone!.Login.Files.Outbox;
        Until(boot, () => Directory.GetFiles(outbox, "*.json").Length == 1, "the share reached the outbox");
        var image = Directory.GetFiles(outbox, "*.png").Single();
        Assert.Equal(png, File.ReadAllBytes(image));
        Assert.Contains("\"how\":\"share\"", File.ReadAllText(Directory.GetFiles(outbox, "*.json")[0]), StringComparison.Ordinal);
        Assert.Contains("share failed Share FileName Path is Failed!", boot.Lines);
        Assert.False(File.Exists(Path.Combine(Engine.AppPaths.PersistentDataPath, "..", "escape.png")));

        Until(boot, () => boot.Lines.Count(l => l.StartsWith("notice ", StringComparison.Ordinal)) == 3, "three notices");
        Assert.Contains("notice 2 Tea time", boot.Lines);
    }

    // A share the outbox could not hold left a cut-short copy of its image there, with no request beside it.
    [Fact]
    public void A_share_the_disk_cannot_hold_leaves_nothing_in_the_outbox()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true, dataPath: disk.Path);
        var image = Path.Combine(Path.GetTempPath(), "orvella-share-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(image, new byte[2 << 20]);
        try
        {
            boot.Lua.SetGlobal("image", image);
            boot.Lua.DoString("SDK.QuillonSDK.instance:ShareImg(image, 'Mingle')");
            var outbox = boot.Phone!.Login.Files.Outbox;
            // Answered as a failed share, by the reason.
            Until(boot, () => boot.Lines.Concat(boot.Rig.Logs.Select(l => l.Text)).Any(l => l.Contains("\"retCode\":11,\"retMsg\":\"the share can\\u0027t be kept in the outbox: no space left on the disk\"", StringComparison.Ordinal)), "the share failed");
            Assert.Empty(Directory.GetFiles(outbox));
        }
        finally
        {
            File.Delete(image);
        }
    }

    // A pipe handed in as the image to share was copied as one, and the share waited for a writer with its caller.
    [Fact]
    public void A_pipe_shared_as_an_image_fails_the_share_by_its_path()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var boot = Boot();
        var image = Orvella.Tests.Rig.Pipes.Make(Path.Combine(Path.GetTempPath(), "orvella-share-" + Guid.NewGuid().ToString("N"), "a😀b.png"));
        try
        {
            boot.Lua.SetGlobal("image", image);
            Orvella.Tests.Rig.Pipes.AssertEnds(() => boot.Lua.DoString("SDK.QuillonSDK.instance:ShareImg(image, 'Mingle')"), "the share waited on the pipe", () => File.OpenWrite(image).Dispose());
            Until(boot, () => boot.Lines.Concat(boot.Rig.Logs.Select(l => l.Text)).Any(l => l.Contains("\"retCode\":11", StringComparison.Ordinal) && l.Contains("is a pipe, socket or device, not an image", StringComparison.Ordinal)), "the share failed");
            Assert.Empty(Directory.GetFiles(boot.Phone!.Login.Files.Outbox));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(image)!, true);
        }
    }

    // The facade's OpenUrl takes an orientation: a script names it, rather than passing a bare number.
    [Fact]
    public void A_script_opens_a_page_in_an_orientation_it_names()
    {
        using var boot = Boot();
        boot.Lua.DoString("SDK.QuillonSDK.instance:OpenUrl('https://a😀b/', Nimbra.Pelix.PelixWebViewOrientation.Landscape, true)");
        var open = boot.Phone!.Device.ReadOutput("webview").Single();
        Assert.Equal("https://a😀b/", open["url"]!.GetValue<string>());
        Assert.Equal(3, open["screenType"]!.GetValue<int>());
        Assert.Contains(boot.Lines, l => l.EndsWith("screenType=Landscape isFullScreen=True isUseURLEcode=True extraJson= extraJson= isBrowser=False", StringComparison.Ordinal));
    }

    // An orientation given as a bare number outside the three went to the SDK unchecked: it is refused by name,
    // with the values it takes, and no page is opened.
    [Theory]
    [InlineData("0")]
    [InlineData("7")]
    [InlineData("-1")]
    public void An_orientation_outside_the_three_is_refused_by_name(string number)
    {
        using var boot = Boot();
        var r = boot.Lua.DoString("return pcall(function() SDK.QuillonSDK.instance:OpenUrl('https://a/', " + number + ", true) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("screenType is 1 (Auto), 2 (Portrait) or 3 (Landscape), not " + number, (string)r[1]!, StringComparison.Ordinal);
        Assert.Empty(boot.Phone!.Device.ReadOutput("webview"));
    }

    // A page with no address went to the SDK as nil or empty and the call passed as made.
    [Theory]
    [InlineData("nil", "nil")]
    [InlineData("''", "empty")]
    public void A_page_with_no_address_is_refused_by_name(string url, string what)
    {
        using var boot = Boot();
        var r = boot.Lua.DoString("return pcall(function() SDK.QuillonSDK.instance:OpenUrl(" + url + ", Nimbra.Pelix.PelixWebViewOrientation.Auto) end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("OpenUrl: the url is " + what + "; it names the page to open", (string)r[1]!, StringComparison.Ordinal);
        Assert.Empty(boot.Phone!.Device.ReadOutput("webview"));
    }

    // A nil url came back encoded as an empty text; one outside the BMP comes back encoded whole.
    [Fact]
    public void A_nil_url_to_encode_is_refused_by_name()
    {
        using var boot = Boot();
        var r = boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            local ok, e = pcall(function() return sdk:GetEncoderUrl(nil) end)
            return ok, e, sdk:GetEncoderUrl('a😀b c')
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains("GetEncodeUrl: the url is nil; it is the text to encode", (string)r[1]!, StringComparison.Ordinal);
        Assert.Equal("a%F0%9F%98%80b%20c", r[2]);
    }

    [Fact]
    public void A_page_call_is_answered_at_once_while_queued_results_take_a_frame_each()
    {
        using var boot = Boot();
        var inbox = boot.Phone!.Device.Inbox;
        for (var i = 0; i < 3; i++) File.WriteAllText(Path.Combine(inbox, "a" + i + ".json"), "{\"kind\":\"result\",\"methodId\":117,\"json\":{\"retCode\":0}}");
        File.WriteAllText(Path.Combine(inbox, "b.json"), "{\"kind\":\"page\",\"message\":{\"ask\":\"hello\"}}");

        // No frame runs while the SDK thread takes them: the page is answered, the three wait.
        var webview = () => boot.Phone.Device.ReadOutput("webview");
        var watch = Stopwatch.StartNew();
        while (PelixMessageCenter.QueuedCount < 3 || webview().Count == 0)
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the SDK thread never delivered");
            Thread.Sleep(2);
        }
        var reply = webview().Single()["json"]!.GetValue<string>();
        Assert.Contains("\"methodNameID\":413", reply, StringComparison.Ordinal);
        Assert.Contains("{\\\"PelixMethod\\\":\\\"jsCallNative\\\",\\\"type\\\":\\\"callJSTest\\\",\\\"nativeCallJS\\\":true}", reply, StringComparison.Ordinal);
        Assert.DoesNotContain(boot.Lines, l => l.StartsWith("base", StringComparison.Ordinal));

        boot.Rig.Step(4);
        var frames = boot.Lines.Where(l => l.StartsWith("base 117 ", StringComparison.Ordinal)).Select(l => int.Parse(l[9..], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(3, frames.Count);
        Assert.Equal(new[] { frames[0], frames[0] + 1, frames[0] + 2 }, frames);
    }
    [Fact]
    public void An_image_that_does_not_fit_on_the_disk_fails_by_name_and_leaves_nothing_behind()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("4m");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" }, phone: false, dataPath: disk.Path);
        var photo = new byte[1_000_000];
        photo[^1] = 7;
        boot.Lua.SetGlobal("photo", photo);
        using (var big = new FileStream(Path.Combine(disk.Path, "big"), FileMode.Create)) big.Write(new byte[3_500_000]);
        var failed = boot.Lua.DoString("""
            local ok, e = pcall(function() return SDK.QuillonSDK.instance:CopyImageToDevPath(photo, "shot.png") end)
            return ok, tostring(e)
            """);
        Assert.Equal(false, failed[0]);
        Assert.Contains("storing shot.png for sharing failed: no space left on the disk", (string)failed[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain(disk.Path, (string)failed[1]!, StringComparison.Ordinal);
        Assert.Equal(new[] { "big" }, Directory.GetFiles(disk.Path).Select(Path.GetFileName));

        File.Delete(Path.Combine(disk.Path, "big"));
        var path = (string)boot.Lua.DoString("return SDK.QuillonSDK.instance:CopyImageToDevPath(photo, 'shot.png')")[0]!;
        Assert.Equal(photo, File.ReadAllBytes(path));
    }

    // A name running through an image already stored failed outside the write's guard: the script read the
    // system's own sentence, with the whole data folder's path in it. A quote inside the folder's path cut the
    // path short where it was taken out of the sentence, and the rest of it reached the script.
    [Theory]
    [InlineData("data")]
    [InlineData("the player's data")]
    public void An_image_named_inside_a_stored_image_fails_by_name_without_the_data_folder(string folder)
    {
        using var temp = new Orvella.Client.Tests.Framework.TempFolder();
        var data = temp[folder];
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true, dataPath: data);
        boot.Lua.SetGlobal("photo", new byte[] { 1, 2, 3 });
        var failed = boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            sdk:CopyImageToDevPath(photo, "shot.png")
            local ok, e = pcall(function() return sdk:CopyImageToDevPath(photo, "shot.png/inner.png") end)
            return ok, tostring(e)
            """);
        Assert.Equal(false, failed[0]);
        Assert.Contains("storing shot.png/inner.png for sharing failed", (string)failed[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain(Path.GetFileName(temp.Path), (string)failed[1]!, StringComparison.Ordinal);
        Assert.DoesNotContain("data", (string)failed[1]!, StringComparison.Ordinal);
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(Path.Combine(Engine.AppPaths.PersistentDataPath, "shot.png")));
    }

    // The image went through "name.tmp" beside it: an image the scripts had stored under that name was written over
    // and moved away, and a name the folder takes whole had no room left for the suffix and failed.
    [Fact]
    public void An_image_for_sharing_spares_what_is_stored_beside_it_and_takes_any_name_the_folder_takes()
    {
        using var boot = Boot();
        var longest = new string('a', 251) + ".png";
        boot.Lua.SetGlobal("longest", longest);
        var paths = boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            sdk:CopyImageToDevPath("first", "shot.png.tmp")
            return sdk:CopyImageToDevPath("second", "shot.png"), sdk:CopyImageToDevPath("third", longest)
            """);
        var data = Engine.AppPaths.PersistentDataPath;
        Assert.Equal(new object?[] { Path.Combine(data, "shot.png"), Path.Combine(data, longest) }, paths);
        Assert.Equal("first", File.ReadAllText(Path.Combine(data, "shot.png.tmp")));
        Assert.Equal("second", File.ReadAllText(Path.Combine(data, "shot.png")));
        Assert.Equal("third", File.ReadAllText(Path.Combine(data, longest)));
    }

    [Fact]
    public void An_image_named_like_a_folder_is_refused_like_missing_data()
    {
        using var boot = Boot();
        boot.Lua.SetGlobal("photo", new byte[] { 1, 2, 3 });
        Directory.CreateDirectory(Path.Combine(Engine.AppPaths.PersistentDataPath, "made"));
        var paths = boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            return sdk:CopyImageToDevPath(photo, "shots/"), sdk:CopyImageToDevPath(photo, "made"), sdk:CopyImageToDevPath(photo, nil)
            """);
        Assert.Equal(new object?[] { "", "", "" }, paths);
        Assert.Equal(3, boot.Lines.Count(l => l.Contains("share failed Share FileName Path is Failed!", StringComparison.Ordinal)));
        // A missing name is said as such, not as a name that leaves the data folder.
        Assert.Contains("CopyImageToDevPath: the file name is nil", boot.Lines);
        Assert.False(Directory.Exists(Path.Combine(Engine.AppPaths.PersistentDataPath, "shots")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(Engine.AppPaths.PersistentDataPath, "made")));
    }

    private const string EarlyScript = """
        local function say(...) local t = {} for i = 1, select('#', ...) do t[#t+1] = tostring((select(i, ...))) end TDebug.logInfo(table.concat(t, " ")) end
        EventBridge = { onLuaEventParse = function(name, a)
          if name == "onSDKLoginCallBack" then say("facade login", a.MethodNameId, a.RetCode)
          elseif name == "OnNoticeRetEvent" then say("facade notices", a.Count)
          end
        end }
        function Main()
          local P = Nimbra.Pelix.PelixLogin
          P.LoginRetEvent = P.LoginRetEvent + function(r) error("the script's own login handler broke") end
        end
        """;

    [Fact]
    public void A_script_login_handler_that_raises_costs_only_itself()
    {
        // The script subscribed before the facade started, so its handler runs first.
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("SDK.QuillonSDK.instance:Init(1) SDK.QuillonSDK.instance:Login('Guest')");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the facade's login event");
        Assert.Contains(boot.Lines, l => l.Contains("the script's own login handler broke", StringComparison.Ordinal));
    }

    // The module's own raisers, which a script may call, take each subscriber on its own as the answers do: the
    // script hears its handler's failure, and the facade still hears the result.
    [Fact]
    public void A_login_result_a_script_raises_itself_still_reaches_the_facade_past_a_raising_handler()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        var raised = boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            local ret = Nimbra.Pelix.PelixLoginRet('{"methodNameID":111,"retCode":0}')
            return pcall(function() Nimbra.Pelix.PelixLogin():onLoginRetEvent(ret) end)
            """);
        Assert.Equal(true, raised[0]);
        Assert.Contains("facade login 111 0", boot.Lines);
        Assert.Contains(boot.Lines, l => l.Contains("the script's own login handler broke", StringComparison.Ordinal));
    }

    // The scripts subscribe to a module's event at every start; a result after relaunches lets go of the handlers
    // of the machines that closed, which could never run again and kept those machines alive.
    [Fact]
    public void Module_handlers_of_a_closed_machine_are_let_go_at_the_next_result()
    {
        using var boot = Boot();
        var closed = boot.Relaunch(3);

        boot.Lines.Clear();
        boot.Lua.DoString("""Nimbra.Pelix.PelixLogin():onLoginBaseRetEvent(Nimbra.Pelix.PelixBaseRet('{"methodNameID":117}'))""");
        Assert.Single(boot.Lines, l => l.StartsWith("base 117 ", StringComparison.Ordinal));
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.All(closed.SkipLast(1), w => Assert.False(w.IsAlive));
    }

    [Fact]
    public void A_crash_setting_the_adapter_cannot_read_fails_the_start_by_name_and_the_modules_still_answer()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        Engine.NativeRegistry.Remove(Pelix.LibName, "getConfigAdapter");
        var failed = boot.Lua.DoString("""
            local ok, e = pcall(function() SDK.QuillonSDK.instance:Init(1) end)
            return ok, tostring(e)
            """);
        Assert.Equal(false, failed[0]);
        Assert.Contains("getConfigAdapter", (string)failed[1]!, StringComparison.Ordinal);
        boot.Lua.DoString("SDK.QuillonSDK.instance:LoadNoticeData('1', 'en', 0, '', '{}')");
        Until(boot, () => boot.Lines.Contains("facade notices 3"), "the notices through the facade");
    }

    [Fact]
    public void A_start_that_failed_for_a_missing_callback_entry_can_be_retried_once_the_adapter_has_it()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        Engine.NativeRegistry.Remove(Pelix.LibName, "setEngineCallback");
        var failed = boot.Lua.DoString("""
            local ok, e = pcall(function() SDK.QuillonSDK.instance:Init(1) end)
            return ok, tostring(e)
            """);
        Assert.Equal(false, failed[0]);
        Assert.Contains("setEngineCallback", (string)failed[1]!, StringComparison.Ordinal);

        // The adapter mended: the retry registers the callback, and what comes through it reaches the scripts.
        PelixMessageCenter.PelixRetJsonEventHandler? registered = null;
        Engine.NativeRegistry.Register(Pelix.LibName, "setEngineCallback", a =>
        {
            registered = (PelixMessageCenter.PelixRetJsonEventHandler)a[0]!;
            return null;
        });
        boot.Lua.DoString("Nimbra.Pelix.Pelix.Init()");
        Assert.NotNull(registered);
        registered!(112, "{\"methodNameID\":112,\"retCode\":0}");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the login result through the registered callback");
    }

    [Fact]
    public void Results_still_arrive_after_a_script_destroys_the_message_centres_object()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            Engine.EngineObject.Destroy(Engine.SceneObject.Find("PelixMessageCenter"))
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest')");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the login after the centre's object went");
    }

    // A script that destroyed the centre's component left its object behind under the same name: the platform's texts
    // went to that empty object and were lost, while the successor sat on a second object of that name.
    [Fact]
    public void Platform_texts_still_arrive_after_a_script_destroys_the_message_centres_component()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            Engine.EngineObject.Destroy(Nimbra.Pelix.PelixMessageCenter.Instance)
            """);
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject("PelixMessageCenter", "OnPelixMessage", "112@&@{\"methodNameID\":112,\"retCode\":0}");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the platform's text after the centre's component went");
        Assert.Single(Engine.EngineObject.FindObjectsOfType<PelixMessageCenter>());
    }

    // The platform's text goes to every component of the object it names, so a second centre a script added beside the
    // first queued each result again, and the login arrived twice.
    [Fact]
    public void A_second_centre_beside_the_first_does_not_deliver_a_platform_text_twice()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            Engine.SceneObject.Find("PelixMessageCenter"):AddComponent(typeof(Nimbra.Pelix.PelixMessageCenter))
            """);
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject("PelixMessageCenter", "OnPelixMessage", "112@&@{\"methodNameID\":112,\"retCode\":0}");
        boot.Rig.Step(6);
        Assert.Single(boot.Lines, l => l == "facade login 112 0");
    }

    // The same, with the centre asked for again at once: a new object of that name was made beside the empty one,
    // which still took the platform's texts.
    [Fact]
    public void Platform_texts_still_arrive_when_a_script_asks_for_the_centre_right_after_destroying_its_component()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            local C = Nimbra.Pelix.PelixMessageCenter
            Engine.EngineObject.DestroyImmediate(C.Instance)
            C.Instance:Init()
            """);
        boot.Rig.Step(2);
        Engine.SceneObject.SendMessageToObject("PelixMessageCenter", "OnPelixMessage", "112@&@{\"methodNameID\":112,\"retCode\":0}");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the platform's text after the centre was asked for again");
        Assert.Single(Engine.EngineObject.FindObjectsOfType<PelixMessageCenter>());
    }

    [Fact]
    public void Results_still_arrive_after_a_script_hides_the_message_centres_object()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            Engine.SceneObject.Find("PelixMessageCenter"):SetActive(false)
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest')");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the login after the centre's object was hidden");
    }

    // Put under a parent that is then hidden, the centre was switched on again on its own object, which stayed hidden
    // with its parent: every later result waited in the queue unseen, under a line saying they would arrive.
    [Fact]
    public void Results_still_arrive_after_a_script_puts_the_message_centre_under_a_hidden_parent()
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            SDK.QuillonSDK.instance:Init(1)
            local managers = Engine.SceneObject("Managers")
            Engine.SceneObject.Find("PelixMessageCenter").Transform:SetParent(managers.Transform)
            managers:SetActive(false)
            """);
        boot.Rig.Step(2);
        boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest')");
        Until(boot, () => boot.Lines.Contains("facade login 112 0"), "the login after the centre's parent was hidden");
        Assert.Contains(boot.Rig.Logs, l => l.Text.Contains("PelixMessageCenter was hidden with its parent Managers; taken out of it", StringComparison.Ordinal));
    }
    // The facade's object is as findable as any: a script that destroyed it used to leave the login, notice and crash
    // results with no one to hear them until it called Init again, on a facade the singleton had quietly remade.
    [Theory]
    [InlineData("Destroy")]
    [InlineData("DestroyImmediate")]
    public void A_destroyed_facade_is_replaced_by_one_that_still_hears_the_results(string destroy)
    {
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = EarlyScript }, phone: true);
        boot.Lua.DoString("""
            local sdk = SDK.QuillonSDK.instance
            sdk:Init(1)
            sdk.curChannel = "Guest"
            sdk:SetCrashCallBack(function() return "in the attic" end, nil)
            """);
        boot.Lua.DoString("Engine.EngineObject." + destroy + "(Engine.SceneObject.Find('SDK.QuillonSDK'))");
        // Asked on the crash SDK's thread before any frame has made the successor, and after.
        Assert.Equal("in the attic", PelixMessageCenter.OnPelixRet(1012, "{\"methodNameID\":1012}"));
        boot.Rig.Step(2);
        Assert.Equal("in the attic", PelixMessageCenter.OnPelixRet(1012, "{\"methodNameID\":1012}"));
        Assert.Equal("Guest", (string)boot.Lua.DoString("return SDK.QuillonSDK.instance.curChannel")[0]!);

        boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest') SDK.QuillonSDK.instance:LoadNoticeData('1', 'en', 0, '', '{}')");
        Until(boot, () => boot.Lines.Contains("facade notices 3"), "the notices after the facade's object went");
        Assert.Single(boot.Lines, l => l == "facade login 112 0");
        Assert.Single(Engine.EngineObject.FindObjectsOfType<SDK.QuillonSDK>());
    }

    // An empty or missing package id used to match the empty entry of an unset app list, so every script's
    // check without an id, and on a phone with no apps at all, answered "installed".
    [Fact]
    public void Only_a_listed_package_id_counts_as_an_installed_app()
    {
        using var boot = Boot();
        boot.Lua.DoString("""
            local T = Nimbra.Pelix.PelixTools
            local function ask(tag) TDebug.logInfo(tag .. " " .. tostring(T.IsAppInstalled("", "")) .. " " .. tostring(T.IsAppInstalled(nil, ""))
              .. " " .. tostring(T.IsAppInstalled("com.yappo.android", "")) .. " " .. tostring(T.IsAppInstalled("com.mingle.android", ""))) end
            ask("none")
            """);
        boot.Phone!.Device.Set("installedApps", "com.yappo.android , com.mingle.android,");
        boot.Lua.DoString("""
            local T = Nimbra.Pelix.PelixTools
            TDebug.logInfo("some " .. tostring(T.IsAppInstalled("", "")) .. " " .. tostring(T.IsAppInstalled(" ", ""))
              .. " " .. tostring(T.IsAppInstalled("com.yappo.android", "")) .. " " .. tostring(T.IsAppInstalled("com.mingle.android", "")))
            """);
        Assert.Contains("none false false false false", boot.Lines);
        Assert.Contains("some false false true true", boot.Lines);
    }
}
