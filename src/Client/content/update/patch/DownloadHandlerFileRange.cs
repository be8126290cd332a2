using System;
using System.Globalization;
using System.IO;
using Engine;
using Kitbay;

namespace Common.Utils;

/// <summary>
/// Receives one patch download into a file: it asks only for the bytes the file lacks ("Range: bytes=N-"),
/// appends what arrives and keeps the counters the updater shows. The file stays open from construction until
/// completion or <see cref="Dispose"/>, whichever comes first.
/// </summary>
public sealed class DownloadHandlerFileRange : DownloadHandler, IDisposable
{
    private readonly WebRequest request;
    private FileStream? fileStream;
    private bool answerChecked;

    public DownloadHandlerFileRange(string path, WebRequest request)
    {
        Path = path ?? throw new ArgumentNullException(nameof(path));
        this.request = request ?? throw new ArgumentNullException(nameof(request));
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        // A pipe, socket or device standing in the file's place would take the download, not keep it: opening a pipe
        // waited for a reader, and the frame with it.
        if (File.Exists(path) && FileKinds.IsNoRegularFile(path))
        {
            throw new IOException(System.IO.Path.GetFileName(path) + " can't be downloaded to: a pipe, socket or device stands in its place");
        }

        fileStream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        LocalFileSize = CurFileSize = fileStream.Length;
        // Until a length is announced (a chunked answer announces none) the speed counts from here, over new bytes.
        LastTime = Now;
        LastDataSize = CurFileSize;
        request.SetRequestHeader("Range", "bytes=" + LocalFileSize.ToString(CultureInfo.InvariantCulture) + "-");
    }

    /// <summary>Raised once the length of the answer is known.</summary>
    public event Action? StartDownloadEvent;

    public string Path { get; }

    /// <summary>Why the file stopped taking the answer, when it did.</summary>
    public Exception? WriteFailure { get; private set; }

    public FileStream? FileStream => fileStream;

    /// <summary>Bytes the file held before this download.</summary>
    public long LocalFileSize { get; private set; }

    /// <summary><see cref="LocalFileSize"/> plus the bytes the server announced; 0 until known.</summary>
    public long TotalFileSize { get; private set; }

    public long CurFileSize { get; private set; }

    public float LastTime { get; private set; }

    public float LastDataSize { get; private set; }

    /// <summary>Bytes per second over the last sample, taken at least a second apart.</summary>
    public float DownloadSpeed { get; private set; }

    /// <summary>KB per second with two decimals, truncated.</summary>
    public float Speed => (float)(Math.Truncate(DownloadSpeed / 1024.0 * 100.0) / 100.0);

    public long TotalSize => TotalFileSize;

    public long CurSize => CurFileSize;

    /// <summary>Bytes on disk over the whole; what was there before counts as done.</summary>
    public float DownloadProgress => TotalFileSize == 0 ? 0f : (float)CurFileSize / TotalFileSize;

    public bool IsOpen => fileStream != null;

    public void Dispose()
    {
        DownloadSpeed = 0;
        Close();
    }

    protected override void ReceiveContentLength(long contentLength)
    {
        RestartIfAnsweredWhole();
        var length = contentLength;
        var header = request.GetResponseHeader("Content-Length");
        if (!string.IsNullOrEmpty(header))
        {
            if (!long.TryParse(header, NumberStyles.Integer, CultureInfo.InvariantCulture, out length))
            {
                PlatformLog.Warning("获取文件长度失败,contentLengthStr:" + header + ",not a number");
                length = contentLength;
            }
        }

        // Held at the largest size: a length the server announces near the largest number would wrap the sum round
        // to a negative size and run the progress backwards.
        TotalFileSize = length > long.MaxValue - LocalFileSize ? long.MaxValue : LocalFileSize + length;
        LastTime = Now;
        LastDataSize = CurFileSize;
        StartDownloadEvent?.Invoke();
    }

    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        if (data == null || dataLength <= 0 || fileStream == null)
        {
            return false;
        }

        RestartIfAnsweredWhole();
        if (fileStream == null)
        {
            return false;
        }

        try
        {
            fileStream.Write(data, 0, dataLength);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The disk refused (full, most likely): the rest of the answer is refused with it.
            WriteFailure = e;
            Close();
            return false;
        }

        CurFileSize += dataLength;
        var now = Now;
        if (now - LastTime >= 1.0f)
        {
            DownloadSpeed = (CurFileSize - LastDataSize) / (now - LastTime);
            LastTime = now;
            LastDataSize = CurFileSize;
        }

        return true;
    }

    protected override void CompleteContent()
    {
        DownloadSpeed = 0;
        Close();
        // The last bytes may have waited in the file's buffer: a disk that refuses them fails the download.
        if (WriteFailure is { } failure)
        {
            throw new IOException("writing " + System.IO.Path.GetFileName(Path) + " failed: " + DiskErrors.Reason(failure), failure);
        }
    }

    private static float Now => (float)Time.RealtimeNow;

    // A server that ignores the range answers 200 with the whole archive, from its first byte: appended, that would
    // make the file longer than the archive and cost a second full download once its MD5 fails. Such an answer
    // starts the file afresh instead.
    private void RestartIfAnsweredWhole()
    {
        if (answerChecked)
        {
            return;
        }

        answerChecked = true;
        if (LocalFileSize == 0 || request.ResponseCode != 200 || fileStream == null)
        {
            return;
        }

        try
        {
            // A file opened for appending cannot be cut; it is opened again, empty.
            fileStream.Dispose();
            fileStream = null;
            fileStream = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailure = e;
            fileStream = null;
            return;
        }

        LocalFileSize = CurFileSize = 0;
        LastDataSize = 0;
    }

    // Closes the file whatever the disk says; a refusal of the buffered bytes is kept as the write failure.
    private void Close()
    {
        var stream = fileStream;
        fileStream = null;
        if (stream == null)
        {
            return;
        }

        try
        {
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailure ??= e;
        }
        finally
        {
            try
            {
                stream.Dispose();
            }
            catch (IOException e)
            {
                WriteFailure ??= e;
            }
        }
    }
}
