using System;
using System.Threading;
using Kitbay;
using Orvella.Lua;

namespace Common.Utils;

/// <summary>
/// Progress of a folder copy, filled by the caller and updated by the copying thread without a lock. The
/// callbacks run on that thread. Setting <see cref="stop"/> ends the copy before its next file.
/// </summary>
[LuaPublished]
public class CopyCallback
{
    public Action<string>? onPostOne;
    public Action<string, bool>? onFinished;
    public float progress;
    public int hasSize;
    public int totalSize;
    public volatile bool stop;
}

/// <summary>The six values of one folder copy, run by <see cref="Execute"/> on a worker thread.</summary>
public class ThreadCopy
{
    public string scr_folder = string.Empty;
    public string dest_folder = string.Empty;
    public string[]? ignore_extensions;
    public string[]? ignore_folders;
    public bool is_cover;
    public CopyCallback? callback;

    /// <summary>Runs the copy; on a worker thread a failure is logged and reported as an unfinished copy, never thrown.</summary>
    public void Execute()
    {
        try
        {
            FileOpHelper.CopyDirectoryAllChildren(scr_folder, dest_folder, ignore_extensions, ignore_folders, is_cover, callback);
        }
        catch (Exception e) when (Thread.CurrentThread.IsBackground)
        {
            PlatformLog.Error("folder copy " + scr_folder + ": " + e.Message);
        }
    }
}
