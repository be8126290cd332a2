using System;
using Engine;
using Orvella.Lua;

/// <summary>
/// Owns the Lua machine. Waking creates the state and the script reader; <see cref="OnLoadFinished"/> starts
/// the looper, runs "Main.lua" and calls its "Main"; destruction calls "OnApplicationQuit" and closes the state.
/// A script error is logged and never ends the program.
/// </summary>
public class LuaClient : SceneBehaviour
{
    public static LuaClient? Instance { get; private set; }

    /// <summary>The running scripts' state, or null when none runs.</summary>
    public static LuaState? MainState => Instance is { luaState: { IsOpen: true } s } ? s : null;

    protected LuaState? luaState;
    protected LuaLooper? looper;
    protected LuaFunction? levelLoaded;

    // Kept apart from the looper: a script may destroy the looper, and its scripts would then run over again.
    private bool started;

    public LuaFileReader Reader { get; } = new();

    static LuaClient() => EngineStatics.Register(static () =>
    {
        Instance = null;
        ScriptsStarted = false;
    });

    /// <summary>True from the frame the game's scripts first ran in (Main.lua, then Main): where a run's frames count from.</summary>
    public static bool ScriptsStarted { get; private set; }

    protected virtual void Awake()
    {
        Instance = this;
        luaState = LuaScripting.CreateState(Reader.ReadFile);
        Scenes.Loaded += OnSceneLoaded;
    }

    protected virtual void OnLoadFinished()
    {
        if (luaState is null) return;
        // Run again, the scripts would add each beat handler twice over and a second looper no stop removes.
        RefuseSecondStart();
        started = true;
        looper = SceneObject.AddComponent<LuaLooper>();
        looper.luaState = luaState;
        ScriptsStarted = true;
        if (!Protected("Main.lua", () => luaState.DoFile("Main.lua"))) return;
        // Main.lua may have stopped the machine it ran in.
        if (luaState is not { IsOpen: true } state) return;
        levelLoaded = EntryPoint(state, "OnLevelWasLoaded");
        Protected("Main", () =>
        {
            if (EntryPoint(state, "Main") is { } main)
            {
                main.Call();
            }
            else if (state.IsOpen && GlobalOrNone(state, "Main") is null)
            {
                // The scripts' one way in: without it (a "main" in the wrong case, say) nothing of the game starts,
                // and the window would only stay empty.
                Log.Warning("lua Main: Main.lua defines no global function Main, so nothing of the game was started");
            }
        });
    }

    /// <summary>
    /// Refuses a start of scripts that already run, in the words of the script that asked, by the member it called
    /// (startLua, or loadLuaAB, which would first read every script bundle again).
    /// </summary>
    protected void RefuseSecondStart()
    {
        if (started) throw new LuaArgumentException("the scripts of this Lua machine have already started");
    }

    protected virtual void OnDestroy()
    {
        Scenes.Loaded -= OnSceneLoaded;
        try
        {
            if (luaState is { IsOpen: true } state)
            {
                // A script without "OnApplicationQuit" is fine.
                Protected("OnApplicationQuit", () => EntryPoint(state, "OnApplicationQuit")?.Call());
            }
        }
        finally
        {
            // Whatever the goodbye did, the machine closes: a machine left open would go on ticking its scripts.
            levelLoaded?.Dispose();
            levelLoaded = null;
            if (looper) DestroyImmediate(looper!);
            looper = null;
            luaState?.Close();
            luaState = null;
            // What the closed machine left in the event hub and the network's listeners can never run again: let go
            // now, not at a firing that may never come, so that nothing keeps that machine alive.
            Vortan.Events.center.DropClosedScriptHandlers();
            Vortan.Borea.net?.LetGoOfClosedMachines();
            // The call signatures are this machine's scripts' own: the next machine's define theirs, which an update
            // may have changed, and the first definition of a call would otherwise be the old one for ever.
            Vortan.LuaRPC.Clear();
            if (Instance == this) Instance = null;
        }
    }

    private void OnSceneLoaded(Scene scene, SceneLoadMode mode) =>
        Protected("OnLevelWasLoaded", () => levelLoaded?.Call(scene.BuildIndex));

    /// <summary>
    /// The script's global function <paramref name="name"/>, or null when there is none. A global of that name that is
    /// no function is the script's mistake: said once in its terms, and the start or the stop goes on without it.
    /// </summary>
    private static LuaFunction? EntryPoint(LuaState state, string name)
    {
        var value = GlobalOrNone(state, name);
        if (value is null or LuaFunction) return (LuaFunction?)value;
        (value as LuaReference)?.Dispose();
        Log.ScriptError("lua " + name + ": the global " + name + " is a " + ScriptType(value) + ", not a function", string.Empty);
        return null;
    }

    /// <summary>
    /// The global <paramref name="name"/>, or null when reading it raises: scripts that guard their globals (an
    /// "__index" on _G that errors for any name never assigned) leave the ones they don't use unreadable, and an
    /// optional entry point or class they never defined is simply not there.
    /// </summary>
    internal static object? GlobalOrNone(LuaState state, string name)
    {
        try
        {
            return state.GetGlobal(name);
        }
        catch (LuaException)
        {
            return null;
        }
    }

    private static string ScriptType(object value) => value switch
    {
        LuaTable => "table",
        string => "string",
        double => "number",
        bool => "boolean",
        _ => "userdata",
    };

    /// <summary>Runs a call into the scripts; a failure is logged with its traceback and reported as false.</summary>
    protected static bool Protected(string what, System.Action call)
    {
        try
        {
            call();
            return true;
        }
        catch (LuaException e)
        {
            Log.ScriptError($"lua {what}: {e.Message}", e.LuaTraceback);
            return false;
        }
    }
}
