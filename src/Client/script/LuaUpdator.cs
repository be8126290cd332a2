using System.Collections.Generic;
using Engine;
using Orvella.Lua;

/// <summary>Calls registered script functions, each at its own interval on the unscaled clock.</summary>
[LuaPublished]
public class LuaUpdator : SceneBehaviour
{
    public static LuaUpdator? instance;

    public readonly List<UpdateFunction> updators = new();

    static LuaUpdator() => EngineStatics.Register(static () => instance = null);

    /// <summary>Registers <paramref name="func"/>; a function already registered keeps its interval.</summary>
    public void addUpdator(LuaFunction func, float timeElasped)
    {
        foreach (var u in updators)
        {
            if (u.functionName == func.Id) return;
        }
        updators.Add(new UpdateFunction { functionName = func.Id, fixedTimeUpdate = timeElasped, function = func });
    }

    public void removeUpdator(LuaFunction func)
    {
        for (int i = 0; i < updators.Count; i++)
        {
            if (updators[i].functionName == func.Id)
            {
                updators.RemoveAt(i);
                return;
            }
        }
    }

    public void clearAll() => updators.Clear();

    private void Awake() => instance = this;

    private void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // The count is read at each step: entries added meanwhile behind the index run this frame. A function that
    // raises is logged and the walk goes on, so one broken function can't starve those registered after it.
    private void Update()
    {
        float t = Time.UnscaledTime;
        for (int i = 0; i < updators.Count; i++)
        {
            var u = updators[i];
            if (t < u.callingTime + u.fixedTimeUpdate) continue;
            u.callingTime = t;
            try
            {
                u.function?.Call();
            }
            catch (LuaException e)
            {
                Log.ScriptError("LuaUpdator: " + e.Message, e.LuaTraceback);
            }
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
