using System;
using System.Collections;
using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

public enum LoadType
{
    Prefab = 0,
    Scene = 1,
}

/// <summary>
/// Loads an extra template or a whole scene behind the loading panel with black fades. A template leads on through
/// "loadFinished" once placed, and through "to" when the fades are done; a scene only through "to".
/// </summary>
[CellMenu("环境/加载场景")]
public sealed class LoadSceneCell : Cell
{
    public static SceneObject? loadedSceneGo;
    public static GameScene? loadedScene;

    public Tie? from;
    public Tie? loadFinished;
    public Tie? to;
    public LoadType loadtype = LoadType.Prefab;
    public string path = string.Empty;
    public bool loadsceneIsAddtive;
    public string LoadingPanelName = DefaultPanel;
    public Vector3 pos;

    internal const string DefaultPanel = "LoadingPanel";
    public Vector3 rot;

    // The copy this cell placed last, and in which run.
    private SceneObject? placed;
    private int placedRun;

    static LoadSceneCell() => EngineStatics.Register(static () =>
    {
        loadedSceneGo = null;
        loadedScene = null;
    });

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("from", false), ("loadFinished", true), ("to", true));

    protected internal override string? MissingValue() => path is null ? "path" : null;

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        var entry = entries;
        // A file that left the name empty (or null) means the usual panel, also for a scene load: the scripts
        // would be asked to show a panel with no name.
        if (string.IsNullOrEmpty(LoadingPanelName)) LoadingPanelName = DefaultPanel;
        switch (loadtype)
        {
            case LoadType.Prefab:
                // Without the panel the template still loads: the story must not wait for a panel that never opens.
                // A panel that tells of its opening twice loads and places the template once.
                var opened = OrvellaContext.Once(() => OnPanelOpen(run, entry))!;
                if (!AskScripts(this, "open the loading panel " + LoadingPanelName, b => b.OpenUI(LoadingPanelName, opened))) opened();
                break;
            case LoadType.Scene:
                // A scene loader that tells of the end twice fades the screen and hands on once.
                var loaded = OrvellaContext.Once(() => OnSceneLoaded(run, entry));
                if (!AskScripts(this, "load the scene " + path, b => loadedScene = b.LoadSceneByLoading(path, loadsceneIsAddtive ? 1 : 0, LoadingPanelName, null, null,
                    static () => true, loaded, null)))
                {
                    FinishIfStillIn(run, entry);
                }
                break;
        }
    }

    /// <summary>
    /// Asks the scripts for a step of the load; one that cannot be asked for (no bridge, a raising script) is named
    /// with the cell and answered false, so the cell goes on without it.
    /// </summary>
    internal static bool AskScripts(Cell cell, string what, Action<LuaBridge> ask)
    {
        if (LuaBridge.ins is not { } bridge)
        {
            TDebug.logError("story cell " + cell.Id + ": no script bridge to " + what);
            return false;
        }
        try
        {
            ask(bridge);
            return true;
        }
        catch (Orvella.Lua.LuaException e)
        {
            Kitbay.PlatformLog.ScriptError("story cell " + cell.Id + ": cannot " + what + ": " + e.Message, e.LuaTraceback);
            return false;
        }
    }

    public override void onFinished()
    {
        onExit();
        ContinueIfEnabled("to");
    }

    private void OnPanelOpen(int run, int entry)
    {
        if (!path.EndsWith(".prefab", StringComparison.Ordinal)) path += ".prefab";
        // The load always answers, with nothing when the template cannot load, so the panel never stays up.
        var host = OrvellaEventsManager.Instance;
        if (host is null) return;
        host.StartRoutine(LoadTemplate(path, run, entry));
    }

    private IEnumerator LoadTemplate(string at, int run, int entry)
    {
        yield return null;
        SceneObject? template = null;
        try
        {
            template = StoryAssets.Load<SceneObject>(at);
        }
        catch (AssetFormatException e)
        {
            TDebug.logError(e.Message);
        }
        OnTemplate(template, run, entry);
    }

    // A load that comes back after its run ended still takes the panel and the mask down, but places nothing and
    // hands nothing on: its hand-on would run into the next run of the same story. So does the load of an entry
    // that a second road into this cell has replaced: that entry's load places the template and walks on.
    private void OnTemplate(SceneObject? template, int run, int entry)
    {
        if (template == null)
        {
            TDebug.logError("Prefab Not Found !  Path = " + path);
        }
        else if (Current(run, entry))
        {
            // A second road reaching the cell once an earlier entry of the same run has placed its copy replaces
            // that copy: kept, it stayed in the room past the close cell's reach, which only knows the latest.
            if (placed is { IsDestroyed: false } earlier && placedRun == run)
            {
                if (ReferenceEquals(loadedSceneGo, earlier)) loadedSceneGo = null;
                EngineObject.Destroy(earlier);
            }
            var go = EngineObject.Instantiate(template);
            placed = go;
            placedRun = run;
            loadedSceneGo = go;
            go.Transform.Position = pos;
            go.Transform.EulerAngles = rot;
        }
        if (Current(run, entry)) ContinueIfEnabled("loadFinished");
        var screen = context;
        screen.ScreenEffect(1, Color.Black, 0f, () =>
        {
            AskScripts(this, "close the loading panel " + LoadingPanelName, b => b.CloseUI(LoadingPanelName));
            screen.ScreenEffect(2, Color.Black, 2f, () => FinishIfStillIn(run, entry));
        });
    }

    private void OnSceneLoaded(int run, int entry)
    {
        var screen = context;
        screen.ScreenEffect(1, Color.Black, 0f, () => screen.ScreenEffect(2, Color.Black, 2f, () => FinishIfStillIn(run, entry)));
    }

    private bool Current(int run, int entry) => StillIn(run) && IsLatestEntry(run, entry);

    private void FinishIfStillIn(int run, int entry)
    {
        if (Current(run, entry)) onFinished();
    }
}

/// <summary>Removes what the scene cells loaded, behind the loading panel, then hands on.</summary>
[CellMenu("环境/关闭已加载场景")]
public sealed class LoadSceneClose_Cell : FlowCell
{
    public string LoadingPanelName = LoadSceneCell.DefaultPanel;

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        // As with the load: no name is the usual panel, not one the scripts are asked to show without a name.
        if (string.IsNullOrEmpty(LoadingPanelName)) LoadingPanelName = LoadSceneCell.DefaultPanel;
        var run = enteredRun;
        var screen = context;
        void Remove()
        {
            LoadSceneCell.AskScripts(this, "close the loading panel " + LoadingPanelName, b => b.CloseUI(LoadingPanelName));
            if (LoadSceneCell.loadedSceneGo is { } go)
            {
                LoadSceneCell.loadedSceneGo = null;
                if (!go.IsDestroyed) EngineObject.Destroy(go);
            }
            if (LoadSceneCell.loadedScene is { } scene)
            {
                LoadSceneCell.loadedScene = null;
                scene.Unload();
            }
            screen.ScreenEffect(2, Color.Black, 3f, () =>
            {
                if (StillIn(run)) onFinished();
            });
        }
        // Without the panel the loaded things still go, and the story goes on.
        var opened = OrvellaContext.Once(() => screen.ScreenEffect(1, Color.Black, 0f, Remove))!;
        if (!LoadSceneCell.AskScripts(this, "open the loading panel " + LoadingPanelName, b => b.OpenUI(LoadingPanelName, opened)))
        {
            Remove();
        }
    }
}
