using System;
using System.Collections.Specialized;

namespace Common.Utils;

/// <summary>Progress and outcome of one upload, written by the uploading thread without a lock.</summary>
public class UploadCallback
{
    /// <summary>Called once, on the uploading thread: (true, 200), (false, status) or (false, 0) when the request failed.</summary>
    public Action<bool, int>? onFinished;
    public float progress;
    public long hasSize;
}

/// <summary>The six values of one upload, run by <see cref="Execute"/> on a worker thread.</summary>
public class ThreadUploader
{
    public readonly string url;
    public readonly int timeOut;
    public readonly string fileKeyName;
    public readonly string filePath;
    public readonly NameValueCollection stringDict;
    public readonly UploadCallback? callback;

    public ThreadUploader(string url, int timeOut, string fileKeyName, string filePath, NameValueCollection? stringDict,
        UploadCallback? callback)
    {
        this.url = url;
        this.timeOut = timeOut;
        this.fileKeyName = fileKeyName;
        this.filePath = filePath;
        // A copy: the upload reads its fields later on its own thread, while the caller may already be filling the
        // same collection for the next one.
        this.stringDict = stringDict == null ? new NameValueCollection() : new NameValueCollection(stringDict);
        this.callback = callback;
    }

    public void Execute() => UploadHelper.Upload(this);
}
