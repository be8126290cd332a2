using System.Collections.Generic;
using Engine;
using Orvella.Lua;

/// <summary>
/// Starts and stops the Lua machine and caches script class tables. Starting adds the update launcher (once), the
/// bridge, the periodic caller and the loader to its object; stopping tells the scripts "GameOnTerminate"
/// first, then tears them down. The object stays, and a new start builds a fresh machine on it.
/// </summary>
[LuaPublished]
public class LuaProxy : EngineSingleton<LuaProxy>
{
    public readonly Dictionary<string, LuaTable> luaTableDic = new(System.StringComparer.Ordinal);

    public override void onInit() => startLuaVM();

    // A machine a script started by onInit after ending the last by unInit is running all the same: its scripts hear
    // their goodbye, and it is torn down, at the next stop.
    protected override bool RunsWithoutInit => this && SceneObject.GetComponent<LuaLoader>() is { } loader && loader;

    public override void onUnInit()
    {
        LuaMsgHelper.onTerminate();
        destroyVM();
    }

    // A script that destroys the host leaves nobody to stop its machine: the stop finds no host, and the next start
    // would run a second machine beside it for good. So the machine ends with its host, with its goodbye, whether the
    // host goes alone or with its object.
    private void OnDestroy()
    {
        if (SceneObject.GetComponent<LuaLoader>() is { } loader && loader) unInit();
    }

    // Hidden by a script, the host's object would take every frame event of the scripts with it, without a word: the
    // host is the first component on it, so it shows the object again before the loader and looper hear of it. Put
    // under an object that a script then hides, or that is hidden already, it goes dark the same way: it goes back to
    // the top, kept across loads as it was made, and the script's object stays hidden. Also called when the host or
    // its object is destroyed (with a parent or alone) or the host disabled; no object up the line is then hidden.
    private void OnDisable()
    {
        if (SceneObject.IsDestroyed) return;
        if (!SceneObject.ActiveSelf)
        {
            Log.Warning("LuaProxy was made inactive; activated again so that the scripts keep their frames");
            SceneObject.SetActive(true);
            return;
        }
        if (HiddenAbove() is not { } hidden) return;
        Log.Warning("LuaProxy was hidden with " + hidden.Name + ", an object above it; moved back to the top so that the scripts keep their frames");
        SceneObject.Transform.SetParent(null);
        DontDestroyOnLoad(SceneObject);
    }

    private SceneObject? HiddenAbove()
    {
        for (var up = SceneObject.Transform.Parent; up is not null; up = up.Parent)
        {
            if (!up.SceneObject.IsDestroyed && !up.SceneObject.ActiveSelf) return up.SceneObject;
        }
        return null;
    }

    public void startLuaVM()
    {
        if (!this) return;
        // A second machine beside a running one would run the scripts twice over, and only one is ever stopped. The
        // refusal is worded for the script that asked, by whichever member it called (startLuaVM or onInit).
        if (SceneObject.GetComponent<LuaLoader>() is { } running && running)
        {
            throw new LuaArgumentException("a Lua machine already runs here; stop it first with destroyVM");
        }
        // The scripts' update flow finds the launcher on this object. It outlives the machine, so a restart keeps
        // the one there: another each start would sit idle beside it.
        if (SceneObject.GetComponent<Common.HotFix.UpdaterLancher>() is not { } launcher || !launcher) SceneObject.AddComponent<Common.HotFix.UpdaterLancher>();
        SceneObject.AddComponent<LuaBridge>();
        SceneObject.AddComponent<LuaUpdator>();
        SceneObject.AddComponent<LuaLoader>();
    }

    public void destroyVM()
    {
        if (IsInit) instance.clearLuaTableDic();
        else clearLuaTableDic();
        if (!this) return;
        if (SceneObject.GetComponent<LuaBridge>() is { } bridge)
        {
            bridge.destroyLuaBridge();
            DestroyImmediate(bridge);
        }
        if (SceneObject.GetComponent<LuaUpdator>() is { } updator)
        {
            updator.clearAll();
            DestroyImmediate(updator);
        }
        if (SceneObject.GetComponent<LuaLoader>() is { } loader) DestroyImmediate(loader);
        if (SceneObject.GetComponent<LuaLooper>() is { } looper) DestroyImmediate(looper);
    }

    /// <summary>
    /// A new script object of the class table <paramref name="name"/> (its "new"), or null. A global of that name
    /// that is no table, or a "new" that is no function, counts as missing.
    /// </summary>
    public LuaTable? getLuaTable(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            TDebug.logError("get lua table error,name=={0}", name == null ? "nil" : "");
            return null;
        }
        // A class cached while its machine was stopping (by the scripts' last words, after the cache was emptied) is
        // dead in the next machine: it is let go and fetched anew, or that class could never be made again.
        // A nil a script put in the cache is no entry either.
        if (luaTableDic.TryGetValue(name, out var table) && (table is null || !table.IsAlive))
        {
            luaTableDic.Remove(name);
            table?.Dispose();
            table = null;
        }
        if (table is null)
        {
            table = LuaClient.MainState is { } state ? Only<LuaTable>(LuaClient.GlobalOrNone(state, name)) : null;
            if (table is null)
            {
                TDebug.logError("get lua table error,name=={0}", name);
                return null;
            }
            luaTableDic[name] = table;
        }
        using var ctor = Only<LuaFunction>(table["new"]);
        if (ctor is null)
        {
            TDebug.logError("there is no contruct function in luaTable=={0}", name);
            return null;
        }
        var results = ctor.Call(table);
        var made = results.Length > 0 ? results[0] as LuaTable : null;
        // The other tables and functions "new" returned are let go, or each panel would pin them in the machine.
        for (int i = made is null ? 0 : 1; i < results.Length; i++) (results[i] as LuaReference)?.Dispose();
        return made;
    }

    // The value as T, or null with any other reference into the machine let go. Engine objects a script hands back
    // are its own and are left alone.
    private static T? Only<T>(object? value)
        where T : class
    {
        if (value is T wanted) return wanted;
        (value as LuaReference)?.Dispose();
        return null;
    }

    public void removeLuaTable(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            TDebug.logError("removeLuaTable name is null");
            return;
        }
        // The entry's reference is let go with it: a class the scripts replace afterwards (a module loaded again)
        // would otherwise stay pinned in the machine, one more with every panel that closes.
        if (luaTableDic.Remove(name, out var table)) table?.Dispose();
    }

    public void clearLuaTableDic()
    {
        foreach (var t in luaTableDic.Values) t?.Dispose();
        luaTableDic.Clear();
    }

    public void callLuaFunction(LuaTable? table, string? funName, params object?[] args)
    {
        if (table is null)
        {
            TDebug.logError("callLuaFunction luatable is nil");
            return;
        }
        using var fn = Only<LuaFunction>(table[funName ?? ""]);
        if (fn is null)
        {
            TDebug.logError("callLuaFunction fun does not exsit");
            return;
        }
        // Nothing is returned to the caller: the references into the machine that the function returned are let go.
        foreach (var result in fn.Call(args)) (result as LuaReference)?.Dispose();
    }

    public void run(float deltaTime)
    {
    }
}
