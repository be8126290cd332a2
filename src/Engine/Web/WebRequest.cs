using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;

namespace Engine;

/// <summary>
/// An HTTP request (or a read of a package or file URL) that runs off the main thread and finishes without the
/// frame loop: <see cref="IsDone"/> turns true on its own, unless a download handler takes the body, when it turns
/// true (with the final <see cref="Result"/>) only once the handler has had all its data on the main thread. Network errors are told from HTTP errors (400 and up,
/// whose body is kept); a body shorter than its Content-Length is a network error; a stall longer than
/// <see cref="Timeout"/> seconds ends it, and so does <see cref="Deadline"/> however the bytes come; a body past
/// <see cref="MaxResponseBytes"/> is refused; disposing aborts it. Loopback addresses never go through a proxy.
/// </summary>
public sealed class WebRequest : IDisposable, IRoutineWait
{
    private static readonly HttpClient Direct = new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly HttpClient Proxied = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly HttpClient DirectStaying = new(new SocketsHttpHandler { UseProxy = false, AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly HttpClient ProxiedStaying = new(new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource abort = new();
    private readonly MemoryStream body = new();
    private WebRequestOperation? operation;
    private volatile bool done;
    private WebRequestResult result = WebRequestResult.InProgress;
    private string? error;
    // The handler given a successful body; its deliveries run on the main thread, and so does the request's end.
    private DownloadHandler? delivering;
    private bool refused;
    private string? handlerFailure;
    private long downloaded;
    private long expected = -1;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, byte[] data, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = data, ContentType = contentType };

    public static WebRequest Post(string url, string text, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(text), contentType);

    public string Url { get; }
    public string Method { get; }
    public byte[]? UploadData { get; set; }
    public string? ContentType { get; set; }

    /// <summary>Seconds without progress before the request gives up; 0 waits forever.</summary>
    public int Timeout { get; set; }

    /// <summary>Seconds the whole request may take, however steadily its bytes come; 0 sets no bound.</summary>
    public float Deadline { get; set; }

    /// <summary>The largest body accepted, in bytes; a longer one (announced or received) fails the request. 0 sets no bound.</summary>
    public long MaxResponseBytes { get; set; }

    /// <summary>
    /// Whether a redirect is followed. When not, a 3xx answer is an HTTP error naming where it pointed, and nothing
    /// of the request (its body included) goes anywhere but <see cref="Url"/>.
    /// </summary>
    public bool FollowRedirects { get; set; } = true;

    /// <summary>Receives a successful body on the main thread; without one the body is kept in <see cref="Data"/>.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    public bool IsDone => done;

    /// <summary>A routine may yield the request itself; it resumes once the request is done.</summary>
    bool IRoutineWait.KeepWaiting => !done;
    public WebRequestResult Result => done ? result : WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error => done ? error : null;
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;
    public long DownloadedBytes => Interlocked.Read(ref downloaded);

    public float DownloadProgress
    {
        get
        {
            if (done) return 1f;
            var total = Interlocked.Read(ref expected);
            return total > 0 ? Math.Clamp((float)DownloadedBytes / total, 0f, 1f) : 0f;
        }
    }

    /// <summary>The body kept by the request: an error's body, or a success's without a download handler.</summary>
    public byte[] Data
    {
        get
        {
            lock (body) return body.ToArray();
        }
    }

    /// <summary>The body as UTF-8 text; a leading byte-order mark is no part of it, so JSON behind one still parses.</summary>
    public string Text
    {
        get
        {
            return global::Engine.Text.Utf8Text.Decode(Data);
        }
    }

    public void SetRequestHeader(string name, string value) => requestHeaders[name] = value;

    public string? GetResponseHeader(string name)
    {
        lock (responseHeaders) return responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    /// <summary>Starts the request once; the operation completes on the main thread after any handler deliveries.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (operation is not null) return operation;
        operation = new WebRequestOperation(this);
        var op = operation;
        _ = Task.Run(async () =>
        {
            try
            {
                await Run().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(WebRequestResult.ConnectionError, abort.IsCancellationRequested ? "Request aborted" : e.Message);
            }
            finally
            {
                if (delivering is null) done = true;
                MainThread.Post(() =>
                {
                    Finish();
                    op.Complete();
                });
            }
        });
        return operation;
    }

    /// <summary>On the main thread, after every delivery: the handler's refusal or completion, then done.</summary>
    private void Finish()
    {
        var handler = delivering;
        if (handler is not null)
        {
            if (refused)
            {
                result = WebRequestResult.DataProcessingError;
                error = handlerFailure ?? "The download handler refused the data";
            }
            else if (result == WebRequestResult.Success)
            {
                try
                {
                    handler.CompleteContent();
                }
                catch (Exception e)
                {
                    result = WebRequestResult.DataProcessingError;
                    error = "The download handler failed: " + e.Message;
                }
            }
        }
        done = true;
    }

    /// <summary>Tells the handler the length on the main thread; one that throws is refused as it would be for a chunk.</summary>
    private void DeliverLength(DownloadHandler handler, long length)
    {
        MainThread.Post(() =>
        {
            if (refused) return;
            try
            {
                handler.ReceiveContentLength(length);
            }
            catch (Exception e)
            {
                handlerFailure = "The download handler failed: " + e.Message;
                refused = true;
                Abort();
            }
        });
    }

    /// <summary>Hands a chunk to the handler on the main thread; a refusal aborts the rest of the body.</summary>
    private void Deliver(DownloadHandler handler, byte[] chunk)
    {
        MainThread.Post(() =>
        {
            if (refused) return;
            bool taken;
            try
            {
                taken = handler.ReceiveData(chunk, chunk.Length);
            }
            catch (Exception e)
            {
                // Once, not for every chunk still on its way: the handler that threw gets nothing more.
                handlerFailure = "The download handler failed: " + e.Message;
                taken = false;
            }

            if (!taken)
            {
                refused = true;
                Abort();
            }
        });
    }

    public void Abort()
    {
        if (done) return;
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose() => Abort();

    // A method, and a header's name, is an HTTP token: letters, digits and the few marks the protocol allows, at least one.
    private static bool HttpToken(string token)
    {
        if (token.Length == 0) return false;
        foreach (var c in token)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-.^_`|~".Contains(c))) return false;
        }
        return true;
    }

    private static bool PrintableAscii(string text)
    {
        foreach (var c in text)
        {
            if (c is < ' ' or > '~' && c != '\t') return false;
        }
        return true;
    }

    private async Task Run()
    {
        // The platform refuses such a method in its own words, an empty one with its parameter's name behind them;
        // asked first, so that a file address names it too rather than say it cannot do nothing to a file.
        if (!HttpToken(Method))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot send a request whose method is '" + Method + "': a method is a word such as GET or POST");
            return;
        }
        // The platform's refusal named neither the setting nor the form it wants ("The format of value 'x' is
        // invalid"); asked before anything is sent.
        if (UploadData is not null && ContentType is not null && !MediaTypeHeaderValue.TryParse(ContentType, out _))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot send a request whose content type is '" + ContentType + "': a content type is a media type such as application/json or text/plain; charset=utf-8");
            return;
        }
        // A quoted parameter passes the media type's form with any character in it, but a header carries only printable
        // ASCII: past it the platform refused in its own words, and a control character went out as it stood.
        if (UploadData is not null && ContentType is not null && !PrintableAscii(ContentType))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot send a request whose content type is '" + ContentType + "': a header holds only printable ASCII characters");
            return;
        }
        var local = AppPaths.UrlToPath(Url);
        if (local is not null)
        {
            // A file is only read. A post to one (an address written without its http://, say) would send nothing
            // and hand the file back as the server's answer.
            if (UploadData is not null || !(Method.Equals("GET", StringComparison.OrdinalIgnoreCase) || Method.Equals("HEAD", StringComparison.OrdinalIgnoreCase)))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot " + Method + " to a file; a request that sends goes to an http or https address: " + Url);
                return;
            }
            ReadFile(local);
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host: " + Url);
            return;
        }
        // A header set by hand carries only printable ASCII too: past it the platform refused naming no header, and a
        // control character or a line break went out as it stood, in the middle of the request's head.
        foreach (var (k, v) in requestHeaders)
        {
            // A name that is no token the platform dropped without a word, and the request went out without it.
            if (PrintableAscii(k) && !HttpToken(k))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request with a header named '" + k + "': a header's name is letters, digits and the marks !#$%&'*+-.^_`|~, at least one");
                return;
            }
            if (!PrintableAscii(k) || (v is not null && !PrintableAscii(v)))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request whose header '" + k + "' is '" + v + "': a header holds only printable ASCII characters");
                return;
            }
        }
        using var deadline = new CancellationTokenSource();
        if (Deadline > 0) CancelAfterSeconds(deadline, Deadline);
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, deadline.Token);
        Arm(stall);
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData is not null)
        {
            message.Content = new ByteArrayContent(UploadData);
            if (ContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        }
        foreach (var (k, v) in requestHeaders)
        {
            // So is its framing: a transfer coding with no body stopped the send in the platform's words, and one
            // other than chunked went out beside the body's length, a body framed two ways.
            if (k.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase) && !(message.Content is not null && "chunked".Equals(v, StringComparison.OrdinalIgnoreCase)))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request whose header '" + k + "' is '" + v + "': "
                    + (message.Content is null ? "this request sends no body" : "its body goes as it stands, so only 'chunked' may be asked"));
                return;
            }
            if (message.Headers.TryAddWithoutValidation(k, v)) continue;
            // A header of the body (its type, length, language...) with no body to carry it was dropped without a
            // word; a type set here as well as by ContentType went out as the two in one list, which names no type.
            if (message.Content is null)
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request with the header '" + k + "' and no body: it tells of a body, and this request sends none");
                return;
            }
            if (message.Content.Headers.ContentType is { } type && k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request whose content type is set twice: as '" + type + "' and by the header '" + k + "' as '" + v + "'");
                return;
            }
            // The body's length is its own: another number stopped the send in the platform's words, naming no header,
            // and one that is no number was dropped without a word.
            if (k.Equals("Content-Length", StringComparison.OrdinalIgnoreCase) && !(long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var length) && length == UploadData!.Length))
            {
                Fail(WebRequestResult.ConnectionError, "Cannot send a request whose header '" + k + "' is '" + v + "': its body is " + UploadData!.Length.ToString(CultureInfo.InvariantCulture) + " bytes long");
                return;
            }
            message.Content.Headers.TryAddWithoutValidation(k, v);
        }
        var client = IsLoopback(uri) ? (FollowRedirects ? Direct : DirectStaying) : (FollowRedirects ? Proxied : ProxiedStaying);
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, CancelCause(deadline));
            return;
        }
        catch (HttpRequestException e)
        {
            Fail(WebRequestResult.ConnectionError, e.Message);
            return;
        }
        using (response)
        {
            ResponseCode = (int)response.StatusCode;
            lock (responseHeaders)
            {
                foreach (var h in response.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
                foreach (var h in response.Content.Headers) responseHeaders[h.Key] = string.Join(", ", h.Value);
            }
            var redirected = !FollowRedirects && ResponseCode is >= 300 and < 400;
            var isError = ResponseCode >= 400 || redirected;
            var handler = isError ? null : DownloadHandler;
            delivering = handler;
            var length = response.Content.Headers.ContentLength ?? -1;
            if (MaxResponseBytes > 0 && length > MaxResponseBytes)
            {
                Fail(WebRequestResult.ConnectionError, TooLarge());
                return;
            }
            Interlocked.Exchange(ref expected, length);
            if (handler is not null && length >= 0) DeliverLength(handler, length);
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                var buffer = new byte[16384];
                while (true)
                {
                    Arm(stall);
                    var n = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (MaxResponseBytes > 0 && DownloadedBytes + n > MaxResponseBytes)
                    {
                        Fail(WebRequestResult.ConnectionError, TooLarge());
                        return;
                    }
                    Interlocked.Add(ref downloaded, n);
                    if (handler is null)
                    {
                        lock (body) body.Write(buffer, 0, n);
                        continue;
                    }
                    Deliver(handler, buffer.AsSpan(0, n).ToArray());
                }
            }
            catch (OperationCanceledException)
            {
                Fail(WebRequestResult.ConnectionError, CancelCause(deadline));
                return;
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                Fail(WebRequestResult.ConnectionError, "Received fewer bytes than the response announced: " + e.Message);
                return;
            }
            if (length >= 0 && DownloadedBytes < length)
            {
                Fail(WebRequestResult.ConnectionError, "Received " + DownloadedBytes + " of " + length + " bytes");
                return;
            }
            if (isError)
            {
                result = WebRequestResult.ProtocolError;
                error = "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase;
                if (redirected)
                {
                    error += ": a redirect to " + (response.Headers.Location?.OriginalString ?? "nowhere") + ", which this request does not follow";
                }
                return;
            }
            result = WebRequestResult.Success;
        }
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            ResponseCode = 404;
            Fail(WebRequestResult.ConnectionError, "Cannot open " + Url);
            return;
        }
        // A pipe, socket or device is listed among a folder's files: read as one, it waited for a writer that might
        // never come, and the request never ended (nor a read that waits for it).
        if (FileKinds.IsNoRegularFile(path))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot open " + Url + ": it is a pipe, socket or device, not a file");
            return;
        }
        if (MaxResponseBytes > 0 && new FileInfo(path).Length > MaxResponseBytes)
        {
            Fail(WebRequestResult.ConnectionError, TooLarge());
            return;
        }
        var bytes = File.ReadAllBytes(path);
        ResponseCode = 200;
        Interlocked.Exchange(ref expected, bytes.Length);
        Interlocked.Exchange(ref downloaded, bytes.Length);
        var handler = DownloadHandler;
        if (handler is null)
        {
            lock (body) body.Write(bytes);
        }
        else
        {
            delivering = handler;
            DeliverLength(handler, bytes.Length);
            Deliver(handler, bytes);
        }
        result = WebRequestResult.Success;
    }

    private string CancelCause(CancellationTokenSource deadline) =>
        abort.IsCancellationRequested ? "Request aborted"
        : deadline.IsCancellationRequested ? "Request took longer than its deadline of " + Deadline.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"
        : "Request timeout";

    private string TooLarge() => "The response is larger than the " + MaxResponseBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes accepted";

    private void Arm(CancellationTokenSource stall)
    {
        if (Timeout > 0) CancelAfterSeconds(stall, Timeout);
    }

    // A timer runs at most uint.MaxValue - 1 milliseconds (about 49 days); a longer time-out, which a caller gives
    // to mean "no practical limit", is held to that instead of failing the request with the timer's complaint.
    private static readonly TimeSpan LongestTimer = TimeSpan.FromMilliseconds(uint.MaxValue - 1.0);

    private static void CancelAfterSeconds(CancellationTokenSource source, double seconds) =>
        source.CancelAfter(seconds >= LongestTimer.TotalSeconds ? LongestTimer : TimeSpan.FromSeconds(seconds));

    private void Fail(WebRequestResult result, string error)
    {
        if (this.result != WebRequestResult.InProgress && this.result != WebRequestResult.Success) return;
        this.result = result;
        this.error = error;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
