using System;
using System.Collections;
using System.IO;
using System.Text;
using System.Threading;
using Engine;
using Kitbay;

namespace Common.Utils;

public static partial class FileIOHelper
{
    /// <summary>
    /// The bytes of a package file (a URL, read through a web request that is waited for) or of a local file;
    /// null for a missing file, a failed request or one that stalls. Blocks the calling thread: meant for small files.
    /// </summary>
    public static byte[]? ReadFile_StreamAssets(string path)
    {
        // An empty path, or one with a NUL, and a folder are no missing file: read as one, the script's mistake
        // gave the same nothing as a file not shipped.
        RefuseNoLocalName(path, nameof(path));
        if (!IsUrl(path))
        {
            RefuseFolder(path);
            if (!File.Exists(path))
            {
                return null;
            }

            RefuseNoRegularFile(path);
            return File.ReadAllBytes(path);
        }

        // The frame waits on this read, so a server that takes the request and then says nothing must not hold it
        // for good: past the script web calls' stall limit the read gives nothing, as any failed request does.
        using var request = Request(path);
        request.SendWebRequest();
        // The request finishes on its own thread; waiting here needs nothing from the frame loop. Its error is read
        // only once it is done: looked at straight after the start, an error was there or not by the luck of that
        // thread (a missing package file was logged now and then), and a failed read gives none either way.
        var wait = new SpinWait();
        while (!request.IsDone)
        {
            wait.SpinOnce();
        }

        return request.Result == WebRequestResult.Success ? request.Data : null;
    }

    public static string? ReadFileToUtf8_StreamAssets(string path)
    {
        var bytes = ReadFile_StreamAssets(path);
        return bytes == null ? null : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// The same read as a routine. A local file is read only when someone waits for it; a failed or stalled request
    /// logs a warning and delivers nothing. The request is released however the routine ends, stopped early included.
    /// </summary>
    public static IEnumerator ReadFileAsync_StreamAssets(string path, Action<byte[]>? onComplete)
    {
        // Checked at the call, not when the routine first runs: there a nil path died on a bare null reference
        // that named neither the call nor the argument.
        RefuseNoLocalName(path, nameof(path));
        return ReadAsync(path, onComplete, "Common.Utils.FileIOHelper.ReadFileAsync_StreamAssets");
    }

    // An empty path, or one holding a NUL, names no file and never will: refused at the call, by its argument, where
    // in the routine it failed in the platform's words ("The value cannot be an empty string.") naming no call.
    internal static void RefuseNoLocalName(string? path, string argument)
    {
        ArgumentNullException.ThrowIfNull(path, argument);
        if (path.Length == 0) throw new ArgumentException("the path is empty, so no file is named", argument);
        RefuseNul(path, argument);
    }

    // The platform refuses a folder as "access denied", which sends its author looking at permissions.
    private static void RefuseFolder(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException(path + " was not read: it is a folder, not a file");
        }
    }

    internal static IEnumerator ReadAsync(string path, Action<byte[]>? onComplete, string call)
    {
        if (!IsUrl(path))
        {
            if (onComplete != null)
            {
                // A missing file or a folder (which the platform refuses as "access denied", sending its author
                // looking at permissions) is the caller's to hear of, in one line naming the call and the file: an
                // exception of the host's reached the script with its kind and the host's frames. Each still raises,
                // so that a copy made of this read stops there and writes nothing.
                if (Directory.Exists(path))
                {
                    throw new Orvella.Lua.LuaArgumentException(call + ": " + path + " is a folder, not a file");
                }

                if (!File.Exists(path))
                {
                    throw new Orvella.Lua.LuaArgumentException(call + ": no file at " + path);
                }

                // A pipe waits for a writer and a device never ends: said like the others, where the host's own
                // exception reached the script with its kind and frames.
                if (Engine.FileKinds.IsNoRegularFile(path))
                {
                    throw new Orvella.Lua.LuaArgumentException(call + ": " + path + " is a pipe, socket or device, not a file");
                }

                onComplete(File.ReadAllBytes(path));
            }

            yield break;
        }

        using var request = Request(path);
        yield return request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            PlatformLog.Warning(request.Error ?? "request failed: " + path);
            yield break;
        }

        while (!request.IsDone)
        {
            yield return null;
        }

        onComplete?.Invoke(request.Data);
    }

    public static IEnumerator ReadFileAsyncToUtf8_StreamAssets(string path, Action<string>? onComplete)
    {
        RefuseNoLocalName(path, nameof(path));
        var read = ReadAsync(path, bytes => onComplete?.Invoke(Encoding.UTF8.GetString(bytes)), "Common.Utils.FileIOHelper.ReadFileAsyncToUtf8_StreamAssets");
        return Nested(read);
    }

    private static IEnumerator Nested(IEnumerator read)
    {
        yield return read;
    }

    // A server is held to the script web calls' limits: a stall, four stalls in all for a reply that trickles in a
    // byte inside each stall, and their longest reply. With the stall alone a trickle held the waiting frame for good,
    // and an endless reply grew until memory ran out. Package files are read whole, however large.
    private static WebRequest Request(string path)
    {
        var request = WebRequest.Get(path);
        var stall = HttpHelper.StallSeconds;
        request.Timeout = stall;
        if (AppPaths.UrlToPath(path) is null)
        {
            request.Deadline = stall * 4f;
            request.MaxResponseBytes = HttpHelper.MaxReplyBytes;
        }
        return request;
    }

    private static bool IsUrl(string path) => path.Contains("://", StringComparison.Ordinal);
}
