using System.Collections.Generic;
using System.Globalization;
using Common;
using Engine;
using Orvella.Lua;

/// <summary>
/// A diagnostic record of what scene modules are loading: late in every frame in which either set holds objects
/// it appends one entry, named by the frame count, listing them under "SyncLoading" and "AsyncLoading". Frames
/// with nothing loading add nothing and count up <see cref="loadingIdleTimes"/>. Whoever watches fills the sets.
/// The record keeps the latest 600 entries: a load that never ends would otherwise add one
/// entry a frame for as long as the game runs.
/// </summary>
[LuaPublished]
public sealed class GameSceneLoadingWatcher : StageSingleton<GameSceneLoadingWatcher>
{
    // By reference: two loads of one template are equal objects, yet each is in flight on its own.
    public readonly HashSet<SceneModule.Obj> syncLoadingObjs = new(ReferenceEqualityComparer.Instance);
    public readonly HashSet<SceneModule.Obj> asyncLoadingObjs = new(ReferenceEqualityComparer.Instance);
    public readonly List<LogItem> logs = new();
    public int loadingIdleTimes;
    private const int MaxLogs = 600;

    private void LateUpdate()
    {
        if (syncLoadingObjs.Count == 0 && asyncLoadingObjs.Count == 0)
        {
            loadingIdleTimes++;
            return;
        }

        loadingIdleTimes = 0;
        var frame = new LogItem(Time.FrameCount.ToString(CultureInfo.InvariantCulture));
        frame.items.Add(Listing("SyncLoading", syncLoadingObjs));
        frame.items.Add(Listing("AsyncLoading", asyncLoadingObjs));
        // A script may have added to the list itself; the oldest go first, whatever their number.
        if (logs.Count >= MaxLogs) logs.RemoveRange(0, logs.Count - MaxLogs + 1);
        logs.Add(frame);
    }

    private static LogItem Listing(string name, HashSet<SceneModule.Obj> objs)
    {
        var item = new LogItem(name);
        foreach (var obj in objs)
        {
            // The sets are the scripts' to fill, and a nil among them failed every frame for as long as it stayed.
            item.items.Add(new LogItem(obj?.ToString() ?? "nil"));
        }

        return item;
    }

    /// <summary>One named line of the record and the lines below it.</summary>
    public sealed class LogItem
    {
        public string name;
        public readonly List<LogItem> items = new();

        public LogItem(string name) => this.name = name;
    }
}
