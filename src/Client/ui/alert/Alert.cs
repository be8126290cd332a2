using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace UI.Common;

/// <summary>
/// The toast host. <see cref="Show"/> puts a toast at the start height; one toast a 0.3 s starts rising at 80
/// units a second, keeps at least 98 units above the next, fades at the end height and goes back to the pool.
/// A frame without time (a zero frame time) moves nothing and releases nothing.
/// </summary>
[Orvella.Lua.LuaPublished]
public partial class Alert : SceneBehaviour
{
    public const string TemplateResource = "AlertWidget";
    private const int SPEED = 80;
    private const int GAP = 98;

    private static readonly object _lock = new();
    private static Alert? _instance;
    private static readonly List<AlertItem> _waitShowList = new();
    private const int MaxWaiting = 30;
    private static AlertItem? _prefab;
    private static int s_fontSize = 50;
    private static Color s_fontColor = Color.White;
    private static float s_beginPercent = 0.2f;
    private static float s_endPercent = 0.4f;

    private readonly List<AlertItem> _curShowingList = new();
    private int _popCD;
    private float _smoothDelta;
    public RectTransform? _parent;
    private ObjectPool<AlertItem>? _pool;

    static Alert()
    {
        EngineStatics.Register(() =>
        {
            _instance = null;
            _waitShowList.Clear();
            _prefab = null;
            s_fontSize = 50;
            s_fontColor = Color.White;
            s_beginPercent = 0.2f;
            s_endPercent = 0.4f;
            _quitting = false;
            _saidGone = false;
            _saidHeld = false;
        });
    }

    public static bool applicationIsQuitting
    {
        get => _quitting;
        set
        {
            // Cleared, a later raise is news again.
            if (!value) _saidHeld = false;
            _quitting = value;
        }
    }

    private static bool _quitting;
    private static bool _saidGone;
    // Said once while a script holds the toasts back through applicationIsQuitting, with the host still there.
    private static bool _saidHeld;

    /// <summary>The style defaults; toasts keep the template's own size and colour.</summary>
    public static int FontSize => s_fontSize;

    public static Color FontColor => s_fontColor;

    public static Alert? Instance
    {
        get
        {
            if (applicationIsQuitting) return null;
            lock (_lock)
            {
                if (_instance is null || _instance.IsDestroyed)
                {
                    // One whose object goes at the end of this frame would take every later toast along with it.
                    _instance = Array.Find(FindObjectsOfType<Alert>(), static a => !ObjectLifetime.IsGoing(a))
                        ?? new SceneObject("AlertStageDriver").AddComponent<Alert>();
                    DontDestroyOnLoad(_instance.SceneObject);
                }
                return _instance;
            }
        }
    }

    /// <summary>Toasts rising or fading, oldest first.</summary>
    public IReadOnlyList<AlertItem> Showing => _curShowingList;

    public static int Waiting => _waitShowList.Count;

    public int IdleCount => _pool?.Count ?? 0;

    public static void Show(string content)
    {
        // A nil message is the script's mistake: an error that names it, not an empty toast.
        ArgumentNullException.ThrowIfNull(content);
        var host = Instance;
        if (host is null && _instance is not { IsDestroyed: true } && !App.IsQuitting)
        {
            // The host is alive, or was never made: a script raised the flag, and clearing it brings the toasts back.
            if (!_saidHeld)
            {
                _saidHeld = true;
                Log.Warning("Alert: applicationIsQuitting is set, so \"" + content + "\" and every later toast go unshown until it is cleared");
            }
            return;
        }
        if (host is null || host._pool is null)
        {
            // Gone with its object: the toast is lost, and the first such loss says why (a quitting game needs no word).
            if (!App.IsQuitting && !_saidGone)
            {
                _saidGone = true;
                Log.Warning("Alert: the toast host's object was destroyed, so \"" + content + "\" and every later toast go unshown");
            }
            return;
        }
        // An idle toast lives under a canvas the scripts share: one they destroyed, or whose parent they destroyed,
        // also earlier this frame, is dropped, never shown.
        var item = host._pool.Get();
        while (ObjectLifetime.IsGoing(item) || Broken(item))
        {
            // One whose label or group a script took off would show blank or never fade: it goes, not back in use.
            if (!ObjectLifetime.IsGoing(item)) Destroy(item.SceneObject);
            item = host._pool.Get();
        }
        item.SceneObject.SetActive(true);
        var rt = (RectTransform)item.Transform;
        rt.AnchoredPosition = new Vector2(0f, Engine.Rendering.Screen.Height * s_beginPercent);
        // A toast starts one canvas height below the canvas at the lowest: a start height far below zero had it rise
        // unseen for minutes, and past a float's precision its rise added nothing, so it never came nor ended.
        if (rt.Parent is RectTransform canvas && !canvas.IsDestroyed)
        {
            var lowest = canvas.Rect.YMin - canvas.Rect.height;
            var p = rt.LocalPosition;
            if (p.y < lowest) rt.LocalPosition = new Vector3(p.x, lowest, p.z);
        }
        rt.SetAsLastSibling();
        if (item.text is not null) item.text.TextValue = content;
        // One toast leaves the queue every 0.3 seconds, none while time stands still: a script that shows one every
        // frame, or while the game is paused, would otherwise keep a live toast object for each call. The oldest
        // waiting go back to the pool; they could only have shown long after their moment.
        while (_waitShowList.Count >= MaxWaiting)
        {
            var stale = _waitShowList[0];
            _waitShowList.RemoveAt(0);
            if (!stale.IsDestroyed && !stale.SceneObject.IsDestroyed) host._pool.Push(stale);
        }
        _waitShowList.Add(item);
    }

    /// <summary>Start and end heights for later toasts. Size and colour are kept for the template's own.</summary>
    public static void SetStyle(int fontSize, Color fontColor, float begin, float end)
    {
        // Kept for every later toast: a NaN would place each one nowhere, an infinity would fade each one unrisen.
        if (!float.IsFinite(begin)) throw new ArgumentException("Alert.SetStyle: the start height begin must be a finite fraction of the screen, not " + begin.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        if (!float.IsFinite(end)) throw new ArgumentException("Alert.SetStyle: the end height end must be a finite fraction of the canvas, not " + end.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        s_beginPercent = begin;
        s_endPercent = end;
    }

    protected virtual void Awake()
    {
        _pool = new ObjectPool<AlertItem>(MakeToast, item =>
        {
            item.SceneObject.SetActive(false);
            if (item.group is not null) item.group.Alpha = 1f;
        }, 10, item => Destroy(item.SceneObject));
    }

    private AlertItem MakeToast()
    {
        if (_prefab is null || _prefab.IsDestroyed)
        {
            var template = BuiltinResources.Load<SceneObject>(TemplateResource)
                ?? throw new InvalidOperationException("The built-in resource \"" + TemplateResource + "\" is missing.");
            var copy = Instantiate(template);
            var item = copy.AddComponent<AlertItem>();
            item.text = copy.GetComponentInChildren<Text>(true);
            item.group = copy.GetComponentInChildren<CanvasGroup>(true);
            if (item.text is not null) item.text.Alignment = TextAnchor.MiddleCenter;
            copy.SetActive(false);
            DontDestroyOnLoad(copy);
            _prefab = item;
        }
        _parent = UIRoot.instance.Transform as RectTransform;
        var toast = Instantiate(_prefab.SceneObject, _parent, false);
        return toast.GetComponent<AlertItem>()!;
    }

    protected virtual void Update()
    {
        // The queue is shared: only the host releases and moves toasts, or another Alert would take some into a
        // list of its own.
        if (!ReferenceEquals(_instance, this)) return;
        var t = SmoothRealDelta();
        if (t <= 0f || float.IsNaN(t)) return;
        if (_popCD > 0) _popCD--;
        else if (_waitShowList.Count > 0)
        {
            _curShowingList.Add(_waitShowList[0]);
            _waitShowList.RemoveAt(0);
            // Frames of at least 1/240 s, so that a nearly still clock can't put the next toast off for ever.
            _popCD = (int)MathF.Round(0.3f / MathF.Max(t, 1f / 240f));
        }
        var top = _parent is null ? 0f : _parent.Rect.YMax;
        // A toast fades at the canvas's top at the latest: an end height far below zero put the line far above it,
        // and the toast rose out of sight for good, never fading nor going back to the pool.
        var fadeAt = MathF.Min(top * (1f - s_endPercent), top);
        for (var i = _curShowingList.Count - 1; i >= 0; i--)
        {
            var item = _curShowingList[i];
            if (item is null || item.IsDestroyed)
            {
                _curShowingList.RemoveAt(i);
                continue;
            }
            var p = item.Transform.LocalPosition;
            if (p.y <= fadeAt) item.Transform.LocalPosition = new Vector3(p.x, p.y + t * SPEED, p.z);
            else if (item.group is not null) item.group.Alpha -= t * 2f;
            if (i + 1 < _curShowingList.Count)
            {
                var newer = _curShowingList[i + 1].Transform.LocalPosition.y;
                var y = item.Transform.LocalPosition.y;
                if (y - newer < GAP) item.Transform.LocalPosition = new Vector3(p.x, newer + GAP, p.z);
            }
            if (item.group is null || item.group.Alpha <= 0f)
            {
                _curShowingList.RemoveAt(i);
                _pool!.Push(item);
            }
        }
    }

    // Toasts are messages to the player, also over a paused game: they move on the real frame time, smoothed as the
    // engine smooths game time, and held to the game's longest step so that a stall doesn't fling them off at once.
    private float SmoothRealDelta()
    {
        var raw = MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        _smoothDelta = _smoothDelta <= 0f ? raw : _smoothDelta + (raw - _smoothDelta) * 0.2f;
        return _smoothDelta;
    }

    protected virtual void OnDestroy()
    {
        // Only the host ends the toasts: another Alert (one a script added, or a scene's that never became the host)
        // going with its object must neither end them for the rest of the run nor take the host's queue along.
        if (!ReferenceEquals(_instance, this)) return;
        applicationIsQuitting = true;
        // The toasts live on the shared canvas, not under the host: with nothing left to move or fade them,
        // those in flight would stay on screen for good.
        foreach (var item in _curShowingList) DestroyToast(item);
        _curShowingList.Clear();
        foreach (var item in _waitShowList) DestroyToast(item);
        _waitShowList.Clear();
    }

    private static bool Broken(AlertItem item) =>
        (item.text is not null && ObjectLifetime.IsGoing(item.text)) || (item.group is not null && ObjectLifetime.IsGoing(item.group));

    private static void DestroyToast(AlertItem? item)
    {
        if (item is not null && !item.IsDestroyed && !item.SceneObject.IsDestroyed) Destroy(item.SceneObject);
    }

    /// <summary>One toast: the canvas group that fades it and its text.</summary>
    public class AlertItem : SceneBehaviour
    {
        public CanvasGroup? group;
        public Text? text;
    }
}
