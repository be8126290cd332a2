using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Engine;

namespace Orvella_Event;

/// <summary>
/// A story scene: a graph of cells joined by named ports. One asset object serves every run of its event id, so
/// cells keep their field values from one run to the next; the context made by the first run stays too.
/// </summary>
public class OrvellaEvent : NodeGraph
{
    public const string AssetFolder = "Misc/OrvellaEvents/";

    [NonSerialized]
    public int eventId;

    [NonSerialized]
    public IOrvellaContext? context;

    [NonSerialized]
    public BeginCell? beginCell;

    [NonSerialized]
    private List<Cell> liveCells = new();

    [NonSerialized]
    private List<int> recordedChoices = new();

    // Open to scripts, which may hand a list of their own; nil would fail every later start and stop of the story.
    public List<Cell> currentCells
    {
        get => liveCells;
        set => liveCells = value ?? throw new ArgumentNullException(nameof(currentCells), "Orvella_Event.OrvellaEvent.currentCells takes a list of cells, not nil");
    }

    public List<int> hasSelections
    {
        get => recordedChoices;
        set => recordedChoices = value ?? throw new ArgumentNullException(nameof(hasSelections), "Orvella_Event.OrvellaEvent.hasSelections takes a list of choices, not nil");
    }

    [NonSerialized]
    public System.Action<bool, int[]?>? onEventFinish;

    [NonSerialized]
    public bool isEnabled;

    /// <summary>Counts runs; a cell entered in one run ignores completions that arrive in a later one.</summary>
    [NonSerialized]
    private int runId;

    [NonSerialized]
    private int calledBackRun = -1;

    // What of the stop under way raised first (its finish callback, a cell's kill), for a stop the story asks for
    // itself, which has no caller of its own to raise to.
    private string? stopFailedIn;

    /// <summary>Runs at the very end of every <see cref="Stop"/>, after the ended run is cleaned up.</summary>
    [NonSerialized]
    public System.Action? afterStop;

    /// <summary>
    /// How many hand-ons of this graph are under way inside one another. Cells that hand on at once nest their
    /// followers' steps in their own; a ring of such cells (an authoring mistake) would nest without end and take
    /// the process down with a stack overflow, so past this depth the run is stopped as broken instead.
    /// </summary>
    public const int MaxHandOnDepth = 256;

    /// <summary>
    /// Runs begun inside a walk of this graph that are still on the stack: a finish callback or a script that starts
    /// the story again from within its own steps. Each such run gets the whole hand-on depth to itself, so runs that
    /// start one another without ever waiting are a ring of their own, refused past this count.
    /// </summary>
    public const int MaxNestedRuns = 4;

    /// <summary>Hand-ons of this graph under way, of every run on the stack.</summary>
    [NonSerialized]
    private int handOnDepth;

    /// <summary>The hand-on depth the current run began at; its own hand-ons are counted from there.</summary>
    [NonSerialized]
    private int runBaseDepth;

    [NonSerialized]
    private int nestedRuns;

    [NonSerialized]
    private bool refusing;

    public int RunId => runId;

    /// <summary>True while <see cref="Stop"/> kills the cells and cleans up; what the kills run may ask for a start.</summary>
    public bool IsStopping => stopping > 0;

    [NonSerialized]
    private int stopping;

    [NonSerialized]
    private int endingRun = -1;

    [NonSerialized]
    private readonly Queue<(int Pos, System.Action<bool, int[]?>? Done)> startsAfterStop = new();

    /// <summary>
    /// True while <see cref="Stop"/> ends <paramref name="run"/>. What a kill ends on the way (a camera move the
    /// restore cuts short) may call back at once; the cell must not walk on from there into the story being ended.
    /// </summary>
    internal bool IsEnding(int run) => stopping > 0 && endingRun == run;

    /// <summary>The asset path of an event's graph, below the resource root.</summary>
    public static string AssetPath(int id) => AssetFolder + "NewEvent_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".asset";

    /// <summary>Starts a run at the begin cell with that index; no such cell: (false, none) at once.</summary>
    public void Begin(int beginPos, System.Action<bool, int[]?>? onfinished)
    {
        // A start that waited for a stop in which the graph was destroyed (by a kill text, say) would walk on in it
        // unseen, with nothing left that could stop it: it ends at once as broken.
        if (IsDestroyed)
        {
            TDebug.logWarning("story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): its graph was destroyed; the run ends at once as broken");
            onfinished?.Invoke(false, null);
            return;
        }
        // Begun from what a stop runs (its finish callback, a kill), the run would be cleaned up by the rest of that
        // stop: its music silenced, its live cells dropped unkilled. It begins once the stop is done.
        if (stopping > 0)
        {
            startsAfterStop.Enqueue((beginPos, onfinished));
            return;
        }
        var nested = handOnDepth > 0;
        if (nested && nestedRuns >= MaxNestedRuns)
        {
            RefuseRestart(onfinished);
            return;
        }
        runId++;
        isEnabled = true;
        runBaseDepth = handOnDepth;
        if (nested) nestedRuns++;
        try
        {
            beginCell = GetRootNode(beginPos);
            if (beginCell is { IsDestroyed: true })
            {
                // Entered, a destroyed begin cell reported its step and handed on to nothing: the story waited for ever.
                TDebug.logWarning("story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): the begin cell at position " +
                    beginPos.ToString(System.Globalization.CultureInfo.InvariantCulture) + " was destroyed; the run ends at once as broken");
                beginCell = null;
                onEventFinish = null;
                onfinished?.Invoke(false, null);
                return;
            }
            if (beginCell is not null)
            {
                onEventFinish = onfinished;
                beginCell.onEnter(null);
                return;
            }
            // The position is the script's (often one recorded from an older graph): ending as broken alone would
            // read as an interrupted story, so the position is named.
            TDebug.logWarning("story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): no begin cell has position " +
                beginPos.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the run ends at once as broken");
            // Let go of the last run's callback before telling this one: a callback that raises would leave it for the
            // next stop to tell again, and a run begun from inside the callback sets its own, not to be cleared after.
            onEventFinish = null;
            onfinished?.Invoke(false, null);
        }
        finally
        {
            if (nested) nestedRuns--;
        }
    }

    // A start asked for by the callback of a refused start goes round the same ring: it is dropped without a word.
    private void RefuseRestart(System.Action<bool, int[]?>? onfinished)
    {
        if (refusing) return;
        TDebug.logError("story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): started again " +
            MaxNestedRuns.ToString(System.Globalization.CultureInfo.InvariantCulture) +
            " times inside its own steps without waiting (a finish callback that starts it again?); the start is refused");
        refusing = true;
        try
        {
            onfinished?.Invoke(false, null);
        }
        finally
        {
            refusing = false;
        }
    }

    /// <summary>
    /// Ends the run: live cells are killed lowest priority first (the camera last), then the callback, once per
    /// run, gets (false, none) for a break or (true, choices); then the mask, music and lip sync are reset.
    /// </summary>
    public void Stop(bool isBreak, bool useCallback)
    {
        // Asked for by what a stop runs (a kill text, the finish callback): the run is ending already, and stopped once
        // more its end or break overruled the one under way. A start asked for meanwhile is what it stops: that start
        // would else begin once the stop is done and play on.
        if (stopping > 0)
        {
            EndWaitingStarts(useCallback);
            return;
        }

        var outer = endingRun;
        endingRun = runId;
        stopping++;
        ExceptionDispatchInfo? failure = null;
        try
        {
            StopRun(isBreak, useCallback);
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            stopping--;
            endingRun = outer;
        }

        // Each waiting start alone: one whose callback raises (a start at a position no begin cell has) left the
        // starts after it waiting for some later stop. The first error goes on to the caller once all have begun.
        if (stopping == 0)
        {
            while (startsAfterStop.TryDequeue(out var start))
            {
                try
                {
                    Begin(start.Pos, start.Done);
                }
                catch (Exception e)
                {
                    failure ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        try
        {
            afterStop?.Invoke();
        }
        finally
        {
            failure?.Throw();
        }
    }

    /// <summary>
    /// Ends the run as its end cell asks, or as broken where a cell can't go on (destroyed, or left without an answer or
    /// a character). What walked there (a timer's routine, the event of a tap or a choice, a
    /// script's answer to a text) called none of the script callbacks the stop runs, so one that raises is told here,
    /// under this story and what it was: left to go on, it was told as the manager's routine or the tap's event.
    /// </summary>
    internal void EndFromWithin(bool isBreak)
    {
        stopFailedIn = null;
        try
        {
            Stop(isBreak, true);
        }
        catch (Exception e)
        {
            Log.Exception(e, "story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): " + (stopFailedIn ?? "its end"));
        }
    }

    // Each waiting start ends as broken before it begins; a callback that raises leaves the rest to be told. Only
    // the starts asked for before this stop: one a callback asks for now (a retry) comes after it, and begins once the
    // stop is done; ended here too, a callback that always retried kept the stop going round for ever.
    private void EndWaitingStarts(bool useCallback)
    {
        ExceptionDispatchInfo? failure = null;
        for (var waiting = startsAfterStop.Count; waiting > 0 && startsAfterStop.TryDequeue(out var start); waiting--)
        {
            if (!useCallback) continue;
            try
            {
                start.Done?.Invoke(false, null);
            }
            catch (Exception e)
            {
                failure ??= ExceptionDispatchInfo.Capture(e);
            }
        }
        failure?.Throw();
    }

    private void StopRun(bool isBreak, bool useCallback)
    {
        isEnabled = false;
        // The list is open to scripts: a nil put in it has nothing to kill, and would fail the sort before any cell died.
        var sorted = currentCells.FindAll(static c => c is not null);
        // Stable: cells of equal priority die in reverse order of becoming live.
        var order = new List<(Cell Cell, int At)>(sorted.Count);
        for (var i = 0; i < sorted.Count; i++) order.Add((sorted[i], i));
        order.Sort(static (a, b) => a.Cell.Priority != b.Cell.Priority ? b.Cell.Priority.CompareTo(a.Cell.Priority) : a.At.CompareTo(b.At));
        var killed = new HashSet<Cell>(ReferenceEqualityComparer.Instance);
        // A kill or a finish callback that throws (a script error) still lets the run end whole: the other cells
        // die, the mask, music and lip sync are reset, and the first error goes on to the caller afterwards.
        ExceptionDispatchInfo? failure = null;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var cell = order[i].Cell;
            if (!killed.Add(cell) || !currentCells.Contains(cell)) continue;
            try
            {
                cell.onKill();
            }
            catch (Exception e)
            {
                if (failure is null) stopFailedIn = "the kill of cell " + cell.Id;
                failure ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        if (useCallback && onEventFinish is not null && calledBackRun != runId)
        {
            calledBackRun = runId;
            try
            {
                // Each listener alone: a script may add to the manager's own, take one off from inside another, or
                // start the story again, which leaves the rest of this run's to be told all the same.
                var choices = isBreak ? null : hasSelections.ToArray();
                ListenerWalk.RaiseRun(ref onEventFinish, ref runId, (Ok: !isBreak, Choices: choices), static (l, s) => l(s.Ok, s.Choices), "a story's finish listener");
            }
            catch (Exception e)
            {
                if (failure is null) stopFailedIn = "its finish callback";
                failure ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        if (ScreenEffectCell.singleton is { } mask)
        {
            ScreenEffectCell.singleton = null;
            mask.CloseScreenMask();
        }
        BodyAnimationCell.bodyCell = null;
        context?.PlayBgm("nothing");
        currentCells.Clear();
        hasSelections.Clear();
        LipCtrlCell.curLipCtrl = null;
        StoryCharacter.LipSync(context?.character)?.SetUse(false, 0);
        TDebug.logInfo("事件结束：ID={0} NAME={1}", eventId, Name);
        failure?.Throw();
    }

    // A graph destroyed mid-run (by a script, an unload) would walk on unseen: the manager takes a destroyed graph as
    // gone and starts the next story beside it. The run ends as broken with the graph.
    protected override void OnObjectDestroyed()
    {
        // A start that found no begin cell left the graph enabled with nothing running: there is nothing to end.
        if (isEnabled && !IsStopping && beginCell is not null) Stop(true, true);
    }

    /// <summary>Whether <paramref name="from"/> may hand on; a hand-on too deep for any real story breaks the run.</summary>
    internal bool EnterHandOn(Cell from)
    {
        if (handOnDepth - runBaseDepth < MaxHandOnDepth)
        {
            handOnDepth++;
            return true;
        }
        if (isEnabled)
        {
            TDebug.logError("story " + eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + Name + "): cell " + from.Id +
                " hands on through " + MaxHandOnDepth.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " cells in a row without waiting (cells joined in a ring?); the story is stopped");
            Stop(true, true);
        }
        return false;
    }

    // A run begun deep inside an ended one counts from where it began until that walk has unwound beneath it.
    internal void LeaveHandOn()
    {
        handOnDepth--;
        if (runBaseDepth > handOnDepth) runBaseDepth = handOnDepth;
    }

    /// <summary>What makes the graph unplayable: a cell whose file left a value it needs empty (null); or none.</summary>
    public string? Problem()
    {
        foreach (var node in Nodes)
        {
            if (node is Cell cell && cell.MissingValue() is { } field) return "cell " + cell.Id + " (" + cell.GetType().Name + ") has no " + field;
        }
        return null;
    }

    /// <summary>The first begin cell with that index, or none.</summary>
    public BeginCell? GetRootNode(int index)
    {
        foreach (var node in Nodes)
        {
            if (node is BeginCell begin && begin.index == index) return begin;
        }
        return null;
    }
}
