using System;
using System.Collections.Generic;
using System.Collections.Specialized;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Common.Utils;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class UploadHelperTests
{
    /// <summary>A loopback listener that keeps the raw body and the parts a standard multipart reader finds in it.</summary>
    private sealed class FormServer : IDisposable
    {
        private readonly HttpListener listener = new();
        private readonly Task serving;

        public FormServer(int status = 200, byte[]? reply = null, Action? beforeBody = null)
        {
            var port = FreePort();
            Url = "http://127.0.0.1:" + port + "/upload/";
            listener.Prefixes.Add(Url);
            listener.Start();
            serving = Task.Run(async () =>
            {
                var context = await listener.GetContextAsync();
                beforeBody?.Invoke();
                using var raw = new MemoryStream();
                await context.Request.InputStream.CopyToAsync(raw);
                Body = raw.ToArray();
                ContentLength = context.Request.ContentLength64;
                ContentType = context.Request.ContentType ?? string.Empty;
                var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(ContentType).Boundary).Value!;
                var reader = new MultipartReader(boundary, new MemoryStream(Body));
                while (await reader.ReadNextSectionAsync() is { } section)
                {
                    using var data = new MemoryStream();
                    await section.Body.CopyToAsync(data);
                    Parts.Add((section.ContentDisposition ?? string.Empty, data.ToArray()));
                }

                context.Response.StatusCode = status;
                await context.Response.OutputStream.WriteAsync(reply ?? Encoding.UTF8.GetBytes("stored"));
                context.Response.Close();
            });
        }

        public string Url { get; }

        public byte[] Body { get; private set; } = Array.Empty<byte>();

        public long ContentLength { get; private set; }

        public string ContentType { get; private set; } = string.Empty;

        public List<(string Disposition, byte[] Data)> Parts { get; } = new();

        public void Wait() => Assert.True(serving.Wait(TimeSpan.FromSeconds(30)));

        public void Dispose() => listener.Close();

        private static int FreePort()
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return port;
        }
    }

    private static (bool Ok, int Status) Upload(string url, string fileKey, string path, NameValueCollection? fields, UploadCallback callback)
    {
        using var done = new ManualResetEventSlim();
        var result = (false, -1);
        callback.onFinished = (ok, status) =>
        {
            result = (ok, status);
            done.Set();
        };
        UploadHelper.AsyncUpload(url, 30000, fileKey, path, fields, callback);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        return result;
    }

    [Fact]
    public void ALargeFileArrivesIntactWithItsFieldsAndProgress()
    {
        using var temp = new TempFolder();
        var path = temp.File("photo.bin", (int)(2.5 * 1024 * 1024));
        using var server = new FormServer();
        using var log = new LogCapture();
        var fields = new NameValueCollection { { "user", "42" }, { "tag", "a" }, { "tag", "b" } };
        var callback = new UploadCallback();
        Assert.Equal((true, 200), Upload(server.Url, "file", path, fields, callback));
        server.Wait();
        Assert.Equal(1f, callback.progress);
        Assert.Equal(new FileInfo(path).Length, callback.hasSize);
        Assert.Contains("Uploaded OK:stored", log.Texts);

        Assert.Equal(3, server.Parts.Count);
        Assert.Equal("form-data; name=\"file\"; filename=\"" + path + "\"", server.Parts[0].Disposition);
        Assert.Equal(File.ReadAllBytes(path), server.Parts[0].Data);
        // Every field but the last is followed by an empty line before the next boundary: receivers of the
        // kept layout see it as a trailing line break of the value.
        Assert.Equal(("form-data; name=\"user\"", "42\r\n"), (server.Parts[1].Disposition, Encoding.UTF8.GetString(server.Parts[1].Data)));
        Assert.Equal("a,b", Encoding.UTF8.GetString(server.Parts[2].Data));
        Assert.Equal(server.Body.Length, server.ContentLength);
        Assert.StartsWith("multipart/form-data; boundary=---------------", server.ContentType);
    }

    // A file still being written (a log) grows while it is sent: the bytes past its measured length ran over the
    // announced content length, and every such upload failed. The file goes as long as it was when the upload began.
    [Fact]
    public void AFileThatGrowsWhileItIsSentGoesAsLongAsItWasMeasured()
    {
        using var temp = new TempFolder();
        // Larger than what the loopback socket buffers hold, so that the server's append lands before the end is read.
        var path = temp.File("app.log", 32 * 1024 * 1024);
        var measured = File.ReadAllBytes(path);
        using var server = new FormServer(beforeBody: () => File.AppendAllText(path, "a later line\n"));
        var callback = new UploadCallback();
        Assert.Equal((true, 200), Upload(server.Url, "file", path, null, callback));
        server.Wait();
        Assert.Equal(measured, server.Parts[0].Data);
        Assert.Equal(measured.Length, callback.hasSize);
        Assert.Equal(1f, callback.progress);
    }

    [Fact]
    public void TheBodyIsLaidOutByteForByte()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "DATA");
        using var server = new FormServer();
        Assert.Equal((true, 200), Upload(server.Url, "up", path, null, new UploadCallback()));
        server.Wait();
        var boundary = server.ContentType.Substring(server.ContentType.IndexOf('=') + 1);
        var want = "--" + boundary + "\r\n" +
                   "Content-Disposition: form-data; name=\"up\"; filename=\"" + path + "\"\r\n" +
                   "Content-Type: application/octet-stream\r\n\r\n" +
                   "DATA" + "\r\n" + "--" + boundary + "--\r\n";
        Assert.Equal(want, Encoding.UTF8.GetString(server.Body));
        Assert.Matches("^---------------[0-9a-f]+$", boundary);

        using var server2 = new FormServer();
        var fields = new NameValueCollection { { "k", "v" }, { "k2", "v2" } };
        Upload(server2.Url, "up", path, fields, new UploadCallback());
        server2.Wait();
        var b2 = server2.ContentType.Substring(server2.ContentType.IndexOf('=') + 1);
        var tail = "DATA" +
                   "\r\n--" + b2 + "\r\nContent-Disposition: form-data; name=\"k\"\r\n\r\nv\r\n" +
                   "\r\n--" + b2 + "\r\nContent-Disposition: form-data; name=\"k2\"\r\n\r\nv2\r\n" +
                   "--" + b2 + "--\r\n";
        Assert.EndsWith(tail, Encoding.UTF8.GetString(server2.Body));
    }

    [Fact]
    public void NamesCannotInjectHeaders()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var server = new FormServer();
        var fields = new NameValueCollection { { "evil\"\r\nX-Injected: 1", "v" } };
        Upload(server.Url, "f\"; name=\"other", path, fields, new UploadCallback());
        server.Wait();
        Assert.Equal(2, server.Parts.Count);
        Assert.Equal("form-data; name=\"f%22; name=%22other\"; filename=\"" + path + "\"", server.Parts[0].Disposition);
        Assert.Equal("form-data; name=\"evil%22%0D%0AX-Injected: 1\"", server.Parts[1].Disposition);
        Assert.DoesNotContain("\r\nX-Injected", Encoding.UTF8.GetString(server.Body));
    }

    [Fact]
    public void AnUploadRedirectedWithItsBodySendsTheWholeFileAgain()
    {
        using var temp = new TempFolder();
        var path = temp.File("photo.bin", 3000);
        using var server = new FormServer();
        using var moved = new HttpListener();
        var movedUrl = server.Url.Replace("/upload/", "/moved/", StringComparison.Ordinal);
        moved.Prefixes.Add(movedUrl);
        moved.Start();
        _ = Task.Run(async () =>
        {
            var context = await moved.GetContextAsync();
            await context.Request.InputStream.CopyToAsync(Stream.Null);
            context.Response.StatusCode = 307;
            context.Response.RedirectLocation = server.Url;
            context.Response.Close();
        });
        var callback = new UploadCallback();
        Assert.Equal((true, 200), Upload(movedUrl, "file", path, null, callback));
        server.Wait();
        Assert.Equal(File.ReadAllBytes(path), server.Parts[0].Data);
        Assert.Equal((1f, 3000L), (callback.progress, callback.hasSize));
    }

    // A redirect that turns the POST into a GET (301, 302, 303) drops the form: the upload followed it and reported
    // the page at its end as a file delivered. It ends with the redirect's status instead, and nothing is asked of
    // the place it points to.
    [Theory]
    [InlineData(301, "MovedPermanently")]
    [InlineData(302, "Found")]
    [InlineData(303, "SeeOther")]
    public void AnUploadRedirectedWithoutItsBodyFailsWithTheRedirectsStatus(int status, string name)
    {
        using var temp = new TempFolder();
        var path = temp.File("photo.bin", 3000);
        using var moved = new HttpListener();
        var port = ((Func<int>)(() =>
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var free = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            return free;
        }))();
        var movedUrl = "http://127.0.0.1:" + port + "/moved/";
        var landingUrl = "http://127.0.0.1:" + port + "/landing/";
        moved.Prefixes.Add(movedUrl);
        moved.Prefixes.Add(landingUrl);
        moved.Start();
        var asked = new List<string>();
        _ = Task.Run(async () =>
        {
            while (moved.IsListening)
            {
                var context = await moved.GetContextAsync();
                lock (asked) asked.Add(context.Request.HttpMethod + " " + context.Request.Url!.AbsolutePath);
                await context.Request.InputStream.CopyToAsync(Stream.Null);
                if (context.Request.Url.AbsolutePath == "/moved/")
                {
                    context.Response.StatusCode = status;
                    context.Response.RedirectLocation = landingUrl;
                }

                context.Response.Close();
            }
        });
        using var log = new LogCapture();
        Assert.Equal((false, status), Upload(movedUrl, "file", path, null, new UploadCallback()));
        Assert.Contains("Uploaded Failed!  StatusCode = " + name + " is: " + name, log.Texts);
        lock (asked) Assert.Equal(new[] { "POST /moved/" }, asked);
    }

    // The time-out bounds the whole chain of redirects it follows, not each of them.
    [Fact]
    public void AChainOfRedirectsEndsAtTheUploadsTimeOut()
    {
        using var temp = new TempFolder();
        var path = temp.File("photo.bin", 10);
        using var looping = new HttpListener();
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var url = "http://127.0.0.1:" + ((IPEndPoint)probe.LocalEndpoint).Port + "/loop/";
        probe.Stop();
        looping.Prefixes.Add(url);
        looping.Start();
        var asked = 0;
        _ = Task.Run(async () =>
        {
            while (looping.IsListening)
            {
                var context = await looping.GetContextAsync();
                Interlocked.Increment(ref asked);
                await context.Request.InputStream.CopyToAsync(Stream.Null);
                await Task.Delay(400);
                context.Response.StatusCode = 307;
                context.Response.RedirectLocation = url;
                context.Response.Close();
            }
        });
        using var log = new LogCapture();
        using var done = new ManualResetEventSlim();
        var result = (false, -1);
        UploadHelper.AsyncUpload(url, 1000, "f", path, null, new UploadCallback { onFinished = (ok, status) => { result = (ok, status); done.Set(); } });
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        Assert.Equal((false, 0), result);
        Assert.Equal("Uploaded Failed! Exception is the reply did not arrive within 1000 ms", log.Texts.Single());
        // Each hop takes 400 ms: a second's time-out leaves room for three of the twenty it would follow.
        Assert.InRange(Volatile.Read(ref asked), 1, 3);
    }

    [Fact]
    public void FailuresReportFalseOnceWithTheStatusOrZero()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        Assert.Equal((false, 0), Upload("http://127.0.0.1:9/", "f", temp["missing.bin"], null, new UploadCallback()));
        Assert.StartsWith("Uploaded Failed! Exception is ", log.Texts.Single());

        var path = temp.File("a.txt", text: "x");
        using var server = new FormServer(403);
        Assert.Equal((false, 403), Upload(server.Url, "f", path, null, new UploadCallback()));
        Assert.Contains("Uploaded Failed!  StatusCode = Forbidden is: Forbidden", log.Texts);
        Assert.Contains("Uploaded Failed:stored", log.Texts);
    }

    // A value the caller left out or got wrong is named in the failure, not told in the runtime's words about a null
    // object, a 'path' parameter or a base address.
    [Fact]
    public void AMissingOrMalformedValueFailsTheUploadNamingIt()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        var cases = new (string? Url, string? Key, string? Path, string Why)[]
        {
            (null, "f", path, "no URL was given"),
            ("not a url", "f", path, "the URL 'not a url' is not an absolute http or https URL"),
            ("ftp://127.0.0.1:9/", "f", path, "the URL 'ftp://127.0.0.1:9/' is not an absolute http or https URL"),
            ("http://127.0.0.1:9/", null, path, "no field name was given for the file"),
            ("http://127.0.0.1:9/", "f", null, "no file path was given"),
            ("http://127.0.0.1:9/", "f", "", "no file path was given"),
            ("http://127.0.0.1:9/", "f", temp.Path, "'" + temp.Path + "' is a folder, not a file"),
        }.ToList();
        // A pipe was opened as the file to send, and the upload waited for a writer, its callback never told.
        var pipe = OperatingSystem.IsLinux() ? Pipes.Make(System.IO.Path.Combine(temp.Path, "feed")) : null;
        if (pipe is not null) cases.Add(("http://127.0.0.1:9/", "f", pipe, "'" + pipe + "' is a pipe, socket or device, not a file"));
        foreach (var (url, key, file, why) in cases)
        {
            using var log = new LogCapture();
            (bool, int) result = default;
            Exception? error = null;
            Pipes.AssertEnds(() => error = Record.Exception(() => result = Upload(url!, key!, file!, null, new UploadCallback())), "the upload of " + file + " waited",
                pipe is null ? null : () => System.IO.File.OpenWrite(pipe).Dispose());
            Assert.Null(error);
            Assert.Equal((false, 0), result);
            Assert.Equal("Uploaded Failed! Exception is " + why, log.Texts.Single());
        }
    }

    private const int ReplyShown = 4096;

    // The reply is only logged: one of 16 MiB is shown as its start, once, and the upload still reports its status.
    [Theory]
    [InlineData(200, "Uploaded OK:")]
    [InlineData(500, "Uploaded Failed:")]
    public void A_huge_reply_is_logged_as_its_start(int status, string prefix)
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var server = new FormServer(status, Encoding.UTF8.GetBytes(new string('a', ReplyShown - 1) + "😀" + new string('b', 16 << 20)));
        using var log = new LogCapture();
        Assert.Equal((status == 200, status), Upload(server.Url, "f", path, null, new UploadCallback()));
        var line = Assert.Single(log.Texts, t => t.StartsWith(prefix, StringComparison.Ordinal));
        Assert.StartsWith(prefix + new string('a', ReplyShown - 1) + " ... (the reply is longer", line);
        Assert.True(line.Length < ReplyShown + 200);
    }

    // The upload returns at once and reads its fields later, on its own thread: a caller that refilled its collection
    // for the next upload sent that one's fields with this file, or none at all.
    [Fact]
    public void TheFieldsAreTakenAsTheUploadIsMade()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var server = new FormServer();
        var fields = new NameValueCollection { { "user", "42" } };
        using var done = new ManualResetEventSlim();
        var job = new ThreadUploader(server.Url, 30000, "f", path, fields, new UploadCallback { onFinished = (_, _) => done.Set() });
        fields.Clear();
        fields.Add("user", "next");
        job.Execute();
        server.Wait();
        Assert.Equal(new[] { "form-data; name=\"user\"" }, server.Parts.Skip(1).Select(p => p.Disposition));
        Assert.Equal("42", Encoding.UTF8.GetString(server.Parts[1].Data));
        Assert.True(done.IsSet);
    }

    [Fact]
    public void AFinishCallbackThatThrowsIsToldOnceAndLoggedInsteadOfEndingTheProcess()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var server = new FormServer();
        using var log = new LogCapture();
        var calls = new List<(bool, int)>();
        using var done = new ManualResetEventSlim();
        var callback = new UploadCallback
        {
            onFinished = (ok, status) =>
            {
                lock (calls) calls.Add((ok, status));
                done.Set();
                throw new InvalidOperationException("the caller's own fault");
            },
        };
        UploadHelper.AsyncUpload(server.Url, 30000, "f", path, null, callback);
        Assert.True(done.Wait(TimeSpan.FromSeconds(30)));
        server.Wait();
        Assert.True(SpinWait.SpinUntil(() => log.Texts.Any(t => t.Contains("the caller's own fault", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        lock (calls) Assert.Equal(new[] { (true, 200) }, calls);
    }

    // The upload's address is said with its credentials masked, where it is refused and where its callback fails:
    // a token in its query reached the log as written.
    [Fact]
    public void AnUploadsAddressIsLoggedWithItsCredentialsMasked()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var log = new LogCapture();
        using var done = new ManualResetEventSlim();
        var callback = new UploadCallback { onFinished = (ok, status) => throw new InvalidOperationException("the caller's fault") };
        callback.onFinished += (ok, status) => done.Set();
        UploadHelper.AsyncUpload("htp://127.0.0.1:9/up?user=ann&token=s3cr3t", 1000, "f", path, null, callback);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the last callback was never told");
        Assert.True(SpinWait.SpinUntil(() => log.Texts.Any(t => t.Contains("the caller's fault", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
        Assert.Contains(log.Texts, t => t.Contains("'htp://127.0.0.1:9/up?user=ann&token=***' is not an absolute http or https URL", StringComparison.Ordinal));
        Assert.Contains(log.Texts, t => t.Contains("upload htp://127.0.0.1:9/up?user=ann&token=***: its onFinished callback failed", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Texts, t => t.Contains("s3cr3t", StringComparison.Ordinal));
    }

    // The finish callbacks were called as one: the first that threw kept those after it untold.
    [Fact]
    public void EachFinishCallbackIsToldAloneSoOneThatThrowsCostsNoneAfterIt()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var log = new LogCapture();
        using var done = new ManualResetEventSlim();
        var result = (true, -1);
        var callback = new UploadCallback { onFinished = (ok, status) => throw new InvalidOperationException("the first one's fault") };
        callback.onFinished += (ok, status) => { result = (ok, status); done.Set(); };
        UploadHelper.AsyncUpload("http://127.0.0.1:9/upload", 0, "f", path, null, callback);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the second callback was never told");
        Assert.Equal((false, 0), result);
        Assert.True(SpinWait.SpinUntil(() => log.Texts.Any(t => t.Contains("the first one's fault", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));

        // A second one that throws in the same upload is told by that upload's address as the first is: told as
        // "an upload's", it left the author guessing which of several.
        var heard = new List<string>();
        void Heard(string condition, string trace, Engine.LogKind kind)
        {
            lock (heard) heard.Add(condition);
        }

        done.Reset();
        callback.onFinished = (ok, status) => throw new InvalidOperationException("the first one's fault");
        callback.onFinished += (ok, status) => throw new InvalidOperationException("the second one's fault");
        callback.onFinished += (ok, status) => done.Set();
        Engine.Log.MessageReceived += Heard;
        try
        {
            UploadHelper.AsyncUpload("http://127.0.0.1:9/second", 0, "f", path, null, callback);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the last callback was never told");
            Assert.True(SpinWait.SpinUntil(() => log.Texts.Any(t => t.Contains("http://127.0.0.1:9/second", StringComparison.Ordinal) && t.Contains("the first one's fault", StringComparison.Ordinal)), TimeSpan.FromSeconds(10)));
            lock (heard) Assert.Contains(heard, t => t.Contains("http://127.0.0.1:9/second", StringComparison.Ordinal) && t.Contains("the second one's fault", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Log.MessageReceived -= Heard;
        }
    }

    // A time-out of none or fewer milliseconds (only -1 means none) fails that one upload by name, before any
    // connection, instead of with the bare message of the HTTP client's setter.
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void ATimeOutBelowOneMillisecondFailsTheUploadByName(int timeOut)
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        using var log = new LogCapture();
        using var done = new ManualResetEventSlim();
        var result = (false, -1);
        var callback = new UploadCallback { onFinished = (ok, status) => { result = (ok, status); done.Set(); } };
        UploadHelper.AsyncUpload("http://127.0.0.1:9/upload", timeOut, "f", path, null, callback);
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the upload never reported its end");
        Assert.Equal((false, 0), result);
        var line = Assert.Single(log.Texts);
        Assert.StartsWith("Uploaded Failed! Exception is ", line);
        Assert.Contains("time-out of " + timeOut + " ms", line, StringComparison.Ordinal);
        Assert.DoesNotContain("Parameter", line, StringComparison.Ordinal);
    }

    // A server that sends its headers and then never the body it announced: the wait for the reply ends with the
    // upload's time-out and is reported as a failure, not a worker that waits for good and a caller never told.
    [Fact]
    public void AReplyThatStallsAfterItsHeadersEndsAtTheTimeOutAsAFailure()
    {
        using var temp = new TempFolder();
        var path = temp.File("a.txt", text: "x");
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var release = new ManualResetEventSlim();
        var serving = new Thread(() =>
        {
            using var socket = listener.AcceptSocket();
            var request = new List<byte>();
            var buffer = new byte[4096];
            // The whole request: its headers, then the announced body.
            while (true)
            {
                var n = socket.Receive(buffer);
                if (n == 0) return;
                request.AddRange(buffer.AsSpan(0, n).ToArray());
                var text = Encoding.ASCII.GetString(request.ToArray());
                var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (end < 0) continue;
                var length = text.Split("\r\n").First(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase)).Split(':')[1].Trim();
                if (request.Count >= end + 4 + int.Parse(length)) break;
            }

            socket.Send(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\npart"));
            release.Wait(TimeSpan.FromSeconds(30));
        })
        { IsBackground = true };
        serving.Start();
        try
        {
            using var log = new LogCapture();
            using var done = new ManualResetEventSlim();
            var result = (false, -1);
            var callback = new UploadCallback { onFinished = (ok, status) => { result = (ok, status); done.Set(); } };
            UploadHelper.AsyncUpload("http://127.0.0.1:" + port + "/upload", 2000, "f", path, null, callback);
            Assert.True(done.Wait(TimeSpan.FromSeconds(10)), "the upload never reported its end");
            Assert.Equal((false, 0), result);
            Assert.StartsWith("Uploaded Failed! Exception is ", Assert.Single(log.Texts));
        }
        finally
        {
            release.Set();
            serving.Join(TimeSpan.FromSeconds(10));
            listener.Stop();
        }
    }
}
