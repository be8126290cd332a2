using System;
using System.Runtime.ExceptionServices;
using System.Threading;
using ICSharpCode.SharpZipLib.Zip;

namespace Common.Utils;

public static partial class ZipHelper
{
    /// <summary>What a caller hands to a job and polls: progress, bytes written and the one final report.</summary>
    public sealed class ZipCallback
    {
        /// <summary>
        /// Called before an entry; false skips it (when packing, a whole folder). A script's function is asked on the
        /// main thread, the job waiting for its answer.
        /// </summary>
        public Func<ZipEntry, bool>? onPreOne;

        /// <summary>Bytes done ÷ the caller's total, after each chunk.</summary>
        public volatile float progress;

        /// <summary>File bytes written so far.</summary>
        public long hasSize;

        public Func<ZipEntry, bool>? onPostOne;

        /// <summary>Called once, on the job's thread: success, and the archive (packing) or the folder (unpacking).</summary>
        public Action<bool, string>? onFinished;

        // The word of the end that the job's owner waits on, told before onFinished: a script may read and set
        // onFinished, and one that sets it with '=' instead of adding to it must not leave the owner waiting for good.
        internal Action<bool, string>? ownerFinished;

        internal void Finished(bool success, string path)
        {
            ownerFinished?.Invoke(success, path);
            onFinished?.Invoke(success, path);
        }

        /// <summary>Clear to stop an unpacking job.</summary>
        public volatile bool threadAlive = true;

        /// <summary>When above 0, the most bytes an unpacking job may write: an archive that declares more fails before it starts.</summary>
        public long maxSize;

        /// <summary>Why a job failed, set before <see cref="onFinished"/> reports it.</summary>
        public Exception? error;

        /// <summary>Set with <see cref="error"/> when the archive itself is at fault (not the disk), so another copy may do.</summary>
        public bool damaged;
    }

    public sealed class ThreadZip(long totalsize, string[] fileOrDirectoryArray, string outputPathName, string? password, ZipCallback? zipCallback)
    {
        public long totalsize = totalsize;
        public string[] _fileOrDirectoryArray = fileOrDirectoryArray;
        public string _outputPathName = outputPathName;
        public string? _password = password;
        public ZipCallback? _zipCallback = zipCallback;

        public void Execute() => OnJobThread("zip " + _outputPathName, () => Zip(totalsize, _fileOrDirectoryArray, _outputPathName, _password, _zipCallback));
    }

    public sealed class ThreadUnzip(long totalsize, string filePathName, string outputPath, string? password, ZipCallback? unzipCallback)
    {
        public long totalsize = totalsize;
        public string _filePathName = filePathName;
        public string _outputPath = outputPath;
        public string? _password = password;
        public ZipCallback? _unzipCallback = unzipCallback;

        public void Execute() => OnJobThread("unzip " + _filePathName, () => UnzipFile(totalsize, _filePathName, _outputPath, _password, _unzipCallback));
    }

    // A script's function may only run on the main thread, among the objects it touches: asked from a job's own
    // thread, it is put to the main thread and the job waits for its answer. Other functions are asked in place.
    private static bool Ask(Func<ZipEntry, bool> question, ZipEntry entry, ZipCallback callback, string name)
    {
        try
        {
            return AskEach(question, entry, callback);
        }
        catch (Orvella.Lua.LuaArgumentException e)
        {
            // A script's function that answers with no true or false is the script's mistake: told as its error,
            // by the callback's name, not as the binding's exception.
            throw new Orvella.Lua.LuaException(name + ": " + e.Message, null, e);
        }
    }

    private static bool AskEach(Func<ZipEntry, bool> question, ZipEntry entry, ZipCallback callback)
    {
        if (Engine.MainThread.IsCurrent)
        {
            return question(entry);
        }

        // Of several functions, the last one's answer counts, as when the delegate is called.
        var answer = true;
        foreach (var one in question.GetInvocationList())
        {
            var each = (Func<ZipEntry, bool>)one;
            answer = Orvella.Lua.LuaFunction.IsScript(each) ? AskOnMainThread(each, entry, callback) : each(entry);
        }

        return answer;
    }

    private static bool AskOnMainThread(Func<ZipEntry, bool> question, ZipEntry entry, ZipCallback callback)
    {
        // Not disposed: an answer given after the job stopped waiting still sets it.
        var answered = new ManualResetEventSlim();
        var answer = false;
        ExceptionDispatchInfo? failure = null;
        Engine.MainThread.Post(() =>
        {
            try
            {
                answer = question(entry);
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            finally
            {
                answered.Set();
            }
        });
        // A job that is stopped, or whose scripts closed with an answer still to come, waits no longer.
        while (!answered.Wait(50))
        {
            if (!callback.threadAlive || Orvella.Lua.LuaFunction.IsOfClosedState(question))
            {
                throw new OperationCanceledException("the job stopped while a script's function was still to answer for " + entry.Name);
            }
        }

        failure?.Throw();
        return answer;
    }

    // A job's own thread has no caller to take an exception: a callback that throws there is logged instead of
    // ending the process.
    private static void OnJobThread(string job, Func<bool> run)
    {
        try
        {
            run();
        }
        catch (Exception e)
        {
            if (!Kitbay.PlatformLog.TryScriptError(job + ": a callback failed", e)) Kitbay.PlatformLog.Error(job + ": a callback failed: " + e.Message);
        }
    }
}
