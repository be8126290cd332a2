using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Runtime.ExceptionServices;
using Engine;

namespace Vortan;

/// <summary>
/// The client's replica of the server's entity space: the main role and the entities in its area of interest,
/// by id. Applies the space messages and announces each change on the event hub. Main thread only.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Space
{
    public const string MainRoleType = "MainRole";
    private readonly EnterAOI _tmpEnterAoi = new();
    private readonly LeaveAOI _tmpLeaveAoi = new();
    private readonly MMStream stream = new();
    private readonly List<Entity> walking = new();
    private int walkDepth;
    private Dictionary<ulong, Entity> entities = new();
    private HashSet<string>? toldUndecodedRpcs;
    // Method names are the server's: one naming a new method with each call would otherwise keep every name, each
    // with its own line. Past this many the rest go unsaid, and that is said once.
    private const int MaxToldUndecodedRpcs = 64;
    // The absent ids already said, oldest first. Ids are the server's and never come back once an entity has gone,
    // so past this many the oldest is forgotten: a long run would otherwise keep one for every entity that ever
    // left unheard, and forgetting them all at once would have every id still being synced said again.
    private Dictionary<ulong, LinkedListNode<ulong>>? toldUnknownSyncs;
    private readonly LinkedList<ulong> toldUnknownOrder = new();
    private const int MaxToldUnknownSyncs = 256;

    // Whether init has subscribed the handlers: a second init would have every message applied twice over.
    private bool subscribed;

    // Counts the spaces entered and left, so that a hub handler that enters or leaves again from its own hearing is
    // the last word: every handler has heard the newer change by then, and the ones left are not told the old one.
    private int spaceChanges;

    /// <summary>
    /// Every entity of the replica, the main role included; scripts may read and replace it. A nil is refused here:
    /// taken, it would fail every later message of the space, each with its own line.
    /// </summary>
    public Dictionary<ulong, Entity> es
    {
        get => entities;
        set => entities = value ?? throw new ArgumentNullException(nameof(es), "Vortan.Space.es takes a table of entities, not nil");
    }

    public ulong mainRoleID { get; private set; }

    public ulong spaceID { get; private set; }

    public Entity? mainRole { get; private set; }

    public void init()
    {
        if (subscribed) return;
        Events.add<MainEntityGenerate>("MainEntityGenerate", onMainEntityGenerate);
        Events.add<RPCMsg>("RPCMsg", onRPCMsg);
        Events.add<PropSyncClient>("PropSyncClient", onPropsSync);
        subscribed = true;
    }

    // A script that fires one of these with no record is told so in the hub's words, naming the record the handler
    // takes, where the platform's "Value cannot be null" named only a parameter of the handler.
    private static void Given<T>([System.Diagnostics.CodeAnalysis.NotNull] T? msg)
        where T : class
    {
        if (msg is null) throw new EventArgumentException(0, null, typeof(T));
    }

    /// <summary>Empties the table; the main role and the ids stay.</summary>
    public void clear() => es.Clear();

    public void destroy()
    {
        Events.remove(this);
        subscribed = false;
    }

    public Entity? getEntity(ulong id) => es.GetValueOrDefault(id);

    // Scripts may edit the table, and setting an id to nil there (the way to drop a key in Lua) keeps the id with
    // nothing under it: such an id counts as absent, and an entity entering under it takes its place.
    private bool Find(ulong id, [NotNullWhen(true)] out Entity? entity) => es.TryGetValue(id, out entity) && entity is not null;

    public bool isMainRole(ulong id) => id == mainRoleID;

    public Entity? getMainRole() => mainRole;

    public ulong getMainRoleID() => mainRoleID;

    public ulong getSpaceID() => spaceID;

    public void update()
    {
    }

    /// <summary>
    /// The upload step of every entity, in table order. An entity whose script raises fails after the others
    /// have uploaded, and listeners may add or remove entities meanwhile.
    /// </summary>
    public void lateUpdate() => Walk(static (entity, _) => entity.lateUpdate(), (FixedLengthArray<ulong>?)null);

    public void onSyncClock(SyncClock msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Clock.syncClock(msg.timeStamp);
    }

    public void onEnterSpace(EnterSpace msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        // Without a clock the space is not entered at all, rather than entered with no clock anchored.
        // The clock is anchored before the listeners hear of the space: they may read it, or leave from there.
        var clock = Clock;
        spaceID = msg.spaceID;
        clock.syncClock(msg.timeStamp);
        var change = ++spaceChanges;
        Events.center.fire("onEnterSpace", [msg.mapName], () => change == spaceChanges);
    }

    public void onLeaveSpace(LeaveSpace msg)
    {
        // Leaving needs no running clock: with the clock's object gone the stamps are still cleared and the
        // listeners told, rather than the space kept entered without a word to them.
        if (Frames.inst is { } clock)
        {
            clock.resetSyncClock();
        }
        else
        {
            Frames.Stop();
        }

        spaceID = 0;
        var change = ++spaceChanges;
        Events.center.fire("onLeaveSpace", [], () => change == spaceChanges);
    }

    public void onRPCMsg(RPCMsg? msg)
    {
        Given(msg);
        if (!Find(msg.entityID, out var entity))
        {
            Log.Error("onRPCMsg not find entity, id " + Id(msg.entityID) + " ,method name " + msg.methodName);
            return;
        }

        var name = "RPC_" + msg.methodName;
        object?[] args;
        bool decoded;
        try
        {
            decoded = MsgHelper.ArgsUnpack(msg.args, out args, true);
        }
        catch (System.IO.EndOfStreamException e)
        {
            // The server's list ends inside a value: the call would get other arguments than were sent, so it is not
            // made. Said by method, where the hub's line named only the record type and the runtime's exception.
            Log.Error("onRPCMsg " + name + " on entity " + Id(msg.entityID) + ": the argument list ends inside a value, so the call is dropped (" + e.Message + ")");
            return;
        }

        if (!decoded
            && (toldUndecodedRpcs ??= new HashSet<string>(StringComparer.Ordinal)).Count < MaxToldUndecodedRpcs
            && toldUndecodedRpcs.Add(msg.methodName))
        {
            // Still delivered, as before: the record's bytes stand in its place. Said once a method, since the
            // server sends the same call again and again while client and server disagree on their records.
            Log.Warning("onRPCMsg " + name + ": a record argument has an id no message is registered under; it reaches the scripts as plain bytes"
                + (toldUndecodedRpcs.Count == MaxToldUndecodedRpcs ? "; further methods with such arguments are not said" : ""));
        }

        // An entity listener that raises must not keep the call from the scripts' own dispatch.
        ExceptionDispatchInfo? failed = null;
        try
        {
            entity.callRpc(msg.methodName, args);
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }

        if (entity.isMainRole)
        {
            Events.fire(name, args);
            Events.fire("on_RPCLuaEvent", name, args);
        }

        failed?.Throw();
    }

    public void onPropsSync(PropSyncClient? msg)
    {
        Given(msg);
        if (Find(msg.entityID, out var entity))
        {
            // The record's buffer is pooled and larger than the list: only the bytes this message brought are read.
            var data = Field(msg.data, "PropSyncClient", nameof(msg.data));
            entity.updateProps(msg.num, data.getArray(), data.usedLength);
        }
        else if (Told(msg.entityID))
        {
            // The server syncs such an entity again with every change: said once for each id, and again only once
            // the entity has been here in between.
            Log.Error("receive aoi prop message but not found entity, id " + Id(msg.entityID));
        }
    }

    // True the first time an absent id is synced (since it was last here, or since the record was last forgotten).
    private bool Told(ulong id)
    {
        toldUnknownSyncs ??= new Dictionary<ulong, LinkedListNode<ulong>>();
        if (toldUnknownSyncs.ContainsKey(id)) return false;
        if (toldUnknownSyncs.Count >= MaxToldUnknownSyncs)
        {
            toldUnknownSyncs.Remove(toldUnknownOrder.First!.Value);
            toldUnknownOrder.RemoveFirst();
        }
        toldUnknownSyncs.Add(id, toldUnknownOrder.AddLast(id));
        return true;
    }

    private void ForgetTold(ulong id)
    {
        if (toldUnknownSyncs is not null && toldUnknownSyncs.Remove(id, out var node)) toldUnknownOrder.Remove(node);
    }

    /// <summary>Replaces the whole replica by a new, entrusted main role.</summary>
    public void onMainEntityGenerate(MainEntityGenerate? msg)
    {
        Given(msg);
        if (msg.propNum > int.MaxValue)
        {
            // Taken as a count, it would read as one below none.
            throw new System.IO.InvalidDataException("MainEntityGenerate declares " + msg.propNum + " properties, more than a property list can hold");
        }

        // Made before anything changes: a property list that fails to read leaves the old replica whole, rather
        // than an empty table under the new id with the old main role still in place.
        var entity = EntityCreator.inst.createEntity(MainRoleType, msg.entityID, (int)msg.propNum, msg.properties);
        clear();
        // The ids said of the old replica are of entities that are gone with it.
        toldUnknownSyncs = null;
        toldUnknownOrder.Clear();
        mainRoleID = msg.entityID;
        es[entity.id] = entity;
        entity.isMainRole = true;
        // The space's main role before it hears it is entrusted: its listeners may ask the space for it.
        mainRole = entity;
        // The replica is replaced by now: a listener of the entity that raises must not keep the scripts from
        // hearing of it.
        ExceptionDispatchInfo? failed = null;
        try
        {
            entity.hasBeEntrusted = true;
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }

        // A handler that replaces the main role again from here has every handler hear the newer one; the ones left
        // are not told of this one after it.
        Events.center.fire("onMainEntityCreated", [msg.entityID], () => ReferenceEquals(mainRole, entity));
        failed?.Throw();
    }

    public void onEnterAOI(EnterAOI msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Enter(msg)?.Throw();
    }

    /// <summary>
    /// Applies an entry; what a listener of the entity raised once it was in is handed back, not raised, so that a
    /// batch can tell an entity that entered from one that was refused.
    /// </summary>
    private ExceptionDispatchInfo? Enter(EnterAOI msg)
    {
        Field(msg.entityType, "EnterAOI", nameof(msg.entityType));
        Field(msg.state, "EnterAOI", nameof(msg.state));
        Entity entity;
        if (msg.entityID != mainRoleID)
        {
            if (Find(msg.entityID, out _))
            {
                Log.Error("the entity had already existed in my aoi range , error occur " + Id(msg.entityID) + " ,type " + msg.entityType);
                return null;
            }

            // The state is read before the entity joins the table: one whose state is cut short stays out, and a
            // later, whole enter of the same id is not refused as a repeat.
            entity = EntityCreator.inst.createEntity(msg.entityType, msg.entityID, msg.propNum, msg.properties);
            entity.isMainRole = false;
            entity.initState(msg.state);
            es[entity.id] = entity;
            ForgetTold(entity.id);
        }
        else
        {
            entity = mainRole ?? throw new InvalidOperationException("The main role entered its view before it was generated");
            // Both read before either is stored: a state cut short leaves the main role as it was, not with the new
            // properties over the old state.
            var read = entity.ReadProps(msg.propNum, msg.properties);
            entity.initState(msg.state);
            entity.ApplyProps(read);
        }

        // The entity is in the table by now: a listener of its links or entrusting that raises must not keep the
        // scripts from hearing that it entered.
        ExceptionDispatchInfo? failed = null;
        if (msg.baseProps is not null)
        {
            try
            {
                onEntityBaseProps(msg.baseProps);
            }
            catch (Exception e)
            {
                failed = ExceptionDispatchInfo.Capture(e);
            }
        }

        // A handler that has it leave (or another take its id) from here has every handler hear that: the ones left
        // are not told afterwards that it entered.
        bool Present() => ReferenceEquals(mainRole, entity) || (Find(entity.id, out var now) && ReferenceEquals(now, entity));
        Events.center.fire("onEnterAOI", [entity], Present);
        try
        {
            // Nor is an entity that has left by now told its state, as if it were still in view.
            if (Present())
            {
                entity.syncState();
            }
        }
        catch (Exception e)
        {
            failed ??= ExceptionDispatchInfo.Capture(e);
        }

        return failed;
    }

    public void onLeaveAOI(LeaveAOI msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Entity? entity;
        if (msg.entityID != mainRoleID)
        {
            if (!es.Remove(msg.entityID, out entity) || entity is null)
            {
                Log.Error("the entity not in my aoi range!!! " + Id(msg.entityID));
                return;
            }
        }
        else
        {
            Events.fire("onLeaveAOI", mainRole);
            return;
        }

        // Likewise a handler that has it enter again: the ones left are not told afterwards that it left.
        var id = msg.entityID;
        Events.center.fire("onLeaveAOI", [entity], () => !Find(id, out _));
    }

    public void onEntityAOIS(EntityAOIS msg)
    {
        ArgumentNullException.ThrowIfNull(msg);
        Field(msg.aoi_data, "EntityAOIS", nameof(msg.aoi_data));
        for (var i = 0; i < msg.aoi_data.usedLength; i++)
        {
            // One malformed entry costs only itself: the entities after it in the batch still enter and leave.
            try
            {
                stream.ResetByFixByteArray(msg.aoi_data[i]);
                switch (stream.ReadByte())
                {
                    case 0:
                        _tmpLeaveAoi.entityID = stream.ReadUInt64();
                        onLeaveAOI(_tmpLeaveAoi);
                        break;
                    case 1:
                        _tmpEnterAoi.unMarshal(stream);
                        var id = _tmpEnterAoi.entityID;
                        if (Enter(_tmpEnterAoi) is { } failed)
                        {
                            // In the table by now, and heard of: not an entry skipped.
                            Log.Error("EntityAOIS entry " + i + " of " + msg.aoi_data.usedLength + ": entity " + Id(id) + " entered, but a listener of it failed: " + failed.SourceException.Message);
                        }

                        break;
                    default:
                        Log.Error("wrong message");
                        break;
                }
            }
            catch (Exception e)
            {
                Log.Error("EntityAOIS entry " + i + " of " + msg.aoi_data.usedLength + " skipped: " + e.Message);
            }
        }
    }

    public void onEntityBaseProps(EntityBaseProps? msg)
    {
        if (msg is null)
        {
            Log.Error("onEntityBaseProps msg is null");
            return;
        }

        if (!Find(msg.id, out var entity))
        {
            return;
        }

        // Link, linkers and entrusting come in one message and are all applied: a listener that raises at one of
        // them does not leave the others as they were. The first error is raised at the end.
        ExceptionDispatchInfo? failed = null;
        try
        {
            entity.link(msg.linkTarget == 0 ? null : es.GetValueOrDefault(msg.linkTarget));
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }

        try
        {
            entity.setLinkers(msg.linkers);
        }
        catch (Exception e)
        {
            failed ??= ExceptionDispatchInfo.Capture(e);
        }

        try
        {
            if (msg.id != mainRoleID)
            {
                // A command target of 0 is nobody: before there is a main role (its id still 0) it entrusts nothing.
                entity.hasBeEntrusted = mainRoleID != 0 && msg.commTarget == mainRoleID;
            }
            else
            {
                Walk(static (other, commers) => other.entrust(commers), msg.commers);
            }
        }
        catch (Exception e)
        {
            failed ??= ExceptionDispatchInfo.Capture(e);
        }

        failed?.Throw();
    }

    /// <summary>
    /// Runs <paramref name="step"/> on a copy of the table, so that a listener reached by it may add or remove
    /// entities: one removed meanwhile is skipped. A step that raises does not keep the rest from theirs; the
    /// first error is raised at the end.
    /// </summary>
    private void Walk<T>(Action<Entity, T> step, T argument)
    {
        // The kept list serves the outer walk; one started from inside it gets its own.
        var list = walkDepth == 0 ? walking : new List<Entity>();
        list.AddRange(es.Values);
        walkDepth++;
        ExceptionDispatchInfo? failed = null;
        try
        {
            foreach (var entity in list)
            {
                if (entity is null || !es.TryGetValue(entity.id, out var current) || !ReferenceEquals(current, entity))
                {
                    continue;
                }

                try
                {
                    step(entity, argument);
                }
                catch (Exception e)
                {
                    failed ??= ExceptionDispatchInfo.Capture(e);
                }
            }
        }
        finally
        {
            walkDepth--;
            list.Clear();
        }

        failed?.Throw();
    }

    // A record a script built and left a field of at nil: said by its field, not as some value missing.
    private static T Field<T>(T? value, string record, string field)
        where T : class
        => value ?? throw new ArgumentException("Vortan." + record + "." + field + " is nil", "msg");

    private static Frames Clock => Frames.inst ?? throw new InvalidOperationException("No Vortan.Frames component is in the scene");

    private static string Id(ulong id) => id.ToString(CultureInfo.InvariantCulture);
}
