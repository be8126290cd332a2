using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Orvella.Client.Tests.Script;
using Orvella.Servers;
using Vortan;
using TestKeys = Orvella.Client.Tests.Net.TestKeys;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The publisher login from the scripts, against the stand-in SDK, on to the game's own login.</summary>
public sealed class LoginRoadTests : IDisposable
{
    /// <summary>
    /// The callback logs method id, return code and open id, so a refused automatic login reads
    /// "login 111 1001 nil". SdkLogin is filled only on code 0, so GameLogin can be called only
    /// after a login has succeeded.
    /// </summary>
    private const string Main = """
        local function say(...) TDebug.logInfo(table.concat({...}, " ")) end
        EventBridge = { onLuaEventParse = function(name, ret)
          if name == "onSDKLoginCallBack" then
            say("login", ret.MethodNameId, ret.RetCode, tostring(ret.OpenId))
            if ret.RetCode == 0 then SdkLogin = ret end
          end
        end }
        function GameLogin(url)
          Vortan.Borea.inst:login(SdkLogin.OpenId, SdkLogin.Token, url, nil, SdkLogin.Channel, "")
        end
        function Main()
          local sdk = SDK.QuillonSDK.instance
          sdk:Init(1)
          sdk:AutoLogin()
        end
        """;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case starts with its own folder and
    /// no saved account.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-login-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after failed tests too. A folder that was never created raises
    /// DirectoryNotFoundException, which is an IOException and so is swallowed here.
    /// </summary>
    public void Dispose()
    {
        TestKeys.Clear();
        try
        {
            Directory.Delete(data, true);
        }
        catch (IOException)
        {
        }
    }

    private GameBoot Boot() => new(new Dictionary<string, string> { ["Main.lua"] = Main }, phone: true, dataPath: data);

    /// <summary>
    /// Returns the first line with the prefix, not the newest, so a caller expecting a second
    /// answer with the same prefix must clear boot.Lines first.
    /// </summary>
    private static string Await(GameBoot boot, string prefix)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var line = boot.Lines.FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null) return line;
            // The limit is wall-clock time, not frames; on failure the last eight lines show how
            // far the script got.
            Assert.True(watch.Elapsed.TotalSeconds < 15, "no \"" + prefix + "\" in: " + string.Join(" | ", boot.Lines.TakeLast(8)));
            boot.Rig.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void A_guest_logs_in_to_the_game_and_is_the_same_player_after_a_restart()
    {
        string openId;
        string token;
        var seen = new List<string>();
        using (var boot = Boot())
        {
            Assert.Equal("login 111 1001 nil", Await(boot, "login 111"));
            boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest')");
            var line = Await(boot, "login 112");
            Assert.StartsWith("login 112 0 ", line, StringComparison.Ordinal);
            // Cuts the 12 characters of "login 112 0 ", leaving the open id that the restarted
            // boot must report again.
            openId = line["login 112 0 ".Length..];
            token = boot.Lua.DoString("return SdkLogin.Token")[0] as string ?? "";
            Assert.StartsWith("PELIX_", token, StringComparison.Ordinal);

            // The SDK's open id and token are the game login's user and password.
            TestKeys.Set();
            using var servers = new LoopbackServers(TestKeys.Cipher).Start();
            boot.Lua.DoString("GameLogin('" + servers.Login.Url + "')");
            var watch = Stopwatch.StartNew();
            // The login finishes over several frames, so the rig is stepped until a client token
            // exists.
            while (Borea.inst?.ClientToken is null)
            {
                Assert.True(watch.Elapsed.TotalSeconds < 15, "the game login never finished");
                boot.Rig.Step();
                Thread.Sleep(2);
            }
            Assert.Equal(Orvella.Servers.Login.LoginServer.UserId(openId), Borea.inst.ClientToken!.UID);
            seen.AddRange(boot.Lines);
            seen.AddRange(boot.Rig.Logs.Select(l => l.Text + "\n" + l.Trace));
        }

        using (var again = Boot())
        {
            Assert.Equal("login 111 0 " + openId, Await(again, "login 111"));

            // The scripts restart (as after a content update) and log in again: one answer, not two.
            again.Lines.Clear();
            // Kept so the wait below can tell the relaunched Lua state from this one by reference.
            var before = again.Lua;
            Assert.True(EngineSingleton<Res.ResLoaderCore>.instance.Relaunch());
            again.Rig.StepUntil(() => LuaClient.MainState is { } s && !ReferenceEquals(s, before));
            Await(again, "login 111");
            // Await stops at the first answer; ten more frames give a duplicate time to show.
            again.Rig.Step(10);
            Assert.Single(again.Lines, l => l.StartsWith("login 111", StringComparison.Ordinal));
            seen.AddRange(again.Lines);
            seen.AddRange(again.Rig.Logs.Select(l => l.Text + "\n" + l.Trace));
        }

        // Proves the login answer was logged at all, without which the token's absence would show
        // nothing.
        Assert.Contains(seen, l => l.Contains("OnLoginRet json=", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, l => l.Contains(token, StringComparison.Ordinal));
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(token, File.ReadAllText(file), StringComparison.Ordinal);
        }
    }

    // The stand-in's login folder blocked (a file where it goes, or a read-only disk) raised out of each login that
    // writes an account: logged as an unknown error with the host's trace, and the script's callback never came.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_login_whose_account_the_blocked_login_folder_cannot_keep_is_answered_as_failed(bool readOnly)
    {
        var folder = Path.Combine(data, "device", "login");
        // Only the parent is created, leaving the name "login" free for the blocking file.
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        if (!readOnly) File.WriteAllText(folder, "a file, not a folder");
        using var disk = readOnly ? new Orvella.Tests.Rig.SmallDisk(at: folder) : null;
        using var boot = Boot();
        Assert.Equal("login 111 1001 nil", Await(boot, "login 111"));
        // Switched on only after the boot and its automatic login are done, so just the account
        // writes meet it.
        disk?.ReadOnly(true);
        try
        {
            boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Guest')");
            Assert.Equal("login 112 8 nil", Await(boot, "login 112"));
            boot.Lines.Clear();
            boot.Lua.DoString("SDK.QuillonSDK.instance:Login('Other') SDK.QuillonSDK.instance:ResetGuest()");
            Assert.Equal("login 112 8 nil", Await(boot, "login 112"));
            boot.Rig.Step(5);
        }
        finally
        {
            disk?.ReadOnly(false);
        }

        var said = boot.Rig.Logs.Select(l => l.Text).ToList();
        Assert.DoesNotContain(said, l => l.Contains("unknown error", StringComparison.Ordinal));
        // Several failed attempts share one log line about the folder.
        Assert.Single(said, l => l.StartsWith("login stand-in: the login folder can't keep accounts.json: ", StringComparison.Ordinal));
        if (!readOnly) Assert.Equal("a file, not a folder", File.ReadAllText(folder));
    }
}
