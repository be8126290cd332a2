using Engine;
using Orvella.Lua;

/// <summary>Tells the scripts whether its object still lives, and calls <see cref="onDestroy"/> once when it ends.</summary>
[LuaPublished]
public class FlagGoAlive : SceneBehaviour
{
    public System.Action? onDestroy;

    [LuaReadableWhenDestroyed]
    public bool isAlive { get; private set; } = true;

    private void OnDestroy() => End();

    // An object that was never active never wakes, so the engine skips its destroy callback: the flag still ends
    // here, once it is marked destroyed, or it would read alive for ever.
    protected override void OnObjectDestroyed()
    {
        End();
        base.OnObjectDestroyed();
    }

    // Each subscriber is called on its own: one that raises is logged and the others still hear of the end.
    private void End()
    {
        if (!isAlive) return;
        isAlive = false;
        if (onDestroy is not { } walked) return;
        int index = -1;
        foreach (var listener in walked.GetInvocationList())
        {
            // One that an earlier subscriber took off is not called later in this end.
            if (!ListenerWalk.StillHeld(onDestroy, walked, listener, ++index)) continue;
            try
            {
                ((System.Action)listener)();
            }
            catch (System.Exception e)
            {
                Log.Exception(e, nameof(FlagGoAlive) + ".onDestroy on " + Name);
            }
        }
    }
}
