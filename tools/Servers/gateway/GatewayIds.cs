namespace Orvella.Servers.Gateway;

/// <summary>The fixed message ids the loopback gateway speaks.</summary>
public static class GatewayIds
{
    public const int VerifyRequest = 1;
    public const int VerifySucceeded = 2;
    public const int VerifyFailed = 3;
    public const int HeartBeat = 4;
    public const int IdTable = 10;
    public const int OneWayCall = 58;
    public const int HeartBeatResponse = 70;
    public const int Ping = 71;
    public const int RpcRequest = 1000;
    public const int RpcResponse = 1001;
}
