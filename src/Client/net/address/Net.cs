using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vortan;

/// <summary>Turns "host:port" texts (the gateway and room addresses) into endpoints.</summary>
[Orvella.Lua.LuaPublished]
public static class Net
{
    /// <summary>
    /// Resolves <paramref name="uri"/> on the calling thread (a name look-up blocks) and reports the
    /// endpoint or the error; nothing is raised. <paramref name="faild"/> also hears an error raised by
    /// <paramref name="success"/>.
    /// </summary>
    public static void ParseAddress(string? uri, Action<IPEndPoint>? success, Action<Exception>? faild)
    {
        try
        {
            if (uri is null)
            {
                throw new ArgumentNullException(nameof(uri), "ParseAddress uri is null");
            }

            // An IPv6 literal is cut at its colons like any other text: IPv6 comes only through host names.
            var pieces = uri.Split(':');
            if (pieces.Length < 2)
            {
                throw new FormatException("The address \"" + uri + "\" needs a port after ':'");
            }

            // An empty name would resolve to this machine's own addresses.
            if (pieces[0].Length == 0)
            {
                throw new FormatException("The address \"" + uri + "\" has no host before ':'");
            }

            string resolved;
            try
            {
                resolved = GetIP(pieces[0]);
            }
            catch (SocketException e)
            {
                // The resolver's words ("Name or service not known") say nothing of which address it was asked.
                throw new SocketException((int)e.SocketErrorCode, "The host \"" + pieces[0] + "\" of the address \"" + uri + "\" cannot be resolved: " + e.Message);
            }
            catch (ArgumentOutOfRangeException)
            {
                // The resolver refuses a name past its length limit in its own words, naming its parameter and not the address.
                throw new FormatException("The host of the address \"" + uri + "\" is longer than a host name may be");
            }

            if (!int.TryParse(pieces[1], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port > IPEndPoint.MaxPort)
            {
                throw new FormatException("The port \"" + pieces[1] + "\" of the address \"" + uri + "\" is not a decimal number from 0 to 65535");
            }

            IOSIPv6.getIP(resolved, out var address, out _);
            success?.Invoke(new IPEndPoint(address, port));
        }
        catch (Exception e)
        {
            faild?.Invoke(e);
        }
    }

    /// <summary>The text of a literal address, else of the first address the resolver gives for the name.</summary>
    public static string GetIP(string address)
    {
        if (IPAddress.TryParse(address, out var literal))
        {
            return literal.ToString();
        }

        var answer = Dns.GetHostAddresses(address);
        if (answer.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound);
        }

        return answer[0].ToString();
    }
}
