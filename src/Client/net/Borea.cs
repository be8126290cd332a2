using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// The network service on the <c>Game</c> object. Waking makes the gateway client (<see cref="net"/>), which
/// records the main thread for the event hub; each frame ticks it, which delivers the networks' events and then
/// drains what other threads fired. No connection opens until the scripts log in.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Borea : SceneBehaviour
{
    // Only the service writes it: a script that set it to nil let a second service take the logged-in client's face.
    public static Borea? inst { get; private set; }

    private readonly byte[] postBuffer = new byte[Header.MaxPacketSize];
    private readonly RPCMsg rpcMsg = new();
    private readonly HashSet<string> unknownPostNames = new(StringComparer.Ordinal);
    private MsgService? msgService;
    private Terrel? networkSystem;
    private Space? space;

    private static readonly LiveComponents<Borea> live = new();

    static Borea() => EngineStatics.Register(static () =>
    {
        inst = null;
        live.Clear();
    });

    /// <summary>The gateway client of the live component.</summary>
    public static Terrel? net => inst?.networkSystem;

    /// <summary>The client's replica of the server's entity space, made when the component wakes.</summary>
    public Space? entitySpace => space;

    /// <summary>The login's token, or null.</summary>
    public ClientToken? ClientToken => networkSystem?.Token;

    /// <summary>A nil address fails here, by name: found on the request's own routine it would end the login unreported.</summary>
    public void login(string accountName, string passwd, string loginUrl, byte[]? data, string? channel, string? extra)
        => Network("login").Login(NotNil(loginUrl, "login", "the login address (argument 3)"), accountName, passwd, channel, data, extra, "Vortan.Borea.login: the login address (argument 3)");

    /// <summary>A cause may lead to a reconnection instead of a close.</summary>
    public void logout(Exception? cause = null) => Network("logout").Logout(cause);

    /// <summary>A one-way server call with explicitly typed arguments.</summary>
    public SendResults rpc(byte srvType, string methodName, List<ArgType> argTypes, object?[] args)
    {
        Prepare(srvType, methodName);
        // Found missing by the packer, it was told as a fault of the values, the argument after it.
        NotNil(argTypes, "rpc", "the tag list (argument 3)");
        if (!MsgHelper.ArgsPack(argTypes, args, out var block, out var error))
        {
            throw SerialError(methodName, error, nameof(args));
        }

        return SendRpc(methodName, block);
    }

    public SendResults rpc(byte srvType, string methodName, object?[] args)
    {
        Prepare(srvType, methodName);
        if (!MsgHelper.ArgsPack(args, out var block, out var error))
        {
            throw SerialError(methodName, error, nameof(args));
        }

        return SendRpc(methodName, block);
    }

    public SendResults rpc(byte srvType, string methodName, byte[] datas)
    {
        Prepare(srvType, methodName);
        return SendRpc(methodName, datas);
    }

    private SendResults SendRpc(string methodName, byte[]? args)
    {
        // A list too long for its own 16-bit count is too long for the frame as well.
        if (MsgHelper.CallTooLong(false, methodName, args?.Length ?? 0) is { } tooBig)
        {
            throw new ArgumentException("rpc serial error: " + MsgHelper.Shown(methodName) + ", " + tooBig);
        }

        rpcMsg.args = args;
        return Network("rpc").Send(rpcMsg);
    }

    /// <summary>Sends a message record on the master channel; the result says whether it went, as the other sends' do.</summary>
    public SendResults post(object o) => PostRecord(null, Message(o, "post"), "post");

    /// <summary>Sends a body the caller serialised under a registered message name.</summary>
    public SendResults post(string msgName, byte[] msgBuf)
    {
        NotNil(msgName, "post", "the message name (argument 1)");
        NotNil(msgBuf, "post", "the message body (argument 2)");
        if (MsgService.Instance.GetMsgByName(msgName) is not { } info)
        {
            // The result stays Faild, which callers test; the line tells a misspelt name from a closed connection,
            // once per name so a per-frame post does not flood the log.
            if (unknownPostNames.Add(msgName))
            {
                Engine.Log.Warning("Borea.post: no message is registered as \"" + msgName + "\"; nothing was sent");
            }

            return SendResults.Faild;
        }

        if (msgBuf.Length > TerrelFragment.MaxBodyLength)
        {
            throw new ArgumentException("Vortan.Borea.post: the message body of " + msgName + " is " + msgBuf.Length.ToString(CultureInfo.InvariantCulture)
                + " bytes, more than the " + TerrelFragment.MaxBodyLength.ToString(CultureInfo.InvariantCulture) + " a frame holds");
        }

        msgBuf.CopyTo(postBuffer, Header.HeadSize);
        new Header { MsgId = info.Id, BodyLength = msgBuf.Length }.Fill(new ArraySegment<byte>(postBuffer, 0, Header.HeadSize + msgBuf.Length));
        return Network("post").Send(postBuffer, 0, Header.HeadSize + msgBuf.Length);
    }

    /// <summary>
    /// Sends a message record on the room channel. While the room is down nothing goes, and the result says so
    /// (Ignore or Faild): it returned nothing, and a message posted then was lost with no word to the caller.
    /// </summary>
    public SendResults postToSpace(object o) => PostRecord(ChannelTypes.Room, Message(o, "postToSpace"), "postToSpace");

    // A record too long for a frame failed in the packer, where the failure became an error event of the network that
    // no script hears, and the post returns nothing. Packed here into a frame's room, it is refused at the call as a
    // body too long is. Binary records are of a fixed, small size, and a name with no registration keeps the packer's
    // own path and its error.
    private SendResults PostRecord(ChannelTypes? channel, object record, string call)
    {
        var network = Network(call);
        if (record is IMsg || !network.IsLoggedIn || MsgService.Instance.GetMsgByName(record.GetType().Name) is not { MsgType: MsgTypes.Protobuf } info)
        {
            return channel is { } type ? network.Send(type, record) : network.Send(record);
        }

        var body = new ArraySegment<byte>(postBuffer, Header.HeadSize, TerrelFragment.MaxBodyLength);
        try
        {
            MsgHelper.PacketPolicy.Packed(ref body, info, record);
        }
        catch (NotSupportedException e) when (e.InnerException is not null)
        {
            throw new ArgumentException("Vortan.Borea." + call + ": " + LowerFirst(e.Message), e);
        }

        new Header { MsgId = info.Id, BodyLength = body.Count }.Fill(new ArraySegment<byte>(postBuffer, 0, Header.HeadSize + body.Count));
        return channel is { } room ? network.Send(room, postBuffer, 0, Header.HeadSize + body.Count) : network.Send(postBuffer, 0, Header.HeadSize + body.Count);
    }

    private static string LowerFirst(string text) => text.Length > 0 && char.IsUpper(text[0]) ? char.ToLowerInvariant(text[0]) + text[1..] : text;

    // Only a message record can be packed. Anything else would fail in the packer, where the failure becomes an error
    // event of the network that no script hears, and the send is dropped with nothing said at the call.
    private static object Message(object? o, string call)
    {
        var message = NotNil(o, call, "the message (argument 1)");
        if (MessageRecords.IsRecord(message))
        {
            return message;
        }

        throw new ArgumentException("Vortan.Borea." + call + ": the message (argument 1) is " + MessageRecords.KindOf(message) + ", not a message record");
    }

    // Arguments the packer can't encode are the caller's mistake, told as one about its arguments, behind the start of
    // the method name: the whole of a long one buried the wrong value in thousands of characters.
    private static ArgumentException SerialError(string methodName, string? error, string parameter)
        => new("rpc serial error: " + MsgHelper.Shown(methodName) + ", " + error, parameter);

    // A script's nil, named as the script wrote the call rather than by a parameter deeper down. The service names
    // itself in full, as a script calls it, so that the error names the member once.
    private static T NotNil<T>(T? value, string call, string what)
        where T : class
        => value ?? throw new ArgumentNullException(null, "Vortan.Borea." + call + ": " + what + " is nil");

    /// <summary>0 alive (a heartbeat went out), 1 not logged in, 2 master down, 3 reconnecting, 4 the heartbeat could not go out.</summary>
    public int CheckNetAlive()
    {
        var network = Network(nameof(CheckNetAlive));
        var r = network.CheckMasterIsAlive();
        if (r != 0)
        {
            return r;
        }

        return network.Send(new HeartBeat()) is SendResults.Ignore or SendResults.Faild ? 4 : 0;
    }

    public void CloseWithoutReconnect() => Network(nameof(CloseWithoutReconnect)).CloseWithoutReconnect();

    // A Borea a script made itself was never woken and has no stack. The refusal names the call and the live service:
    // the script read only the exception's C# type and that "the network service is not running".
    private Terrel Network(string call) => networkSystem ?? throw new InvalidOperationException("Vortan.Borea." + call
        + ": this network service was made by a script and never started; Vortan.Borea.inst is the live one");

    private void Prepare(byte srvType, string methodName)
    {
        rpcMsg.srvType = srvType;
        NotNil(methodName, "rpc", "the method name (argument 2)");
        if (MsgHelper.MethodNameTooLong(methodName) is { } tooLong)
        {
            // Named in full, as a script calls it, so that the member is named once.
            throw new ArgumentException("Vortan.Borea.rpc: " + MsgHelper.Shown(methodName) + ": " + tooLong);
        }

        rpcMsg.methodName = methodName;
    }

    private void Awake()
    {
        // A second service woken while the game's client is logged in took the face (inst, net) with a client logged
        // out and a fresh message registry: the logged-in client went on unseen, and its gateway's records reached
        // nobody. It stays as made, unstarted, and its calls say so. So too while the login is on its way: the live
        // client finished it unseen behind the new face.
        if (inst is { networkSystem.LoginUnderWay: true } && !ReferenceEquals(inst, this))
        {
            throw new InvalidOperationException("Vortan.Borea: the game's network service is " + (inst.networkSystem!.IsLoggedIn ? "logged in" : "logging in")
                + " on " + inst.SceneObject.Name
                + "; a second one would put in a fresh message registry under it. Vortan.Borea.inst is the live one");
        }

        DontDestroyOnLoad(SceneObject);
        inst = this;
        live.Woke(this);
        msgService = MsgService.Create();
        networkSystem = new Terrel { OwnedByService = true };
        space = new Space();
        space.init();
    }

    private void Update() => networkSystem?.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);

    private void OnDestroy()
    {
        networkSystem?.Release();
        networkSystem = null;
        msgService?.Dispose();
        msgService = null;
        space?.destroy();
        space = null;
        var next = live.Gone(this);
        if (inst == this)
        {
            inst = next;
        }
    }
}
