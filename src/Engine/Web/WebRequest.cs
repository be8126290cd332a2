using System;
using System.Collections.Generic;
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
/// frame loop: <see cref="IsDone"/> turns true on its own. Network errors are told from HTTP errors (400 and up,
/// whose body is kept); a body shorter than its Content-Length is a network error; a stall longer than
/// <see cref="Timeout"/> seconds ends it; disposing aborts it. Loopback addresses never go through a proxy.
/// </summary>
public sealed class WebRequest : IDisposable, IRoutineWait
{
    private static readonly HttpClient Direct = new(new SocketsHttpHandler { UseProxy = false, AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    private static readonly HttpClient Proxied = new(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All }) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private readonly Dictionary<string, string> requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, string> responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly CancellationTokenSource abort = new();
    private readonly MemoryStream body = new();
    private WebRequestOperation? operation;
    private volatile bool done;
    private long downloaded;
    private long expected = -1;

    public WebRequest(string url, string method = "GET")
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        Method = method;
    }

    public static WebRequest Get(string url) => new(url);

    public static WebRequest Post(string url, byte[] data, string contentType = "application/octet-stream") =>
        new(url, "POST") { UploadData = data, ContentType = contentType };

    public static WebRequest Post(string url, string text, string contentType = "application/json") =>
        Post(url, Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>A form post, fields URL-encoded.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
        }
        return Post(url, sb.ToString(), "application/x-www-form-urlencoded");
    }

    public string Url { get; }
    public string Method { get; }
    public byte[]? UploadData { get; set; }
    public string? ContentType { get; set; }

    /// <summary>Seconds without progress before the request gives up; 0 waits forever.</summary>
    public int Timeout { get; set; }

    /// <summary>Receives a successful body on the main thread; without one the body is kept in <see cref="Data"/>.</summary>
    public DownloadHandler? DownloadHandler { get; set; }

    public bool IsDone => done;

    /// <summary>A routine may yield the request itself; it resumes once the request is done.</summary>
    bool IRoutineWait.KeepWaiting => !done;
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;
    public long ResponseCode { get; private set; }
    public string? Error { get; private set; }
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

    public string Text => Encoding.UTF8.GetString(Data);

    public void SetRequestHeader(string name, string value) => requestHeaders[name] = value;

    public string? GetResponseHeader(string name)
    {
        lock (responseHeaders) return responseHeaders.TryGetValue(name, out var v) ? v : null;
    }

    public IReadOnlyDictionary<string, string> ResponseHeaders
    {
        get
        {
            lock (responseHeaders) return new Dictionary<string, string>(responseHeaders, StringComparer.OrdinalIgnoreCase);
        }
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
                done = true;
                MainThread.Post(op.Complete);
            }
        });
        return operation;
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

    private async Task Run()
    {
        var local = AppPaths.UrlToPath(Url);
        if (local is not null)
        {
            ReadFile(local);
            return;
        }
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
        {
            Fail(WebRequestResult.ConnectionError, "Cannot resolve destination host: " + Url);
            return;
        }
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        Arm(stall);
        using var message = new HttpRequestMessage(new HttpMethod(Method), uri);
        if (UploadData is not null)
        {
            message.Content = new ByteArrayContent(UploadData);
            if (ContentType is not null) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        }
        foreach (var (k, v) in requestHeaders)
        {
            if (!message.Headers.TryAddWithoutValidation(k, v)) message.Content?.Headers.TryAddWithoutValidation(k, v);
        }
        var client = IsLoopback(uri) ? Direct : Proxied;
        HttpResponseMessage response;
        try
        {
            response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Fail(WebRequestResult.ConnectionError, abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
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
            var isError = ResponseCode >= 400;
            var handler = isError ? null : DownloadHandler;
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref expected, length);
            if (handler is not null && length >= 0) MainThread.Post(() => handler.ReceiveContentLength(length));
            var refused = false;
            try
            {
                await using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                var buffer = new byte[16384];
                while (true)
                {
                    Arm(stall);
                    var n = await stream.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    Interlocked.Add(ref downloaded, n);
                    if (handler is null)
                    {
                        lock (body) body.Write(buffer, 0, n);
                        continue;
                    }
                    var chunk = buffer.AsSpan(0, n).ToArray();
                    MainThread.Post(() =>
                    {
                        if (!refused && !handler.ReceiveData(chunk, chunk.Length))
                        {
                            refused = true;
                            Abort();
                        }
                    });
                }
            }
            catch (OperationCanceledException)
            {
                Fail(WebRequestResult.ConnectionError, abort.IsCancellationRequested ? "Request aborted" : "Request timeout");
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
                Result = WebRequestResult.ProtocolError;
                Error = "HTTP/1.1 " + ResponseCode + " " + response.ReasonPhrase;
                return;
            }
            Result = WebRequestResult.Success;
            if (handler is not null)
            {
                MainThread.Post(() =>
                {
                    if (refused)
                    {
                        Result = WebRequestResult.DataProcessingError;
                        Error = "The download handler refused the data";
                        return;
                    }
                    handler.CompleteContent();
                });
            }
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
            MainThread.Post(() =>
            {
                handler.ReceiveContentLength(bytes.Length);
                if (handler.ReceiveData(bytes, bytes.Length)) handler.CompleteContent();
            });
        }
        Result = WebRequestResult.Success;
    }

    private void Arm(CancellationTokenSource stall)
    {
        if (Timeout > 0) stall.CancelAfter(TimeSpan.FromSeconds(Timeout));
    }

    private void Fail(WebRequestResult result, string error)
    {
        if (Result != WebRequestResult.InProgress && Result != WebRequestResult.Success) return;
        Result = result;
        Error = error;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
