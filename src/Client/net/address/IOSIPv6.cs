using System.Net;
using System.Net.Sockets;
using Kitbay;

namespace Vortan;

/// <summary>The platform hook from a resolved address text to an address value.</summary>
public static class IOSIPv6
{
    /// <summary>Parses the text; the family reported is always IPv4 here.</summary>
    public static void getIP(string ip, out IPAddress ipAddress, out AddressFamily af)
    {
        PlatformLog.Info("********get ip******** " + ip);
        ipAddress = IPAddress.Parse(ip);
        af = AddressFamily.InterNetwork;
    }
}
