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
    public string LoadingPanelName = "LoadingPanel";
    public Vector3 pos;
    public Vector3 rot;

    static LoadSceneCell() => EngineStatics.Register(static () =>
    {
        loadedSceneGo = null;
        loadedScene = null;
    });

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("from", false), ("loadFinished", true), ("to", true));

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        switch (loadtype)
        {
            case LoadType.Prefab:
                if (string.IsNullOrEmpty(LoadingPanelName)) LoadingPanelName = "LoadingPanel";
                LuaBridge.ins?.OpenUI(LoadingPanelName, () => OnPanelOpen(run));
                break;
            case LoadType.Scene:
                loadedScene = LuaBridge.ins?.LoadSceneByLoading(path, loadsceneIsAddtive ? 1 : 0, LoadingPanelName, null, null, static () => true, () => OnSceneLoaded(run), null);
                break;
        }
    }

    public override void onFinished()
    {
        onExit();
        ContinueIfEnabled("to");
    }

    private void OnPanelOpen(int run)
    {
        if (!path.EndsWith(".prefab", StringComparison.Ordinal)) path += ".prefab";
        // The load always answers, with nothing when the template cannot load, so the panel never stays up.
        var host = OrvellaEventsManager.Instance;
        if (host is null) return;
        host.StartRoutine(LoadTemplate(path, run));
    }

    private IEnumerator LoadTemplate(string at, int run)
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
        OnTemplate(template, run);
    }

    // A load that comes back after its run ended still takes the panel and the mask down, but places nothing and
    // hands nothing on: its hand-on would run into the next run of the same story.
    private void OnTemplate(SceneObject? template, int run)
    {
        if (template == null)
        {
            TDebug.logError("Prefab Not Found !  Path = " + path);
        }
        else if (StillIn(run))
        {
            var go = EngineObject.Instantiate(template);
            loadedSceneGo = go;
            go.Transform.Position = pos;
            go.Transform.EulerAngles = rot;
        }
        if (StillIn(run)) ContinueIfEnabled("loadFinished");
        var bridge = LuaBridge.ins;
        bridge?.ScreenEffect(1, Color.Black, 0f, () =>
        {
            bridge.CloseUI(LoadingPanelName);
            bridge.ScreenEffect(2, Color.Black, 2f, () => FinishIfStillIn(run));
        });
    }

    private void OnSceneLoaded(int run)
    {
        var bridge = LuaBridge.ins;
        bridge?.ScreenEffect(1, Color.Black, 0f, () => bridge.ScreenEffect(2, Color.Black, 2f, () => FinishIfStillIn(run)));
    }

    private void FinishIfStillIn(int run)
    {
        if (StillIn(run)) onFinished();
    }
}

/// <summary>Removes what the scene cells loaded, behind the loading panel, then hands on.</summary>
public sealed class LoadSceneClose_Cell : FlowCell
{
    public string LoadingPanelName = "LoadingPanel";

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        var run = enteredRun;
        var bridge = LuaBridge.ins;
        bridge?.OpenUI(LoadingPanelName, () => bridge.ScreenEffect(1, Color.Black, 0f, () =>
        {
            bridge.CloseUI(LoadingPanelName);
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
            bridge.ScreenEffect(2, Color.Black, 3f, () =>
            {
                if (StillIn(run)) onFinished();
            });
        }));
    }
}
