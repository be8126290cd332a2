using System;
using System.Globalization;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Kitbay;

namespace Common.Utils;

/// <summary>
/// Sends one file and text fields as a multipart form in a single streamed POST on a thread of its own. The
/// body's layout is fixed byte for byte: receivers parse it as it stands.
/// </summary>
public static class UploadHelper
{
    private const int ChunkSize = 1048576;

    public static void AsyncUpload(string url, int timeOut, string fileKeyName, string filePath,
        System.Collections.Specialized.NameValueCollection? stringDict, UploadCallback? callback)
    {
        var uploader = new ThreadUploader(url, timeOut, fileKeyName, filePath, stringDict, callback);
        new Thread(uploader.Execute) { IsBackground = true, Name = "upload" }.Start();
    }

    /// <summary>The boundary: 15 hyphens and the local time in ticks as lower-case hexadecimal.</summary>
    private static string MakeBoundary() => "---------------" + DateTime.Now.Ticks.ToString("x", CultureInfo.InvariantCulture);

    /// <summary>
    /// Quotes and line breaks in a name would end the header line or the quoted value early and let the name
    /// inject headers; they are percent-escaped as browsers do. Ordinary names pass unchanged.
    /// </summary>
    internal static string EscapeName(string name) =>
        name.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal)
            .Replace("\n", "%0A", StringComparison.Ordinal);

    internal static void Upload(ThreadUploader job)
    {
        var (ok, status) = Send(job);
        // Called once, after the request is over: a callback that throws must neither be told "false" as well
        // nor end the process from this worker thread. Each callback alone: one that throws costs none after it,
        // and each failure names the upload, the first as the rest.
        try
        {
            if (job.callback is { } callback) ListenerWalk.Raise(ref callback.onFinished, (Ok: ok, Status: status), static (l, s) => l(s.Ok, s.Status), "upload " + Named(job) + ": its onFinished callback failed");
        }
        catch (Exception e)
        {
            if (!PlatformLog.TryScriptError("upload " + Named(job) + ": its onFinished callback failed", e))
                PlatformLog.Error("upload " + Named(job) + ": its onFinished callback failed: " + e.Message);
        }
    }

    private static (bool Ok, int Status) Send(ThreadUploader job)
    {
        // -1 is the one time-out below a millisecond that the HTTP client takes (none at all); any other would fail
        // in its setter with a message about a 'value' that the caller never named.
        if (job.timeOut < 1 && job.timeOut != Timeout.Infinite)
        {
            PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "Uploaded Failed! Exception is the time-out of {0} ms must be at least 1 ms, or -1 for none", job.timeOut));
            return (false, 0);
        }

        // A missing or malformed value of the caller's is named: the runtime would speak of a null object, a
        // 'path' parameter or a base address, none of which the caller gave.
        if (Unusable(job) is { } unusable)
        {
            PlatformLog.Error("Uploaded Failed! Exception is " + unusable);
            return (false, 0);
        }

        using var deadline = new CancellationTokenSource();
        try
        {
            var boundary = MakeBoundary();
            using var file = new FileStream(job.filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            using var body = new MultipartBody(boundary, job, file);
            using var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
            using var client = new HttpClient(handler) { Timeout = TimeSpan.FromMilliseconds(job.timeOut) };
            // The client's time-out ends at the reply's headers; the same time-out, counted from the start, also
            // bounds the wait for the reply's text, or a server that stalls after its headers would hold this
            // thread for good and the caller would never hear how the upload ended.
            deadline.CancelAfter(job.timeOut);
            using var response = SendFollowing(client, new Uri(job.url), body, deadline.Token);
            using var abort = deadline.Token.Register(response.Dispose);
            var text = ReplyText(response);
            var status = (int)response.StatusCode;
            if (status == 200)
            {
                PlatformLog.Info("Uploaded OK:" + text);
                return (true, 200);
            }

            var named = Enum.IsDefined(response.StatusCode);
            PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "Uploaded Failed!  StatusCode = {0} is: {1}",
                named ? response.StatusCode.ToString() : status.ToString(CultureInfo.InvariantCulture),
                named ? response.StatusCode.ToString() : string.Empty));
            PlatformLog.Error("Uploaded Failed:" + text);
            return (false, status);
        }
        catch (Exception e)
        {
            // The client's own time-out says so in its words; the deadline's is said here.
            var why = deadline.IsCancellationRequested && e is not TaskCanceledException { InnerException: TimeoutException }
                ? "the reply did not arrive within " + job.timeOut.ToString(CultureInfo.InvariantCulture) + " ms"
                : e.Message;
            PlatformLog.Error(string.Format(CultureInfo.InvariantCulture, "Uploaded Failed! Exception is {0}", why));
            return (false, 0);
        }
    }

    // As many redirects as a browser follows before it gives up.
    private const int RedirectsFollowed = 20;

    /// <summary>
    /// Posts the form, following only the redirects that keep the method (307, 308), each with the whole form again.
    /// The client's own following turned the POST of a 301, 302 or 303 into a GET without the form, and reported the
    /// page at its end as the file delivered; such a redirect now ends the upload with its status. The deadline bounds
    /// the whole chain, as the client's time-out bounded its own following.
    /// </summary>
    private static HttpResponseMessage SendFollowing(HttpClient client, Uri uri, HttpContent body, CancellationToken deadline)
    {
        for (var followed = 0; ; followed++)
        {
            // Not disposed: a request takes its content with it, and the next one sends the same.
            var response = client.Send(new HttpRequestMessage(HttpMethod.Post, uri) { Content = body }, HttpCompletionOption.ResponseHeadersRead, deadline);
            if ((int)response.StatusCode is not (307 or 308) || followed == RedirectsFollowed || response.Headers.Location is not { } location)
            {
                return response;
            }

            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            // Never to another scheme, nor from https down to http, where the form would travel in the clear.
            if ((next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme != Uri.UriSchemeHttps))
            {
                return response;
            }

            response.Dispose();
            uri = next;
        }
    }

    // The address as a log line says it: a token in its query never reaches the log.
    private static string? Named(ThreadUploader job) => Kitbay.SecretMasker.Apply(job.url);

    private static string? Unusable(ThreadUploader job)
    {
        if (string.IsNullOrEmpty(job.url)) return "no URL was given";
        if (!Uri.TryCreate(job.url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return "the URL '" + Named(job) + "' is not an absolute http or https URL";
        }

        if (job.fileKeyName is null) return "no field name was given for the file";
        if (string.IsNullOrEmpty(job.filePath)) return "no file path was given";
        if (Directory.Exists(job.filePath)) return "'" + job.filePath + "' is a folder, not a file";
        // Opened as the file to send, a pipe waited for a writer: the upload never ended, and its callback was never told.
        if (Engine.FileKinds.IsNoRegularFile(job.filePath)) return "'" + job.filePath + "' is a pipe, socket or device, not a file";
        return null;
    }

    // The reply is only logged: a server that answers with megabytes would otherwise have them held whole and
    // written as one log line, so the text stops at this many characters and says that it was cut.
    private const int ReplyShown = 4096;

    private static string ReplyText(HttpResponseMessage response)
    {
        using var reader = new StreamReader(response.Content.ReadAsStream(), Encoding.UTF8);
        var buffer = new char[ReplyShown];
        var n = reader.ReadBlock(buffer, 0, buffer.Length);
        if (n < buffer.Length || reader.Peek() < 0) return new string(buffer, 0, n);
        // A character beyond the basic plane is not split at the cut.
        if (char.IsHighSurrogate(buffer[n - 1])) n--;
        return new string(buffer, 0, n) + " ... (the reply is longer; the first " + ReplyShown.ToString(CultureInfo.InvariantCulture) + " characters are shown)";
    }

    /// <summary>The form body, streamed: opening line, file header, file in 1 MiB chunks, fields, closing line.</summary>
    private sealed class MultipartBody : HttpContent
    {
        private readonly byte[] opening;
        private readonly byte[] fileHeader;
        private readonly byte[] fields;
        private readonly byte[] closing;
        private readonly FileStream file;
        // Measured once: a file still being written (a log) is sent as long as it was then, since the announced
        // length can't grow with it.
        private readonly long fileLength;
        private readonly UploadCallback? callback;
        private long? startSize;

        public MultipartBody(string boundary, ThreadUploader job, FileStream file)
        {
            this.file = file;
            fileLength = file.Length;
            callback = job.callback;
            opening = Encoding.ASCII.GetBytes("--" + boundary + "\r\n");
            fileHeader = Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture,
                "Content-Disposition: form-data; name=\"{0}\"; filename=\"{1}\"\r\nContent-Type: application/octet-stream\r\n\r\n",
                EscapeName(job.fileKeyName), EscapeName(job.filePath)));
            var text = new StringBuilder();
            foreach (string? key in job.stringDict.Keys)
            {
                text.Append("\r\n--").Append(boundary).Append(CultureInfo.InvariantCulture,
                    $"\r\nContent-Disposition: form-data; name=\"{EscapeName(key ?? string.Empty)}\"\r\n\r\n{job.stringDict[key]}\r\n");
            }

            fields = Encoding.UTF8.GetBytes(text.ToString());
            // With no field parts the closing boundary still has to start a line of its own.
            closing = Encoding.ASCII.GetBytes((fields.Length == 0 ? "\r\n" : string.Empty) + "--" + boundary + "--\r\n");
            Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = opening.Length + fileHeader.Length + fileLength + fields.Length + closing.Length;
            return true;
        }

        protected override void SerializeToStream(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            Rewind();
            stream.Write(opening);
            stream.Write(fileHeader);
            var buffer = new byte[ChunkSize];
            for (var left = fileLength; left > 0;)
            {
                var read = file.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
                if (read == 0) break;
                stream.Write(buffer, 0, read);
                left -= read;
                Progress(read, fileLength);
            }

            stream.Write(fields);
            stream.Write(closing);
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            Rewind();
            await stream.WriteAsync(opening, cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(fileHeader, cancellationToken).ConfigureAwait(false);
            var buffer = new byte[ChunkSize];
            for (var left = fileLength; left > 0;)
            {
                var read = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false);
                if (read == 0) break;
                await stream.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
                left -= read;
                Progress(read, fileLength);
            }

            await stream.WriteAsync(fields, cancellationToken).ConfigureAwait(false);
            await stream.WriteAsync(closing, cancellationToken).ConfigureAwait(false);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        // A redirect that keeps the method (307, 308) sends the body again: from the file's start, and with the
        // progress counted again from where this upload began, or the second body would lack the file.
        private void Rewind()
        {
            file.Position = 0;
            if (callback == null)
            {
                return;
            }

            if (startSize is { } start)
            {
                callback.hasSize = start;
            }
            else
            {
                startSize = callback.hasSize;
            }
        }

        private void Progress(int read, long length)
        {
            if (callback == null)
            {
                return;
            }

            callback.hasSize += read;
            callback.progress = (float)callback.hasSize / length;
        }
    }
}
