using Engine;
using Orvella.Lua;

/// <summary>Tells the scripts whether its object still lives, and calls <see cref="onDestroy"/> once when it ends.</summary>
[LuaPublished]
public class FlagGoAlive : SceneBehaviour
{
    public System.Action? onDestroy;

    [LuaReadableWhenDestroyed]
    public bool isAlive { get; private set; } = true;

    private void OnDestroy()
    {
        isAlive = false;
        onDestroy?.Invoke();
    }
}
