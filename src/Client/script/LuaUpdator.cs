using System;
using System.Collections.Generic;
using Engine;
using Orvella.Lua;

/// <summary>Calls registered script functions, each at its own interval on the unscaled clock.</summary>
[LuaPublished]
public class LuaUpdator : SceneBehaviour
{
    // Only the updaters write it: a script's write left it pointing away from the updater that runs the frames.
    public static LuaUpdator? instance { get; private set; }

    public readonly List<UpdateFunction> updators = new();

    private bool walking;
    private bool pruneAfterWalk;
    private readonly HashSet<int> calledThisWalk = new();
    private readonly RepeatedFailures failing = new();

    static LuaUpdator() => EngineStatics.Register(static () => instance = null);

    /// <summary>Registers <paramref name="func"/>; a function already registered keeps its interval.</summary>
    public void addUpdator(LuaFunction func, float timeElasped)
    {
        if (func is null) throw new ArgumentNullException(nameof(func), "LuaUpdator.addUpdator: the function is nil");
        // Compared with NaN no time is ever early, so the function would run every frame as if the interval were 0.
        if (float.IsNaN(timeElasped)) throw new ArgumentOutOfRangeException(nameof(timeElasped), timeElasped, "LuaUpdator.addUpdator: the interval is not a number");
        // An endless interval (1 / rate with a rate of 0, or a number past a float's range) would keep the function
        // and never call it, or call it every frame.
        if (float.IsInfinity(timeElasped)) throw new ArgumentOutOfRangeException(nameof(timeElasped), timeElasped, "LuaUpdator.addUpdator: the interval is endless");
        foreach (var u in updators)
        {
            if (u is not null && u.functionName == func.Id && u.function is not null) return;
        }
        updators.Add(new UpdateFunction { functionName = func.Id, fixedTimeUpdate = timeElasped, function = func });
    }

    /// <summary>
    /// Unregisters <paramref name="func"/>. From inside a call of the walk, the entry is only marked and leaves
    /// once the walk is over, so the entries after it keep their turn this frame.
    /// </summary>
    public void removeUpdator(LuaFunction func)
    {
        if (func is null) throw new ArgumentNullException(nameof(func), "LuaUpdator.removeUpdator: the function is nil");
        for (int i = 0; i < updators.Count; i++)
        {
            if (updators[i] is not { } u || u.functionName != func.Id || u.function is null) continue;
            if (walking)
            {
                u.function = null;
                pruneAfterWalk = true;
            }
            else
            {
                updators.RemoveAt(i);
            }
            return;
        }
    }

    public void clearAll()
    {
        if (!walking)
        {
            updators.Clear();
            return;
        }
        foreach (var u in updators)
        {
            if (u is not null) u.function = null;
        }
        pruneAfterWalk = true;
    }

    private void Awake() => instance = this;

    private void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The count is read at each step: entries added meanwhile behind the index run this frame. A function that
    // raises is logged and the walk goes on, so one broken function can't starve those registered after it.
    // So that registering from inside a call can't keep the walk going for ever, a function runs at most once a
    // walk (one that re-registers itself waits its interval from the call it just had), and what the entries
    // added during the walk register in turn waits for the next frame.
    // The next interval is counted from when this call was due, not from the frame that made it, so that an
    // interval that doesn't divide into frames keeps its rate instead of rounding up to whole frames. A call that
    // fell behind by more than an interval (a first call, a stall, a spell in the background) starts afresh from
    // now rather than making up the missed calls a frame at a time.
    private static float NextFrom(UpdateFunction u, float now)
    {
        var due = u.callingTime + u.fixedTimeUpdate;
        return u.fixedTimeUpdate > 0f && now - due < u.fixedTimeUpdate ? due : now;
    }

    private void Update()
    {
        float t = Time.UnscaledTime;
        walking = true;
        calledThisWalk.Clear();
        int before = updators.Count;
        int end = -1;
        try
        {
            // The list is open to scripts and may shrink under any call, the bound for the late-comers too.
            for (int i = 0; i < (end < 0 ? updators.Count : Math.Min(end, updators.Count)); i++)
            {
                if (i == before && end < 0) end = updators.Count;
                var u = updators[i];
                // The list is open to scripts: a nil put in it is an empty entry, taken out after the walk.
                if (u is null)
                {
                    pruneAfterWalk = true;
                    continue;
                }
                if (u.function is null || t < u.callingTime + u.fixedTimeUpdate) continue;
                u.callingTime = NextFrom(u, t);
                if (!calledThisWalk.Add(u.functionName)) continue;
                try
                {
                    u.function.Call();
                    failing.RanThrough(u);
                }
                catch (LuaException e)
                {
                    // Raised alike call after call (every frame at an interval of 0), it is said once.
                    if (failing.IsNew(u, e)) Log.ScriptError("LuaUpdator: " + e.Message, e.LuaTraceback);
                }
            }
        }
        finally
        {
            walking = false;
            if (pruneAfterWalk)
            {
                pruneAfterWalk = false;
                updators.RemoveAll(static u => u?.function is null);
            }
            // A failing entry taken out is not remembered, nor the function it held.
            if (!failing.IsEmpty) failing.Prune(u => updators.Contains((UpdateFunction)u));
        }
    }

    public sealed class UpdateFunction
    {
        public int functionName;
        public float fixedTimeUpdate = 0.1f;
        public float callingTime;
        public LuaFunction? function;
    }
}
