using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Engine;
using Orvella.Client.Tests.Script;
using Orvella.Servers;
using Orvella.Servers.Login;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The sample's net module against the loopback servers: login, main role, calls, records, the room, and state kept across a restart.</summary>
public sealed class SampleNetTests : IDisposable
{
    private const string EncryptKey = "0123456789abcdef";
    private const string DecryptKey = "fedcba9876543210";
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-players-" + Guid.NewGuid().ToString("N"));

    private const string MainLua = """
        Net = require "Net.Net"
        seen = {}
        local function note(text) seen[#seen + 1] = text end
        Net.on("welcome", function(name, coins) note("welcome:" .. name .. ":" .. coins) end)
        Net.on("coins", function(coins) note("coins:" .. coins) end)
        Net.on("room", function(map) note("room:" .. map) end)
        function Main() end
        """;

    public void Dispose()
    {
        try
        {
            Directory.Delete(data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static string SampleNetModule()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "sample", "Lua", "Net", "Net.lua");
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        throw new FileNotFoundException("sample/Lua/Net/Net.lua was not found above the test's folder");
    }

    private static void Until(GameBoot boot, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "never: " + what + " (" + string.Join(" | ", boot.Lines) + ")");
            boot.Rig.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The count once it has not changed for a third of a second (what is on the wire has arrived).</summary>
    private static int Quiet(Func<int> count)
    {
        var watch = Stopwatch.StartNew();
        var last = count();
        var since = Stopwatch.StartNew();
        while (since.ElapsedMilliseconds < 330 && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(20);
            var now = count();
            if (now != last)
            {
                last = now;
                since.Restart();
            }
        }

        return last;
    }

    private static string Lua(GameBoot boot, string expression)
    {
        boot.Lua.DoString("probe = tostring(" + expression + ")");
        return (string)boot.Lua.GetGlobal("probe")!;
    }

    private (LoopbackServers Servers, GameBoot Boot) Start()
    {
        var servers = new LoopbackServers(BodyCipher.FromHex(EncryptKey, DecryptKey), dataFolder: data).Start();
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua, ["Net/Net.lua"] = SampleNetModule() });
        AppSettings.Set(XorEncrypt.EncryptKeySetting, EncryptKey);
        AppSettings.Set(XorEncrypt.DecryptKeySetting, DecryptKey);
        boot.Lua.SetGlobal("loginUrl", servers.Login.Url);
        boot.Lua.DoString("started = Net.start(loginUrl, 'ann', 'pw')");
        Until(boot, () => Lua(boot, "Net.inRoom") == "true", "in the room");
        return (servers, boot);
    }

    [Fact]
    public void TheSampleLogsInCallsTradesRecordsUploadsAndGetsItsThingsBackAfterARestart()
    {
        var (servers, boot) = Start();
        using (servers)
        using (boot)
        {
            Assert.Equal("welcome:ann:100", Lua(boot, "seen[1]"));
            Assert.Equal("room:house", Lua(boot, "seen[2]"));
            Assert.Equal("ann", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole:getProp('name')"));
            Assert.Equal("true", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole.hasBeEntrusted"));

            boot.Lua.DoString("Net.addCoins(5, function(ok, code) awaited = code end)");
            Until(boot, () => Lua(boot, "awaited") == "200" && Lua(boot, "Net.coins") == "105", "coins added");
            Assert.Equal("coins:105", Lua(boot, "seen[3]"));

            boot.Lua.DoString("Net.wear(11, 12, 13, 14) Net.keepSouvenir(7) Net.keepLetter(9)");
            Until(boot, () => Lua(boot, "Net.dress and Net.dress.PartD") == "14" && Lua(boot, "Net.souvenirs[7] ~= nil and Net.letters[9] ~= nil") == "true", "records kept");
            Assert.Equal("14", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole:getProp('dress').PartD"));

            // A moving character is uploaded on the room channel; a still one is not.
            var uid = LoginServer.UserId("ann");
            boot.Lua.DoString("mover = Engine.SceneObject('Mover') Net.follow(mover.Transform)");
            for (var i = 0; i < 30; i++)
            {
                boot.Lua.DoString("mover.Transform.Position = Engine.Vector3(" + (i * 0.1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 0)");
                boot.Rig.Step();
                Thread.Sleep(2);
            }

            Until(boot, () => servers.World.UploadsOf(uid) > 5, "uploads while moving");
            boot.Rig.Step(10);
            var settled = Quiet(() => servers.World.UploadsOf(uid));
            for (var i = 0; i < 30; i++)
            {
                boot.Rig.Step();
                Thread.Sleep(2);
            }

            Assert.Equal(settled, Quiet(() => servers.World.UploadsOf(uid)));
        }

        // A new server over the same data folder gives back what was kept.
        var (again, second) = Start();
        using (again)
        using (second)
        {
            Assert.Equal("welcome:ann:105", Lua(second, "seen[1]"));
            Until(second, () => Lua(second, "Net.dress and Net.dress.PartA") == "11", "dress back");
            Until(second, () => Lua(second, "Net.souvenirs[7] ~= nil and Net.letters[9] ~= nil") == "true", "souvenir and letter back");
        }
    }
}
