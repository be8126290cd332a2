using System;
using System.Collections;
using Engine;
using Orvella.Lua;

namespace Common.HotFix;

/// <summary>
/// The one door through which the scripts bring the content up to date before they log in. They pick a mode and a
/// channel, set their callbacks and call <see cref="LaunchUpdater"/>; the launcher then runs the publisher's update
/// SDK (a program run, then a resource run) or the game's own patch server, and reports both through the same
/// callbacks. After an update it reloads all content one frame later, which restarts the scripts. The one that
/// <c>Game</c> made is <c>instance</c>; it lives as long as the process.
/// </summary>
[LuaPublished]
public partial class UpdaterLancher : EngineSingleton<UpdaterLancher>
{
    public UpdateMode updateMode;

    /// <summary>The patch updater while the patch-server road runs, or after it failed.</summary>
    public Updater? updater;

    public Action? onNotNeedUpdate;
    public Action? onUpdateSuccess;
    public Action<string, uint>? onUpdateFailed;
    public Action<string>? onNeedInstallAPK;

    /// <summary>The download size and the free space are known; the run waits for <see cref="Coninue"/>.</summary>
    public Action<long, long>? onCheckProcessUpdate;
    public Action<int>? onStepChanged;
    public Action<float>? onProgressChanged;
    public Action<string>? onExtraDisplayChanged;

    public uint _curChannelId;

    public void SetMode(int mode, uint channelcode)
    {
        updateMode = (UpdateMode)mode;
        _curChannelId = channelcode;
    }

    public void LaunchUpdater()
    {
        switch (updateMode)
        {
            case UpdateMode.None:
                Tell(ref onNotNeedUpdate, h => h());
                break;
            case UpdateMode.Marlo_pre:
            case UpdateMode.Marlo:
                LaunchSdk(updateMode == UpdateMode.Marlo_pre);
                break;
            case UpdateMode.Dev:
                LaunchPatchServer();
                break;
            case UpdateMode.Error:
                Tell(ref onUpdateFailed, h => h("UpdateMode is Invalid", 0));
                break;
            default:
                // No callback, as before; without the line a mistyped mode left the scripts waiting for an answer
                // that never comes.
                TDebug.logError("LaunchUpdater: {0} is no update mode (0 to 4); no update runs", (int)updateMode);
                break;
        }
    }

    /// <summary>The user's answer to <see cref="onCheckProcessUpdate"/>.</summary>
    public void Coninue(bool useranswer)
    {
        // The answer goes to the run that asked, also when a script cleared or replaced the field meanwhile: the
        // run waited for it for good.
        var asked = launched ? launched : updater;
        if (asked && useranswer)
        {
            asked!.inWaiting = false;
        }

        AnswerSdk(useranswer);
    }

    public void openURL(string? url) => App.OpenURL(url);

    /// <summary>Reloads every bundle and restarts the scripts one frame from now.</summary>
    public static void ReloadAllRes()
    {
        TDebug.logInfo("++++ReloadAllRes++++");
        var launcher = instance;
        if (!launcher.IsDestroyed && launcher.SceneObject.ActiveInHierarchy)
        {
            launcher.StartRoutine(ReloadNextFrame());
            return;
        }

        // A hidden launcher runs no routine: the frame's wait goes to the main thread's queue, which runs at the start
        // of the next frame, so that the content the scripts asked for (an update installed under them) still reloads.
        MainThread.Post(static () => Res.ResLoaderCore.instance.Relaunch());
    }

    private static IEnumerator ReloadNextFrame()
    {
        yield return null;
        Res.ResLoaderCore.instance.Relaunch();
    }

    private void Awake()
    {
        DontDestroyOnLoad(SceneObject);
        updateMode = (UpdateMode)AppVersion.updateMode;
    }

    private void Update() => PollSdk();

    private void OnDestroy()
    {
        CloseSdkRun();
        if (updater)
        {
            updater!.CancelUpdate();
            DestroyImmediate(updater);
        }

        updater = null;
    }

    private void LaunchPatchServer()
    {
        if (!updater)
        {
            updater = SceneObject.GetComponent<Updater>() ?? SceneObject.AddComponent<Updater>();
        }

        // The two roads write the same patch folder and share one answer to their size question: the SDK's run,
        // if one waits or downloads, stops before the patch server's starts; not for a launch the updater refuses,
        // which would leave no road running and nothing to call back.
        var patch = updater!;

        // A second updater a script set in the field while the one launched runs would write the same patch folder
        // beside it (the two broke each other's archives), and the first, ending, let go of the second's instead of
        // its own, left finished on the object for the next launch to take up and refuse.
        if (launched && !ReferenceEquals(launched, patch) && launched!.IsUnderWay)
        {
            TDebug.logWarning("the patch update didn't start: the updater launched before is still running (step {0}); cancel it first", launched.currentStep);
            return;
        }

        launched = patch;
        if (patch.CanStart) CloseSdkRun();
        patch.onUpdateFinished = OnPatchFinished;
        patch.onCheckProcessUpdate = ForwardCheck;

        // A retry adds the forwarders again: take them off first so that each is called once.
        patch.onStepChanged -= ForwardStep;
        patch.onStepChanged += ForwardStep;
        patch.onProgressChanged -= ForwardProgress;
        patch.onProgressChanged += ForwardProgress;
        patch.onExtraDisplayChanged -= ForwardDisplay;
        patch.onExtraDisplayChanged += ForwardDisplay;
        if (!patch.StartUpdate())
        {
            // Nothing will call back for a run that didn't start: a launch over a run under way, or over one that
            // ended and wasn't reset, is said instead of silently doing nothing.
            TDebug.logWarning(!patch.SceneObject.ActiveInHierarchy
                ? "the patch update didn't start: the launcher's object is inactive"
                : patch.isDone
                ? "the patch update didn't start: its updater's last run ended at step {0}; reset it first"
                : "the patch update didn't start: its updater is still running (step {0})", patch.currentStep);
        }
    }

    // The scripts' handlers of a callback are called one by one: one that the handler before it took off is not
    // called, and one that raises keeps none after it from hearing; the first failure still goes to the caller.
    private static void Tell<T>(ref T? handlers, Action<T> call)
        where T : Delegate => ListenerWalk.Raise(ref handlers, call, "update callback");

    private void ForwardCheck(long size, long free) => Tell(ref onCheckProcessUpdate, h => h(size, free));

    private void ForwardStep(int step) => Forward(ref onStepChanged, step, stepsForwarded);

    private void ForwardProgress(float progress) => Forward(ref onProgressChanged, progress, progressForwarded);

    private void ForwardDisplay(string text) => Forward(ref onExtraDisplayChanged, text, textsForwarded);

    // A handler that changes the step, bar or text again (a cancel, a rewritten status) has that change forwarded to
    // every handler: the one it replaced is told to none after it.
    private sealed class Forwards
    {
        public int Count;
    }

    private readonly Forwards stepsForwarded = new(), progressForwarded = new(), textsForwarded = new();

    private static void Forward<T>(ref Action<T>? handlers, T value, Forwards forwards)
    {
        var forward = ++forwards.Count;
        Tell(ref handlers, h =>
        {
            if (forward == forwards.Count) h(value);
        });
    }

    // The patch road's end comes from the updater's run, which has nobody left to raise to: a script's callback that
    // raises is told here under its own name. Left to go on, it was told as the launcher's routine.
    private static void TellEnd<T>(ref T? handlers, Action<T> call, string name)
        where T : Delegate
    {
        try
        {
            Tell(ref handlers, call);
        }
        catch (Exception e)
        {
            Log.Exception(e, "UpdaterLancher." + name);
        }
    }

    private void OnPatchFinished(Updater.UpdateResult result, ErrorCode errorcode)
    {
        switch (result)
        {
            case Updater.UpdateResult.Failed:
                TellEnd(ref onUpdateFailed, h => h("failed", (uint)errorcode), nameof(onUpdateFailed));
                break;
            case Updater.UpdateResult.Success:
                // The update is installed: the content reloads whatever the scripts' callback did.
                try
                {
                    TellEnd(ref onUpdateSuccess, h => h(), nameof(onUpdateSuccess));
                }
                finally
                {
                    ReloadAllRes();
                    DropUpdater();
                }

                break;
            default:
                try
                {
                    TellEnd(ref onNotNeedUpdate, h => h(), nameof(onNotNeedUpdate));
                }
                finally
                {
                    DropUpdater();
                }

                break;
        }
    }

    // The updater last launched: the one to let go of once its run ends, also when a script cleared or replaced the
    // field meanwhile. Left on the object, the next launch took it up finished and refused to start, so the check the
    // reloaded scripts start never heard an answer.
    private Updater? launched;

    private void DropUpdater()
    {
        var ended = launched ?? updater;
        // A script that launched again from inside the callback (a second check, a retry) has a new run going on
        // this updater: destroyed under it, that run was cancelled and told the scripts it had failed.
        if (ended && ended!.IsUnderWay)
        {
            return;
        }

        if (ended)
        {
            DestroyImmediate(ended);
        }

        updater = null;
        launched = null;
    }
}
