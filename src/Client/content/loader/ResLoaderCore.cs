using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Common;
using Common.HotFix;
using Common.Utils;
using Engine;

namespace Res;

/// <summary>
/// Performs every bundle and asset load. At wake it reads the asset map, loads the main manifest, copies every
/// encrypted bundle that is missing or changed in the patch folder out of the package (one per frame, with
/// <see cref="CopyProgress"/> for the start-up screen), creates the bundle cache and, when all went well,
/// hands over to the script host. After an update <see cref="Relaunch"/> does it all again.
/// </summary>
public sealed partial class ResLoaderCore : EngineSingleton<ResLoaderCore>
{
    public const string RawResourcesRoot = "Assets/RawResources/";

    /// <summary>The message shown beside the start-up progress bar while bundles are copied.</summary>
    public const string CopyText = "资源初始化中.....（此过程不消耗流量）";

    /// <summary>Every deciphering stream open for a bundle; each is closed with its bundle and all by <see cref="Close"/>.</summary>
    private static readonly List<Stream> _processingStreams = new();

    // The outcome is the start-up's alone: open to writes (a script reaches the loader's component by name), a ready
    // loader was made to refuse every load, or to report a failure no start-up had.
    public bool IsReady { get; private set; }

    public emErrorCode ErrorCode { get; private set; }

    // What the start-up read and made, for the loads to use: a script that set one to nil sent every bundled load
    // after it into a null reference.
    public BundleManifest? MainManifest { get; private set; }

    public AbMap? abMap { get; private set; }

    public CacheManager<string>? abcachesManager { get; private set; }

    public readonly Dictionary<string, AssetBundleCreateRequestStatus> abLoadingList = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> fileExistCache = new(StringComparer.Ordinal);

    // Bundle name → the stream its bundle was read through, and the dependency items it holds a reference on
    // (each item once, however many of its loads asked for it).
    private readonly Dictionary<string, Stream> streamByBundle = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<CacheItem<string, AssetBundle>>> heldDependencies = new(StringComparer.Ordinal);

    // Asynchronous walks of each bundle's dependencies under way, by bundle.
    private readonly Dictionary<string, int> dependencyWalks = new(StringComparer.Ordinal);
    private bool launching;
    private int launchRun;

    // Set by Close and cleared by Launch: a manager ended and made again finds its content closed.
    private bool closed;

    // Set by the first Launch: from then on the content is open until a Close.
    private bool launched;

    public enum emErrorCode
    {
        None = 0,
        InitFailed = 1,
    }

    /// <summary>
    /// Called once the start-up finished ready; the script host sets it to create itself, and then calls
    /// <see cref="LoadLua()"/> and starts the scripts.
    /// </summary>
    public static Action? onReady { get; set; }

    public bool IsFailed => ErrorCode != emErrorCode.None;

    /// <summary>What ended the start-up as failed, in a few words for the launcher's line; null while none did.</summary>
    public string? FailureReason { get; private set; }

    // The bundle and the check of the last blocking load that failed.
    private string? lastLoadFailure;

    /// <summary>Ends the start-up as <see cref="emErrorCode.InitFailed"/>; the first reason given is the one kept.</summary>
    internal void Fail(string reason)
    {
        ErrorCode = emErrorCode.InitFailed;
        IsReady = false;
        FailureReason ??= reason;
    }

    /// <summary>While encrypted bundles are copied: the share done, 0 to 1; the start-up screen shows it.</summary>
    public float CopyProgress { get; private set; }

    /// <summary>True while the start-up copies bundles out of the package.</summary>
    public bool IsCopying { get; private set; }

    /// <summary>Bundles copied by the last start-up, in copy order.</summary>
    public IReadOnlyList<string> LastCopied => lastCopied;

    private readonly List<string> lastCopied = new();

    // What references inside bundled assets load through while the bundles are open.
    private BundleAssetSource? assetSource;

    /// <summary>Starts (or restarts) the start-up; loads are refused until it finishes.</summary>
    public void Launch()
    {
        // A start-up over content still open (a second launch with no close between) closes it first, as a relaunch
        // does: the cache it replaced kept every bundle loaded for good, and a load the restart cut off stayed on the
        // loading list, so the next load of that bundle waited for it forever.
        if (launched && !closed)
        {
            Close();
        }

        launched = true;
        IsReady = false;
        ErrorCode = emErrorCode.None;
        FailureReason = null;
        launching = true;
        closed = false;
        abMap = AbMap.GetCurAbmap();
        // The start-up it replaces ends first, under its own number, and leaves the state to this one.
        var run = ++launchRun;
        StopAllRoutines();
        // On an inactive or destroyed object the start-up never begins: it would stay launching for good, every load
        // and every relaunch refused.
        if (StartRoutine(Preprocess(run)).IsDone && run == launchRun && launching)
        {
            launching = false;
            Fail("the loader's object is inactive or destroyed, so the start-up could not run");
        }
    }

    /// <summary>Closes and launches again; refused (false) while a start-up is still running.</summary>
    public bool Relaunch()
    {
        if (launching)
        {
            return false;
        }

        Close();
        Launch();
        return true;
    }

    /// <summary>Disposes the bundle streams, forgets every memo and load in flight, unloads every bundle and table.</summary>
    public void Close()
    {
        // A story still running stops first, while what its stop reads (its music, its callbacks' loads) is there;
        // from then on a load finds the content closed and gets nothing.
        Orvella_Event.OrvellaEventsManager.DropCachedEvents();
        IsReady = false;
        closed = true;
        StopAllRoutines();
        // The wait for a scene load was one of them: its handle names nothing now.
        AsyncResLoader.s_LoadingSceneCo = null;
        foreach (var stream in _processingStreams)
        {
            stream.Dispose();
        }

        _processingStreams.Clear();
        streamByBundle.Clear();
        clearCache();
        abLoadingList.Clear();
        if (abcachesManager != null)
        {
            UnloadAllRes();
            abcachesManager.Dispose();
            abcachesManager = null;
        }

        heldDependencies.Clear();
        dependencyWalks.Clear();
        if (assetSource != null)
        {
            AssetSources.RemoveSource(assetSource);
        }

        // Tables read from the old bundles would outlive an update (the story graphs went above).
        ResLoader.dataDic.Clear();
        onClosed?.Invoke();
    }

    /// <summary>Called at the end of <see cref="Close"/>; the script host tears the Lua machine down here.</summary>
    public static Action? onClosed { get; set; }

    /// <summary>The main manifest: from the patch folder when there, else from the package. Always a plain bundle.</summary>
    public BundleManifest? LoadMainManifest()
    {
        if (abMap == null || string.IsNullOrEmpty(abMap.manifestName))
        {
            // The start-up names its failure from here: an earlier load's would stand in for it.
            lastLoadFailure = abMap == null ? null : "the asset map names no manifest bundle";
            return null;
        }

        var patched = VersionManager.VERSION_PATH + abMap.manifestName;
        var path = File.Exists(patched) ? patched : VersionManager.INITIAL_PATH + abMap.manifestName;
        var bundle = AssetBundle.LoadFromFile(path, out var failure);
        if (bundle == null)
        {
            lastLoadFailure = "the manifest bundle " + path + " didn't load (" + failure + ")";
            return null;
        }

        var manifest = bundle.LoadAsset<BundleManifest>(BundleManifest.AssetName);
        // A manifest that is there but can't be read says what is wrong with it, not that there is none.
        string? fault = null;
        if (manifest == null && bundle.TryGetEntry(BundleManifest.AssetName, out var bytes)) BundleManifest.FromJson(bytes.Span, out fault);
        bundle.Unload(false);
        lastLoadFailure = manifest != null ? null
            : fault != null ? "the manifest bundle " + path + " holds a malformed manifest " + BundleManifest.AssetName + ": " + fault
            : "the manifest bundle " + path + " holds no manifest";
        return manifest;
    }

    /// <summary>Swaps the start-up bar for the audio launcher, lets go of unused assets, then calls back.</summary>
    public void StartLaunchSound(Action? onFinished)
    {
        // The step waits for nothing: where no routine starts (the loader's object inactive) it runs in place, so
        // that its completion still comes.
        if (!IsDestroyed && SceneObject.ActiveInHierarchy)
        {
            StartRoutine(LauncherSound(onFinished));
        }
        else
        {
            LauncherSound(onFinished).MoveNext();
        }
    }

    public bool IsFileExist(string path)
    {
        if (!fileExistCache.TryGetValue(path, out var exists))
        {
            exists = File.Exists(path);
            fileExistCache[path] = exists;
        }

        return exists;
    }

    public void clearCache() => fileExistCache.Clear();

    private void Awake() => Launch();

    // The first start-up runs from the wake. Ending the manager closes the content and stops a start-up in flight,
    // so no scripts start under an ended application; making it again starts up as at first.
    public override void onInit()
    {
        if (closed) Launch();
    }

    public override void onUnInit() => Close();

    // A script can destroy any object it finds, and the content and the scripts went with the loader's, leaving a
    // window that nothing drove any more. Outside the quit a new loader is made next frame: it starts up as at first,
    // and the scripts start again on the content, as after an update.
    private void OnDestroy()
    {
        Close();
        if (App.IsQuitting) return;
        MainThread.Post(static () =>
        {
            if (!App.IsQuitting && !IsInit) _ = instance;
        });
    }

    private IEnumerator Preprocess(int run)
    {
        try
        {
            MainManifest = abMap != null ? LoadMainManifest() : null;
            if (abMap == null)
            {
                var folder = File.Exists(VersionManager.VERSION_PATH + AbMap.FileName) ? VersionManager.VERSION_PATH : VersionManager.INITIAL_PATH;
                Fail("the asset map " + folder + AbMap.FileName + " is missing or can't be read");
            }
            else if (MainManifest == null)
            {
                Fail(lastLoadFailure ?? "the asset map names no manifest bundle");
            }

            var copies = CopyList();
            lastCopied.Clear();
            copyFailures.Clear();
            if (copies.Count > 0)
            {
                IsCopying = true;
                var bar = StartScreen();
                bar?.initProgressor?.SceneObject.SetActive(true);
                if (bar?.initProgressTxt != null)
                {
                    bar.initProgressTxt.TextValue = CopyText;
                }

                for (var i = 0; i < copies.Count; i++)
                {
                    CopyProgress = (float)i / copies.Count;
                    if (bar?.initProgressor != null)
                    {
                        bar.initProgressor.Value = CopyProgress;
                    }

                    CopyFromPackage(copies[i]);
                    lastCopied.Add(copies[i]);
                    yield return null;
                }

                CopyProgress = 1;
                IsCopying = false;
                bar?.initProgressor?.SceneObject.SetActive(false);
            }

            abcachesManager = new CacheManager<string>(UnloadAB, 10);
            yield return null;

            PreprocessFinished();
        }
        finally
        {
            // A start-up stopped or broken halfway is over all the same: it fails by name, and the next relaunch
            // is no longer refused as if it still ran. A newer launch that stopped this one owns the state; it starts
            // after this ends, so the copying bar comes down either way and goes up again if that one copies too.
            if (IsCopying)
            {
                IsCopying = false;
                StartScreen()?.initProgressor?.SceneObject.SetActive(false);
            }

            if (run == launchRun && launching)
            {
                launching = false;
                if (!IsReady && !IsFailed) Fail("the start-up stopped before it finished");
            }
        }
    }

    // Ready when nothing failed: loads are served from now on and the script host is made.
    private void PreprocessFinished()
    {
        launching = false;
        IsReady = ErrorCode == emErrorCode.None;
        if (IsReady)
        {
            assetSource ??= new BundleAssetSource(this);
            AssetSources.AddSource(assetSource, 20);
            onReady?.Invoke();
        }
    }

    private static IEnumerator LauncherSound(Action? onFinished)
    {
        if (StartScreen() is { } screen)
        {
            screen.initProgressor?.SceneObject.SetActive(false);
            screen.soundLauncher?.SceneObject.SetActive(true);
        }

        QualityHelper.UnloadUnUsed(true);
        // The callback is the caller's (a script's, mostly): its failure is named as this step's.
        try
        {
            onFinished?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Res.ResLoader.StartLaunchSound: the completion callback");
        }

        yield break;
    }

    // The first scene's UI root, also before anything has asked for it; none where no first scene was built.
    private static UI.UIRoot? StartScreen()
        => UI.UIRoot.IsInit || EngineObject.FindObjectOfType<UI.UIRoot>() ? UI.UIRoot.instance : null;

    // Hex digits mean the same in either case: a map that came with a patch may write them in upper case, and compared
    // as they were, every encrypted bundle was copied again at each start-up and marked for the update to bring back.
    private static bool SameMd5(string? actual, string? recorded)
        => actual is not null && string.Equals(actual, recorded, StringComparison.OrdinalIgnoreCase);

    // Encrypted bundles are only read from the patch folder: copy those that are missing, changed or unrecorded.
    private List<string> CopyList()
    {
        var list = new List<string>();
        if (abMap == null)
        {
            return list;
        }

        var patchedMap = File.Exists(VersionManager.VERSION_PATH + AbMap.FileName);
        var stale = new List<string>();

        foreach (var entry in abMap.abInfoByAbName.Values)
        {
            if (entry.encryptType == 0)
            {
                continue;
            }

            var patched = VersionManager.VERSION_PATH + entry.bundleName;
            var recorded = abMap.md5ByAbName.TryGetValue(entry.bundleName, out var md5);
            if (File.Exists(patched) && recorded && SameMd5(EncodeHelper.GetMd5(patched), md5))
            {
                continue;
            }

            // Under a patched map the package's copy may be older than the bundle the map names: it stands in, but
            // not silently, and the patches are marked not installed so that the update brings the bundle back.
            var shipped = VersionManager.INITIAL_PATH + entry.bundleName;
            if (recorded && patchedMap && (!File.Exists(shipped) || !SameMd5(EncodeHelper.GetMd5(shipped), md5)))
            {
                stale.Add(entry.bundleName);
            }

            list.Add(entry.bundleName);
        }

        if (stale.Count > 0)
        {
            uint? installed;
            try
            {
                installed = VersionManager.MarkPatchesNotInstalled();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record that would bring the bundles back can't be written (a full or read-only data folder):
                // the start-up ends failed by name instead of stopping halfway with nobody told.
                Fail("the installed bundle" + (stale.Count == 1 ? " " : "s ") + string.Join(", ", stale) +
                    (stale.Count == 1 ? " is" : " are") + " damaged or missing and the version record can't be written: " + Engine.DiskErrors.Reason(e));
                return list;
            }

            TDebug.logWarning("the installed bundle{0} {1} {2} damaged or missing and the package holds only an older copy: {3}",
                stale.Count == 1 ? "" : "s", string.Join(", ", stale), stale.Count == 1 ? "is" : "are",
                installed is { } version
                    ? "resource version " + version.ToString(CultureInfo.InvariantCulture) + " is marked not installed, so the next update installs it again"
                    : "the next update installs it again");
        }

        return list;
    }

    // Why this start's copy of an enciphered bundle into the patch folder failed, by bundle.
    private readonly Dictionary<string, string> copyFailures = new(StringComparer.Ordinal);

    private void CopyFromPackage(string bundleName)
    {
        var from = VersionManager.INITIAL_PATH + bundleName;
        var to = VersionManager.VERSION_PATH + bundleName;
        var temporary = to + ".copy";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            // Copied as a file, a pipe, socket or device waited for a writer, and the start with it.
            if (Engine.FileKinds.IsNoRegularFile(from)) throw new IOException("it is a pipe, socket or device, not a file");
            // Whatever stands under the copy's name is stale: copied onto, a link had the bundle written where it
            // points, and the bundle's own name was left a link to it.
            File.Delete(temporary);
            File.Copy(from, temporary, true);
            File.Move(temporary, to, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed copy leaves the bundle missing, and no half copy taking the disk's last bytes; its loads fail
            // and give this reason. The file it was to replace goes too: it is on the list because it doesn't match
            // the map, and read in its place it would be damaged content, or another version's.
            TDebug.logError("copy failed: {0} {1}", bundleName, e.Message);
            copyFailures[bundleName] = Engine.DiskErrors.Reason(e);
            foreach (var leftover in new[] { temporary, to })
            {
                try
                {
                    File.Delete(leftover);
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }
}
