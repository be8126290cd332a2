using System;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Kitbay;

namespace Vortan;

/// <summary>Turns "host:port" texts (the gateway and room addresses) into endpoints.</summary>
[Orvella.Lua.LuaPublished]
public static class Net
{
    /// <summary>
    /// Resolves <paramref name="uri"/> on the calling thread (a name look-up blocks) and reports the
    /// endpoint or the error; nothing is raised. <paramref name="faild"/> also hears an error raised by
    /// <paramref name="success"/>; with no <paramref name="faild"/>, either error is logged.
    /// </summary>
    public static void ParseAddress(string? uri, Action<IPEndPoint>? success, Action<Exception>? faild)
    {
        try
        {
            if (uri is null)
            {
                // Told to the room's and the login's listeners as it is: the platform's "(Parameter 'uri')" would
                // name this method's own argument to whoever reads it there.
                throw new ArgumentNullException(null, "ParseAddress uri is null");
            }

            var (host, portText) = Split(uri);

            // The port is read before the host is looked up: a text with a scheme ("tcp://host:port") would
            // otherwise be refused for its scheme as a host nobody knows, and a bad port is the plainer fault.
            // Port 0 reaches no peer, so it is refused with the rest.
            if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < 1 || port > IPEndPoint.MaxPort)
            {
                throw new FormatException("The port \"" + portText + "\" of the address \"" + uri + "\" is not a decimal number from 1 to 65535"
                    + (uri.Contains("://", StringComparison.Ordinal) ? " (an address is host:port, with no scheme)" : ""));
            }

            var resolved = Resolve(host, uri);

            IOSIPv6.getIP(resolved, out var address, out _);
            var endPoint = new IPEndPoint(address, port);
            try
            {
                success?.Invoke(endPoint);
            }
            catch (Exception e) when (faild is null)
            {
                // Nobody listens for failures, so the success callback's own error would vanish without a word.
                Unheard(uri, e);
            }
        }
        catch (Exception e)
        {
            if (faild is not null)
            {
                faild(e);
            }
            else
            {
                // Nobody listens for failures either: a text that names no address would leave no trace at all.
                PlatformLog.Error("ParseAddress(" + (uri is null ? "nil" : "\"" + uri + "\"") + ") failed: " + e.Message);
            }
        }
    }

    private static void Unheard(string uri, Exception e)
    {
        var context = "ParseAddress(\"" + uri + "\"): the success callback failed";
        if (!PlatformLog.TryScriptError(context, e))
        {
            PlatformLog.Error(context + ": " + e.Message);
        }
    }

    // "host:port", or "[v6 literal]:port" as an IPv6 address is written beside a port: its own colons are no
    // port's. Anything after the port (":extra") is passed over, as it always was.
    private static (string Host, string Port) Split(string uri)
    {
        if (uri.StartsWith('['))
        {
            var close = uri.IndexOf(']', StringComparison.Ordinal);
            if (close < 0)
            {
                throw new FormatException("The address \"" + uri + "\" opens an IPv6 address with '[' and never closes it with ']'");
            }

            var literal = uri[1..close];
            if (!IPAddress.TryParse(literal, out var v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
            {
                throw new FormatException("The address \"" + uri + "\" holds \"" + literal + "\" in brackets, which is no IPv6 address");
            }

            if (close + 1 >= uri.Length || uri[close + 1] != ':')
            {
                throw new FormatException("The address \"" + uri + "\" needs a port after ']:'");
            }

            return (literal, uri[(close + 2)..].Split(':')[0]);
        }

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

        return (pieces[0], pieces[1]);
    }

    /// <summary>The text of a literal address, else of the first address the resolver gives for the name.</summary>
    public static string GetIP(string address) => Resolve(address, null);

    // A failed look-up names the host it was asked, and the address it came in when there is one: the resolver's
    // own words ("Name or service not known", or a length limit on its parameter) name neither.
    private static string Resolve(string host, string? uri)
    {
        var named = "The host \"" + host + "\"" + (uri is null ? "" : " of the address \"" + uri + "\"");

        // The parser and the resolver both stop at a NUL, so "127.0.0.1\0anything" would be taken for 127.0.0.1.
        if (host.AsSpan().IndexOfAnyInRange('\0', '\x1f') >= 0 || host.Contains('\x7f', StringComparison.Ordinal))
        {
            throw new FormatException(named + " holds a control character");
        }

        if (IPAddress.TryParse(host, out var literal))
        {
            // The parser also takes the old shorthand forms ("010.1" as 8.0.0.1, "2130706433", "0x7f.1"), so a
            // zero-padded "192.168.001.010" would reach 192.168.1.8. Only the four plain decimal numbers are an address.
            if (literal.AddressFamily == AddressFamily.InterNetwork && literal.ToString() != host)
            {
                throw new FormatException(named + " is no IPv4 address of four decimal numbers from 0 to 255 without leading zeros");
            }

            // A zone that names no interface is dropped by the parser, and the link-local address goes out on none.
            var zone = host.IndexOf('%', StringComparison.Ordinal);
            if (zone >= 0 && literal.ScopeId == 0 && host[(zone + 1)..] != "0")
            {
                throw new FormatException(named + " names the zone \"" + host[(zone + 1)..] + "\", which is no interface of this machine");
            }

            return literal.ToString();
        }

        // The resolver answers an empty name with this machine's own addresses: no host was asked for.
        if (host.Length == 0)
        {
            throw new FormatException(named + " is empty: there is no host to look up");
        }

        IPAddress[] answer;
        try
        {
            answer = Dns.GetHostAddresses(host);
        }
        catch (SocketException e)
        {
            throw new SocketException((int)e.SocketErrorCode, named + " cannot be resolved: " + e.Message);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException(named + " is longer than a host name may be");
        }

        if (answer.Length == 0)
        {
            throw new SocketException((int)SocketError.HostNotFound, named + " cannot be resolved: the resolver gave no address");
        }

        return answer[0].ToString();
    }
}
