/*
 * Runs a real patch server over a temporary folder and checks its replies over HTTP. The
 * constructor fills the folder and then starts the server, and each test asks it for stored files.
 * Query replies are read from a raw socket, where Raw collects the whole reply and Body cuts off
 * the head; the status and range checks go through HttpClient. xUnit builds a new instance for
 * each test case, so a test may delete files without disturbing another.
 */
using System;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using Orvella.Servers.Patch;
using Xunit;

namespace Orvella.Servers.Tests.Patch;

public sealed class PatchServerTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "orvella-patchserver-" + Guid.NewGuid().ToString("N"));
    private readonly PatchServer server;
    /// <summary>
    /// With the proxy off, a proxy set on the machine can't come between the test and the local
    /// server.
    /// </summary>
    private readonly HttpClient http = new(new SocketsHttpHandler { UseProxy = false });
    /// <summary>
    /// The values step by 7 modulo 256, so a slice from a wrong offset shows: byte 0 is 0, byte 300
    /// is 2100 mod 256 = 52.
    /// </summary>
    private readonly byte[] archive = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    public PatchServerTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "VersionFilesPool", "Dev1", "Android"));
        // The trailing zeros would expose a reply that trims the record or treats it as text.
        File.WriteAllBytes(Path.Combine(root, "VersionInfo"), [9, 8, 7, 0, 0]);
        File.WriteAllText(Path.Combine(root, "allpatches.json"), "{ \"patches\" : [ ],\n \"extra\": \"kept as written\" }");
        File.WriteAllBytes(Path.Combine(root, "VersionFilesPool", "Dev1", "Android", "res_1.zip"), archive);
        server = new PatchServer(new PatchServerOptions { Root = root }).Start();
    }

    public void Dispose()
    {
        http.Dispose();
        // The server stops before its folder is deleted, so it can't be serving from files that
        // are going away.
        server.Dispose();
        Directory.Delete(root, true);
    }

    // The queries as the client forms them on Android: versioninfo?Dev1&1&* and allpatches?Dev1&1&*.
    [Theory]
    [InlineData("api/query/dmVyc2lvbmluZm8_RGV2MSYxJio|", "VersionInfo")]
    [InlineData("api/query/dmVyc2lvbmluZm8_RGV2MSYxJio%7C", "VersionInfo")]
    [InlineData("api/query/YWxscGF0Y2hlcz9EZXYxJjEmKg||", "allpatches.json")]
    [InlineData("api/query/YWxscGF0Y2hlcz9EZXYxJjEmKg%7C%7C", "allpatches.json")]
    public void QueriesAnswerTheStoredFilesByteForByte(string path, string file)
    {
        // Sent raw because HttpClient's Uri would escape a bare bar to %7C, making the paired
        // cases the same request.
        var reply = Raw("GET /" + path + " HTTP/1.1\r\nHost: x\r\n\r\n");
        Assert.StartsWith("HTTP/1.1 200 ", Encoding.ASCII.GetString(reply));
        Assert.Equal(File.ReadAllBytes(Path.Combine(root, file)), Body(reply));
    }

    [Fact]
    public async System.Threading.Tasks.Task NoVersionRecordMeansNoUpdateAndJunkIsRefused()
    {
        // Deleted while the server is running, so the 202 below depends on the server noticing
        // that the file has gone.
        File.Delete(Path.Combine(root, "VersionInfo"));
        Assert.Equal(HttpStatusCode.Accepted, (await http.GetAsync(server.Url + "api/query/dmVyc2lvbmluZm8_RGV2MSYxJio|")).StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, (await http.GetAsync(server.Url + "api/query/%25%25%25")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(server.Url + "VersionFilesPool/Dev1/Android/..%2F..%2FVersionInfo")).StatusCode);
    }

    [Fact]
    public async System.Threading.Tasks.Task ArchivesResumeFromTheRangeStart()
    {
        var whole = (await http.GetAsync(server.Url + "VersionFilesPool/Dev1/Android/res_1.zip"));
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(archive, await whole.Content.ReadAsByteArrayAsync());

        using var ranged = new HttpRequestMessage(HttpMethod.Get, server.Url + "VersionFilesPool/Dev1/Android/res_1.zip");
        ranged.Headers.TryAddWithoutValidation("Range", "bytes=300-");
        var tail = await http.SendAsync(ranged);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal("bytes 300-999/1000", tail.Content.Headers.GetValues("Content-Range").Single());
        Assert.Equal(archive[300..], await tail.Content.ReadAsByteArrayAsync());

        using var past = new HttpRequestMessage(HttpMethod.Get, server.Url + "VersionFilesPool/Dev1/Android/res_1.zip");
        // The last byte is 999, so a start of 1000 is the first one out of range.
        past.Headers.TryAddWithoutValidation("Range", "bytes=1000-");
        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, (await http.SendAsync(past)).StatusCode);
    }

    private byte[] Raw(string request)
    {
        using var client = new TcpClient("127.0.0.1", server.EndPoint.Port);
        var stream = client.GetStream();
        stream.Write(Encoding.ASCII.GetBytes(request));
        using var reply = new MemoryStream();
        // CopyTo returns only when the server closes the connection; a connection kept open would
        // hang the test here.
        stream.CopyTo(reply);
        return reply.ToArray();
    }

    /// <summary>
    /// Returns what follows the first blank line, with no chunked decoding, so the server must send
    /// the body plain. A reply ending at the blank line gives an empty array.
    /// </summary>
    private static byte[] Body(byte[] reply)
    {
        for (var i = 0; i + 3 < reply.Length; i++)
        {
            if (reply[i] == '\r' && reply[i + 1] == '\n' && reply[i + 2] == '\r' && reply[i + 3] == '\n')
            {
                return reply[(i + 4)..];
            }
        }

        throw new InvalidDataException("no head end");
    }
}
