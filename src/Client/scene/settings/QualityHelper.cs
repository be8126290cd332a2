using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

/// <summary>
/// Run-time quality: frame rate, quality level and its parts, render resolution, freeing unused assets, and two
/// optional watchers run from the game's frame hook: idle sleep and the dynamic-level report.
/// </summary>
[Orvella.Lua.LuaPublished]
public static class QualityHelper
{
    public const int IdleFps = 10;

    public static int modelLod { get; set; }
    // The level kept follows the engine's: one chosen elsewhere (the video settings) since the last write replaces
    // it, and a script stepping from it steps from the level in force. A level a script writes holds until then.
    public static int renderLevel
    {
        get
        {
            var engine = QualitySettings.GetQualityLevel();
            if (engine != _engineLevelSeen)
            {
                _engineLevelSeen = engine;
                _renderLevel = engine;
            }
            return _renderLevel;
        }
        set
        {
            _engineLevelSeen = QualitySettings.GetQualityLevel();
            _renderLevel = value;
        }
    }

    private static int _renderLevel;
    // The engine's level when the level kept was last set or followed it; none yet at the start.
    private static int _engineLevelSeen = -1;
    private static readonly HashSet<string> _existKeyword = new(StringComparer.Ordinal);
    private static (int Width, int Height)? _physicResolution;
    public static bool isShowFpsCounter { get; set; }
    // Each watcher keeps its own time of the last touch, on its own clock.
    private static float _lastTouchTimeIdle;
    private static float _lastTouchTimeDynamic;
    private static float _idleCheckTime = 30f;
    private static int _normalFPS = 30;
    private static bool _inIdleSleeping;
    public static FPSCounter? _fpscounter { get; set; }
    // The hidden counter the watcher added, taken again rather than adding one more each time no other measures.
    private static FPSCounter? _ownCounter;
    // Counters enabled so far, and that count at the last search that found none measuring: a counter starts to
    // measure only by being enabled, so until the count moves the search would find nothing new.
    private static int _countersEnabled;
    private static int _searchedAtCount = -1;
    private static readonly int[] _MinFps = new int[3];
    private static Action<bool>? _onLevelDynamicChanged;
    private static float _checkMinFpsTime = 10f;
    private static float _belowMinFpsEslaped;
    private static float _aboveMinFpsEslaped;
    private static float _touchCheckTime = 5f;
    private static float _lastUnloadUnusedTime;
    private static bool _needUnloadUnusedQueue;
    private static float _unloadInterval = 5f;
    private static readonly Action<float> IdleStep = IdleWatch;
    private static readonly Action<float> DynamicStep = DynamicWatch;
    private static readonly Action<float> PendingUnloadStep = PendingUnload;

    static QualityHelper() => EngineStatics.Register(static () =>
    {
        modelLod = _renderLevel = 0;
        _engineLevelSeen = -1;
        _existKeyword.Clear();
        _physicResolution = null;
        isShowFpsCounter = false;
        _lastTouchTimeIdle = _lastTouchTimeDynamic = 0f;
        _idleCheckTime = 30f;
        _normalFPS = 30;
        _inIdleSleeping = false;
        _fpscounter = _ownCounter = null;
        _searchedAtCount = -1;
        Array.Clear(_MinFps);
        _onLevelDynamicChanged = null;
        ReportFailures.Prune(static _ => false);
        _checkMinFpsTime = 10f;
        _belowMinFpsEslaped = _aboveMinFpsEslaped = 0f;
        _touchCheckTime = 5f;
        _lastUnloadUnusedTime = 0f;
        _needUnloadUnusedQueue = false;
        _unloadInterval = 5f;
        UnloadCount = 0;
    });

    public static bool InIdleSleeping => _inIdleSleeping;

    /// <summary>Unloads carried out, for tools and tests.</summary>
    public static int UnloadCount { get; private set; }

    /// <summary>The physical resolution, recorded by the first <see cref="SetResolution"/> before it lowers anything.</summary>
    public static (int Width, int Height)? PhysicalResolution => _physicResolution;

    private static Game? Hook => Game.IsInit ? Game.instance : null;

    private static bool Touching => Input.TouchCount > 0 || Input.GetMouseButton(0) || Input.GetMouseButton(1);

    // The idle watcher changes the frame rate only to go to sleep and to wake: the rate to wake to is the one the
    // game had just before it slept. Set back on every touch, or on switching off while awake, it would undo a rate
    // the game chose meanwhile (the video settings' limit) and, when never on, put the default 30 in its place.
    public static void SetIdleSleep(bool enabled, float checkTime = 30f)
    {
        var game = Hook;
        if (enabled)
        {
            RefuseNaN(checkTime, nameof(checkTime), "SetIdleSleep");
            _lastTouchTimeIdle = Time.RealtimeSinceStartup;
            _idleCheckTime = checkTime;
            // While already asleep the target rate is the idle one: the rate to return to stays the old one.
            if (!_inIdleSleeping) _normalFPS = Time.TargetFrameRate;
            HookOnce(game, IdleStep);
            return;
        }
        Wake();
        game?.RemoveSystemStep(IdleStep);
    }

    private static void IdleWatch(float dt)
    {
        float now = Time.RealtimeSinceStartup;
        if (Touching)
        {
            _lastTouchTimeIdle = now;
            Wake();
            return;
        }
        if (now - _lastTouchTimeIdle > _idleCheckTime)
        {
            _lastTouchTimeIdle = now;
            // Asleep still, at a rate the game chose meanwhile: that rate is the one to wake to, not the older one.
            if (!_inIdleSleeping || Time.TargetFrameRate != IdleFps) _normalFPS = Time.TargetFrameRate;
            Time.TargetFrameRate = IdleFps;
            _inIdleSleeping = true;
        }
    }

    // Back to the rate from before the sleep, unless the game chose another while asleep: that one stays.
    private static void Wake()
    {
        if (_inIdleSleeping && Time.TargetFrameRate == IdleFps) Time.TargetFrameRate = _normalFPS;
        _inIdleSleeping = false;
    }

    public static void SetDynamicLevel(bool enabled, int lowMinFps = 20, int middleMinFps = 24, int highMinFps = 29, float lowFpsCheckTime = 10f,
        float touchCheckTime = 5f, Action<bool>? onLevelChanged = null)
    {
        var game = Hook;
        if (!enabled)
        {
            // Both times go: the good time kept from before would let the next switch-on report a fine rate early.
            _belowMinFpsEslaped = _aboveMinFpsEslaped = 0f;
            _onLevelDynamicChanged = null;
            ReportFailures.Prune(static _ => false);
            game?.RemoveSystemStep(DynamicStep);
            return;
        }
        RefuseNaN(lowFpsCheckTime, nameof(lowFpsCheckTime), "SetDynamicLevel");
        RefuseNaN(touchCheckTime, nameof(touchCheckTime), "SetDynamicLevel");
        EnsureCounter(game);
        _MinFps[0] = lowMinFps;
        _MinFps[1] = middleMinFps;
        _MinFps[2] = highMinFps;
        _checkMinFpsTime = lowFpsCheckTime;
        _touchCheckTime = touchCheckTime;
        _onLevelDynamicChanged = onLevelChanged;
        HookOnce(game, DynamicStep);
    }

    // A time of NaN (a script's 0/0) fails every comparison the watchers make: the watcher or the queued unload would
    // never act again, without a word. It is refused before anything changes.
    private static void RefuseNaN(float seconds, string argument, string member)
    {
        if (float.IsNaN(seconds)) throw new ArgumentOutOfRangeException(argument, "QualityHelper." + member + ": " + argument + " must be a number of seconds; got NaN");
    }

    // A watcher is in the hook at most once: switched on again it takes the new values, and one switch-off stops
    // it, however often it was switched on. Twice in the hook it would count its time twice and outlive a stop.
    // The scripts assigning their own frame function leave it in place.
    private static void HookOnce(Game? game, Action<float> step) => game?.AddSystemStep(step);

    // The counter in use while it measures, or any other in the scene that does, or a hidden one on the game
    // object. One that went with its scene, was disabled or stands on a hidden object (a closed debug panel) keeps
    // the last rate it measured: read for good, the watcher would report on that rate alone.
    private static void EnsureCounter(Game? game)
    {
        if (Measuring(_fpscounter)) return;
        // The own counter a script disabled, with no other measuring: searching at every frame would cost a list
        // and an array each time for the same answer.
        if (_searchedAtCount == _countersEnabled && _fpscounter is not null && ReferenceEquals(_fpscounter, _ownCounter)
            && !EngineObject.IsMissing(_ownCounter)) return;
        _searchedAtCount = _countersEnabled;
        _fpscounter = null;
        foreach (var counter in EngineObject.FindObjectsOfType<FPSCounter>())
        {
            if (!Measuring(counter)) continue;
            _fpscounter = counter;
            return;
        }
        if (game is null) return;
        if (EngineObject.IsMissing(_ownCounter))
        {
            _ownCounter = game.SceneObject.AddComponent<FPSCounter>();
            _ownCounter.show = false;
        }
        _fpscounter = _ownCounter;
    }

    internal static void CounterEnabled() => _countersEnabled++;

    private static bool Measuring(FPSCounter? counter) => !EngineObject.IsMissing(counter) && counter!.IsActiveAndEnabled;

    private static void DynamicWatch(float dt)
    {
        if (_inIdleSleeping) return;
        EnsureCounter(Hook);
        // Without a counter that measures there is no rate to judge: the frame counts neither way.
        if (!Measuring(_fpscounter)) return;
        // The device's speed shows as much over a paused or slowed game as over a running one: the watcher counts
        // real seconds, each frame held to the game's longest step as game time is.
        float now = Time.UnscaledTime;
        dt = MathF.Min(Time.UnscaledDeltaTime, Time.MaximumDeltaTime);
        if (Touching) _lastTouchTimeDynamic = now;
        if (now - _lastTouchTimeDynamic < _touchCheckTime) return;
        int min = _MinFps[Math.Clamp(renderLevel, 0, 2)];
        if ((_fpscounter?.fps ?? 0) < min)
        {
            _aboveMinFpsEslaped = 0f;
            _belowMinFpsEslaped += dt;
        }
        else
        {
            _belowMinFpsEslaped = 0f;
            _aboveMinFpsEslaped += dt;
        }
        if (_belowMinFpsEslaped > _checkMinFpsTime)
        {
            _belowMinFpsEslaped = 0f;
            ReportLevel(true);
        }
        else if (_aboveMinFpsEslaped > _checkMinFpsTime)
        {
            _aboveMinFpsEslaped = 0f;
            ReportLevel(false);
        }
    }

    // The watcher outlives a relaunch of the scripts: a listener of the machine that closed can hear nothing more,
    // and kept it would pin that machine for as long as the watcher runs.
    private static void ReportLevel(bool low)
    {
        if (_onLevelDynamicChanged is { } report && Orvella.Lua.LuaFunction.IsOfClosedState(report))
        {
            _onLevelDynamicChanged = null;
        }
        // A failure remembered of a listener since replaced or let go would pin its machine.
        if (!ReportFailures.IsEmpty) ReportFailures.Prune(static l => ReferenceEquals(l, _onLevelDynamicChanged));
        if (_onLevelDynamicChanged is not { } listener) return;
        // The listener is the scripts': one that raises is named as the level report's, not as a handler of the
        // game's frame hook, and one raising alike at every report is told once, not every check time for good.
        try
        {
            listener(low);
            ReportFailures.RanThrough(listener);
        }
        catch (Orvella.Lua.LuaException e)
        {
            if (ReportFailures.IsNew(listener, e)) Log.ScriptError("QualityHelper.SetDynamicLevel: the listener of the level report raised: " + e.Message, e.LuaTraceback);
        }
    }

    private static readonly RepeatedFailures ReportFailures = new();

    public static void SetFPS(int fps) => Time.TargetFrameRate = fps;

    public static void SetShaderKeyword(string keyword, bool open)
    {
        // No keyword is named so: a nil or empty one would be kept as switched on, and switch nothing.
        if (string.IsNullOrEmpty(keyword)) throw new ArgumentException("QualityHelper.SetShaderKeyword: the keyword is " + (keyword is null ? "nil" : "empty"), nameof(keyword));
        if (open)
        {
            Shader.EnableKeyword(keyword);
            _existKeyword.Add(keyword);
        }
        else
        {
            Shader.DisableKeyword(keyword);
            _existKeyword.Remove(keyword);
        }
    }

    public static void ClearShaderKeyword()
    {
        foreach (var k in _existKeyword) Shader.DisableKeyword(k);
        _existKeyword.Clear();
    }

    public static void SetShaderLOD(int lod) => Shader.GlobalMaximumLOD = lod;

    public static void SetModelLOD(int lod) => modelLod = lod;

    /// <summary>
    /// Limits the render height to <paramref name="height"/> (640 at least) with the physical aspect ratio, or
    /// restores the physical resolution when that is not taller.
    /// </summary>
    public static void SetResolution(int height)
    {
        if (height < 640) return;
        _physicResolution ??= (Screen.Width, Screen.Height);
        var (pw, ph) = _physicResolution.Value;
        if (height == Screen.Height) return;
        if (height < ph)
        {
            int width = (int)Math.Ceiling(height * (double)pw / ph);
            Engine.Log.Info("@@@@@@@@@@@ SetResolution:" + height);
            Screen.SetResolution(width, height, Screen.FullScreen);
        }
        else
        {
            Engine.Log.Info("@@@@@@@@@@@ SetResolution:" + ph);
            Screen.SetResolution(pw, ph, Screen.FullScreen);
        }
    }

    // The engine takes a level outside its table as the nearest end: the level kept is the one it took. Kept as
    // asked, a script stepping the level from it (one up on each good report) counted on past the top, and its
    // steps down then changed nothing until the count came back.
    public static void SetQualitySettingsLevel(int level)
    {
        QualitySettings.SetQualityLevel(level, true);
        renderLevel = QualitySettings.GetQualityLevel();
    }

    public static int GetSystemCPUInfo() => DeviceProfile.ProcessorFrequency;

    public static int GetSystemMemoryInfo() => DeviceProfile.SystemMemorySize;

    public static string GetSystemGpuInfo() => DeviceProfile.GraphicsDeviceName;

    public static int GetQualitySettingsTextureSize() => QualitySettings.MasterTextureLimit;

    public static void SetQualitySettingsTextureSize(int size) => QualitySettings.MasterTextureLimit = size;

    public static void SetAA(int level) => QualitySettings.AntiAliasing = level;

    public static void SetShadowResolution(int level) => QualitySettings.ShadowResolution = level;

    /// <summary>Frees what nothing uses any more (pooled render targets), then, when asked, collects garbage.</summary>
    public static void UnloadUnUsed(bool gc = true)
    {
        RenderTexture.CollectTemporaries(0);
        UnloadCount++;
        if (gc) GC.Collect();
    }

    // The check is in the hook once however often the interval is set: a second copy finds nothing left to do, and
    // copies added with every call would be walked each frame for the rest of the run.
    public static void SetUnloadInterval(float interval)
    {
        RefuseNaN(interval, nameof(interval), "SetUnloadInterval");
        _unloadInterval = interval;
        HookOnce(Hook, PendingUnloadStep);
    }

    public static void QueueUnloadUnUsed()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastUnloadUnusedTime > _unloadInterval)
        {
            _lastUnloadUnusedTime = now;
            UnloadUnUsed(false);
            _needUnloadUnusedQueue = false;
        }
        else
        {
            _needUnloadUnusedQueue = true;
        }
    }

    private static void PendingUnload(float dt)
    {
        float now = Time.RealtimeSinceStartup;
        if (!_needUnloadUnusedQueue || now - _lastUnloadUnusedTime <= _unloadInterval) return;
        _lastUnloadUnusedTime = now;
        UnloadUnUsed(false);
        _needUnloadUnusedQueue = false;
    }
}
