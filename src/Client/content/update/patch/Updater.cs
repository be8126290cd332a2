using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Common.HotFix.Models;
using Common.Utils;
using Engine;
using Orvella.Lua;

namespace Common.HotFix;

/// <summary>
/// Brings the resources up to date from the game's own patch server: reads the local version, asks the server
/// for its version and its patch list, picks the newer patches, downloads them with resume and MD5 checks,
/// unzips and installs each one over the patch folder, advancing the local version after every patch, and then
/// deletes its cache. Every step, its progress and a status text go out through the callbacks; the user is
/// asked before anything is downloaded. A failed run keeps what it downloaded, so the next run resumes.
/// </summary>
[LuaPublished]
public sealed partial class Updater : SceneBehaviour
{
    public enum UpdateStep
    {
        None = 1,
        GetLocalVersion = 2,
        GetValidURL = 3,
        GetRemoteVersion = 4,
        GetServerPatchList = 5,
        PickPatchs = 6,
        Downloading = 7,
        Unzip = 8,
        Dispose = 9,
        Completed = 10,
        Failed = 11,
        Cancel = 12,
        Max = 13,
    }

    public enum UpdateResult
    {
        None = 0,
        Success = 1,
        Failed = 2,
    }

    public bool isDone;
    public ErrorCode errorCode = ErrorCode.None;
    public UpdateStep currentStep = UpdateStep.None;
    public float curProgressValue;
    public float totalProgressValue;

    /// <summary>The patch server's base address for this run, ending with "/".</summary>
    public string current_url_ = "";

    public VersionInfo? localVersionCfg;
    public VersionInfo? remoteVersionCfg;

    /// <summary>Asked before downloading: bytes to download and the free space in MiB.</summary>
    public Action<long, long>? onCheckProcessUpdate;
    public Action<int>? onStepChanged;
    public Action<float>? onProgressChanged;
    public Action<string>? onExtraDisplayChanged;
    public Action<UpdateResult, ErrorCode>? onUpdateFinished;

    /// <summary>Set while the run waits for the user's answer; clearing it resumes the run.</summary>
    public bool inWaiting;

    public ZipHelper.ZipCallback? zipCallBack;

    /// <summary>The download in flight, if any.</summary>
    public WebRequest? downloadReq;

    public AllPatchList? _packetsLeader;
    public readonly List<PatchInfo> _needDownloadPackets = new();
    public long _needUnzipSize;
    public long _needZipSize;

    private string _extraDisplayTxt = "";
    private DownloadHandlerFileRange? downloadHandler;
    private Thread? _unzipThread;
    private Thread? _copyThread;
    private PatchInstaller? installer;
    private Routine? run;

    // Counts runs and cancels: a run whose number is no longer current was cancelled, maybe from one of its own
    // callbacks, and must stop where it is instead of going on to start the work of its next step.
    private int runNumber;

    // The run whose end is being told: a cancel from its last step callback comes after that end, and does nothing.
    private int finishingRun = -1;

    // The archive sizes as listed, before the picker took off what the cache held.
    private readonly Dictionary<string, long> listedSizes = new(StringComparer.Ordinal);

    public string ExtraDisplayTxt
    {
        get => _extraDisplayTxt;
        set
        {
            _extraDisplayTxt = value ?? "";
            Show(ref onExtraDisplayChanged, _extraDisplayTxt, "status text", ref textShows);
        }
    }

    /// <summary>Starts a run from step <see cref="UpdateStep.None"/> only, on an active object; a finished run must be <see cref="Reset"/> first.</summary>
    public bool StartUpdate()
    {
        if (!CanStart)
        {
            return false;
        }

        mutedHandlers.Clear();
        run = StartRoutine(Updating(++runNumber));
        return true;
    }

    /// <summary>
    /// Stops the run where it is, aborting any download or job, and finishes with <see cref="UpdateResult.Failed"/>, or
    /// with <see cref="UpdateResult.Success"/> once everything is installed; nothing before a run has started or once it has finished.
    /// </summary>
    public void CancelUpdate()
    {
        // A run that has finished was told already: cancelling it (as the launcher's teardown does with a failed
        // updater it kept) must not report that end a second time.
        if (isDone || finishingRun == runNumber)
        {
            return;
        }

        // Nothing started since the last reset has nothing to stop: told, the scripts and the launcher heard of an
        // update that failed without running, and the updater sat in its cancelled step, refusing the next start.
        if (run is null && currentStep == UpdateStep.None)
        {
            return;
        }

        // Once every patch is in and its version saved, only the cache's clean-up is left: the content has changed,
        // and a cancel then ends the run as the success it is. Told it failed, the scripts reloaded nothing and ran
        // on over the new files until the next start.
        var installed = errorCode == ErrorCode.None && (currentStep == UpdateStep.Dispose || AllInstalled());
        runNumber++;
        StopAllRoutines();
        run = null;
        StopWork();

        // The question, if one was open, has its answer: nothing waits any more.
        inWaiting = false;
        Finish(installed ? UpdateStep.Completed : UpdateStep.Cancel, installed ? UpdateResult.Success : UpdateResult.Failed);
    }

    // The last picked patch's version is saved: what is left of the run (a progress report, the clean-up) changes no content.
    private bool AllInstalled()
        => currentStep == UpdateStep.Unzip && _needDownloadPackets.Count > 0 && localVersionCfg is { } local
            && _needDownloadPackets[^1] is { } last && local.res_version == last.version;

    // The picked patches are open to scripts, also from a step's callback: a nil or a patch picked twice (whose
    // second download asked for a range past its end) goes, and each step walks its own copy, so that an entry
    // taken out while a download runs costs the walk no index.
    private PatchInfo[] Picked()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        _needDownloadPackets.RemoveAll(p => p is null || !seen.Add(p.patchName ?? string.Empty));
        return _needDownloadPackets.ToArray();
    }

    /// <summary>Readies a finished or cancelled updater for the next run; a run under way must be cancelled first.</summary>
    public void Reset()
    {
        // Reset under a live run would clear its server address and let a second run start beside it, both fetching
        // and installing the same patches over each other.
        if (run is { IsDone: false })
        {
            TDebug.logWarning("the patch updater was not reset: its run is under way (step {0}); cancel it first", currentStep);
            return;
        }

        isDone = false;
        errorCode = ErrorCode.None;
        currentStep = UpdateStep.None;
        curProgressValue = 0;
        totalProgressValue = 0;
        current_url_ = "";
    }

    /// <summary>
    /// A run may start: none has started since the last reset, and the object is active (on an inactive one the run's
    /// routine would not start, and nothing would ever be told).
    /// </summary>
    internal bool CanStart => currentStep == UpdateStep.None && SceneObject.ActiveInHierarchy;

    /// <summary>A run has started and not yet ended.</summary>
    internal bool IsUnderWay => run is { IsDone: false };

    private void Awake() => Reset();

    // Deactivating the object stops the run's routine where it stands, which would leave its download writing on
    // unowned and the scripts waiting for an end that never comes: the run is cancelled instead, and told so. A
    // component that is only disabled keeps its routines, and its run.
    private void OnDisable()
    {
        if (!SceneObject.ActiveInHierarchy && run is { IsDone: false })
        {
            CancelUpdate();
        }
    }

    // The updater destroyed on its own (its object stays) takes its run's routine with it: as with deactivation the
    // run is cancelled and told, or the scripts would wait for an end that never comes.
    private void OnDestroy()
    {
        if (run is not null) CancelUpdate();
        else StopWork();
    }

    private void ChangeStep(UpdateStep step)
    {
        currentStep = step;
        Show(ref onStepChanged, (int)step, "step", ref stepShows);
    }

    private void RefreshProgress(float cur, float total)
    {
        curProgressValue = cur;
        totalProgressValue = total;
        Show(ref onProgressChanged, cur / total, "progress", ref progressShows);
    }

    // The step, the bar and the status text only show the run: a handler that raises (the scripts' own, or the
    // launcher's forwarder of theirs) is named once and not called again for this run, which goes on. Raised into
    // the run, it failed the update as a broken step.
    private readonly HashSet<Delegate> mutedHandlers = new();

    // A handler may change what it was told again (a status text rewritten, a cancel that ends the step): that change
    // is told to every handler, and this showing ends there rather than tell the ones after it what is no longer so.
    private int stepShows, progressShows, textShows;

    private void Show<T>(ref Action<T>? handlers, T value, string what, ref int shows)
    {
        if (handlers is not { } walked)
        {
            return;
        }

        var show = ++shows;
        int index = -1;
        foreach (var handler in walked.GetInvocationList())
        {
            if (shows != show) return;
            // One that an earlier handler took off is not called later in this raise.
            if (!ListenerWalk.StillHeld(handlers, walked, handler, ++index)) continue;
            if (mutedHandlers.Contains(handler))
            {
                continue;
            }

            try
            {
                ((Action<T>)handler)(value);
            }
            catch (Exception e)
            {
                mutedHandlers.Add(handler);
                Log.Exception(e, "the patch update's " + what + " callback (not called again for this run)");
            }
        }
    }

    private void ChangeCurProgressValue(float cur) => RefreshProgress(cur, totalProgressValue);

    private void Error(ErrorCode code, string message)
    {
        errorCode = code;
        if (!string.IsNullOrEmpty(message))
        {
            TDebug.logWarning("update: {0} ({1})", message, code);
        }
    }

    private void OnFinished(UpdateResult result)
    {
        isDone = true;
        TellFinished(result, errorCode);
    }

    // Each handler of the end hears it, the scripts' own beside the launcher's: called as one, a handler that raised
    // kept the ones after it from hearing. The first failure still goes on to the run.
    private void TellFinished(UpdateResult result, ErrorCode code)
        => ListenerWalk.Raise(ref onUpdateFinished, h => h(result, code), "the patch update's finish callback");

    private IEnumerator Updating(int number)
    {
        var steps = new (IEnumerator Step, ErrorCode Failure)[]
        {
            (GetLocalVersion(), ErrorCode.GetRemoteVersionFailed),
            (GetRemoteVersion(), ErrorCode.GetRemoteVersionFailed),
            (GetPatchList(), ErrorCode.GetPacketsListFailed),
            (PickPatches(), ErrorCode.DownloadFailed),
            (Download(), ErrorCode.DownloadFailed),
            (Unzip(), ErrorCode.UnzipFailed),
            (Clean(), ErrorCode.UnzipFailed),
        };
        foreach (var (step, failure) in steps)
        {
            yield return Guard(step, failure, number);
            if (number != runNumber)
            {
                yield break;
            }
        }

        StopWork();
        run = null;
        Finish(errorCode == ErrorCode.None ? UpdateStep.Completed : UpdateStep.Failed, errorCode switch
        {
            ErrorCode.Skip => UpdateResult.None,
            ErrorCode.None => UpdateResult.Success,
            _ => UpdateResult.Failed,
        });
    }

    // The last step is told first, but a step callback that raises must not keep the run's end from its owner: an
    // installed update would then never be reloaded, and a failed one never reported.
    // A step callback may also reset the updater and start a new run: the ended run is still told, with its own code,
    // and leaves the new run's state alone.
    private void Finish(UpdateStep step, UpdateResult result)
    {
        var code = errorCode;
        var number = runNumber;
        finishingRun = number;
        try
        {
            ChangeStep(step);
        }
        finally
        {
            finishingRun = -1;
            if (number == runNumber)
            {
                OnFinished(result);
            }
            else
            {
                TellFinished(result, code);
            }
        }
    }

    // A step that throws (a full disk, a file in use) fails the run with the step's code instead of ending it
    // without a callback. Nested steps run inside the same guard.
    private IEnumerator Guard(IEnumerator step, ErrorCode failure, int number)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(step);
        try
        {
            while (stack.Count > 0)
            {
                object? current;
                try
                {
                    if (!stack.Peek().MoveNext())
                    {
                        stack.Pop();
                        continue;
                    }

                    current = stack.Peek().Current;
                }
                catch (Exception e)
                {
                    StopWork();
                    if (LocalFailure(e, failure) is { } local)
                    {
                        Error(local, "the data folder can't take the update: " + Engine.DiskErrors.Reason(e));
                    }
                    else if (LuaException.Within(e) is { } script)
                    {
                        // The scripts' own callback raised: their error in their words and with their traceback, once,
                        // not under the host's name for it.
                        Log.ScriptError("the patch update's callback failed (" + failure + "): " + script.Message, script.LuaTraceback);
                        Error(failure, "");
                    }
                    else
                    {
                        Error(failure, e.GetType().Name + ": " + e.Message);
                    }

                    yield break;
                }

                // Cancelled from a callback of this step: what the step started since goes too (a new run started
                // from the finish callback has not got as far as any work yet).
                if (number != runNumber)
                {
                    StopWork();
                    yield break;
                }

                if (current is IEnumerator nested)
                {
                    stack.Push(nested);
                    continue;
                }

                yield return current;
            }
        }
        finally
        {
            // Stopped (a cancel, the object deactivated or destroyed) or ended early, the steps still on the stack are
            // disposed: a query they sent is aborted there, instead of holding its connection until it times out.
            while (stack.Count > 0)
            {
                (stack.Pop() as IDisposable)?.Dispose();
            }
        }
    }

    // The steps before the download have only the server's codes, and scripts read those as "no patch server in
    // reach": a data folder that refuses a write there (read-only, no access, full) takes the code of a failed save,
    // or of too little space, instead.
    private static ErrorCode? LocalFailure(Exception e, ErrorCode failure)
    {
        if (failure is not (ErrorCode.GetRemoteVersionFailed or ErrorCode.GetPacketsListFailed) || e is not (System.IO.IOException or UnauthorizedAccessException))
        {
            return null;
        }

        return Engine.DiskErrors.IsNoSpace(e) ? ErrorCode.RamSizeTooSmall : ErrorCode.UnzipFailed;
    }

    // Aborts the download and closes its file, and asks the worker jobs to stop.
    private void StopWork()
    {
        var request = downloadReq;
        downloadReq = null;
        request?.Dispose();
        downloadHandler?.Dispose();
        downloadHandler = null;
        if (zipCallBack != null)
        {
            zipCallBack.threadAlive = false;
            zipCallBack = null;
        }

        installer?.Stop();
        _unzipThread = null;
        _copyThread = null;
    }
}
