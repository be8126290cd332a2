using System;
using System.Collections.Generic;
using System.Net;
using Vortan.API.Network;
using Vortan.API.Socket;

namespace Vortan;

/// <summary>
/// The gateway client: logs in over HTTP, hands the token to every network's plug-ins, connects the master
/// network to the address the login returned, and turns the networks' events into login, logout and
/// connection events. Main thread only.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Terrel : BaseTerrel, ITerrel
{
    private readonly TerrelLogin<ClientToken> loginLauncher = new();
    private readonly TerrelGateway gateway;
    private readonly HashSet<ITerrelSub> subNetwork = new();
    private bool masterLoggedIn;
    private bool failureReported;
    // Whether the master's connection was started by the login under way: a close of the one before is not its failure.
    private bool masterOfThisLogin;
    private int abandonedMasterCloses;
    // A master given up for a new login that was closed already: the report of a drop it took may still be on its
    // way, and is of that master until the new login starts its own.
    private bool abandonedMasterLate;
    // Counts logins and logouts: a connect callback of a login given up or logged out since is nobody's news.
    private int loginAttempt;

    // The server, account and password of the HTTP login request under way.
    private string? requestHost;
    private string? requestUser;
    private string? requestPass;

    // A login waiting for an earlier request of its account, given up, to be answered.
    private (string Host, string? User, string? Pass, string? Channel, byte[]? Data, string? Extra)? waitingLogin;
    // The master of a logout was still closing (its queue waiting for a peer that stopped reading) when the next
    // login connected it: that connect ends the old close, whose report is the logout's, not this login's failure.
    private bool loggedOutMasterClosing;

    // Set by Dispose: a login after it would still send its request and open a gateway connection that no service
    // ticks any more, left open and never reported.
    private bool disposed;

    public Terrel()
    {
        gateway = new TerrelGateway(Vortan.NetworkService.Instance!) { MasterChanging = AssertMasterMayChange, OwnedByClient = true };
        gateway.AddAuthPolicy(GetAuthPolicyChain);
        gateway.AddHeartBeatPolicy(GetHeartBeatPolicyChain);
        loginLauncher.OnLoginSuccess += LoginSuccess;
        loginLauncher.OnLoginFaild += TriggerLoginFaild;
        loginLauncher.OnLogout += gateway.DisconnectAll;
        loginLauncher.RequestEnded += StartWaitingLogin;
        gateway.OnClosed += NetworkClosed;
        gateway.OnConnected += NetworkConnected;
    }

    public event Action<ClientToken>? OnLoginSuccess;

    public event Action<Exception>? OnLoginFaild;

    public event Action<Exception?>? OnLogout;

    public event Action<ChannelTypes>? OnConnected;

    public event Action<ChannelTypes, Exception?>? OnClosed;

    public event Action<ChannelTypes, IPEndPoint?>? OnConnecting
    {
        add => gateway.OnConnecting += value;
        remove => gateway.OnConnecting -= value;
    }

    public event Action<ChannelTypes, Exception?>? OnReconnecting
    {
        add => gateway.OnReconnecting += value;
        remove => gateway.OnReconnecting -= value;
    }

    public event Action<ChannelTypes>? OnReconnected
    {
        add => gateway.OnReconnected += value;
        remove => gateway.OnReconnected -= value;
    }

    public event Action<ChannelTypes, Exception>? OnError
    {
        add => gateway.OnError += value;
        remove => gateway.OnError -= value;
    }

    public event Action<ChannelTypes, object>? OnPacket
    {
        add => gateway.OnPacket += value;
        remove => gateway.OnPacket -= value;
    }

    /// <summary>
    /// Lets go of the listeners of a Lua machine that has closed. The gateway client outlives relaunches, and a
    /// listener kept until its event comes (a login failure may never come) holds its closed machine until then.
    /// </summary>
    internal void LetGoOfClosedMachines()
    {
        // A room client the scripts made listens here and keeps the scripts' own listeners: those hold the closed
        // machine through it as much as the ones below.
        foreach (var listener in OnConnected?.GetInvocationList() ?? [])
        {
            (listener.Target as RoomClient)?.LetGoOfClosedMachines();
        }

        Vortan.Network.ClosedMachineListeners.LetGo(ref OnLoginSuccess);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnLoginFaild);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnLogout);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnConnected);
        Vortan.Network.ClosedMachineListeners.LetGo(ref OnClosed);
        gateway.LetGoOfClosedMachines();
    }

    public TerrelGateway Gateway => gateway;

    public bool IsLoggedIn => masterLoggedIn && loginLauncher.IsLoggedIn;

    /// <summary>
    /// A login is on its way (waiting for this account's earlier request, its own request, or its master's connection
    /// and authentication) or done.
    /// </summary>
    internal bool LoginUnderWay => masterLoggedIn || waitingLogin is not null || loginLauncher.State != LoginStatus.NotLogged;

    public ClientToken? Token => loginLauncher.Token;

    public int Ping => gateway.Ping;

    public ChannelTypes Focus => gateway.Focus;

    /// <summary>
    /// The channel the login connects and whose close logs out. It may change only between logins: changed while
    /// one is under way, the close of the network that carries it would no longer end it.
    /// </summary>
    public ChannelTypes Master
    {
        get => gateway.Master;
        set => gateway.Master = value;
    }

    // Also asked when the gateway's own Master is set, so that neither way round moves it under a login.
    private void AssertMasterMayChange(ChannelTypes value)
    {
        if (masterLoggedIn || loginLauncher.State != LoginStatus.NotLogged)
        {
            throw new InvalidOperationException("The master channel cannot change while a login is under way or logged in");
        }
    }

    public long TotalSentBytes => gateway.TotalSentBytes;

    public long TotalReceiveBytes => gateway.TotalReceiveBytes;

    private INetwork MasterNetwork => gateway.Get(Master) ?? throw new InvalidOperationException("No network for the channel " + Master);

    /// <summary>
    /// Starts the HTTP login. A login that has not completed (its request, or its master's connection and
    /// authentication, still under way, or failed) gives way to the new one, except to the same account at the same
    /// server with the same password while its request runs; while logged in the call only says so in the log. The
    /// cipher keys must be set.
    /// </summary>
    public virtual void Login(string host, string? user, string? pass, string? channel, byte[]? data, string? extra)
        => Login(host, user, pass, channel, data, extra, "Terrel.Login: the login address (argument 1)");

    /// <summary>The same, a bad address named as <paramref name="address"/> names it, for a call that takes it elsewhere.</summary>
    internal void Login(string host, string? user, string? pass, string? channel, byte[]? data, string? extra, string address)
    {
        // Refused here, at the caller's line: let through, it failed the login a frame later in the words of the web
        // call inside it, which no script makes.
        ArgumentNullException.ThrowIfNull(host);
        if (disposed)
        {
            throw new InvalidOperationException("login: this network client was disposed; make a new one");
        }

        if (IsLoggedIn)
        {
            Engine.Log.Info("login: already logged in; log out first to log in again");
            return;
        }

        // The same account at the same server asked for again before the reply (a second tap): a second request has
        // the server issue a second token, and whichever it answered last leaves the other refused at the gateway. A
        // password typed anew is another login: ignored, the request with the old one decided the login.
        if (loginLauncher.State == LoginStatus.LoggingIn && host == requestHost && user == requestUser && pass == requestPass)
        {
            Engine.Log.Info("login: this account's login is already on its way");
            return;
        }

        waitingLogin = null;
        loginAttempt++;
        if (loginLauncher.State != LoginStatus.NotLogged)
        {
            AbandonLogin();
        }

        // A request given up (by a logout, or for another login) still reaches the server, which may answer it after
        // the new one and so replace the new token: the new request waits until the old one is answered.
        if (loginLauncher.IsRequestRunning(host, user))
        {
            waitingLogin = (host, user, pass, channel, data, extra);
            Engine.Log.Info("login: waits for this account's earlier request to be answered");
            return;
        }

        try
        {
            XorEncrypt.LoadFromSettings("login");
        }
        // A key given as blanks is said missing as an invalid operation: it escaped from the login call.
        catch (Exception ex) when (ex is Engine.SettingMissingException or FormatException or ArgumentException or InvalidOperationException)
        {
            TriggerLoginFaild(new HttpRequestException(500, ex.Message, ex));
            return;
        }

        // Found by the web call inside, it was told in that call's words, naming an argument no script gave it.
        if (TerrelWWW.NotWebAddress(host) is { } fault)
        {
            TriggerLoginFaild(new HttpRequestException(500, address + " " + fault));
            return;
        }

        failureReported = false;
        masterOfThisLogin = false;
        requestHost = host;
        requestUser = user;
        requestPass = pass;
        loginLauncher.Login(host, user, pass, channel, data, extra);
    }

    public virtual bool Logout(Exception? ex)
    {
        loginAttempt++;
        waitingLogin = null;

        // Also after a master that never authenticated, so a new login can start.
        if (loginLauncher.IsLoggedIn)
        {
            // Given up while its master still connected or verified: the close that follows ends the player's
            // logout, and is no login failure to report.
            if (!masterLoggedIn)
            {
                failureReported = true;
            }

            loginLauncher.Logout(ex);
        }
        else if (loginLauncher.State != LoginStatus.NotLogged)
        {
            // The request is still on its way: its reply would log in over the logout. Given up quietly, as a new
            // login gives it up; nothing was connected for it yet.
            AbandonLogin();
        }

        return true;
    }

    public virtual SendResults Send(object packet) => Send(Master, packet);

    // No message is refused at the call, logged in or not: before the login it came back Faild, as a send on a lost
    // connection does, and the same call refused it only once the client was logged in.
    // A value that is no message record (a script's table or number) is refused too, after a channel that is none:
    // packed, it became an error event a frame later that named only its C# type.
    public virtual SendResults Send(ChannelTypes type, object packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        var network = IsLoggedIn ? Network(type) : null;
        if (MessageRecords.Refusal(packet) is { } refused)
        {
            throw new ArgumentException(refused, nameof(packet));
        }

        return network?.Send(packet) ?? SendResults.Faild;
    }

    public virtual SendResults Send(byte[] data, int offset, int count) => Send(Master, data, offset, count);

    public virtual SendResults Send(ChannelTypes type, byte[] data, int offset, int count)
        => IsLoggedIn ? Network(type).Send(data, offset, count) : SendResults.Faild;

    /// <summary>The master network's awaited-RPC builder; it does not check the login.</summary>
    public virtual IRpcLaunch Rpc(string method, object?[]? userParams) => MasterNetwork.Rpc(method, userParams);

    public virtual IRpcLaunch Rpc(ChannelTypes type, string method, object?[]? userParams) => Network(type).Rpc(method, userParams);

    public virtual void Connect(ChannelTypes type, IPEndPoint ipEndPoint, Action<ConnectResults, Exception?>? callback)
    {
        AssertManual(type);
        Network(type).Connect(ipEndPoint, Logged(callback, type));
    }

    // The callback is the caller's, often a script's: one that raises is logged with the channel, as the gateway's
    // listeners are. Left to the network, its error went only to error listeners, and with none it was lost.
    private static Action<ConnectResults, Exception?>? Logged(Action<ConnectResults, Exception?>? callback, ChannelTypes type)
    {
        if (callback is null)
        {
            return null;
        }

        return (result, error) =>
        {
            try
            {
                callback(result, error);
            }
            catch (Exception e)
            {
                Engine.Log.Exception(e, "gateway Connect callback of the channel " + type);
            }
        };
    }

    public virtual CloseResults Disconnect(ChannelTypes type, Exception? ex)
    {
        AssertManual(type);
        return Network(type).Disconnect(ex);
    }

    /// <summary>Closes the master for good: one Closed, one OnLogout, no reconnection.</summary>
    public virtual void CloseWithoutReconnect() => MasterNetwork.Close(null);

    public virtual void ResetHeartBeat() => MasterNetwork.ResetHeartBeat();

    public virtual void ResetHeartBeat(ChannelTypes type) => Network(type).ResetHeartBeat();

    public virtual void SetReconnectStatus() => MasterNetwork.Reconnecting = true;

    /// <summary>1 not logged in, 3 master reconnecting, 2 master not connected, 0 alive.</summary>
    /// <remarks>
    /// Reconnecting is asked first: a master that reconnects has no connection up either, so asked second it would
    /// never be told, and scripts would take a reconnection for a master that is down.
    /// </remarks>
    public virtual byte CheckMasterIsAlive()
    {
        if (!IsLoggedIn)
        {
            return 1;
        }

        var master = MasterNetwork;
        return master.Reconnecting ? (byte)3 : !master.Connected ? (byte)2 : (byte)0;
    }

    /// <summary>
    /// A sub-network whose channel gets its plug-ins from it; a nil one would fail every later login. Registered
    /// after the login handed out its token, its channel's network takes them at once when it is idle: otherwise the
    /// room would connect with the gateway's authentication, never join its space, and still report itself connected.
    /// A channel has one descriptor: a new one for the same channel replaces the old, which is disposed, so that a
    /// game that makes a room client at every start does not connect the room once for each of them.
    /// </summary>
    public void AddSubNetwork(ITerrelSub sub)
    {
        ArgumentNullException.ThrowIfNull(sub);
        var replaced = new List<ITerrelSub>();
        foreach (var old in subNetwork)
        {
            if (!ReferenceEquals(old, sub) && old.ChannelType == sub.ChannelType) replaced.Add(old);
        }

        foreach (var old in replaced)
        {
            subNetwork.Remove(old);
            (old as IDisposable)?.Dispose();
        }

        if (subNetwork.Add(sub) || replaced.Count > 0)
        {
            gateway.RefreshIdlePlugins(sub.ChannelType);
        }
    }

    public void RemoveSubNetwork(ITerrelSub sub)
    {
        if (sub is not null && subNetwork.Remove(sub))
        {
            gateway.RefreshIdlePlugins(sub.ChannelType);
        }
    }

    /// <summary>Set by the network service on the Game object, whose client this is and which disposes it itself.</summary>
    internal bool OwnedByService { get; init; }

    /// <summary>
    /// Logs out and stops the networks. The game's own client is refused: disposed by a script, it stayed the game's,
    /// heard no close of its master, and refused every later login as one of a disposed client.
    /// </summary>
    public override void Dispose()
    {
        if (OwnedByService)
        {
            throw new InvalidOperationException("Terrel.Dispose: this network client is the game's own, which logs in and hears its server through it;"
                + " it goes with the Game object");
        }

        Release();
    }

    /// <summary>The disposal itself, also the owning service's.</summary>
    internal void Release()
    {
        disposed = true;
        Logout(null);
        gateway.Release();
        CustomDataStruct.Helper.Cleanup();
        base.Dispose();
    }

    private INetwork Network(ChannelTypes type) => gateway.Get(type) ?? throw new InvalidOperationException("No network for the channel " + type);

    private void AssertManual(ChannelTypes type)
    {
        if (type == Master)
        {
            throw new UnauthorizedAccessException("The Master channel(" + type + ") is automatically run , Unable to manually control");
        }

        if (!IsLoggedIn)
        {
            throw new UnauthorizedAccessException("Please login first");
        }
    }

    /// <summary>
    /// Drops a login that never completed, quietly: its HTTP reply, if one is still coming, reports nothing, and
    /// the close of its master is not taken for the new login's failure.
    /// </summary>
    private void AbandonLogin()
    {
        var master = MasterNetwork;
        // A close for good: a drop the socket took but has not yet reported is of this master too, and must start no
        // reconnection of it. One closed already, with a retry still to come, is given up and reported now.
        var wasUp = master.BeConnected || master.Reconnecting;
        var closing = master.Close(null) != CloseResults.BeClosed || wasUp;
        if (closing)
        {
            abandonedMasterCloses++;
        }
        else
        {
            abandonedMasterLate = true;
        }

        ForgetHttpLogin();
        masterLoggedIn = false;
    }

    private void StartWaitingLogin()
    {
        if (waitingLogin is not { } login || loginLauncher.IsRequestRunning(login.Host, login.User))
        {
            return;
        }

        waitingLogin = null;
        try
        {
            Login(login.Host, login.User, login.Pass, login.Channel, login.Data, login.Extra);
        }
        catch (Exception e)
        {
            Engine.Log.Exception(e, "a login that waited for an earlier request");
        }
    }

    // Drops the HTTP login's token, or its request under way, without closing the networks as a logout does.
    private void ForgetHttpLogin()
    {
        loginLauncher.OnLogout -= gateway.DisconnectAll;
        try
        {
            loginLauncher.Logout(null);
        }
        finally
        {
            loginLauncher.OnLogout += gateway.DisconnectAll;
        }
    }

    private void LoginSuccess(ClientToken token)
    {
        var mine = loginAttempt;
        try
        {
            ConnectMaster(token);
        }
        // The plug-ins come from policies the scripts may have added: one that raises, or answers with no plug-in,
        // fails this login in its own words. The HTTP login only logs what its listeners raise, and the login stood
        // there, neither done nor failed, its token kept. A policy that logged in anew before it raised gave this
        // login up: its failure, told, would be the new login's, and is only logged.
        catch (Exception e) when (!failureReported && mine == loginAttempt)
        {
            FailLogin(new HttpRequestException(500, e.Message, e));
        }
    }

    private void ConnectMaster(ClientToken token)
    {
        gateway.HandOutToken(token);
        masterLoggedIn = false;
        var mine = loginAttempt;
        Net.ParseAddress(token.LobbyAddr, endPoint =>
        {
            var master = MasterNetwork;
            // Its socket still up: the connect below ends that close, and so its report is sure to come first.
            loggedOutMasterClosing = abandonedMasterCloses == 0 && master.BeConnected
                && master is Vortan.Network.Network { Channel.Connected: true };
            masterOfThisLogin = true;
            abandonedMasterLate = false;
            try
            {
                master.Connect(endPoint, (result, _) =>
                {
                    // A connect that a new login or a logout cut short fails too; the close said what there was to say.
                    if (result == ConnectResults.Faild && mine == loginAttempt && !failureReported)
                    {
                        FailLogin(new Exception("GateWayLogin Failed"));
                    }
                });
            }
            catch (Exception ex)
            {
                if (master.Disconnect(ex) == CloseResults.BeClosed)
                {
                    FailLogin(new HttpRequestException(500, ex.Message, ex));
                }
            }
        }, error => FailLogin(new HttpRequestException(500, error.Message, error)));
    }

    // A login that fails after its HTTP reply leaves nothing behind: the HTTP login drops the token and is ready
    // for the next one, and the failure is reported once through it.
    private void FailLogin(Exception error)
    {
        if (loginLauncher.IsLoggedIn)
        {
            loginLauncher.OnLoginResponseFaild(error);
        }
        else
        {
            TriggerLoginFaild(error);
        }
    }

    private void TriggerLoginFaild(Exception error)
    {
        failureReported = true;
        GatewayListeners.Raise(ref OnLoginFaild, error, nameof(OnLoginFaild));
    }

    private void NetworkConnected(ChannelTypes type)
    {
        if (type == Master)
        {
            // The given-up master's own connection, verified before the new login gave it up and delivered only now:
            // its close follows, and neither is news to anyone.
            if (abandonedMasterCloses > 0 && !masterOfThisLogin)
            {
                return;
            }

            // Deliveries keep their order: the close of an abandoned master came before this connection.
            abandonedMasterCloses = 0;
            loggedOutMasterClosing = false;

            // A logout while the gateway verified leaves nobody to log in: the close it started follows.
            if (loginLauncher.IsLoggedIn && loginLauncher.Token is { } token)
            {
                masterLoggedIn = true;
                GatewayListeners.Raise(ref OnLoginSuccess, token, nameof(OnLoginSuccess));
            }
        }

        GatewayListeners.Raise(ref OnConnected, type, nameof(OnConnected));
    }

    private void NetworkClosed(ChannelTypes type, Exception? cause)
    {
        if (type == Master && abandonedMasterCloses > 0)
        {
            // The master of a login given up for a new one: nobody is waiting for it.
            abandonedMasterCloses--;
            return;
        }

        if (type == Master && abandonedMasterLate && !masterOfThisLogin)
        {
            // The late report of a drop the given-up master took: the new login has no master yet for it to be of.
            abandonedMasterLate = false;
            return;
        }

        if (type == Master && loggedOutMasterClosing)
        {
            // Reported as the end of the logout it was; the login under way has its own connection.
            loggedOutMasterClosing = false;
            GatewayListeners.Raise(ref OnLogout, cause, nameof(OnLogout));
            GatewayListeners.Raise(ref OnClosed, type, cause, nameof(OnClosed));
            return;
        }

        if (type == Master && MasterConnectsAnew())
        {
            // Closed and connected again in one frame: this close is of the connection given up, and the one under
            // way goes on with the login's token. Taken for the login's end, the logout closed the new one too.
            GatewayListeners.Raise(ref OnClosed, type, cause, nameof(OnClosed));
            return;
        }

        if (type == Master)
        {
            if (!masterLoggedIn && !failureReported && masterOfThisLogin)
            {
                TriggerLoginFaild(new HttpRequestException(500, cause?.Message ?? "Master login faild", cause));
            }

            masterLoggedIn = false;
            if (loginLauncher.IsLoggedIn)
            {
                loginLauncher.Logout(cause);
            }

            GatewayListeners.Raise(ref OnLogout, cause, nameof(OnLogout));
        }

        GatewayListeners.Raise(ref OnClosed, type, cause, nameof(OnClosed));
    }

    // A close is reported a frame after it: a socket connecting or up by then is a connection made since.
    private bool MasterConnectsAnew() => gateway.Get(Master) is Vortan.Network.Network
    {
        Channel: Vortan.Channel.Channel { Socket.Status: SocketStatus.Connecting or SocketStatus.Establish },
    };

    private IAuth? GetAuthPolicyChain(ChannelTypes type, Func<ChannelTypes, IAuth?> next)
    {
        foreach (var sub in subNetwork)
        {
            if (sub.ChannelType == type)
            {
                return sub.GetAuthPolicy();
            }
        }

        return next(type);
    }

    private IHeartBeat? GetHeartBeatPolicyChain(ChannelTypes type, Func<ChannelTypes, IHeartBeat?> next)
    {
        foreach (var sub in subNetwork)
        {
            if (sub.ChannelType == type)
            {
                return sub.GetHeartBeatPolicy();
            }
        }

        return next(type);
    }
}
