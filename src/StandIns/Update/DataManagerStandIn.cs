using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.IO;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Update;

/// <summary>
/// The update library's data manager over one zip archive named by its configuration: a reader of entry bytes, a
/// query of names, ids, sizes and listings, and a downloader of plain addresses into files (resuming by range when
/// asked) whose callbacks come from the manager's poll.
/// </summary>
internal sealed class DataManagerStandIn
{
    private const string Lib = "nimbra";
    private readonly ConcurrentDictionary<IntPtr, Manager> managers = new();
    private readonly ConcurrentDictionary<IntPtr, Manager> parts = new();
    private readonly ConcurrentDictionary<IntPtr, (Delegate Error, Delegate Success, Delegate Progress, IntPtr Receiver)> callbacks = new();
    private long next = 0x7000;

    public static void Install()
    {
        var s = new DataManagerStandIn();
        NativeRegistry.Register(Lib, "CreateDataManager", _ => s.New(s.managers, new Manager()));
        NativeRegistry.Register(Lib, "InitDataManager", a => s.M(a[0])?.Init((uint)a[1]!, (byte[])a[2]!) ?? 0);
        NativeRegistry.Register(Lib, "UnitDataManager", a => s.M(a[0])?.Close() ?? 0);
        NativeRegistry.Register(Lib, "ReleaseDataManager", a => s.Release((IntPtr)a[0]!));
        NativeRegistry.Register(Lib, "DataMgrPollCallback", a => s.M(a[0])?.Poll(s) ?? 0);
        foreach (var part in new[] { "GetDataReader", "GetDataQuery" })
        {
            NativeRegistry.Register(Lib, part, a => s.M(a[0]) is { } m ? s.New(s.parts, m) : IntPtr.Zero);
        }
        NativeRegistry.Register(Lib, "GetDataDownloader", a => s.M(a[0]) is { } m ? s.New(s.parts, m) : IntPtr.Zero);
        NativeRegistry.Register(Lib, "GetLastDataMgrError", a => s.M(a[0])?.LastError ?? 1u);
        NativeRegistry.Register(Lib, "GetDataMgrMemorySize", a => (ulong)(s.M(a[0])?.Archive?.Count ?? 0) * 64);

        NativeRegistry.Register(Lib, "Read", a => s.P(a[0])?.Read((uint)a[1]!, (ulong)a[2]!, (byte[])a[3]!, (uint[])a[4]!) ?? 0);
        NativeRegistry.Register(Lib, "GetLastReaderError", a => s.P(a[0])?.LastError ?? 1u);
        NativeRegistry.Register(Lib, "GetIFileName", a => s.P(a[0])?.Archive?.Name((uint)a[1]!));
        NativeRegistry.Register(Lib, "GetIFileId", a => s.P(a[0])?.Archive?.Id((string)a[1]!) ?? ZipArchiveIndex.InvalidId);
        NativeRegistry.Register(Lib, "GetIFileSize", a => (uint)Math.Max(0, s.P(a[0])?.Archive?.Size((uint)a[1]!) ?? 0));
        NativeRegistry.Register(Lib, "IsIFileReady", a => (byte)((s.P(a[0])?.Archive?.Size((uint)a[1]!) ?? -1) >= 0 ? 1 : 0));
        NativeRegistry.Register(Lib, "IsIFileDir", a => (byte)(s.P(a[0])?.Archive?.IsDirectory((uint)a[1]!) == true ? 1 : 0));
        NativeRegistry.Register(Lib, "WendroFindFirstFile", a => s.P(a[0])?.FindFirst((uint)a[1]!, (Array)a[2]!) ?? 0u);
        NativeRegistry.Register(Lib, "WendroFindNextFile", a => s.P(a[0])?.FindNext((uint)a[1]!, (Array)a[2]!) ?? 0);
        NativeRegistry.Register(Lib, "WendroFindClose", a => s.P(a[0])?.FindClose((uint)a[1]!) ?? 0);
        NativeRegistry.Register(Lib, "GetPkzPackagesInfo", a => s.P(a[0])?.Packages((Array)a[1]!) ?? 0u);
        NativeRegistry.Register(Lib, "GetLastDataQueryError", a => s.P(a[0])?.LastError ?? 1u);

        NativeRegistry.Register(Lib, "CreateDownlaodMgrCallBack", a =>
        {
            var handle = (IntPtr)Interlocked.Increment(ref s.next);
            s.callbacks[handle] = ((Delegate)a[0]!, (Delegate)a[1]!, (Delegate)a[2]!, (IntPtr)a[3]!);
            return handle;
        });
        NativeRegistry.Register(Lib, "DestroyDownlaodMgrCallBack", a => s.callbacks.TryRemove((IntPtr)a[0]!, out _) ? null : null);
        NativeRegistry.Register(Lib, "GetDownloadCallbackGCHandle", a => s.callbacks.TryGetValue((IntPtr)a[0]!, out var c) ? c.Receiver : IntPtr.Zero);
        NativeRegistry.Register(Lib, "InitDataDownloader", a => s.P(a[0]) is { } m && s.callbacks.ContainsKey((IntPtr)a[1]!) ? m.UseCallbacks((IntPtr)a[1]!) : (byte)0);
        foreach (var name in new[] { "StartDownload", "PauseDownload", "ResumeDonload" })
        {
            NativeRegistry.Register(Lib, name, a => s.P(a[0]) is { } m ? m.SetPaused(name == "PauseDownload") : (byte)0);
        }
        NativeRegistry.Register(Lib, "CancelDownload", a => s.P(a[0])?.Cancel((uint)a[1]!) ?? 0);
        NativeRegistry.Register(Lib, "GetDownloadSpeed", a => s.P(a[0])?.SpeedLimit ?? 0u);
        NativeRegistry.Register(Lib, "SetDownloadSpeed", a => s.P(a[0]) is { } m ? m.SetSpeed((uint)a[1]!) : (byte)0);
        NativeRegistry.Register(Lib, "DownloadPkzData", a => s.P(a[0]) is { } m ? m.Refuse("archived files are read in place here") : (byte)0);
        NativeRegistry.Register(Lib, "DownloadLocalData", a => s.P(a[0])?.Download((string)a[1]!, (string)a[2]!, (uint[])a[4]!, (byte)a[5]! != 0) ?? 0);
        NativeRegistry.Register(Lib, "GetDownloadTaskInfo", a => s.P(a[0])?.TaskInfo((uint)a[1]!, (Array)a[2]!) ?? 0);
        NativeRegistry.Register(Lib, "GetLastDownloaderError", a => s.P(a[0])?.LastError ?? 1u);
    }

    private IntPtr New(ConcurrentDictionary<IntPtr, Manager> table, Manager m)
    {
        var handle = (IntPtr)Interlocked.Increment(ref next);
        table[handle] = m;
        return handle;
    }

    private Manager? M(object? h) => h is IntPtr p && managers.TryGetValue(p, out var m) ? m : null;

    private Manager? P(object? h) => h is IntPtr p && parts.TryGetValue(p, out var m) && !m.Released ? m : null;

    private object? Release(IntPtr handle)
    {
        if (managers.TryRemove(handle, out var m))
        {
            m.Close();
            m.Released = true;
        }
        return null;
    }

    private sealed class Manager
    {
        private readonly ConcurrentQueue<Action<DataManagerStandIn>> deliveries = new();
        private readonly Dictionary<uint, (ulong Need, ulong Done, ulong Size)> tasks = new();
        private readonly ConcurrentDictionary<uint, CancellationTokenSource> running = new();
        private readonly Dictionary<uint, Queue<uint>> finds = new();
        private readonly CancellationTokenSource stop = new();
        private IntPtr callbackObject;
        private uint nextTask = 1;
        private uint nextFind = 1;
        private string packagePath = "";
        private ulong packageSize;

        public ZipArchiveIndex? Archive;
        public uint LastError;
        public bool Released;
        public uint SpeedLimit;

        public byte Init(uint length, byte[] bytes)
        {
            try
            {
                var config = JsonNode.Parse(Encoding.ASCII.GetString(bytes, 0, (int)Math.Min(length, (uint)bytes.Length)))!;
                var file = config["pkz"]!["filelist"]![0]!;
                packagePath = file["filepath"]!.GetValue<string>();
                var password = config["pkz"]!["password"];
                var secret = password?["haspassword"]?.GetValue<bool>() == true ? password["value"]?.GetValue<string>() : null;
                Archive = new ZipArchiveIndex(packagePath, secret);
                // The size of the archive as opened, which is the one read: the file at its path may be replaced or
                // removed meanwhile (an update moving a new one in), and asked for then, the query raised.
                packageSize = (ulong)new FileInfo(packagePath).Length;
                return 1;
            }
            // A path the disk refuses (a folder, or none at all) is an archive that can't be opened, like a missing one.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or NullReferenceException or InvalidOperationException or System.Text.Json.JsonException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                // The password is the caller's secret: the reason is logged, never the configuration.
                Log.Warning("update SDK stand-in: no archive data manager (" + e.GetType().Name + ")");
                LastError = 0x1_00001;
                return 0;
            }
        }

        public byte Close()
        {
            stop.Cancel();
            Archive?.Dispose();
            Archive = null;
            return 1;
        }

        public byte Poll(DataManagerStandIn owner)
        {
            while (deliveries.TryDequeue(out var delivery)) delivery(owner);
            return 1;
        }

        public byte Read(uint id, ulong offset, byte[] buffer, uint[] length)
        {
            int read;
            try
            {
                read = Archive?.Read(id, offset, buffer, (int)Math.Min(length[0], (uint)buffer.Length)) ?? -1;
            }
            // An entry whose bytes don't come out (a wrong password, damage, a file gone from under it) is a read
            // that failed, said through the reader's error like any other.
            catch (Exception e) when (e is IOException or ObjectDisposedException or ICSharpCode.SharpZipLib.SharpZipBaseException)
            {
                read = -1;
            }

            if (read < 0)
            {
                LastError = 0x4_00002;
                length[0] = 0;
                return 0;
            }
            length[0] = (uint)read;
            return 1;
        }

        public uint FindFirst(uint directory, Array record)
        {
            if (Archive == null) return 0;
            var name = directory == ZipArchiveIndex.InvalidId ? "" : Archive.Name(directory) ?? "";
            var queue = new Queue<uint>(Archive.Below(name, false));
            if (queue.Count == 0) return 0;
            var handle = nextFind++;
            finds[handle] = queue;
            return FindNext(handle, record) == 1 ? handle : 0;
        }

        public byte FindNext(uint handle, Array record)
        {
            if (Archive == null || !finds.TryGetValue(handle, out var queue) || queue.Count == 0) return 0;
            var id = queue.Dequeue();
            var info = record.GetValue(0)!;
            var type = info.GetType();
            type.GetField("fileId")!.SetValue(info, id);
            type.GetField("fileSize")!.SetValue(info, (uint)Math.Max(0, Archive.Size(id)));
            type.GetField("isDirectory")!.SetValue(info, (byte)(Archive.IsDirectory(id) ? 1 : 0));
            record.SetValue(info, 0);
            return 1;
        }

        public byte FindClose(uint handle) => (byte)(finds.Remove(handle) ? 1 : 0);

        public uint Packages(Array record)
        {
            if (Archive == null) return 0;
            var info = record.GetValue(0)!;
            var type = info.GetType();
            type.GetField("szPackageName")!.SetValue(info, Fixed(Path.GetFileName(packagePath)));
            type.GetField("szPackageFilePath")!.SetValue(info, Fixed(packagePath));
            var size = packageSize;
            type.GetField("currentSize")!.SetValue(info, size);
            type.GetField("totalSize")!.SetValue(info, size);
            record.SetValue(info, 0);
            return 1;
        }

        public byte UseCallbacks(IntPtr handle)
        {
            callbackObject = handle;
            return 1;
        }

        public byte SetPaused(bool paused) => 1;

        public byte SetSpeed(uint speed)
        {
            SpeedLimit = speed;
            return 1;
        }

        public byte Refuse(string why)
        {
            LastError = 0x2_00003;
            Log.Info("update SDK stand-in: " + why);
            return 0;
        }

        // A cancelled task stops fetching and writing, and reports nothing more.
        public byte Cancel(uint task)
        {
            if (running.TryRemove(task, out var cancel))
            {
                try
                {
                    cancel.Cancel();
                }
                catch (ObjectDisposedException)
                {
                    // It had just ended on its own.
                }
            }
            lock (tasks) return (byte)(tasks.Remove(task) ? 1 : 0);
        }

        public byte Download(string url, string path, uint[] taskId, bool resume)
        {
            // A task taken by an uninitialised manager could only end at once, told as a time-out.
            if (stop.IsCancellationRequested) return Refuse("the data manager is uninitialised: nothing more is downloaded");
            var id = nextTask++;
            taskId[0] = id;
            lock (tasks) tasks[id] = (0, 0, 0);
            var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            running[id] = cancel;
            var token = cancel.Token;
            _ = Task.Run(async () =>
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                    // Written into a pipe, socket or device, the file went to whoever reads it, and was told finished
                    // while none stood at its path; past the pipe's buffer, the write waited for a reader for good.
                    if (Engine.FileKinds.IsNoRegularFile(path)) throw new IOException(path + " is a pipe, socket or device, not a file");
                    var have = resume && File.Exists(path) ? new FileInfo(path).Length : 0;
                    using var request = new HttpRequestMessage(HttpMethod.Get, url);
                    if (have > 0) request.Headers.TryAddWithoutValidation("Range", "bytes=" + have + "-");
                    using var response = await SdkListing.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                    // A part that is already the whole file has nothing left to fetch.
                    var whole = have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable
                        && response.Content.Headers.ContentRange?.Length == have;
                    if (!whole) response.EnsureSuccessStatusCode();
                    // A server that ignores the range sends the whole file: it replaces the part, never follows it.
                    if (response.StatusCode != HttpStatusCode.PartialContent && !whole) have = 0;
                    var need = whole ? 0 : (ulong)(response.Content.Headers.ContentLength ?? 0);
                    ulong done = 0;
                    // The file is closed, its last bytes on disk, before the success is queued: a receiver that opens
                    // it on hearing of the success must find all of it. The body of a refused range is the server's
                    // page about the refusal, never more of the file: a whole part is left as it is.
                    if (!whole)
                    {
                        await using var input = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                        await using var output = new FileStream(path, have > 0 ? FileMode.Append : FileMode.Create);
                        var buffer = new byte[16384];
                        int n;
                        while ((n = await SdkListing.Receive(input, buffer, (long)done, token).ConfigureAwait(false)) > 0)
                        {
                            await output.WriteAsync(buffer.AsMemory(0, n), token).ConfigureAwait(false);
                            done += (ulong)n;
                            lock (tasks)
                            {
                                if (tasks.ContainsKey(id)) tasks[id] = (need, done, (ulong)have + need);
                            }
                        }
                    }
                    // A server that gave no length (a chunked body) has told it by the end: what came is the rest
                    // of the file. Reported as none, the finished file read as one of no bytes.
                    if (response.Content.Headers.ContentLength is null && !whole)
                    {
                        need = done;
                    }

                    var info = (need, done, (ulong)have + need);
                    lock (tasks)
                    {
                        if (tasks.ContainsKey(id)) tasks[id] = info;
                    }

                    if (!running.TryRemove(id, out _)) return;
                    deliveries.Enqueue(o => o.Deliver(callbackObject, c => NativeCallback.Invoke(c.Progress, c.Receiver, id, Boxed(c.Progress, info))));
                    deliveries.Enqueue(o => o.Deliver(callbackObject, c => NativeCallback.Invoke(c.Success, c.Receiver, id)));
                }
                catch (Exception e)
                {
                    // Whatever stops it, a task ends told: an address the HTTP client refuses or a path the disk
                    // refuses fails before a byte moves, and nothing else would ever report it. One stopped by
                    // uninitialising the manager ends untold, as a cancelled one does: it was no time-out.
                    if (!running.TryRemove(id, out _) || stop.IsCancellationRequested) return;
                    var code = e is IOException io ? SdkErrors.FromIo(io)
                        : e is UnauthorizedAccessException ? SdkErrors.Refused
                        : e is OperationCanceledException ? SdkErrors.Timeout
                        : SdkErrors.Network;
                    deliveries.Enqueue(o => o.Deliver(callbackObject, c => NativeCallback.Invoke(c.Error, c.Receiver, id, code)));
                }
                finally
                {
                    cancel.Dispose();
                }
            });
            return 1;
        }

        public byte TaskInfo(uint task, Array record)
        {
            (ulong Need, ulong Done, ulong Size) t;
            lock (tasks)
            {
                if (!tasks.TryGetValue(task, out t)) return 0;
            }
            var info = record.GetValue(0)!;
            var type = info.GetType();
            type.GetField("needDownloadSize")!.SetValue(info, t.Need);
            type.GetField("downloadSize")!.SetValue(info, t.Done);
            type.GetField("fileSize")!.SetValue(info, t.Size);
            record.SetValue(info, 0);
            return 1;
        }

        // The callback's third parameter is the game's download record: fill it by its field names.
        private static object Boxed(Delegate progress, (ulong Need, ulong Done, ulong Size) t)
        {
            var type = progress.Method.GetParameters()[2].ParameterType;
            var record = Activator.CreateInstance(type)!;
            type.GetField("needDownloadSize")!.SetValue(record, t.Need);
            type.GetField("downloadSize")!.SetValue(record, t.Done);
            type.GetField("fileSize")!.SetValue(record, t.Size);
            return record;
        }

        private static byte[] Fixed(string text)
        {
            var bytes = new byte[260];
            var encoded = Encoding.UTF8.GetBytes(text);
            // A text too long is cut between characters: cut inside one (an emoji in a long path), it read back
            // ending in a replacement character.
            var length = Math.Min(encoded.Length, 259);
            while (length > 0 && length < encoded.Length && (encoded[length] & 0xC0) == 0x80) length--;
            Array.Copy(encoded, bytes, length);
            return bytes;
        }
    }

    private void Deliver(IntPtr callbackObject, Action<(Delegate Error, Delegate Success, Delegate Progress, IntPtr Receiver)> call)
    {
        if (callbacks.TryGetValue(callbackObject, out var c)) call(c);
    }
}
