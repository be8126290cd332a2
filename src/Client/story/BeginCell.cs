using System.Collections.Generic;
using Engine;

namespace Orvella_Event;

/// <summary>
/// Where a run starts, by its <see cref="index"/>. Entered from another cell it is a checkpoint: it reports its
/// index to the scripts (a valid start position later) and hands on at once.
/// </summary>
public sealed class BeginCell : Cell
{
    public Tie? to;
    public Tie? from;
    public int index;

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("to", true), ("from", false));

    public override void onEnter(Cell? preCell)
    {
        var graph = owner;
        if (graph is not null)
        {
            graph.context ??= Game.IsGame ? new OrvellaContext() : new DevelopOContext();
            var run = graph.RunId;
            Vortan.Events.fire2Lua("RecordOrvellaEventStep", graph.eventId, index);
            // Told of the step, the scripts started the story over (from here, say): this walk belongs to the ended run.
            if (graph.RunId != run) return;
        }
        base.onEnter(preCell);
        onFinished();
    }

    public override void onFinished()
    {
        onExit();
        ContinueIfEnabled("to");
    }
}

/// <summary>The normal end of a run: the event stops and its callback gets true and the choices.</summary>
public sealed class EndCell : Cell
{
    public Tie? to;

    protected override IEnumerable<NodePortInfo> DeclarePorts() => PortList(("to", false));

    public override void onEnter(Cell? preCell)
    {
        // Reached by the rest of a walk that its run's stop did not cut, the run has ended already: stopping it once
        // more would reset the music, mask and lip sync of the story that plays now.
        if (owner is { isEnabled: false }) return;
        base.onEnter(preCell);
        owner?.EndFromWithin(false);
    }
}
