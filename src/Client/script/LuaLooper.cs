using Engine;
using Orvella.Lua;

/// <summary>Raises "UpdateBeat", "LateUpdateBeat" and "FixedUpdateBeat" in the scripts each frame.</summary>
public sealed class LuaLooper : SceneBehaviour
{
    public LuaState? luaState;

    private void Update()
    {
        if (luaState is { IsOpen: true } s) s.TickUpdate(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    private void LateUpdate()
    {
        if (luaState is { IsOpen: true } s) s.TickLateUpdate();
    }

    private void FixedUpdate()
    {
        if (luaState is { IsOpen: true } s) s.TickFixedUpdate(Time.FixedDeltaTime);
    }
}
