using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Update;

/// <summary>
/// The update library's on-demand download plug-in. Its server is one zip archive ("gossam_server"), fetched when
/// the plug-in starts; files are then taken out of it into "res_dir" by id, by directory or by list, each task
/// reported from the plug-in's update call. A restore takes out again every file on disk whose size is wrong.
/// </summary>
internal sealed class GossamStandIn
{
    private const string Lib = "nimbra";
    private const ulong NoTask = 4294967295;
    private readonly ConcurrentDictionary<IntPtr, Plugin> plugins = new();
    private readonly ConcurrentDictionary<IntPtr, (Delegate[] Entries, IntPtr Receiver)> callbacks = new();
    private long next = 0x9000;

    public static void Install()
    {
        var s = new GossamStandIn();
        NativeRegistry.Register(Lib, "CreateGossamManager", _ => s.Add(s.plugins, new Plugin()));
        NativeRegistry.Register(Lib, "DestoryGossamManager", a => s.plugins.TryRemove((IntPtr)a[0]!, out var p) ? p.Close() : null);
        NativeRegistry.Register(Lib, "CreateGossamCallBack", a => s.Add(s.callbacks, (Array.ConvertAll(a[..8], x => (Delegate)x!), (IntPtr)a[8]!)));
        NativeRegistry.Register(Lib, "DestroyGossamCallBack", a => s.callbacks.TryRemove((IntPtr)a[0]!, out _) ? null : null);
        NativeRegistry.Register(Lib, "GetGossamCallBackGCHandle", a => s.callbacks.TryGetValue((IntPtr)a[0]!, out var c) ? c.Receiver : IntPtr.Zero);
        NativeRegistry.Register(Lib, "InitGossamManager", a => s.P(a[0]) is { } p && s.callbacks.TryGetValue((IntPtr)a[1]!, out var c) && p.Init(c, (uint)a[2]!, (byte[])a[3]!));
        NativeRegistry.Register(Lib, "UninitGossamManager", a => s.P(a[0])?.Close());
        NativeRegistry.Register(Lib, "GossamManagerUpdate", a => s.P(a[0])?.Update());
        NativeRegistry.Register(Lib, "GossamManagerGetFileId", a => s.P(a[0])?.Archive?.Id((string)a[1]!) ?? ZipArchiveIndex.InvalidId);
        NativeRegistry.Register(Lib, "GossamManagerIsFileReady", a => s.P(a[0])?.IsReady((uint)a[1]!) ?? false);
        NativeRegistry.Register(Lib, "GossamManagerGetFileSizeCompressed", a => (uint)(s.P(a[0])?.Archive?.CompressedSize((uint)a[1]!) ?? 0));
        NativeRegistry.Register(Lib, "GossamManagerDownloadFile", a => s.P(a[0])?.Queue([(uint)a[1]!], batch: false) ?? NoTask);
        NativeRegistry.Register(Lib, "GossamManagerStartRestoreFiles", a => s.P(a[0])?.Restore() ?? NoTask);
        NativeRegistry.Register(Lib, "GossamManagerRemoveTask", a => s.P(a[0])?.Remove((ulong)a[1]!) ?? false);
        NativeRegistry.Register(Lib, "GossamManagerSetImmDLMaxSpeed", a => s.P(a[0]) != null);
        NativeRegistry.Register(Lib, "GossamManagerSetImmDLMaxTask", a => s.P(a[0]) != null);
        NativeRegistry.Register(Lib, "GossamManagerSetTaskPriority", a => s.P(a[0])?.Has((ulong)a[1]!) ?? false);
        NativeRegistry.Register(Lib, "GossamManagerGetCurrentSpeed", a => s.P(a[0])?.Speed ?? 0.0);
        NativeRegistry.Register(Lib, "GossamManagerGetBatchDirFileCount", a =>
        {
            if (s.P(a[0])?.Archive is not { } archive) return false;
            ((uint[])a[3]!)[0] = (uint)archive.Below((string)a[1]!, (bool)a[2]!).Count(id => !archive.IsDirectory(id));
            return true;
        });
        NativeRegistry.Register(Lib, "GossamManagerDownloadBatchDir", a => s.P(a[0]) is { Archive: { } archive } p
            ? p.Queue(archive.Below((string)a[1]!, (bool)a[2]!).Where(id => !archive.IsDirectory(id)).ToList(), batch: true) : NoTask);
        NativeRegistry.Register(Lib, "GossamManagerPrepare4DownloadBatchList", a => s.P(a[0])?.Prepare());
        NativeRegistry.Register(Lib, "GossamManagerAddBatchListItem", a => s.P(a[0])?.AddToList((uint)a[1]!) ?? false);
        NativeRegistry.Register(Lib, "GossamManagerDownloadBatchList", a => s.P(a[0])?.QueueList() ?? NoTask);
        NativeRegistry.Register(Lib, "GossamManagerPauseTask", a => s.P(a[0])?.Pause((ulong)a[1]!, true) ?? false);
        NativeRegistry.Register(Lib, "GossamManagerResumeTask", a => s.P(a[0])?.Pause((ulong)a[1]!, false) ?? false);
    }

    private IntPtr Add<T>(ConcurrentDictionary<IntPtr, T> table, T value)
    {
        var handle = (IntPtr)Interlocked.Increment(ref next);
        table[handle] = value;
        return handle;
    }

    private Plugin? P(object? h) => h is IntPtr p && plugins.TryGetValue(p, out var plugin) ? plugin : null;

    private sealed class Plugin
    {
        private CancellationTokenSource stop = new();
        // The start the step under way reports for: a report that starts the plug-in again ends that start, and the
        // rest of its step must not reach the new one.
        private CancellationTokenSource stepping = new();
        private readonly List<Job> jobs = new();
        private readonly List<uint> list = new();
        private (Delegate[] Entries, IntPtr Receiver) cb;
        private Task? fetch;
        private bool updating;
        private bool initReported;
        private string resDir = "";
        private ulong nextTask = 1;

        public ZipArchiveIndex? Archive;
        /// <summary>Bytes per second of the archive's download.</summary>
        public double Speed;

        public bool Init((Delegate[] Entries, IntPtr Receiver) callback, uint length, byte[] bytes)
        {
            try
            {
                var config = JsonNode.Parse(Encoding.ASCII.GetString(bytes, 0, (int)Math.Min(length, (uint)bytes.Length)))!;
                var dir = config["res_dir"]!.GetValue<string>();
                var server = config["gossam_server"]!.GetValue<string>();
                if (dir.Length == 0 || server.Length == 0)
                {
                    // Refused like a malformed configuration, and said like one: the caller only sees false.
                    Log.Warning("update SDK stand-in: the download plug-in refused its configuration (" + (dir.Length == 0 ? "res_dir" : "gossam_server") + " is empty)");
                    return false;
                }

                // Taken only once accepted: a refused init keeps the folder of the one that worked. A plug-in started
                // again, after its end or while its archive still comes, starts afresh and tells its start as the
                // first did: the ended one's stop had silenced every report for good.
                Close();
                stop = new CancellationTokenSource();
                initReported = false;
                jobs.Clear();
                list.Clear();
                resDir = dir;
                cb = callback;
                var local = Path.Combine(resDir, ".gossam", "archive.zip");
                // Nothing is written before the archive has come: a server that can't be reached leaves the folder as it was.
                // The token of this start: a fetch ended by a later one must not take up the token that one made.
                var token = stop.Token;
                fetch = Task.Run(async () =>
                {
                    var clock = System.Diagnostics.Stopwatch.StartNew();
                    var length = await FetchToPart(server, local + ".part", token).ConfigureAwait(false);
                    try
                    {
                        File.Move(local + ".part", local, true);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Unwritable(local, e);
                        throw;
                    }
                    Speed = length / Math.Max(clock.Elapsed.TotalSeconds, 0.001);
                    Archive = new ZipArchiveIndex(local, null);
                });
                return true;
            }
            catch (Exception e) when (e is FormatException or NullReferenceException or InvalidOperationException or System.Text.Json.JsonException)
            {
                Log.Warning("update SDK stand-in: the download plug-in refused its configuration (" + e.Message + ")");
                return false;
            }
        }

        // The archive goes to disk as it comes, under the same limits as a reply read whole: the client's time for
        // the whole reply and its largest body. A peer that answers without end is cut there, and held in memory
        // never; what it left half-written is removed.
        private static async Task<long> FetchToPart(string server, string part, CancellationToken stop)
        {
            var http = SdkListing.Http;
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(stop);
            limit.CancelAfter(http.Timeout);
            var folder = Path.GetDirectoryName(part)!;
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The start fails through its own report, as the disk's; the folder is named here, since the code
                // the host hears can't say which one it was.
                Log.Warning("update SDK stand-in: the download folder " + folder + " can't be made: " + DiskErrors.Reason(e));
                throw;
            }
            long length = 0;
            try
            {
                using var response = await http.GetAsync(server, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                response.EnsureSuccessStatusCode();
                if (response.Content.Headers.ContentLength > http.MaxResponseContentBufferSize) throw TooLong(http);
                await using var input = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                FileStream output;
                try
                {
                    output = File.Create(part);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Unwritable(part, e);
                    throw;
                }
                await using var _ = output;
                var buffer = new byte[81920];
                int read;
                while ((read = await SdkListing.Receive(input, buffer, length, limit.Token).ConfigureAwait(false)) > 0)
                {
                    length += read;
                    if (length > http.MaxResponseContentBufferSize) throw TooLong(http);
                    try
                    {
                        await output.WriteAsync(buffer.AsMemory(0, read), limit.Token).ConfigureAwait(false);
                    }
                    catch (IOException e)
                    {
                        Unwritable(part, e);
                        throw;
                    }
                }

                // The last bytes wait in the file's buffer: left to its close, a disk that can't take them failed
                // the start with nothing saying which file.
                try
                {
                    await output.FlushAsync(limit.Token).ConfigureAwait(false);
                }
                catch (IOException e)
                {
                    Unwritable(part, e);
                    throw;
                }
            }
            catch
            {
                try
                {
                    File.Delete(part);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
                throw;
            }
            return length;
        }

        // As with its folder: the start fails through its own report, as the disk's, and the file is named here.
        // Only the disk's own calls come here: a reply broken off midway is the network's, and said as such.
        private static void Unwritable(string file, Exception e) =>
            Log.Warning("update SDK stand-in: the on-demand archive " + file + " can't be written: " + DiskErrors.Reason(e));

        private static InvalidDataException TooLong(HttpClient http) => new("the on-demand archive runs past " + http.MaxResponseContentBufferSize.ToString(CultureInfo.InvariantCulture) + " bytes");

        public object? Close()
        {
            stop.Cancel();
            // A plug-in closed while its archive is still on the way writes nothing after it is gone.
            try
            {
                fetch?.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
            }

            Archive?.Dispose();
            Archive = null;
            return null;
        }

        // Whether a folder between the resource folder and the file is a link: the folder itself may be one.
        private static bool ThroughLink(string folder, string file)
        {
            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            for (var dir = Path.GetDirectoryName(file); dir is not null && dir.Length > root.Length; dir = Path.GetDirectoryName(dir))
            {
                if (new DirectoryInfo(dir).LinkTarget is not null) return true;
            }

            return false;
        }

        public bool IsReady(uint id) => Archive?.Name(id) is { } name && PathConfinement.Confine(resDir, name) is { } path && File.Exists(path) && new FileInfo(path).Length == Archive.Size(id);

        public ulong Queue(List<uint> ids, bool batch)
        {
            if (Archive == null || ids.Count == 0 || ids.Exists(id => Archive.Name(id) == null)) return NoTask;
            var job = new Job(nextTask++, ids, batch, restore: false);
            jobs.Add(job);
            return job.Id;
        }

        public ulong Restore()
        {
            if (Archive == null) return NoTask;
            var stale = Enumerable.Range(0, Archive.Count).Select(i => (uint)i)
                .Where(id => !Archive.IsDirectory(id) && PathConfinement.Confine(resDir, Archive.Name(id)!) is { } path && File.Exists(path) && !IsReady(id)).ToList();
            var job = new Job(nextTask++, stale, batch: false, restore: true);
            jobs.Add(job);
            return job.Id;
        }

        public bool Remove(ulong id) => jobs.RemoveAll(j => j.Id == id) > 0;

        public bool Has(ulong id) => jobs.Exists(j => j.Id == id);

        public bool Pause(ulong id, bool paused)
        {
            var job = jobs.Find(j => j.Id == id);
            if (job == null) return false;
            job.Paused = paused;
            return true;
        }

        public object? Prepare()
        {
            list.Clear();
            return null;
        }

        public bool AddToList(uint id)
        {
            if (Archive?.Name(id) == null) return false;
            list.Add(id);
            return true;
        }

        public ulong QueueList() => list.Count == 0 ? NoTask : Queue(new List<uint>(list), batch: true);

        // One step of work per update: the start-up report first, then one file of the first running task. An update
        // asked for from inside one of the step's own reports does nothing: the step under way would otherwise be
        // finished twice, and its task's end told twice.
        public object? Update()
        {
            if (fetch == null || updating) return null;
            updating = true;
            stepping = stop;
            try
            {
                Step();
            }
            finally
            {
                updating = false;
            }

            return null;
        }

        private void Step()
        {
            if (!initReported)
            {
                if (!fetch!.IsCompleted)
                {
                    Call(1, 1u, 0u, 1u);
                    return;
                }
                initReported = true;
                Call(1, 1u, 1u, 1u);
                // An archive that came but does not read as one is damaged, and one the disk would not keep is the
                // disk's (told as the network's, the player was sent to check the connection); anything else kept
                // it from coming. A reply broken off midway reaches here as the network's.
                Call(0, fetch.IsCompletedSuccessfully, fetch.IsCompletedSuccessfully ? 0u
                    : fetch.Exception?.GetBaseException() switch
                    {
                        ICSharpCode.SharpZipLib.SharpZipBaseException => SdkErrors.Corrupt,
                        IOException io => SdkErrors.FromIo(io),
                        UnauthorizedAccessException => SdkErrors.Refused,
                        _ => SdkErrors.Network,
                    });
                return;
            }

            var job = jobs.Find(j => !j.Paused);
            var archive = Archive;
            if (job == null || archive == null) return;
            var ok = true;
            var code = 0u;
            // A restore with nothing to mend has no file to take: it only ends.
            if (job.Pending.Count > 0)
            {
                var id = job.Pending.Dequeue();
                // The file is taken from the task: whatever the disk or the archive says, it is reported here, or
                // the task would lose it and never end.
                // The archive is the server's: an entry named to climb out of the folder is refused, not written,
                // and so is one whose way leads through a link in the folder, which would land wherever it points.
                var target = PathConfinement.Confine(resDir, archive.Name(id)!);
                if (target is not null && ThroughLink(resDir, target)) target = null;
                try
                {
                    if (target is null)
                    {
                        ok = false;
                        code = SdkErrors.Corrupt;
                    }
                    else
                    {
                        archive.Extract(id, target);
                        job.Done += (ulong)archive.Size(id);
                    }
                }
                catch (IOException e)
                {
                    ok = false;
                    code = SdkErrors.FromIo(e);
                }
                catch (UnauthorizedAccessException)
                {
                    ok = false;
                    code = SdkErrors.Refused;
                }
                catch (ICSharpCode.SharpZipLib.SharpZipBaseException)
                {
                    ok = false;
                    code = SdkErrors.Corrupt;
                }

                if (!ok && job.Failure == 0) job.Failure = code == 0 ? SdkErrors.Unsure : code;
                if (job.Restore)
                {
                    Call(5, 2u, (uint)(job.Count - job.Pending.Count), (uint)job.Count);
                }
                else if (job.Batch)
                {
                    Call(7, job.Id, job.Done, job.Total(archive));
                    Call(6, job.Id, id, ok, code, 1u, archive.Name(id) ?? "");
                }
                else
                {
                    Call(3, job.Id, job.Done, job.Total(archive));
                    Call(2, job.Id, id, ok, code);
                }
            }

            // Ended by a report just made, the plug-in ends no task afterwards either.
            if (job.Pending.Count == 0 && !stepping.IsCancellationRequested)
            {
                jobs.Remove(job);
                if (job.Restore) Call(4, job.Failure == 0, job.Failure);
                // The end tells the whole batch: failed, with the first file's error, when any file failed.
                else if (job.Batch) Call(6, job.Id, ZipArchiveIndex.InvalidId, job.Failure == 0, job.Failure, 0u, "");
            }
        }

        // An ended plug-in calls nobody: a host may end it from inside one of its reports, and the receiver handle
        // the rest of that step would report to went with it.
        private void Call(int entry, params object?[] args)
        {
            if (stepping.IsCancellationRequested) return;
            var all = new object?[args.Length + 1];
            all[0] = cb.Receiver;
            args.CopyTo(all, 1);
            NativeCallback.Invoke(cb.Entries[entry], all);
        }
    }

    private sealed class Job(ulong id, List<uint> ids, bool batch, bool restore)
    {
        public ulong Id { get; } = id;
        public Queue<uint> Pending { get; } = new(ids);
        public int Count { get; } = ids.Count;
        public bool Batch { get; } = batch;
        public bool Restore { get; } = restore;
        public bool Paused { get; set; }
        public ulong Done { get; set; }

        /// <summary>The error of the first file that failed, 0 while none has.</summary>
        public uint Failure { get; set; }

        private readonly List<uint> all = ids;

        public ulong Total(ZipArchiveIndex archive) => (ulong)all.Sum(i => Math.Max(0, archive.Size(i)));
    }
}
