namespace Vortan;

/// <summary>The gateway's reconnection policy; it keeps the base's rules.</summary>
public class TerrelReconnection : BaseReconnected
{
    public override int MaxReconnectingCount => 1;
}
