using System;
using Engine;

namespace UI.Component.ListView;

/// <summary>One shown element of a recycling row: the owner fills it through <see cref="onRefresh"/> with a data index.</summary>
[Orvella.Lua.LuaPublished]
public class ListElement : SceneBehaviour
{
    public Action<int>? onRefresh;
    public Action? onDestroy;

    // Counts the fills begun: a fill that lays the row out again refills this element, and the callbacks after it
    // in the earlier fill are not told of the index it no longer shows.
    internal int fills;

    // Each alone: a script may add several, and take one off from inside another.
    private void OnDestroy() => ListenerWalk.Raise(ref onDestroy, static l => l(), "a list element's destroy callback");
}
