using System;
using System.Globalization;
using Orvella.Servers.Game;
using Orvella.Servers.Gateway;
using Orvella.Servers.Login;
using Orvella.Servers.Upload;
using Vortan;

namespace Orvella.Servers;

/// <summary>
/// The login, the gateway with the loopback game and its room, and the photo upload, together on 127.0.0.1: the
/// gateway accepts exactly the tokens the login issued.
/// </summary>
public sealed class LoopbackServers : IDisposable
{
    private readonly GatewayServer gateway;
    private readonly GatewayOptions options;

    /// <param name="clientKeys">The client's key pair (client to server, server to client); the gateway holds it reversed.</param>
    /// <param name="dataFolder">Where the game keeps its players; null keeps them in memory only.</param>
    /// <param name="uploadPort">The photo upload's port; 0 picks a free one.</param>
    public LoopbackServers(BodyCipher clientKeys, int loginPort = 0, int gatewayPort = 0, Action<GatewayOptions>? configure = null, string? dataFolder = null,
        int uploadPort = 0)
    {
        ArgumentNullException.ThrowIfNull(clientKeys);
        Login = new LoginServer(new LoginOptions { Port = loginPort, GatewayAddress = () => GatewayAddress });
        options = new GatewayOptions { Cipher = clientKeys.Reversed, Port = gatewayPort, VerifyToken = Login.VerifyToken };
        World = new GameWorld(dataFolder, Login.NameOf);
        World.Configure(options);
        configure?.Invoke(options);
        gateway = new GatewayServer(options);
        Upload = new UploadServer(uploadPort);
    }

    public UploadServer Upload { get; }

    public LoginServer Login { get; }

    public GatewayServer Gateway => gateway;

    public GameWorld World { get; }

    public string GatewayAddress => "127.0.0.1:" + gateway.EndPoint.Port.ToString(CultureInfo.InvariantCulture);

    public LoopbackServers Start()
    {
        World.StartRoom(options);
        gateway.Start();
        Login.Start();
        Upload.Start();
        return this;
    }

    public void Dispose()
    {
        Login.Dispose();
        gateway.Dispose();
        World.Dispose();
        Upload.Dispose();
    }
}
