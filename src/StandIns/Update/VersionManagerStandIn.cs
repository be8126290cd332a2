using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading;
using System.Threading.Tasks;
using Engine;
using Orvella.StandIns.Device;

namespace Orvella.StandIns.Update;

/// <summary>
/// The update library's version manager. It reads the configuration the game wrote, fetches the update server's
/// listing over HTTP, reports a version check and waits for the next-stage answer, downloads the app package or the
/// resource files that differ from what is installed, checks their MD5, installs the files each by a temporary name
/// and reports success, or an error code the game's classifier knows. All callbacks come from inside the poll, and a
/// callback that cancels and releases the manager ends that poll quietly.
/// </summary>
internal sealed class VersionManagerStandIn
{
    // Stages the game's texts know.
    private const int VersionCheck = 69, DownFullApk = 73, CheckCompletedApk = 74, DownloadList = 91, PrepareUpdate = 92, AnalyseDiff = 93, SourceDownload = 94, SourceExtract = 95;

    private readonly DeviceFolder device;
    private readonly Dictionary<IntPtr, Run> runs = new();
    private readonly Dictionary<IntPtr, Callbacks> callbackObjects = new();
    private long nextHandle = 0x5000;

    private VersionManagerStandIn(DeviceFolder device) => this.device = device;

    private enum State { Created, Fetching, Asking, Downloading, Installing, Done, Cancelled }

    public static void Install(DeviceFolder device)
    {
        const string Lib = "nimbra";
        var s = new VersionManagerStandIn(device);
        NativeRegistry.Register(Lib, "CreateVersionManager", _ => s.Add(new Run()));
        NativeRegistry.Register(Lib, "ReleaseVersionManager", a => { lock (s.runs) s.runs.Remove((IntPtr)a[0]!); return null; });
        NativeRegistry.Register(Lib, "InitVersionMgr", a => s.Init(s.Get(a[0]), (IntPtr)a[1]!, (uint)a[2]!, (byte[])a[3]!));
        NativeRegistry.Register(Lib, "UnitVersionMgr", a => s.With(a[0], r => { r.Cancel(); return (byte)1; }, (byte)0));
        NativeRegistry.Register(Lib, "SetNextStage", a => s.With(a[0], r => r.Answer((byte)a[1]! != 0), (byte)0));
        NativeRegistry.Register(Lib, "CheckAppUpdate", a => s.With(a[0], s.Check, (byte)0));
        NativeRegistry.Register(Lib, "CancelUpdate", a => s.With<object?>(a[0], r => { r.Cancel(); return null; }, null));
        NativeRegistry.Register(Lib, "GetCurDataVersion", a => s.With(a[0], r => (short)SdkListing.Parts(r.CurrentSource)[3], (short)0));
        NativeRegistry.Register(Lib, "GetVersionMgrLastError", a => s.With(a[0], r => r.LastError, 1u));
        NativeRegistry.Register(Lib, "GetMemorySize", a => s.With(a[0], r => (ulong)r.Total, 0ul));
        NativeRegistry.Register(Lib, "GetActionDownloadSpeed", a => s.With(a[0], r => r.Speed, 0u));
        NativeRegistry.Register(Lib, "PoolVersionManager", a => { s.Poll(s.Get(a[0])); return null; });
        NativeRegistry.Register(Lib, "CreateVersionInfoCallBack", a => s.AddCallbacks(new Callbacks(Array.ConvertAll(a[..7], x => (Delegate)x!), (IntPtr)a[7]!)));
        NativeRegistry.Register(Lib, "DestroyVersionInfoCallBack", a => { lock (s.callbackObjects) s.callbackObjects.Remove((IntPtr)a[0]!); return null; });
        NativeRegistry.Register(Lib, "GetCallBackGCHandle", a => { lock (s.callbackObjects) return s.callbackObjects.TryGetValue((IntPtr)a[0]!, out var c) ? c.Context : IntPtr.Zero; });
    }

    private IntPtr Add(Run run)
    {
        var handle = (IntPtr)Interlocked.Increment(ref nextHandle);
        lock (runs) runs[handle] = run;
        return handle;
    }

    private IntPtr AddCallbacks(Callbacks callbacks)
    {
        var handle = (IntPtr)Interlocked.Increment(ref nextHandle);
        lock (callbackObjects) callbackObjects[handle] = callbacks;
        return handle;
    }

    private Run? Get(object? handle)
    {
        lock (runs) return handle is IntPtr h && runs.TryGetValue(h, out var r) ? r : null;
    }

    private bool Alive(Run run)
    {
        lock (runs) return runs.ContainsValue(run) && run.State != State.Cancelled;
    }

    private T With<T>(object? handle, Func<Run, T> action, T missing) => Get(handle) is { } run ? action(run) : missing;

    private byte Init(Run? run, IntPtr callbackObject, uint length, byte[] bytes)
    {
        if (run == null) return 0;
        lock (callbackObjects) callbackObjects.TryGetValue(callbackObject, out run.Callbacks);
        try
        {
            var text = Encoding.ASCII.GetString(bytes, 0, (int)Math.Min(length, (uint)bytes.Length));
            var config = JsonNode.Parse(text)!.AsObject();
            run.UpdateType = config["m_update_type"]!.GetValue<int>();
            var basic = config["basic_version"]!;
            run.ServerUrl = basic["m_server_url_list"]![0]!.GetValue<string>();
            run.ServiceId = basic["nimbra_service_id"]?.GetValue<uint>() ?? 0;
            run.CurrentApp = basic["m_cur_app_version_str"]?.GetValue<string>();
            run.CurrentSource = basic["m_cur_src_version_str"]?.GetValue<string>();
            run.TempPath = config["log_save_path"]?.GetValue<string>() ?? Path.GetTempPath();
            run.SavePath = config["full_diff"]?["m_file_extract_path"]?.GetValue<string>();
            run.Config = text;
            if (run.Callbacks == null || string.IsNullOrEmpty(run.ServerUrl)) throw new FormatException("no callbacks or no update server");
            if (!run.IsProgram && !run.IsSource) throw new FormatException("update type " + run.UpdateType + " is not offered here");
            if (run.IsSource && string.IsNullOrEmpty(run.SavePath)) throw new FormatException("a resource run names no extract path");
            return 1;
        }
        catch (Exception e) when (e is FormatException or NullReferenceException or InvalidOperationException or System.Text.Json.JsonException or ArgumentException)
        {
            run.LastError = SdkErrors.Config;
            Log.Warning("update SDK stand-in refused its configuration: " + e.Message);
            return 0;
        }
    }

    private byte Check(Run run)
    {
        if (run.Config == null || run.State != State.Created) return 0;
        run.State = State.Fetching;
        run.Work = Task.Run(async () => run.Listing = await SdkListing.FetchAsync(run.ServerUrl!, run.ServiceId, run.Stop.Token).ConfigureAwait(false));
        return 1;
    }

    private void Poll(Run? run)
    {
        if (run == null || run.Polling || run.Callbacks == null) return;
        run.Polling = true;
        try
        {
            Step(run);
        }
        finally
        {
            run.Polling = false;
        }
    }

    private void Step(Run run)
    {
        var cb = run.Callbacks!;
        switch (run.State)
        {
            case State.Fetching:
                cb.Progress(VersionCheck, 0, 0);
                if (!Alive(run) || !run.Work!.IsCompleted) return;
                if (Failed(run, out var code))
                {
                    cb.Error(VersionCheck, code);
                    run.State = State.Done;
                    return;
                }
                Ask(run);
                break;
            case State.Downloading:
                var stage = run.IsProgram ? DownFullApk : SourceDownload;
                cb.Progress(stage, (ulong)run.Total, (ulong)Interlocked.Read(ref run.Done));
                if (!Alive(run) || !run.Work!.IsCompleted) return;
                if (Failed(run, out var failure))
                {
                    cb.Error(stage, failure);
                    run.State = State.Done;
                    return;
                }
                // A yes to a program version that needs no new package downloaded nothing: the run is done, and
                // there is no package to install. Announced, it was an install of no path, and a combined run never
                // went on to its resources.
                if (run.IsProgram && run.Wanted.Count == 0)
                {
                    run.State = State.Done;
                    cb.Success();
                    return;
                }
                if (run.IsProgram)
                {
                    cb.Progress(CheckCompletedApk, 1, 1);
                    if (!Alive(run)) return;
                    run.State = State.Done;
                    cb.InstallApk(run.ApkPath!);
                    return;
                }
                run.State = State.Installing;
                break;
            case State.Installing:
                cb.Progress(SourceExtract, (ulong)run.Wanted.Count, 0);
                if (!Alive(run)) return;
                try
                {
                    Install(run);
                }
                // A refusal of the disk ends the run here: raised out of the poll, the step would stay where it is
                // and fail again at every poll.
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    run.State = State.Done;
                    cb.Error(SourceExtract, e is IOException io ? SdkErrors.FromIo(io) : SdkErrors.Refused);
                    return;
                }
                cb.Progress(SourceExtract, (ulong)run.Wanted.Count, (ulong)run.Wanted.Count);
                if (!Alive(run)) return;
                run.State = State.Done;
                cb.Success();
                break;
        }
    }

    // The listing has arrived: work out what differs and ask before anything is downloaded.
    private void Ask(Run run)
    {
        var listing = run.Listing!;
        var cb = run.Callbacks!;
        string? newest;
        long size;
        if (run.IsProgram)
        {
            newest = listing.AppVersion;
            var needed = listing.App != null && SdkListing.CompareVersions(newest, run.CurrentApp) > 0;
            size = needed ? listing.App!.Size : 0;
            run.Wanted = needed ? [listing.App!] : [];
        }
        else
        {
            cb.Progress(DownloadList, 1, 1);
            if (!Alive(run)) return;
            cb.Progress(AnalyseDiff, (ulong)listing.Files.Count, 0);
            if (!Alive(run)) return;
            newest = listing.ResVersion;
            run.Wanted = SdkListing.CompareVersions(newest, run.CurrentSource) > 0
                ? new List<SdkFile>(System.Linq.Enumerable.Where(listing.Files, f => !SameFile(Path.Combine(run.SavePath!, f.Name), f)))
                : [];
            size = 0;
            // Summed without passing the largest number: past it, the sum read as below 0 and as no room needed.
            foreach (var f in run.Wanted) size = f.Size > long.MaxValue - size ? long.MaxValue : size + f.Size;
        }

        run.Total = size;
        run.State = State.Asking;
        // Rounded up to whole mebibytes without adding first: a size near the largest number ran past it.
        long? free;
        try
        {
            free = size > 0 ? device.FreeDiskMb() : null;
        }
        catch (InvalidOperationException e)
        {
            // A profile value no disk can have: passed over, the download went ahead unchecked with no word.
            Log.Warning("update SDK stand-in: " + e.Message);
            run.State = State.Done;
            cb.Error(AnalyseDiff, SdkErrors.Config);
            return;
        }

        if (free is { } mb && mb < (size >> 20) + ((size & ((1 << 20) - 1)) == 0 ? 0 : 1))
        {
            run.State = State.Done;
            cb.Error(AnalyseDiff, SdkErrors.NoSpace);
            return;
        }

        var parts = SdkListing.Parts(newest);
        var info = new byte[24];
        info[0] = (byte)(run.IsProgram ? 1 : 0);
        info[1] = (byte)(run.Wanted.Count > 0 ? 1 : 0);
        for (var i = 0; i < 4; i++) BitConverter.TryWriteBytes(info.AsSpan(4 + 2 * i), (ushort)parts[i]);
        BitConverter.TryWriteBytes(info.AsSpan(16), (ulong)size);
        var address = Marshal.AllocHGlobal(info.Length);
        try
        {
            Marshal.Copy(info, 0, address, info.Length);
            cb.NewVersion(address);
        }
        finally
        {
            Marshal.FreeHGlobal(address);
        }
    }

    // Hex digits mean the same in either case: a listing that writes its MD5s in upper case failed every download as
    // not matching, and took every installed copy for a changed one.
    private static bool SameMd5(byte[] hash, SdkFile file) => Convert.ToHexStringLower(hash).Equals(file.Md5, StringComparison.OrdinalIgnoreCase);

    // A local copy that can't be read (locked, removed since it was listed, unreadable) counts as differing and is
    // fetched again: raised out of the poll, it stopped the run at every frame instead.
    private static bool SameFile(string path, SdkFile file)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length != file.Size) return false;
            // A pipe reads as empty and its open waits for a writer: for an empty listed file, the frame with it.
            if (Engine.FileKinds.IsNoRegularFile(path)) return false;
            using var stream = File.OpenRead(path);
            return SameMd5(MD5.HashData(stream), file);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool Failed(Run run, out uint code)
    {
        code = 0;
        if (run.Work!.IsCompletedSuccessfully) return false;
        var error = run.Work.Exception?.GetBaseException();
        // The error code alone can't say which file or why.
        if (error is InvalidDataException) Log.Warning("update SDK stand-in: " + error.Message);
        code = error switch
        {
            TaskCanceledException or OperationCanceledException => SdkErrors.Timeout,
            HttpRequestException => SdkErrors.Network,
            IOException io => SdkErrors.FromIo(io),
            InvalidDataException => SdkErrors.Corrupt,
            _ => SdkErrors.Unsure,
        };
        return true;
    }

    private void Install(Run run)
    {
        // The listing names the files in install order; each replaces its old self by a rename.
        foreach (var file in run.Wanted)
        {
            var target = Path.Combine(run.SavePath!, file.Name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Whatever stands under the part's name is stale and goes first: copied onto as it stood, a link had the
            // file written where it points, and a pipe held the install waiting for a reader.
            File.Delete(target + ".part");
            File.Copy(Path.Combine(run.Download, file.Name), target + ".part", true);
            File.Move(target + ".part", target, true);
        }
        Directory.Delete(run.Download, true);
    }

    private sealed class Run
    {
        public State State = State.Created;
        public Callbacks? Callbacks;
        public string? Config;
        public int UpdateType;
        public string? ServerUrl;
        public uint ServiceId;
        public string? CurrentApp;
        public string? CurrentSource;
        public string TempPath = "";
        public string? SavePath;
        public uint LastError;
        public SdkListing? Listing;
        public List<SdkFile> Wanted = new();
        public Task? Work;
        public long Total;
        public long Done;
        public readonly System.Diagnostics.Stopwatch Clock = new();

        /// <summary>Bytes per second since the download began.</summary>
        public uint Speed => Clock.Elapsed.TotalSeconds > 0 ? (uint)(Interlocked.Read(ref Done) / Clock.Elapsed.TotalSeconds) : 0;
        public string? ApkPath;
        public bool Polling;
        public readonly CancellationTokenSource Stop = new();

        public bool IsProgram => UpdateType is 20 or 22;

        public bool IsSource => UpdateType is 21 or 23;

        public string Download => Path.Combine(TempPath, "sdk-download");

        public byte Answer(bool goOn)
        {
            if (State != State.Asking) return 0;
            if (!goOn)
            {
                Cancel();
                return 1;
            }
            State = State.Downloading;
            Clock.Restart();
            var download = Download;
            Work = Task.Run(async () =>
            {
                Directory.CreateDirectory(download);
                foreach (var file in Wanted)
                {
                    var path = Path.Combine(download, file.Name);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    using (var response = await SdkListing.Http.GetAsync(SdkListing.Combine(ServerUrl!, "sdk/files/" + file.Name), HttpCompletionOption.ResponseHeadersRead, Stop.Token).ConfigureAwait(false))
                    {
                        response.EnsureSuccessStatusCode();
                        await using var input = await response.Content.ReadAsStreamAsync(Stop.Token).ConfigureAwait(false);
                        await using var output = File.Create(path);
                        var buffer = new byte[16384];
                        int read;
                        long written = 0;
                        while ((read = await SdkListing.Receive(input, buffer, written, Stop.Token).ConfigureAwait(false)) > 0)
                        {
                            // The listing gives each file's size, and the install takes nothing else: a server that
                            // sends more, or without end, would otherwise fill the disk before the MD5 could refuse it.
                            written += read;
                            if (written > file.Size) throw new InvalidDataException(file.Name + " runs past its listed size of " + file.Size.ToString(CultureInfo.InvariantCulture) + " bytes");
                            await output.WriteAsync(buffer.AsMemory(0, read), Stop.Token).ConfigureAwait(false);
                            Interlocked.Add(ref Done, read);
                        }
                    }
                    using var check = File.OpenRead(path);
                    if (!SameMd5(MD5.HashData(check), file)) throw new InvalidDataException(file.Name + " does not match its MD5");
                    if (IsProgram) ApkPath = path;
                }
            });
            return 1;
        }

        public void Cancel()
        {
            State = State.Cancelled;
            try
            {
                Stop.Cancel();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>The seven entry functions the game registered, in order, and the context it hands back each time.</summary>
    private sealed class Callbacks(Delegate[] entries, IntPtr context)
    {
        public IntPtr Context { get; } = context;

        public void NewVersion(IntPtr info) => NativeCallback.Invoke(entries[0], Context, info);

        public void Progress(int stage, ulong total, ulong now) => NativeCallback.Invoke(entries[1], Context, stage, total, now);

        public void Error(int stage, uint code) => NativeCallback.Invoke(entries[2], Context, stage, code);

        public void Success() => NativeCallback.Invoke(entries[3], Context);

        public void InstallApk(string path) => NativeCallback.Invoke(entries[5], Context, path);
    }
}
