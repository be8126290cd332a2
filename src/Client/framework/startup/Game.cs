using Engine;
using Engine.Rendering;
using Orvella.Lua;

/// <summary>
/// The application manager: brings up the network service, the debug registry, the publisher facade, the update
/// launcher and the resource loader, in that order, and relays the frame, pause and focus to the scripts.
/// </summary>
[LuaPublished]
public class Game : EngineSingleton<Game, GameFactory>
{
    /// <summary>True once the manager has started; development scenes leave it false.</summary>
    public static bool IsGame { get; set; }

    /// <summary>
    /// Called every frame with the scaled delta time; assigning it replaces the scripts' handlers. A failing handler
    /// is logged and skips no other.
    /// </summary>
    public System.Action<float>? onUpdate
    {
        get => _onUpdate;
        set
        {
            // The scripts assign their frame function here; the system's own handlers (the quality watchers) stay,
            // or an assignment would stop them unseen, an idle sleep then holding the game at its idle rate for good.
            // A value the scripts read earlier holds the watchers on at that time: those are dropped from it, so that
            // one switched off since stays off and none runs twice a frame.
            foreach (var step in everSystemSteps) value = (System.Action<float>?)System.Delegate.RemoveAll(value, step);
            _onUpdate = value;
            foreach (var step in systemSteps) _onUpdate += step;
        }
    }

    private System.Action<float>? _onUpdate;
    private readonly System.Collections.Generic.List<System.Action<float>> systemSteps = new();
    private readonly System.Collections.Generic.HashSet<System.Action<float>> everSystemSteps = new();

    /// <summary>Puts a handler of the system's own in the frame hook once, kept there when the scripts assign the hook.</summary>
    internal void AddSystemStep(System.Action<float> step)
    {
        RemoveSystemStep(step);
        systemSteps.Add(step);
        everSystemSteps.Add(step);
        _onUpdate += step;
    }

    /// <summary>Takes a handler put in by <see cref="AddSystemStep"/> out of the frame hook.</summary>
    internal void RemoveSystemStep(System.Action<float> step)
    {
        systemSteps.Remove(step);
        _onUpdate -= step;
    }

    // Pause and focus share one flag, so only a change is reported.
    private bool _curApplicationAlive = true;

    static Game() => EngineStatics.Register(static () =>
    {
        IsGame = false;
        replacing = null;
        destroyed = null;
    });

    /// <summary>
    /// The start-up, once: scripts can call it, and a second run would put a fresh network service in place of the
    /// one the scripts logged in with (the old one still connected), and a second debug registry.
    /// </summary>
    public override void onInit()
    {
        if (started)
        {
            Log.Warning("Game.onInit: the application manager has already started; nothing is started twice");
            return;
        }

        started = true;
        IsGame = true;
        base.onInit();
        if ((replacing ?? Going() ?? destroyed) is { } gone)
        {
            // Made again for one a script destroyed: the rest of the start-up lives on objects of its own and
            // still runs, so only what went with the object is put back, and the frame hook keeps its handlers.
            // Where the manager alone was destroyed it comes back on its own object, whose network service (maybe
            // logged in) still stands and is kept.
            gone.successor = this;
            replacing = null;
            destroyed = null;
            if (ObjectLifetime.Standing<Vortan.Borea>(SceneObject) is null) SceneObject.AddComponent<Vortan.Borea>();
            if (ObjectLifetime.Standing<DebugGUIWin>(SceneObject) is null) SceneObject.AddComponent<DebugGUIWin>();
            _onUpdate = gone._onUpdate;
            systemSteps.AddRange(gone.systemSteps);
            everSystemSteps.UnionWith(gone.everSystemSteps);
            return;
        }

        Screen.SleepTimeout = -1;
        QualityHelper.SetResolution(640);
        // A manager made again after terminate finds its object as it was left: its network service may still
        // hold the scripts' login, so it is kept, not doubled by a second one that would take its place.
        if (!SceneObject.GetComponent<Vortan.Borea>()) SceneObject.AddComponent<Vortan.Borea>();
        if (!SceneObject.GetComponent<DebugGUIWin>()) SceneObject.AddComponent<DebugGUIWin>();
        EngineSingleton<SDK.QuillonSDK>.create();
        EngineSingleton<Common.HotFix.UpdaterLancher>.create();

        // The resource loader starts the scripts once the content is ready, and stops them before a relaunch.
        Res.ResLoaderCore.onReady = static () => EngineSingleton<LuaProxy>.create();
        Res.ResLoaderCore.onClosed = static () => EngineSingleton<LuaProxy>.terminate();
        EngineSingleton<Res.ResLoaderCore>.create();
    }

    // Whether the start-up is in effect. Not the singleton's own count of being made: the scripts can end the manager
    // by its hook alone, which leaves that count standing, and start it again by the other.
    internal bool started;

    // Started again by onInit after an unInit, the manager is running all the same, and ends at the next stop.
    protected override bool RunsWithoutInit => started;

    // The scripts end first, while what their last words load is still there; then the content closes.
    public override void onUnInit()
    {
        started = false;
        Vortan.Events.remove(this);
        EngineSingleton<LuaProxy>.terminate();
        EngineSingleton<Res.ResLoaderCore>.terminate();
    }

    public override void load()
    {
    }

    public void reInit()
    {
    }

    public void onLowMemory() => TDebug.logDebug("LowMemory waning process");

    // A second Game component (one a script adds, say) is not the manager: were it to relay too, the scripts would
    // hear every focus change and low-memory notice twice, and run its frame list besides.
    private bool IsSecond => IsInit && !ReferenceEquals(instance, this);

    private void Start()
    {
        if (!IsSecond) App.LowMemory += onLowMemory;
    }

    // A script can destroy any object it finds, and the network service went with this one's: the game went on with
    // no connection, no reconnect and no word of it. Outside the quit, and unless the application was ended first
    // (the scripts' own shutdown, by "Main"), the manager is made again next frame with a new network service. The
    // login is not carried: the new service starts logged out, and the scripts log in again as after a disconnect.
    private void OnDestroy()
    {
        App.LowMemory -= onLowMemory;
        if (!started || App.IsQuitting) return;
        var gone = this;
        destroyed = this;
        MainThread.Post(() =>
        {
            if (ReferenceEquals(destroyed, gone)) destroyed = null;
            if (App.IsQuitting) return;
            // Told once the object's fate is known: while the object is destroyed at once its components hear of it
            // first, and it does not yet read as going, so the line said the network service was kept as it went.
            Log.Warning(ObjectLifetime.IsGoing(gone.SceneObject)
                ? "Game: the application manager's object was destroyed; it is made again next frame with a new network service, logged out"
                : "Game: the application manager was destroyed; it is made again next frame on its object, keeping its network service");
            // One already made in its place is the one to bring back, should it go too: it holds the handlers the
            // scripts gave it since, where this one holds those of before.
            if (IsInit || gone.successor is not null) return;
            replacing = gone;
            // The manager alone destroyed leaves its object and the network service on it: made elsewhere, it put a
            // second service in place of that one, still connected.
            if (!ObjectLifetime.IsGoing(gone.SceneObject)) gone.SceneObject.AddComponent<Game>();
            _ = instance;
            replacing = null;
        });
    }

    // The destroyed manager whose place the one being made takes.
    private static Game? replacing;

    // The manager made in this destroyed one's place.
    private Game? successor;

    // The started manager destroyed since the last frame, until one takes its place. Destroyed at once, it is no
    // longer found among the going ones, and one asked for before the next frame was made as if none had been.
    internal static Game? destroyed;

    // A manager asked for in the frame its started one was destroyed in is made at once, before that one's end is
    // heard: it takes the going one's place all the same, or the frame hook lost its handlers.
    private Game? Going()
    {
        foreach (var other in FindObjectsOfType<Game>())
        {
            if (!ReferenceEquals(other, this) && other.started && ObjectLifetime.IsGoing(other)) return other;
        }

        return null;
    }

    private readonly RepeatedFailures failingHandlers = new();

    // Scripts add handlers with "+": each is a call of its own, so one that raises is named and the others
    // still get their frame.
    private void Update()
    {
        if (onUpdate is not { } handlers || IsSecond)
        {
            // Nothing kept of an emptied hook: its handlers could pin a machine that has closed.
            walkedOf = null;
            walkedCalls = [];
            return;
        }

        var dt = Time.DeltaTime;
        // A handler taken out by an earlier one in this frame no longer runs; one added waits for the next frame.
        // A handler added twice is counted by copy: taking one copy out (which takes the last) leaves the earlier
        // copy to run and the later one not.
        System.Delegate? current = handlers;
        System.Delegate[]? left = null;
        var walked = Walked(handlers);
        for (int i = 0; i < walked.Length; i++)
        {
            var one = walked[i];
            if (!ReferenceEquals(onUpdate, current))
            {
                current = onUpdate;
                left = current?.GetInvocationList();
            }
            if (current is null || left is not null && CopiesOf(left, one, left.Length) <= CopiesOf(walked, one, i)) continue;
            // A handler left by a machine that has since closed can never run again, and its scripts can no longer
            // take it out: kept, it would pin that machine, one more with every relaunch.
            if (Orvella.Lua.LuaFunction.IsOfClosedState(one))
            {
                onUpdate -= (System.Action<float>)one;
                continue;
            }
            try
            {
                ((System.Action<float>)one)(dt);
                failingHandlers.RanThrough(one);
            }
            catch (System.Exception e)
            {
                // Raised alike in frame after frame, it is said once.
                if (failingHandlers.IsNew(one, e)) Log.Exception(e, "Game.onUpdate handler");
            }
        }
        // A failing handler taken out, by its scripts or because its machine closed, is not remembered either.
        if (!failingHandlers.IsEmpty) ForgetHandlersTakenOut();
    }

    // The hook's list of calls, made again only when the hook changed: made every frame, it cost an array a frame
    // for as long as any handler was in the hook.
    private System.Delegate[] Walked(System.Delegate handlers)
    {
        if (!ReferenceEquals(handlers, walkedOf))
        {
            walkedOf = handlers;
            walkedCalls = handlers.GetInvocationList();
        }
        return walkedCalls;
    }

    private System.Delegate? walkedOf;
    private System.Delegate[] walkedCalls = [];

    private static int CopiesOf(System.Delegate[] list, System.Delegate one, int before)
    {
        int n = 0;
        for (int i = 0; i < before; i++)
            if (list[i].Equals(one)) n++;
        return n;
    }

    // Out of line: the closure over the handlers left is made only when a failure is remembered, not every frame.
    private void ForgetHandlersTakenOut()
    {
        var left = onUpdate?.GetInvocationList();
        failingHandlers.Prune(h => left is not null && System.Array.IndexOf(left, h) >= 0);
    }

    private void OnApplicationPause(bool pause)
    {
        if (pause != _curApplicationAlive || IsSecond) return;
        _curApplicationAlive = !pause;
        Vortan.Events.fire2Lua("OnApplicationFocus", _curApplicationAlive);
    }

    private void OnApplicationFocus(bool focus)
    {
        if (focus == _curApplicationAlive || IsSecond) return;
        _curApplicationAlive = focus;
        Vortan.Events.fire2Lua("OnApplicationFocus", _curApplicationAlive);
    }
}

/// <summary>Makes the manager on the object of one destroyed alone this frame, where its network service still stands, or on a new one.</summary>
public sealed class GameFactory : IManagerFactory
{
    // Asked for in the frame the manager alone was destroyed, it was made on an object of its own, and a second
    // network service took the place of the one still standing, still connected.
    public IManagerBase? create()
    {
        foreach (var other in EngineObject.FindObjectsOfType<Game>())
        {
            if (other.started && ObjectLifetime.IsGoing(other) && !ObjectLifetime.IsGoing(other.SceneObject)) return other.SceneObject.AddComponent<Game>();
        }

        if (Game.destroyed is { } gone && !ObjectLifetime.IsGoing(gone.SceneObject)) return gone.SceneObject.AddComponent<Game>();

        return new EngineManagerFactory<Game>().create();
    }
}
