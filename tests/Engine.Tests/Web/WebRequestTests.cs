using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Threading;
using Engine;
using Orvella.Tests.Rig;
using Xunit;

namespace Orvella.Engine.Tests.WebTests;

public class WebRequestTests : RigTest
{
    /// <summary>Waits for the request on its own, with no frames running.</summary>
    private static void WaitAlone(WebRequest r)
    {
        for (var i = 0; i < 1000 && !r.IsDone; i++) Thread.Sleep(10);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void SuccessAndHttpErrorsAreToldApartAndAnErrorKeepsItsBody()
    {
        using var server = new LoopbackServer(line => line.Contains("/missing", StringComparison.Ordinal)
            ? LoopbackServer.Response(404, "no such page")
            : LoopbackServer.Response(200, "hello"));
        using var ok = WebRequest.Get(server.Url + "ok");
        ok.SendWebRequest();
        WaitAlone(ok);
        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("hello", ok.Text);

        var handler = new RecordingHandler();
        using var missing = new WebRequest(server.Url + "missing") { DownloadHandler = handler };
        missing.SendWebRequest();
        WaitAlone(missing);
        rig.Step(2);
        Assert.True(missing.IsHttpError);
        Assert.False(missing.IsNetworkError);
        Assert.Equal(404, missing.ResponseCode);
        Assert.Equal("no such page", missing.Text);
        Assert.Empty(handler.Events);
    }

    // A time-out of a year or of float.MaxValue seconds says "no practical limit": it is held to the longest timer
    // there is, not turned into a failed request with the timer's own complaint.
    [Theory]
    [InlineData(int.MaxValue, 0f)]
    [InlineData(0, float.MaxValue)]
    [InlineData(400 * 24 * 3600, 1e9f)]
    public void A_time_out_or_deadline_beyond_the_longest_timer_is_held_to_it(int timeout, float deadline)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "hello"));
        using var r = WebRequest.Get(server.Url + "ok");
        r.Timeout = timeout;
        r.Deadline = deadline;
        r.SendWebRequest();
        WaitAlone(r);
        Assert.Equal((WebRequestResult.Success, (string?)null, "hello"), (r.Result, r.Error, r.Text));
    }

    [Fact]
    public void ShortBodiesStallsRefusalsAndAbortsAreNetworkErrors()
    {
        using var shortServer = new LoopbackServer(_ => LoopbackServer.Response(200, "abcd", contentLength: 10));
        using var stalled = new LoopbackServer(_ => null, holdOpen: true);
        int closedPort;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }

        using var cut = WebRequest.Get(shortServer.Url);
        using var stall = new WebRequest(stalled.Url) { Timeout = 1 };
        using var refused = WebRequest.Get("http://127.0.0.1:" + closedPort + "/");
        using var aborted = WebRequest.Get(stalled.Url);
        foreach (var r in new[] { cut, stall, refused, aborted }) r.SendWebRequest();
        Thread.Sleep(100);
        aborted.Dispose();
        foreach (var r in new[] { cut, stall, refused, aborted })
        {
            WaitAlone(r);
            Assert.True(r.IsNetworkError, r.Url + ": " + r.Result);
            Assert.False(string.IsNullOrEmpty(r.Error));
        }
        Assert.Contains("timeout", stall.Error!, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("aborted", aborted.Error!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void ADownloadHandlerGetsLengthChunksAndCompletionOnTheMainThread()
    {
        var payload = new string('x', 100_000);
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, payload));
        var handler = new RecordingHandler();
        using var r = new WebRequest(server.Url) { DownloadHandler = handler };
        var operation = r.SendWebRequest();
        rig.StepUntil(() => operation.IsDone);
        Assert.Equal("length 100000", handler.Events[0]);
        Assert.Equal("complete", handler.Events[^1]);
        Assert.Equal(100_000, handler.Received);
        Assert.All(handler.Threads, id => Assert.Equal(MainThread.Id, id));
        Assert.Empty(r.Data);
    }

    [Fact]
    public void RoutinesYieldRequestsAndPackageUrlsReadThePackage()
    {
        var package = Path.Combine(Path.GetTempPath(), "orvella-web-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(package);
        File.WriteAllText(Path.Combine(package, "version.txt"), "1.2.3");
        try
        {
            AppPaths.Configure(package: package);
            string? seen = null;
            var host = rig.Spawn<Host>();
            host.StartRoutine(Fetch());
            rig.StepUntil(() => seen is not null);
            Assert.Equal("1.2.3", seen);

            IEnumerator Fetch()
            {
                using var r = WebRequest.Get(AppPaths.StreamingAssetsUrl + "/version.txt");
                yield return r.SendWebRequest();
                seen = r.Text;
            }
        }
        finally
        {
            Directory.Delete(package, true);
        }
    }

    // An empty method failed with the platform's "(Parameter 'method')" behind its words, and a malformed one named
    // no method at all.
    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData("BAD METHOD")]
    [InlineData("GÉT")]
    public void AMethodThatIsNoWordFailsNamingIt(string method)
    {
        using var request = new WebRequest("http://127.0.0.1:1/", method);
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot send a request whose method is '" + method + "': a method is a word such as GET or POST", request.Error);
    }

    // A content type that is no media type failed in the platform's words, naming neither the setting nor its form;
    // in a quoted parameter, a character past ASCII was refused in those words too, and a control character was sent
    // as it stood. Refused before sending, naming the content type; a sound one still goes through.
    private const string NoMediaType = "a content type is a media type such as application/json or text/plain; charset=utf-8";
    private const string NotAscii = "a header holds only printable ASCII characters";

    [Theory]
    [InlineData("x", NoMediaType)]
    [InlineData("", NoMediaType)]
    [InlineData("a😀b/c", NoMediaType)]
    [InlineData("text/plain; charset=\"a😀b\"", NotAscii)]
    [InlineData("text/plain; charset=\"é\"", NotAscii)]
    [InlineData("text/plain; q=\"a\u0001b\"", NotAscii)]
    public void AContentTypeThatIsNoMediaTypeOrNotAsciiFailsNamingIt(string contentType, string why)
    {
        var asked = 0;
        using var server = new LoopbackServer(_ =>
        {
            Interlocked.Increment(ref asked);
            return LoopbackServer.Response(200, "ok");
        });
        using var request = WebRequest.Post(server.Url, "{}", contentType);
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot send a request whose content type is '" + contentType + "': " + why, request.Error);
        Assert.Equal(0, Volatile.Read(ref asked));

        using var good = WebRequest.Post(server.Url, "{}", "text/plain; charset=utf-8");
        good.SendWebRequest();
        WaitAlone(good);
        Assert.Equal("ok", good.Text);
    }

    // A header set by hand is held to the same: past ASCII the platform refused it naming no header, and a control
    // character or a line break was sent as it stood.
    [Theory]
    [InlineData("X-Thing", "a\U0001F600b")]
    [InlineData("X-Thing", "a\u0001b")]
    [InlineData("X-Thing", "a\r\nX-Other: b")]
    [InlineData("X-Th\u00e9ng", "a")]
    public void AHeaderOutsidePrintableAsciiFailsNamingIt(string name, string value)
    {
        var asked = 0;
        using var server = new LoopbackServer(_ =>
        {
            Interlocked.Increment(ref asked);
            return LoopbackServer.Response(200, "ok");
        });
        using var request = WebRequest.Get(server.Url);
        request.SetRequestHeader("X-Fine", "text with\ttab");
        request.SetRequestHeader(name, value);
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot send a request whose header '" + name + "' is '" + value + "': a header holds only printable ASCII characters", request.Error);
        Assert.Equal(0, Volatile.Read(ref asked));
    }

    // A header of the body set by hand with no body to carry it was dropped without a word, and a content type set so
    // beside the request's own went out as the two in one list; a length that is not the body's stopped the send in the
    // platform's words, or was dropped; so did a transfer coding with no body, and one other than chunked went out
    // beside the body's length, a body framed two ways. A header of the body that has one still goes.
    [Theory]
    [InlineData(false, "Content-Type", "text/plain", "Cannot send a request with the header 'Content-Type' and no body: it tells of a body, and this request sends none")]
    [InlineData(false, "Content-Language", "en", "Cannot send a request with the header 'Content-Language' and no body: it tells of a body, and this request sends none")]
    [InlineData(true, "content-type", "text/plain", "Cannot send a request whose content type is set twice: as 'application/json' and by the header 'content-type' as 'text/plain'")]
    [InlineData(true, "Content-Language", "en", null)]
    [InlineData(true, "Content-Length", "5", "Cannot send a request whose header 'Content-Length' is '5': its body is 2 bytes long")]
    [InlineData(true, "content-length", "1", "Cannot send a request whose header 'content-length' is '1': its body is 2 bytes long")]
    [InlineData(true, "Content-Length", "two", "Cannot send a request whose header 'Content-Length' is 'two': its body is 2 bytes long")]
    [InlineData(true, "Content-Length", "2", null)]
    [InlineData(false, "Transfer-Encoding", "chunked", "Cannot send a request whose header 'Transfer-Encoding' is 'chunked': this request sends no body")]
    [InlineData(true, "transfer-encoding", "gzip", "Cannot send a request whose header 'transfer-encoding' is 'gzip': its body goes as it stands, so only 'chunked' may be asked")]
    [InlineData(true, "Transfer-Encoding", "chunked", null)]
    public void AHeaderOfTheBodyGoesWithABodyOrFailsNamingIt(bool post, string name, string value, string? error)
    {
        string? head = null;
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, "ok"), heard: h => head = h);
        using var request = post ? WebRequest.Post(server.Url, "{}") : WebRequest.Get(server.Url);
        request.SetRequestHeader(name, value);
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal(error, request.Error);
        if (error is null)
        {
            Assert.Contains("\r\n" + name + ": " + value + "\r\n", head, StringComparison.OrdinalIgnoreCase);
        }
        else
        {
            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Null(head);
        }
    }

    // A header's name in printable ASCII that is no token (a blank, a colon, nothing at all) was dropped without a
    // word, and the request went out without it.
    [Theory]
    [InlineData("X Thing")]
    [InlineData("X:Thing")]
    [InlineData("")]
    public void AHeaderNamedByNoTokenFailsNamingIt(string name)
    {
        var asked = 0;
        using var server = new LoopbackServer(_ =>
        {
            Interlocked.Increment(ref asked);
            return LoopbackServer.Response(200, "ok");
        });
        using var request = WebRequest.Get(server.Url);
        request.SetRequestHeader(name, "a");
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Cannot send a request with a header named '" + name + "': a header's name is letters, digits and the marks !#$%&'*+-.^_`|~, at least one", request.Error);
        Assert.Equal(0, Volatile.Read(ref asked));
    }

    // A file address met the method before its form was asked, and said "Cannot  to a file" of an empty one; a nil
    // method got as far as the send and failed in the runtime's words of a missing object.
    [Fact]
    public void AFileRequestNamesAMethodThatIsNoWordAndANilMethodIsRefusedWhereItIsGiven()
    {
        using var request = new WebRequest(Path.Combine(Path.GetTempPath(), "orvella-web-none.txt"), "");
        request.SendWebRequest();
        WaitAlone(request);
        Assert.Equal("Cannot send a request whose method is '': a method is a word such as GET or POST", request.Error);
        Assert.Equal("method", Assert.Throws<ArgumentNullException>(() => new WebRequest("http://127.0.0.1:1/", null!)).ParamName);
    }

    // An address without its scheme is read as a file path: a post to it sent nothing, and a readable file came back
    // as the server's answer, a success. Only reading a file is a file request.
    [Fact]
    public void APostToAFileFailsAndAReadOfItStillSucceeds()
    {
        var file = Path.Combine(Path.GetTempPath(), "orvella-post-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllText(file, "not the server");
        try
        {
            foreach (var url in new[] { file, "file://" + file })
            {
                using var post = WebRequest.Post(url, "{\"name\":\"ann\"}");
                post.SendWebRequest();
                WaitAlone(post);
                Assert.Equal(WebRequestResult.ConnectionError, post.Result);
                Assert.Equal("Cannot POST to a file; a request that sends goes to an http or https address: " + url, post.Error);
                Assert.NotEqual(200, post.ResponseCode);
                Assert.Equal("", post.Text);
            }

            using var read = WebRequest.Get(file);
            read.SendWebRequest();
            WaitAlone(read);
            Assert.Equal(WebRequestResult.Success, read.Result);
            Assert.Equal("not the server", read.Text);
        }
        finally
        {
            File.Delete(file);
        }
    }

    // A pipe, socket or device is listed as a file, but reading one as a file waited for a writer that might never
    // come: the request never ended, and a read of a package file that waits for it held the frame for good.
    [Fact]
    public void AReadOfAPipeFailsNamingItInsteadOfWaiting()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var folder = Path.Combine(Path.GetTempPath(), "orvella-pipe-" + Guid.NewGuid().ToString("N"));
        var pipe = Pipes.Make(Path.Combine(folder, "feed"));
        try
        {
            foreach (var url in new[] { pipe, "file://" + pipe })
            {
                using var read = WebRequest.Get(url);
                read.SendWebRequest();
                Pipes.AssertEnds(() => { while (!read.IsDone) Thread.Sleep(10); }, "the read of " + url + " waited on the pipe", () => File.OpenWrite(pipe).Dispose());
                Assert.Equal(WebRequestResult.ConnectionError, read.Result);
                Assert.Equal("Cannot open " + url + ": it is a pipe, socket or device, not a file", read.Error);
            }
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ATextureHandlerDecodesADownloadedImage()
    {
        var png = global::Engine.Rendering.ImageCodec.EncodePng(2, 1, new[] { new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 255) }, withAlpha: true);
        var file = Path.Combine(Path.GetTempPath(), "orvella-image-" + Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(file, png);
        try
        {
            var handler = new TextureDownloadHandler();
            using var r = new WebRequest("file://" + file) { DownloadHandler = handler };
            var op = r.SendWebRequest();
            rig.StepUntil(() => op.IsDone);
            Assert.Equal(2, handler.Texture!.Width);
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)handler.Texture.GetPixel(1, 0));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void ARequestIsDoneOnlyAfterItsHandlerHadEveryChunkAndItsVerdict(int refuseAfter)
    {
        var payload = new string('y', 200_000);
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, payload));
        var handler = new RecordingHandler { RefuseAfter = refuseAfter };
        using var r = new WebRequest(server.Url) { DownloadHandler = handler };
        (int Received, bool Complete, WebRequestResult Result)? seen = null;
        var polled = new List<(int, WebRequestResult)>();
        rig.Spawn<Host>().StartRoutine(Fetch());
        // Frames run while the worker may have read the whole body long before the main thread took it.
        Thread.Sleep(200);
        rig.StepUntil(() =>
        {
            if (r.IsDone) polled.Add((handler.Received, r.Result));
            return seen is not null;
        });
        if (refuseAfter < 0)
        {
            Assert.Equal((200_000, true, WebRequestResult.Success), seen);
        }
        else
        {
            Assert.Equal(WebRequestResult.DataProcessingError, seen!.Value.Result);
            Assert.False(seen.Value.Complete);
        }
        Assert.All(polled, p => Assert.Equal((seen!.Value.Received, seen.Value.Result), p));

        IEnumerator Fetch()
        {
            yield return r.SendWebRequest();
            seen = (handler.Received, handler.Events.Contains("complete"), r.Result);
        }
    }

    // A handler whose disk filled used to throw once for every chunk still on its way, each logged with its stack.
    [Fact]
    public void AHandlerThatThrowsGetsNoMoreChunksAndTheRequestFailsWithItsReason()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, new string('z', 200_000)));
        var handler = new RecordingHandler { ThrowAt = 2 };
        using var r = new WebRequest(server.Url) { DownloadHandler = handler };
        r.SendWebRequest();
        rig.StepUntil(() => r.IsDone);
        rig.Step(3);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal("The download handler failed: No space left on device", r.Error);
        Assert.Equal(2, handler.Events.Count(e => e == "chunk"));
        Assert.DoesNotContain(rig.Logs, l => l.Kind == LogKind.Exception);
    }

    // The length's failure used to be logged as stray posted work, and the request went on to report success.
    [Fact]
    public void AHandlerThatThrowsAtTheLengthGetsNothingMoreAndTheRequestFails()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response(200, new string('z', 200_000)));
        var handler = new RecordingHandler { ThrowAtLength = true };
        using var r = new WebRequest(server.Url) { DownloadHandler = handler };
        r.SendWebRequest();
        rig.StepUntil(() => r.IsDone);
        rig.Step(3);
        Assert.Equal(WebRequestResult.DataProcessingError, r.Result);
        Assert.Equal("The download handler failed: the cache is full", r.Error);
        Assert.Equal(new[] { "length 200000" }, handler.Events);
    }

    private sealed class Host : SceneBehaviour
    {
    }

    private sealed class RecordingHandler : DownloadHandler
    {
        public readonly List<string> Events = new();
        public readonly List<int> Threads = new();
        public int Received;
        public int RefuseAfter = -1;
        public int ThrowAt = -1;
        public bool ThrowAtLength;

        protected override void ReceiveContentLength(long length)
        {
            Events.Add("length " + length);
            Threads.Add(Environment.CurrentManagedThreadId);
            if (ThrowAtLength) throw new System.IO.IOException("the cache is full");
        }

        protected override bool ReceiveData(byte[] data, int length)
        {
            Received += length;
            Events.Add("chunk");
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Events.Count(e => e == "chunk") == ThrowAt) throw new System.IO.IOException("No space left on device");
            return RefuseAfter < 0 || Events.Count(e => e == "chunk") <= RefuseAfter;
        }

        protected override void CompleteContent()
        {
            Events.Add("complete");
            Threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
