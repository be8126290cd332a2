using System;
using System.Globalization;
using Orvella.Servers.Gateway;
using Orvella.Servers.Login;
using Orvella.Servers.Upload;
using Vortan;

namespace Orvella.Servers;

/// <summary>
/// The login, the gateway and the photo upload together on 127.0.0.1: the gateway accepts exactly the tokens the
/// login issued.
/// </summary>
public sealed class LoopbackServers : IDisposable
{
    private readonly GatewayServer gateway;

    /// <param name="clientKeys">The client's key pair (client to server, server to client); the gateway holds it reversed.</param>
    public LoopbackServers(BodyCipher clientKeys, int loginPort = 0, int gatewayPort = 0, Action<GatewayOptions>? configure = null, int uploadPort = 0)
    {
        ArgumentNullException.ThrowIfNull(clientKeys);
        Login = new LoginServer(new LoginOptions { Port = loginPort, GatewayAddress = () => GatewayAddress });
        var options = new GatewayOptions { Cipher = clientKeys.Reversed, Port = gatewayPort, VerifyToken = Login.VerifyToken };
        configure?.Invoke(options);
        gateway = new GatewayServer(options);
        Upload = new UploadServer(uploadPort);
    }

    public UploadServer Upload { get; }

    public LoginServer Login { get; }

    public GatewayServer Gateway => gateway;

    public string GatewayAddress => "127.0.0.1:" + gateway.EndPoint.Port.ToString(CultureInfo.InvariantCulture);

    public LoopbackServers Start()
    {
        gateway.Start();
        Login.Start();
        Upload.Start();
        return this;
    }

    public void Dispose()
    {
        Login.Dispose();
        gateway.Dispose();
        Upload.Dispose();
    }
}
