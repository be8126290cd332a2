using System;
using System.Collections.Generic;
using System.Net;
using System.Net.Sockets;
using Kitbay;
using Xunit;

namespace Orvella.Client.Tests.Net;

public sealed class AddressTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly Action<LogSeverity, string>? previous = PlatformLog.Sink;

    public AddressTests() => PlatformLog.Sink = (_, text) => log.Add(text);

    public void Dispose() => PlatformLog.Sink = previous;

    private (IPEndPoint? EndPoint, Exception? Error) Parse(string? uri)
    {
        IPEndPoint? endPoint = null;
        Exception? error = null;
        Vortan.Net.ParseAddress(uri, e => endPoint = e, e => error = e);
        return (endPoint, error);
    }

    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("10.1.2.3:80:extra", "10.1.2.3", 80)]
    [InlineData("[::1]:7000", "::1", 7000)]
    [InlineData("[fe80::1%2]:80", "fe80::1%2", 80)]
    public void LiteralAddressesNeedNoLookUp(string uri, string address, int port)
    {
        var (endPoint, error) = Parse(uri);
        Assert.Null(error);
        Assert.Equal(new IPEndPoint(IPAddress.Parse(address), port), endPoint);
        Assert.Contains("********get ip******** " + address, log);
    }

    // A host past the resolver's 255 characters was refused in the resolver's words, naming its parameter and
    // not the address.
    public static TheoryData<string?> BadTexts => new()
    {
        null,
        "127.0.0.1",
        "127.0.0.1:x",
        "127.0.0.1:-1",
        "127.0.0.1:65536",
        "127.0.0.1:0",
        "127.0.0.1:",
        "tcp://127.0.0.1:99999",
        "tcp://127.0.0.1:7000",
        "::1:80",
        "[::1",
        "[::1]",
        "[::1]7000",
        "[::1]:",
        "[]:80",
        "[127.0.0.1]:80",
        "[localhost]:80",
        ":80",
        "no-such-host.invalid:80",
        // Taken as 127.0.0.1, ::1 and localhost, the NUL ending the text for the parser and the resolver; and the
        // shorthand forms of an IPv4 address, the zero-padded one as 192.168.1.8.
        "127.0.0.1\0junk:80",
        "localhost\0junk:80",
        "192.168.001.010:80",
        "0x7f.1:80",
        "2130706433:80",
        // A zone naming no interface was dropped, the link-local address going out with no scope.
        "[fe80::1%no-such-interface😀]:80",
        "[fe80::1%99999999999]:80",
        new string('a', 300) + ":80",
    };

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void BadTextsReachTheFailureCallbackOnly(string? uri)
    {
        var (endPoint, error) = Parse(uri);
        Assert.Null(endPoint);
        Assert.NotNull(error);

        // The text the login or room reply gave is named, so the one line says which address was wrong: a host
        // the resolver does not know too, whose own words name nothing.
        if (uri is not null)
        {
            Assert.Contains("\"" + uri + "\"", error.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("Parameter", error.Message, StringComparison.Ordinal);
        }

        if (uri?.StartsWith("no-such-host", StringComparison.Ordinal) == true)
        {
            Assert.IsType<SocketException>(error);
        }

        // A scheme was taken for the host and refused as a name the resolver did not know, saying nothing of
        // the port.
        if (uri?.StartsWith("tcp:", StringComparison.Ordinal) == true)
        {
            Assert.IsType<FormatException>(error);
            Assert.Contains("port", error.Message, StringComparison.Ordinal);
        }

        if (uri is null || !uri.Contains(':', StringComparison.Ordinal))
        {
            Assert.Empty(log);
        }
    }

    // Asked directly, a failed look-up said only the resolver's words ("Name or service not known"), or its
    // length limit on a parameter of its own: neither named the host. An empty one came back as this machine's own.
    [Theory]
    [InlineData("no-such-host.invalid")]
    [InlineData("long")]
    [InlineData("")]
    [InlineData("192.168.001.010")]
    [InlineData("127.0.0.1\0junk")]
    public void AHostThatCannotBeLookedUpIsNamed(string host)
    {
        if (host == "long") host = new string('b', 300);
        var error = Assert.ThrowsAny<Exception>(() => Vortan.Net.GetIP(host));
        Assert.True(error is SocketException or FormatException, error.GetType().Name);
        Assert.StartsWith("The host \"" + host + "\" ", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void HostNamesResolveAndAFailingSuccessCallbackIsReported()
    {
        Exception? error = null;
        var calls = 0;
        Vortan.Net.ParseAddress("localhost:9", e =>
        {
            calls++;
            Assert.True(IPAddress.IsLoopback(e.Address));
            throw new InvalidOperationException("caller");
        }, e => error = e);
        Assert.Equal(1, calls);
        Assert.Equal("caller", error?.Message);
        Assert.Equal(AddressFamily.InterNetwork, IPAddress.Parse(Vortan.Net.GetIP("127.0.0.1")).AddressFamily);
    }

    // With no failure callback to hear it, a script's own error in the success callback vanished without a word.
    [Fact]
    public void AFailingSuccessCallbackWithNoOneToHearItIsLogged()
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.Net).Assembly);
        lua.DoString("""
            Vortan.Net.ParseAddress("127.0.0.1:7000", function(ep) error("no room for " .. ep.Port) end)
            """);
        var line = Assert.Single(log, l => l.Contains("success callback", StringComparison.Ordinal));
        Assert.Contains("ParseAddress(\"127.0.0.1:7000\")", line, StringComparison.Ordinal);
        Assert.Contains("no room for 7000", line, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", line, StringComparison.Ordinal);
    }

    // Nor did a text that names no address: the success callback never ran and nothing was said.
    [Theory]
    [InlineData("Vortan.Net.ParseAddress('127.0.0.1:x', function() reached = true end)", "ParseAddress(\"127.0.0.1:x\") failed: The port \"x\"")]
    [InlineData("Vortan.Net.ParseAddress('192.168.001.010:80')", "ParseAddress(\"192.168.001.010:80\") failed: The host \"192.168.001.010\"")]
    [InlineData("Vortan.Net.ParseAddress(nil, function() reached = true end)", "ParseAddress(nil) failed: ParseAddress uri is null")]
    public void AFailureWithNoOneToHearItIsLogged(string call, string said)
    {
        using var lua = new Orvella.Lua.LuaState();
        lua.PublishMarked(typeof(Vortan.Net).Assembly);
        lua.DoString(call);
        Assert.Null(lua.GetGlobal("reached"));
        var line = Assert.Single(log);
        Assert.StartsWith(said, line, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", line, StringComparison.Ordinal);
    }
}
