using System;
using System.IO;
using System.Net.Sockets;
using System.Text;
using Orvella.Servers.Login;
using Orvella.Servers.Upload;
using Xunit;

namespace Orvella.Servers.Tests.Http;

/// <summary>
/// A request that lies about itself ends its own connection, or earns a refusal; it never takes the server (and the
/// process that hosts it) down, and the next honest request is answered.
/// </summary>
public sealed class HostileRequestTests : IDisposable
{
    private const string HonestLogin = "{\"User\":\"ada\",\"Password\":\"pw\"}";
    private readonly LoginServer login = new LoginServer(new LoginOptions { GatewayAddress = () => "127.0.0.1:1" }).Start();
    private readonly UploadServer upload = new UploadServer().Start();

    public void Dispose()
    {
        login.Dispose();
        upload.Dispose();
    }

    [Theory]
    // A length past 32 bits used to escape the request parser as an overflow on a pool thread.
    [InlineData("99999999999", "{}", "")]
    [InlineData("4294967296", "{}", "")]
    [InlineData("1.5", "{}", "")]
    [InlineData("-1", "{}", "")]
    // JSON that is not an object used to escape the property lookups.
    [InlineData(null, "[1]", "HTTP/1.1 400 ")]
    [InlineData(null, "null", "HTTP/1.1 400 ")]
    [InlineData(null, "\"ada\"", "HTTP/1.1 400 ")]
    public void LoginRefusesTheRequestAndStaysUp(string? length, string body, string answer)
    {
        var reply = Raw(login.EndPoint.Port, "POST /login HTTP/1.1\r\nHost: x\r\nContent-Length: " + (length ?? Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture)) + "\r\n\r\n" + body);
        Assert.StartsWith(answer, reply, StringComparison.Ordinal);

        var honest = Raw(login.EndPoint.Port, "POST /login HTTP/1.1\r\nHost: x\r\nContent-Length: " + HonestLogin.Length + "\r\n\r\n" + HonestLogin);
        Assert.StartsWith("HTTP/1.1 200 ", honest, StringComparison.Ordinal);
    }

    [Fact]
    public void UploadRefusesALengthPast32BitsAndStaysUp()
    {
        Assert.Equal("", Raw(upload.EndPoint.Port, "POST /photo HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: 99999999999\r\n\r\n"));

        var form = "--b\r\nContent-Disposition: form-data; name=\"file\"; filename=\"a.jpg\"\r\n\r\nJPEG\r\n--b--\r\n";
        var honest = Raw(upload.EndPoint.Port, "POST /photo HTTP/1.1\r\nHost: x\r\nContent-Type: multipart/form-data; boundary=b\r\nContent-Length: " + form.Length + "\r\n\r\n" + form);
        Assert.StartsWith("HTTP/1.1 200 ", honest, StringComparison.Ordinal);
        Assert.Single(upload.Received);
    }

    private static string Raw(int port, string request)
    {
        using var client = new TcpClient("127.0.0.1", port);
        var stream = client.GetStream();
        stream.Write(Encoding.UTF8.GetBytes(request));
        client.Client.Shutdown(SocketShutdown.Send);
        using var reply = new MemoryStream();
        stream.CopyTo(reply);
        return Encoding.UTF8.GetString(reply.ToArray());
    }
}
