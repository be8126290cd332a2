/*
 * Checks how a RoomClient follows the "EnterSpace" and "onLeaveSpace" events, how it reports
 * failures, and how TerrelRoomAuth authenticates the room channel. The client remembers the space
 * it was told to enter and raises OnRoomError when it cannot go there; the tests stay logged out,
 * so no connection is made. The authentication sends its two requests together and succeeds once
 * both answers are in. Events and errors are collected in a shared log of strings whose order the
 * tests compare.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Orvella.Tests.Rig;
using Vortan;
using Vortan.API.Socket;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The room channel's descriptor and its two-answer authentication.</summary>
public sealed class RoomClientTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Terrel net;
    private readonly RoomClient room;
    private readonly List<string> log = new();

    public RoomClientTests()
    {
        // Spawning Borea is what sets Borea.net, so the network can only be read after this line.
        rig.Spawn<Borea>("Game");
        net = Borea.net!;
        room = new RoomClient(net);
        room.OnRoomError += (_, e) => log.Add("error:" + e.Message);
        room.OnRoomConnected += _ => log.Add("connected");
        room.OnRoomClosed += (_, _) => log.Add("closed");
    }

    public void Dispose()
    {
        // The client goes first, so that its event handlers are gone before the engine is taken
        // down.
        room.Dispose();
        rig.Dispose();
    }

    [Fact]
    public void EnteringASpaceNeedsAnAddressAndALogin()
    {
        Assert.Throws<ArgumentNullException>(() => new RoomClient(null!));
        Events.fire("EnterSpace", new EnterSpace { spaceID = 3, outAddr = "nowhere" });
        Events.fire("EnterSpace", new EnterSpace { spaceID = 4, outAddr = "127.0.0.1:9" });
        Assert.Equal(2, log.Count);
        // "nowhere" fails while its address is read, before the login is looked at; the second
        // address is readable and so gets as far as the login check.
        Assert.StartsWith("error:", log[0], StringComparison.Ordinal);
        Assert.Equal("error:Please login first", log[1]);

        // A space without an address said the platform's "(Parameter 'uri')" after the resolver's own words.
        Events.fire("EnterSpace", new EnterSpace { spaceID = 4, outAddr = null! });
        Assert.Equal("error:ParseAddress uri is null", log[2]);
        log.RemoveAt(2);
        // A space is remembered even though entering it was refused for want of a login.
        Assert.Equal(4UL, room.Room!.spaceID);

        // The kept record is a copy: the routed one goes back to its pool and is refilled.
        var pooled = new EnterSpace { spaceID = 5, outAddr = "x" };
        Events.fire("EnterSpace", pooled);
        // Changing the fired record afterwards stands for its reuse by the pool.
        pooled.spaceID = 99;
        Assert.Equal(5UL, room.Room.spaceID);

        room.Dispose();
        log.Clear();
        Events.fire("EnterSpace", new EnterSpace { spaceID = 6, outAddr = "nowhere" });
        // Even a bad address is not reported now, which shows that Dispose removed the event
        // handler.
        Assert.Empty(log);
    }

    // A script that fires "EnterSpace" with no record got the platform's null-reference text in the log.
    [Fact]
    public void ASpaceEnteredWithNoRecordIsRefusedInTheHubsWordsAndTheLastSpaceStays()
    {
        Events.fire("EnterSpace", new EnterSpace { spaceID = 4, outAddr = "127.0.0.1:9" });
        using var lua = LuaScripting.CreateState(null);
        rig.ClearLogs();
        lua.DoString("Vortan.Events.fire('EnterSpace', nil)");
        var said = Assert.Single(rig.Errors);
        Assert.EndsWith("errorEvent:EnterSpace error function call: argument 1 is nil, where the handler takes Vortan.EnterSpace", said, StringComparison.Ordinal);
        Assert.Equal(4UL, room.Room!.spaceID);
        // The only entry is from the first event: the hub rejected the nil before the room's
        // handler ran.
        Assert.Equal(new[] { "error:Please login first" }, log);
    }

    // A space left once the player was logged out (kicked, then the scripts tidy up) has no room to take down: it
    // logged "System.UnauthorizedAccessException: Please login first" for a leave that was in order.
    [Fact]
    public void LeavingASpaceWhileLoggedOutIsNoError()
    {
        using var lua = LuaScripting.CreateState(null);
        rig.ClearLogs();
        lua.DoString("Vortan.Events.fire('onLeaveSpace')");
        Assert.Empty(rig.Errors);
        Assert.Empty(log);
    }

    [Fact]
    public void AnErrorListenerThatRaisesIsToldOnceAndTheOthersStillHear()
    {
        using var lua = LuaScripting.CreateState(null);
        // A second client on the same network hears the same event, so the log gets an entry from
        // each, in the order the clients were made.
        var first = new RoomClient(net);
        try
        {
            lua.SetGlobal("room", first);
            lua.DoString("told = 0 room.OnRoomError = room.OnRoomError + function() told = told + 1 error('room error listener broke') end");
            first.OnRoomError += (_, e) => log.Add("second:" + e.Message);
            rig.ClearLogs();
            Events.fire("EnterSpace", new EnterSpace { spaceID = 4, outAddr = "127.0.0.1:9" });
            // The count is 1 because a listener's own failure goes to the log and is not raised as
            // another room error, which would call the listener again.
            Assert.Equal(1.0, lua.GetGlobal("told"));
            Assert.Equal(new[] { "error:Please login first", "second:Please login first" }, log);
            Assert.Contains(rig.Logs, l => l.Text.Contains("OnRoomError", StringComparison.Ordinal) && l.Text.Contains("room error listener broke", StringComparison.Ordinal));
        }
        finally
        {
            first.Dispose();
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRoomAuthenticationWaitsForBothAnswersInEitherOrder(bool tokenFirst)
    {
        // The top bit is set, so a UID forced through a signed or floating type on its way into
        // the request would show up in the comparison below.
        var token = new ClientToken { UID = 0x8000_0000_0000_0007UL, Token = "t" };
        var sent = new List<object?>();
        var outcome = "";
        room.Room = new EnterSpace { spaceID = 12 };
        var auth = (TerrelRoomAuth)new RoomClient(net).GetAuthPolicy()!;
        // The policy fetches token and room through a callback, which lets the test supply a token
        // without a login.
        var withToken = new TerrelRoomAuth(callback => callback(token, room.Room));
        withToken.Authorized(p =>
        {
            sent.Add(p);
            return SendResults.Success;
        }, () => outcome = "ok", e => outcome = e.Message);
        // Both requests go out at once; the join does not wait for the token's answer.
        Assert.Equal(2, sent.Count);
        Assert.IsType<ClientVertifyReq>(sent[0]);
        var join = Assert.IsType<SpaceUserConnect>(sent[1]);
        Assert.Equal((token.UID, 12UL), (join.UID, join.SpaceID));

        object first = tokenFirst ? new ClientVertifySucceedRet() : new SpaceUserConnectSucceedRet();
        object second = tokenFirst ? new SpaceUserConnectSucceedRet() : new ClientVertifySucceedRet();
        // False is returned for both answers, even the completing one; success is told through the
        // callback alone.
        Assert.False(withToken.Acceptable(first));
        Assert.Equal("", outcome);
        Assert.False(withToken.Acceptable(second));
        Assert.Equal("ok", outcome);

        // Without a token the gateway client's policy refuses by name.
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        Assert.Equal("Token is null", outcome);
    }

    [Fact]
    public void OneAnswerAloneTimesOut()
    {
        var outcome = "";
        var auth = new TerrelRoomAuth(callback => callback(new ClientToken { UID = 1, Token = "t" }, new EnterSpace()));
        auth.Authorized(_ => SendResults.Success, () => outcome = "ok", e => outcome = e.Message);
        // One of the two answers is in, so only the missing join can keep the policy waiting.
        auth.Acceptable(new ClientVertifySucceedRet());
        // Forty ticks of 0.1 s allow up to 4 s of simulated time, so a timeout set longer than
        // that fails this test; the loop stops at the first outcome.
        for (var i = 0; i < 40 && outcome.Length == 0; i++)
        {
            auth.Tick(0.1f, 0.1f);
        }

        Assert.Equal("Authorizing Timeout", outcome);
    }
}
