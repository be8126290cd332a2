using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace UI;

/// <summary>
/// A registry of panel objects by state and name, with three layer objects on the main canvas that shown panels
/// go under (Top above Middle above Bottom). It only re-shows panels already registered; the scripts load and
/// place panels themselves, so the old loading operations refuse to work.
/// </summary>
public class UIManager : EngineSingleton<UIManager>
{
    public enum LayerType
    {
        Top = 0,
        Middle = 1,
        Bottom = 2,
        Count = 3,
    }

    public const string LayoutTemplate = "ScriptPrefab/UA/ua_{0}.prefab";

    public Transform? root;
    private readonly Transform?[] layerParents = new Transform?[(int)LayerType.Count];
    private readonly Dictionary<int, List<SceneObject?>> uis = new();
    private readonly List<string> opening = new();

    public global::Engine.UI.Canvas? Canvas { get; private set; }

    public Transform? Layer(LayerType type) => layerParents[(int)type];

    protected virtual void Awake()
    {
        var main = SceneObject.Find("UIRoot") ?? throw new InvalidOperationException("UIManager needs the main canvas \"UIRoot\".");
        Canvas = main.GetComponent<global::Engine.UI.Canvas>();
        main.AddComponent<UICoordinateConvertor>();
        if (root is null)
        {
            var template = Res.ResLoader.Load<SceneObject>(string.Format(System.Globalization.CultureInfo.InvariantCulture, LayoutTemplate, "default"));
            if (template is not null)
            {
                var copy = EngineObject.Instantiate(template, main.Transform, false);
                copy.Name = template.Name;
                root = copy.Transform;
            }
            else root = main.Transform;
        }
        foreach (var type in new[] { LayerType.Top, LayerType.Middle, LayerType.Bottom }) layerParents[(int)type] = MakeLayer(type.ToString());
    }

    private Transform? MakeLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return null;
        }
        var so = new SceneObject(name);
        var rt = so.AddComponent<global::Engine.UI.RectTransform>();
        rt.SetParent(root, false);
        rt.SetAsFirstSibling();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.LocalScale = Vector3.One;
        return rt;
    }

    protected virtual void OnDestroy()
    {
        uis.Clear();
        Vortan.Events.remove(this);
    }

    public void add(int state, SceneObject? go)
    {
        if (state < 0) Log.Error("state<0:" + state);
        else if (go is null || go.IsDestroyed) Log.Error("go is null");
        else
        {
            if (!uis.TryGetValue(state, out var list)) uis[state] = list = new List<SceneObject?>();
            // Panels the scripts destroyed themselves, not through close, are let go of here.
            list.RemoveAll(static o => EngineObject.IsMissing(o));
            list.Add(go);
        }
    }

    public SceneObject? get(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return null;
        }
        foreach (var list in uis.Values)
        {
            var found = Find(list, name);
            if (found is not null) return found;
        }
        return null;
    }

    public SceneObject? get(int state, string name)
    {
        if (state < 0)
        {
            Log.Error("state<0:" + state);
            return null;
        }
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return null;
        }
        return uis.TryGetValue(state, out var list) ? Find(list, name) : null;
    }

    public bool isShow(int state, string name)
    {
        if (state < 0)
        {
            Log.Error("state < 0 : " + state);
            return false;
        }
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return false;
        }
        return get(state, name) is not null;
    }

    /// <summary>Puts the panel under its layer (by tag "UITop" or "UIBottom", else Middle), last, active, with a proxy.</summary>
    public void addProxy(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            Log.Error("ui is null");
            return;
        }
        var layer = go.CompareTag("UITop") ? LayerType.Top : go.CompareTag("UIBottom") ? LayerType.Bottom : LayerType.Middle;
        go.Transform.SetParent(layerParents[(int)layer], false);
        go.Transform.SetAsLastSibling();
        go.SetActive(true);
        if (go.GetComponent<UIProxy>() is null) go.AddComponent<UIProxy>();
    }

    /// <summary>Re-shows a registered panel; an unregistered name is only remembered as opening (nothing is loaded).</summary>
    public void show(int state, string name, Delegate? luaCallBack)
    {
        if (state < 0)
        {
            Log.Error("state<0:" + state);
            return;
        }
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return;
        }
        var go = get(state, name);
        if (go is not null)
        {
            addProxy(go);
            return;
        }
        if (!opening.Contains(name))
        {
            opening.Add(name);
            return;
        }
        Log.Info("此面板正在被打开：state:" + state + "  name:" + name);
    }

    public void close(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Error("name is null");
            return;
        }
        foreach (var list in uis.Values)
        {
            var i = list.FindIndex(o => Registered(o) && o!.Name == name);
            if (i < 0) continue;
            EngineObject.Destroy(list[i]!);
            list.RemoveAt(i);
        }
        opening.Remove(name);
    }

    public void closeAll()
    {
        opening.Clear();
        var all = new List<SceneObject?>();
        foreach (var list in uis.Values) all.AddRange(list);
        uis.Clear();
        foreach (var go in all)
        {
            if (go is null || go.IsDestroyed) continue;
            Log.Info(go.Name);
            EngineObject.Destroy(go);
        }
    }

    public void closeAll(int state)
    {
        opening.Clear();
        if (!uis.Remove(state, out var list)) return;
        foreach (var go in list)
        {
            if (go is not null && !go.IsDestroyed) EngineObject.Destroy(go);
        }
    }

    // The old panel calls are retired on purpose: a script that still makes one fails loudly, by name,
    // instead of silently showing nothing.
    public void showUI(string name) => throw Obsolete(name);

    public void hideUI(string name) => throw Obsolete(name);

    public void showErrorCode(string name) => throw Obsolete(name);

    public void showUIByLayer(string name, LayerType layer) => throw Obsolete(name);

    public void onClose(string name) => throw Obsolete(name);

    public void getUI(string name) => throw Obsolete(name);

    /// <summary>The error every retired call raises; its text is what the scripts' authors see.</summary>
    private static NotSupportedException Obsolete(string name) =>
        new("This interface is no longer valid; change the call to load and place the panel from the scripts: " + name);

    private static SceneObject? Find(List<SceneObject?> list, string name)
    {
        foreach (var go in list)
        {
            if (Registered(go) && go!.Name == name) return go;
        }
        return null;
    }

    // A panel destroyed earlier this frame is already closed: shown again, it would vanish at the end of the frame.
    private static bool Registered(SceneObject? go) => go is not null && !go.IsDestroyed && !go.IsDestroyDue;
}
