using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Engine;
using Orvella.Lua;

namespace Orvella_Event;

/// <summary>
/// The scripts' entry to the story engine: runs one event at a time, loads each graph once, relays the player's
/// taps and choices to the waiting cells, and reports every run it starts to the scripts' callback.
/// </summary>
[LuaPublished]
public sealed class OrvellaEventsManager : Common.StageSingleton<OrvellaEventsManager>
{
    public Character? character { get; set; }

    private Dictionary<int, OrvellaEvent> loaded = new();

    /// <summary>Every graph loaded so far; a script may hand a table of its own, but not nil, which no start could use.</summary>
    public Dictionary<int, OrvellaEvent> eventsDic
    {
        get => loaded;
        set => loaded = value ?? throw new ArgumentNullException(nameof(eventsDic), "Orvella_Event.OrvellaEventsManager.eventsDic takes a table of story graphs, not nil");
    }

    public OrvellaEvent? curEvent { get; set; }

    // A start asked for inside a finish callback, by what a stop's kills run (a kill text), or while another start
    // is under way waits until the ending run is cleaned up; otherwise the clean-up of the ended run would fall on
    // the new one, and a start inside a normal end would break that end.
    private int busy;
    private readonly Queue<(int Id, int Pos, System.Action<bool, int[]?>? Done)> deferred = new();

    public void Init(Character? character) => this.character = character;

    public void ProcessEvent(int id, int posIndex, System.Action<bool, int[]?>? onFinished)
    {
        if (refusingChained) return;
        if (busy > 0 || curEvent is { IsStopping: true })
        {
            deferred.Enqueue((id, posIndex, onFinished));
            return;
        }
        busy++;
        ExceptionDispatchInfo? failure = null;
        try
        {
            Start(id, posIndex, onFinished);
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            busy--;
        }
        RunDeferredThen(failure);
    }

    // The starts asked for by a call that then raised (a finish callback that failed after starting the next story)
    // waited for whatever start came next, and began out of the blue: they run first, then the error goes on.
    private void RunDeferredThen(ExceptionDispatchInfo? failure)
    {
        try
        {
            RunDeferred();
        }
        catch (Exception e) when (failure is not null)
        {
            // A start let go here raised too: the call's own error goes on, and the start's is said, not dropped.
            var what = "a story start asked for by a call that raised: ";
            if (Orvella.Lua.LuaException.Within(e) is { } lua) Kitbay.PlatformLog.ScriptError(what + lua.Message, lua.LuaTraceback);
            else TDebug.logError(what + e);
        }

        failure?.Throw();
    }

    public void StopCurEvent() => EndCurrent(useCallback: true);

    public void KillCurEvent() => EndCurrent(useCallback: false);

    // A story running at the quit ends here, while the scripts its stop asks (to lift the mask) still run: the
    // quit closes their machine with the main object, before the content's close would end the story.
    private void OnApplicationQuit() => KillCurEvent();

    // The run ends with the manager that ran it: its timers die with this object, while its waits would go on
    // listening and its look-at and music stay on, in a story nothing can stop any more. A start its kill texts
    // ask for is dropped: there is no manager left to run it.
    public override void OnDestroy()
    {
        busy++;
        try
        {
            KillCurEvent();
        }
        finally
        {
            busy--;
            deferred.Clear();
            base.OnDestroy();
        }
    }

    public void OnClickCharacter(int type) => Vortan.Events.fire("onClickCharacter", type);

    public void OnClickScreen() => Vortan.Events.fire("OnClickScreen");

    public void OnSelectSelection(int selection) => Vortan.Events.fire("onSelectSelection", selection);

    /// <summary>Forgets every loaded graph (the content was relaunched); a running event is killed without a callback.</summary>
    public static void DropCachedEvents()
    {
        if (applicationIsQuitting || EngineObject.FindObjectOfType<OrvellaEventsManager>() is not { } manager) return;
        manager.KillCurEvent();
        manager.eventsDic.Clear();
    }

    private void Start(int id, int posIndex, System.Action<bool, int[]?>? onFinished)
    {
        if (curEvent is { } running && !running.IsDestroyed)
        {
            if (running.eventId == id) return;
            StopInterrupted(running, id);
        }

        // A nil a script put in the table is a graph not loaded yet, and so is one a script destroyed: kept, it ended
        // every later start of its story at once as broken.
        if (eventsDic.TryGetValue(id, out var graph) && graph is not null && graph.IsDestroyed)
        {
            eventsDic.Remove(id);
            graph = null;
        }
        if (graph is null)
        {
            graph = Load(id);
            curEvent = null;
            if (graph is null) return;
            graph.eventId = id;
            eventsDic[id] = graph;
        }

        // Only a loader that hands the destroyed graph back again gets here.
        if (graph.IsDestroyed)
        {
            eventsDic.Remove(id);
            TDebug.logError("story " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": its graph was destroyed; the start ends as broken");
            curEvent = null;
            onFinished?.Invoke(false, null);
            return;
        }
        curEvent = graph;
        graph.afterStop = () =>
        {
            // A run ended without its callback by a stop the manager did not ask for (a script stopping the graph
            // itself) is over too: held as current, every later start of its story was ignored as already running.
            if (ReferenceEquals(curEvent, graph) && !graph.isEnabled) curEvent = null;
            RunDeferred();
        };
        graph.Begin(posIndex, (ok, choices) =>
        {
            busy++;
            try
            {
                onFinished?.Invoke(ok, choices);
            }
            finally
            {
                busy--;
                if (ReferenceEquals(curEvent, graph)) curEvent = null;
            }
        });
    }

    // The story being replaced ends whole even when one of its callbacks raises (Stop sees to that); the error is
    // that story's, so it is logged with its id and the new story starts all the same.
    private static void StopInterrupted(OrvellaEvent running, int next)
    {
        try
        {
            running.Stop(true, true);
        }
        catch (Exception e)
        {
            var what = "story " + running.eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", stopped for story " +
                next.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": ";
            if (Orvella.Lua.LuaException.Within(e) is { } lua) Kitbay.PlatformLog.ScriptError(what + lua.Message, lua.LuaTraceback);
            else TDebug.logError(what + e);
        }
    }

    private void EndCurrent(bool useCallback)
    {
        if (deferred.Count > 0)
        {
            EndDeferred();
            return;
        }
        // Asked for by what the ending run's own stop runs (a kill text, its finish callback): it is ending already.
        if (curEvent is not { } running || running.IsDestroyed || running.IsStopping) return;
        running.onEventFinish = null;
        curEvent = null;
        busy++;
        ExceptionDispatchInfo? failure = null;
        try
        {
            running.Stop(true, useCallback);
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            busy--;
        }
        RunDeferredThen(failure);
    }

    // To the scripts, a start that waits for a stop under way has begun: a stop asked for after it is meant for it.
    // The waiting starts are settled as if each had run at once: one for the running event is ignored, one for
    // another event ends the one before it as broken; the last is stopped before it begins, without a callback.
    private void EndDeferred()
    {
        var starts = deferred.ToArray();
        deferred.Clear();
        busy++;
        try
        {
            int? currentId = curEvent is { IsDestroyed: false, IsStopping: false } live ? live.eventId : null;
            System.Action<bool, int[]?>? currentDone = null;
            var currentIsRunning = currentId is not null;
            foreach (var (id, _, done) in starts)
            {
                if (currentId == id) continue;
                if (currentIsRunning && curEvent is { } running)
                {
                    StopInterrupted(running, id);
                    currentIsRunning = false;
                }
                else if (currentDone is not null) Report(() => currentDone(false, null), id);
                currentId = id;
                currentDone = done;
            }
        }
        finally
        {
            busy--;
        }
        RunDeferred();
    }

    private static void Report(System.Action callback, int next)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            var what = "a story start given up for story " + next.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": ";
            if (Orvella.Lua.LuaException.Within(e) is { } lua) Kitbay.PlatformLog.ScriptError(what + lua.Message, lua.LuaTraceback);
            else TDebug.logError(what + e);
        }
    }

    // Waiting starts run one after another from the outermost call that lets them go: a start that ends at once and
    // asks for the next one returns here first, so a game may chain as many finite restarts as it likes without
    // them nesting on the stack. Only a chain that never waits for anything runs on without end; past
    // MaxChainedStarts starts in one go it is a ring, its next start is refused, named, and what that start's
    // callback asks for is dropped.
    private void RunDeferred()
    {
        if (draining) return;
        draining = true;
        var starts = 0;
        ExceptionDispatchInfo? failure = null;
        try
        {
            while (busy == 0 && deferred.Count > 0)
            {
                var (id, pos, done) = deferred.Dequeue();
                if (starts >= MaxChainedStarts)
                {
                    RefuseChained(id, done);
                    continue;
                }
                starts++;
                // Each alone: one that raises leaves those after it to run, and its error goes on once they have.
                try
                {
                    ProcessEvent(id, pos, done);
                }
                catch (Exception e)
                {
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally
        {
            draining = false;
        }

        failure?.Throw();
    }

    /// <summary>How many starts asked for by stories that ended without waiting may follow one another in one go before the next is refused.</summary>
    public const int MaxChainedStarts = 10000;

    private bool draining;
    private bool refusingChained;

    private void RefuseChained(int id, System.Action<bool, int[]?>? done)
    {
        TDebug.logError("story " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": started by the callback of a story that ended " +
            "without waiting, " + MaxChainedStarts.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " times in a row (a story that starts itself again when it ends?); the start is refused");
        if (done is null) return;
        refusingChained = true;
        try
        {
            Report(() => done(false, null), id);
        }
        finally
        {
            refusingChained = false;
        }
    }

    private static OrvellaEvent? Load(int id)
    {
        var path = OrvellaEvent.AssetPath(id);
        try
        {
            var graph = StoryAssets.Load<OrvellaEvent>(path);
            if (graph is null) TDebug.logError("Not Found Event:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Refused as a graph that fails to read is: run, it would fail half-way in, blaming the start's caller.
            else if (graph.Problem() is { } problem)
            {
                TDebug.logError("Not Found Event:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + path + ": " + problem + ")");
                return null;
            }
            return graph;
        }
        catch (AssetFormatException e)
        {
            TDebug.logError("Not Found Event:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + e.Message + ")");
            return null;
        }
    }
}
