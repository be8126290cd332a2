using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Orvella.Client.Tests.Script;
using Orvella.Servers;
using Orvella.Servers.Game;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>A script's room client against the loopback house, seen by another player already inside.</summary>
public sealed class RoomJoinTests
{
    // The room client is made once the login has succeeded, as a script that enters the house on demand does.
    private const string MainLua = """
        seen = {}
        local function note(t) seen[#seen + 1] = t end
        function Main()
          local net = Vortan.Borea.net
          net.OnLoginSuccess = net.OnLoginSuccess + function()
            room = Vortan.RoomClient(net)
            net:AddSubNetwork(room)
            room.OnRoomConnected = room.OnRoomConnected + function() note("in room") end
            room.OnRoomError = room.OnRoomError + function(_, e) note("room error: " .. tostring(e.Message)) end
            net:Rpc("enterHouse", {}):Send(typeof(Vortan.RpcResponse), nil, function(code) note("enter failed " .. tostring(code)) end)
          end
        end
        """;

    // Logs ann in and steps until the script has noted something.
    private static void LogInUntilSeen(GameBoot boot, LoopbackServers servers)
    {
        TestKeys.Set();
        boot.Lua.SetGlobal("loginUrl", servers.Login.Url);
        boot.Lua.DoString("Vortan.Borea.inst:login('ann', 'pw', loginUrl, nil, 'sample', '')");
        StepUntilSeen(boot);
    }

    // Steps until the script has seen something, for at most 20 s, then the given frames more for a late answer.
    private static void StepUntilSeen(GameBoot boot, int more = 0)
    {
        var watch = Stopwatch.StartNew();
        while (boot.Lua.DoString("return #seen")[0] is 0.0 && watch.Elapsed.TotalSeconds < 20)
        {
            boot.Rig.Step();
            Thread.Sleep(2);
        }

        for (var i = 0; i < more; i++)
        {
            boot.Rig.Step();
            Thread.Sleep(5);
        }
    }

    [Fact]
    public void ARoomClientRegisteredAfterTheLoginJoinsItsSpace()
    {
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var visitor = new RoomVisitor(servers, TestKeys.Cipher, "bea");
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        LogInUntilSeen(boot, servers);

        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        // The room connection went out with the space's join, so the player already inside sees ann come in.
        Assert.NotEmpty(visitor.Next(GameIds.EnterAOI));
        Assert.Equal("TerrelRoomAuth", boot.Lua.DoString("return Vortan.Borea.net.Gateway:Get(1).Auth:GetType().Name")[0]);
    }

    [Fact]
    public void ANewRoomClientReplacesTheOldOneSoASpaceIsJoinedOnce()
    {
        // A game that starts its network three times, making a room client each time, as the sample did.
        const string lua = """
            seen = {}
            function Main()
              local net = Vortan.Borea.net
              for i = 1, 3 do
                local room = Vortan.RoomClient(net)
                net:AddSubNetwork(room)
                room.OnRoomConnected = room.OnRoomConnected + function() seen[#seen + 1] = "room " .. i end
              end
              net.OnLoginSuccess = net.OnLoginSuccess + function()
                net:Rpc("enterHouse", {}):Send(typeof(Vortan.RpcResponse), nil, function(code) seen[#seen + 1] = "enter failed" end)
              end
            end
            """;
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = lua });
        LogInUntilSeen(boot, servers);

        // Some frames more, for any later connection a stale room client would have made.
        for (var i = 0; i < 60; i++)
        {
            boot.Rig.Step();
            Thread.Sleep(5);
        }

        Assert.Equal("room 3", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        Assert.Single(servers.World.Room.Connections);
    }

    // A room client the script disposed without adding another stayed the room channel's descriptor, so the room
    // still connected with its authentication and the space it had last entered.
    [Fact]
    public void ADisposedRoomClientNoLongerSuppliesTheRoomChannel()
    {
        const string lua = """
            seen = {}
            function Main()
              local net = Vortan.Borea.net
              net.OnLoginSuccess = net.OnLoginSuccess + function() seen[#seen + 1] = "in" end
            end
            """;
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = lua });
        LogInUntilSeen(boot, servers);
        boot.Lua.DoString("""
            local net = Vortan.Borea.net
            room = Vortan.RoomClient(net)
            net:AddSubNetwork(room)
            registered = net.Gateway:Get(1).Auth:GetType().Name
            room:Dispose()
            disposed = net.Gateway:Get(1).Auth:GetType().Name
            """);
        Assert.Equal("TerrelRoomAuth", boot.Lua.DoString("return registered")[0]);
        Assert.NotEqual("TerrelRoomAuth", boot.Lua.DoString("return disposed")[0]);
    }

    // A post to the room returned nothing: one made while the room channel was not up was lost with no word to the
    // script. It answers as the other sends do, and one made once the room is in goes.
    [Fact]
    public void APostToTheRoomSaysWhetherItWent()
    {
        const string lua = """
            seen = {}
            local function note(t) seen[#seen + 1] = t end
            local function post() return tostring(Vortan.Borea.inst:postToSpace(Vortan.AdjustStateRsp())) end
            function Main()
              local net = Vortan.Borea.net
              net.OnLoginSuccess = net.OnLoginSuccess + function()
                room = Vortan.RoomClient(net)
                net:AddSubNetwork(room)
                room.OnRoomConnected = room.OnRoomConnected + function() after = post() note("in room") end
                before = post()
                net:Rpc("enterHouse", {}):Send(typeof(Vortan.RpcResponse), nil, function(code) note("enter failed " .. tostring(code)) end)
              end
            end
            """;
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = lua });
        LogInUntilSeen(boot, servers);

        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        var results = boot.Lua.DoString("return before, after");
        Assert.Contains(results[0], new object[] { "2", "3" });
        Assert.Contains(results[1], new object[] { "0", "1" });
        Assert.Empty(boot.Rig.Errors);
    }

    // The house entered again (a second tap, or the server telling it anew) while its room was up told the script's
    // error listeners that the room could not connect, though the room stayed in and nothing was wrong.
    [Fact]
    public void EnteringTheSpaceTheRoomIsInAgainIsNoError()
    {
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        LogInUntilSeen(boot, servers);
        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);

        boot.Lua.DoString("""
            seen = {}
            Vortan.Borea.net:Rpc("enterHouse", {}):Send(typeof(Vortan.RpcResponse), function() seen[#seen + 1] = "entered" end, nil)
            """);
        // Some frames more, for the room's answer to the space entered again.
        StepUntilSeen(boot, 30);

        Assert.Equal("entered", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        Assert.Single(servers.World.Room.Connections);
    }

    // Another space entered while the room was up for the first was told as "can not connect": the room stayed in the
    // space left behind, so the player went on with the old space's room as if in the new one.
    [Fact]
    public void EnteringAnotherSpaceMovesTheRoomToIt()
    {
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        LogInUntilSeen(boot, servers);
        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        var first = Assert.Single(servers.World.Room.Connections);

        boot.Lua.DoString("""
            seen = {}
            local next = Vortan.EnterSpace()
            next.spaceID = room.Room.spaceID + 1
            next.outAddr = room.Room.outAddr
            Vortan.Events.fire("EnterSpace", next)
            """);
        StepUntilSeen(boot);

        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        Assert.NotSame(first, Assert.Single(servers.World.Room.Connections));
    }

    // A space entered while the room was still connecting to another was told as "can not connect": only a room
    // already up was taken down first, so a second tap on the way in left the room bound for the first space.
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void EnteringASpaceWhileTheRoomIsConnectingMovesTheRoomToIt(int offset)
    {
        using var servers = new LoopbackServers(TestKeys.Cipher).Start();
        using var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua });
        LogInUntilSeen(boot, servers);
        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);

        boot.Lua.SetGlobal("offset", (double)offset);
        boot.Lua.DoString("""
            seen = {}
            local function enter(id)
              local next = Vortan.EnterSpace()
              next.spaceID = id
              next.outAddr = room.Room.outAddr
              Vortan.Events.fire("EnterSpace", next)
            end
            local first = room.Room.spaceID + 1
            target = first + offset
            enter(first)
            enter(target)
            """);
        StepUntilSeen(boot, 30);

        Assert.Equal("in room", boot.Lua.DoString("return table.concat(seen, ' | ')")[0]);
        Assert.Single(servers.World.Room.Connections);
        Assert.Equal(true, boot.Lua.DoString("return room.Room.spaceID == target")[0]);
    }
}
