using System;
using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

/// <summary>
/// A node of a story graph. A cell becomes live when entered, hands control on through its output ports, and
/// leaves the live list when it finishes, is replaced or is killed at the event's stop.
/// </summary>
public abstract class Cell : GraphNode
{
    /// <summary>The value of every port field: ports carry control, never data.</summary>
    [Serializable]
    [AssetType]
    public sealed class Tie
    {
    }

    public bool isAlive;

    /// <summary>The run this cell was last entered in; completions of an older run do nothing.</summary>
    protected int enteredRun;

    /// <summary>
    /// Counts the cell's entries. A cell that two roads reach while the scripts still answer its first request asks
    /// again; only the answer to its latest entry hands on, or the cells after it would run once for each road.
    /// </summary>
    protected int entries;

    protected bool IsLatestEntry(int run, int entry) => owner?.RunId == run && entries == entry;

    public OrvellaEvent? owner => Graph as OrvellaEvent;

    /// <summary>The host services of the cell's graph.</summary>
    protected IOrvellaContext context => owner?.context ?? throw new InvalidOperationException("story cell " + Id + " has no context");

    public virtual int Priority => 1;

    /// <summary>The name of a value the cell cannot run without that its file left empty (null), or none.</summary>
    protected internal virtual string? MissingValue() => null;

    /// <summary>
    /// Makes the cell live. One entered again while live (two roads lead to it) is listed once: listed twice, its
    /// finish would leave one listing behind, and the stop would kill a cell that had already ended.
    /// </summary>
    public virtual void onEnter(Cell? preCell)
    {
        entries++;
        isAlive = true;
        enteredRun = owner?.RunId ?? 0;
        if (owner is { } story && !story.currentCells.Contains(this)) story.currentCells.Add(this);
    }

    public virtual void onTick(float deltaTime)
    {
    }

    public virtual void onFinished() => onExit();

    public virtual void onKill() => onExit();

    public virtual void onExit()
    {
        if (this is IRecycle { RestoreWhenEndCell: true } recycle) recycle.Restore();
        isAlive = false;
        owner?.currentCells.Remove(this);
    }

    // A live cell a script destroyed still heard its timer or its answer and handed on: the story then reported
    // itself played through. Its run ends here as broken, naming the cell, as when a hand-on finds a destroyed cell.
    protected override void OnObjectDestroyed()
    {
        if (!isAlive || owner is not { isEnabled: true, IsStopping: false } story || story.RunId != enteredRun || !story.currentCells.Contains(this)) return;
        TDebug.logError(Named + " was destroyed while it ran; the story is stopped");
        story.EndFromWithin(true);
    }

    /// <summary>The story and this cell, as a line of the log names them.</summary>
    protected string Named => "story " + (owner is { } story ? story.eventId.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + story.Name + ")" : "?") + " cell " + Id;

    /// <summary>
    /// Says once, naming the story and this cell, that the scripts failed to take the cell's request, and hands on
    /// through <paramref name="handOn"/> as if it were done: nothing would ever answer it, and the story would wait
    /// for ever. <paramref name="handOn"/> must act once, since the scripts may have answered before they raised.
    /// </summary>
    protected void GoOnAfterScriptFailure(Exception failure, Action handOn)
    {
        SayScriptFailure(failure, "");
        handOn();
    }

    /// <summary>
    /// Says once, naming the story and this cell, that the scripts failed to take the cell's request, and ends the
    /// run as broken when the cell, still live in <paramref name="run"/>, has no answer it could go on with: it would
    /// wait for ever. One the scripts answered before they raised has gone on already.
    /// </summary>
    protected void EndAfterScriptFailure(Exception failure, int run)
    {
        var cannotGoOn = StillIn(run) && owner is { isEnabled: true, IsStopping: false };
        SayScriptFailure(failure, cannotGoOn ? "; the cell can't go on and the story is stopped" : "");
        // The line may reach a script's log listener, which could have ended the run meanwhile.
        if (cannotGoOn && StillIn(run)) owner!.EndFromWithin(true);
    }

    /// <summary>
    /// Says, naming the story and this cell, that the character its clip plays on is missing (the manager's
    /// <c>Init</c> was given none, or it was destroyed), and ends the run as broken when followers wait on that clip:
    /// no clip would ever reach them, and the story would wait for ever.
    /// </summary>
    protected bool EndWithoutCharacter(int run, string clip, bool followersWait)
    {
        if (StoryCharacter.Alive(context.character)) return false;
        var cannotGoOn = followersWait && StillIn(run) && owner is { isEnabled: true, IsStopping: false };
        TDebug.logError(Named + ": no character to play \"" + clip + "\" on (OrvellaEventsManager.Init was given none, or it was destroyed)" +
            (cannotGoOn ? "; the cell can't go on and the story is stopped" : ""));
        if (cannotGoOn && StillIn(run)) owner!.EndFromWithin(true);
        return true;
    }

    private void SayScriptFailure(Exception failure, string after)
    {
        var what = Named + ": ";
        if (Orvella.Lua.LuaException.Within(failure) is { } lua) Kitbay.PlatformLog.ScriptError(what + lua.Message + after, lua.LuaTraceback);
        else TDebug.logError(what + failure.GetType().FullName + ": " + failure.Message + after);
    }

    /// <summary>
    /// Whether a completion asked for in <paramref name="run"/> still belongs to a live cell of the current run. A
    /// camera move, fade, text or shake that comes back after its run ended must not hand on into the next one.
    /// </summary>
    protected bool StillIn(int run) => isAlive && owner?.RunId == run;

    /// <summary>
    /// Enters every cell joined to the named output, in connection order, each to its end first. A walk of a live
    /// run ends where one of its cells ends that run (an end cell, a stop asked for by a script): the cells after it
    /// would start in a story that is over, or in the run its callback began anew. Nor does a cell walk on while
    /// its run is being stopped.
    /// </summary>
    public void ContinueThrough(string portName)
    {
        var port = GetOutputPort(portName);
        if (port is null || !port.IsConnected) return;
        var story = owner;
        // Destroyed from inside its own finish (a script step's exit text), the cell had left the live list and so was
        // not stopped as it went: it walked on, and the story reported itself played through over a hole in its graph.
        if (IsDestroyed)
        {
            if (story is { isEnabled: true, IsStopping: false } && story.RunId == enteredRun)
            {
                TDebug.logError(Named + " was destroyed while it ran; the story is stopped");
                story.EndFromWithin(true);
            }

            return;
        }

        if (story is not null && (story.IsEnding(enteredRun) || !story.EnterHandOn(this))) return;
        var live = story is { isEnabled: true };
        var run = story?.RunId ?? 0;
        try
        {
            var connections = port.Connections;
            for (var i = 0; i < connections.Count; i++)
            {
                if (live && (!story!.isEnabled || story.RunId != run)) break;
                if (connections[i].Node is not Cell next) continue;
                if (!next.IsDestroyed)
                {
                    next.onEnter(this);
                    continue;
                }
                // A cell a script destroyed is a hole in the story: passed over, the run waited for ever with nothing
                // live and nobody told. A live run ends there as broken, naming the cell.
                if (live && story!.isEnabled && story.RunId == run && !story.IsStopping)
                {
                    TDebug.logError(Named + " hands on to cell " + next.Id + ", which was destroyed; the story is stopped");
                    story.EndFromWithin(true);
                    break;
                }
            }
        }
        finally
        {
            story?.LeaveHandOn();
        }
    }

    /// <summary>Continues through the port while the event is enabled (tested once, before the walk).</summary>
    protected void ContinueIfEnabled(string portName)
    {
        if (owner is { isEnabled: true }) ContinueThrough(portName);
    }

    protected static IEnumerable<NodePortInfo> PortList(params (string Name, bool Output)[] ports)
    {
        foreach (var (name, output) in ports) yield return new NodePortInfo(name, output);
    }
}

/// <summary>A cell that undoes its effect when it exits.</summary>
public interface IRecycle
{
    void Restore();

    bool RestoreWhenEndCell { get; }
}

/// <summary>A cell that waits, then finishes and hands on through "to".</summary>
public abstract class FlowCell : Cell
{
    public Tie? from;
    public Tie? to;

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("from", false), ("to", true));

    // The exit may run script code (a script step's exit text) that starts the story over: the finish belongs to
    // the run that ended, and must not walk on into the new one.
    public override void onFinished()
    {
        var run = enteredRun;
        onExit();
        if (owner?.RunId == run) ContinueIfEnabled("to");
    }
}

/// <summary>A side action: it stays live until it exits itself, is replaced or is killed; it never hands on.</summary>
public abstract class NormalCell : Cell
{
    public Tie? from;

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("from", false));
}

/// <summary>A choice of a dialog; the base record of the conditions multi-output cells carry.</summary>
[Serializable]
[AssetType]
public class Condition
{
    public string name = string.Empty;
}
