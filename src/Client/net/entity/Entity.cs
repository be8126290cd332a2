using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Engine;

namespace Vortan;

/// <summary>
/// One replicated object of the server's world: the main role or an entity in its area of interest. Holds
/// typed properties, links, entrusting and the state, and turns what the space feeds it into notifications.
/// An entrusted entity uploads its state each <see cref="lateUpdate"/>. Main thread only.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Entity : ILinkTarget, IEntityData
{
    public const string MainRolePropEvent = "updateMainRoleProp";
    private const int StateBufferSize = 1024;

    // The most logic frames one sampling interpolates and sends: a second of the server's 30 a second.
    private const uint CatchUpFrames = 30;

    private bool _hasBeEntrusted;
    private bool uploading;
    private bool overflowLogged;

    // Counts of the changes made, so that a walk of listeners can tell that one of them changed the same thing again:
    // everyone has heard the newer change by then, and the listeners left must not hear the one it replaced.
    private int entrustChanges;
    private int linkChanges;
    private int linkerChanges;
    private int stateChanges;
    private int propUpdates;

    private string _type = "";

    /// <summary>
    /// The type name. A nil one is refused at once, as the entity creator refuses it: kept, it reached the scripts
    /// as a nil type name far from the call that set it.
    /// </summary>
    public string type
    {
        get => _type;
        set => _type = value ?? throw new ArgumentNullException(nameof(type), "a type name is needed, not nil");
    }

    public ulong id { get; set; }

    public bool isMainRole { get; set; }

    public event Action? onBeEntrusted;

    public event Action? onEntrustCanceled;

    public event Action<ILinkTarget>? onLink2Target;

    public event Action? onLinkCanceled;

    public event Action<FixedLengthArray<ulong>?>? onLinkerChanged;

    public event Action<string, object?, object?>? onPropChange;

    public event Action<string, object?[]>? onRpcMessage;

    public event Action<int, EntityState?, EntityState?>? onStateChange;

    public event Action<int, EntityState?, EntityState?>? onStateSynToServer;

    public event Action? onEntityStateSynced;

    public ILinkTarget? linkTarget { get; private set; }

    public FixedLengthArray<ulong>? linkers { get; private set; }

    private Dictionary<string, object?> _props = new(StringComparer.Ordinal);
    private HashSet<string>? toldUnknownProps;
    // The names are the server's: one that invents a new name with each update would otherwise keep every one of
    // them, each with its own line. Past this many the rest go unsaid, and that is said once.
    private const int MaxToldUnknownProps = 64;
    // A told name the entity then had leaves the set, which fills again with the next one: the note is still once.
    private bool toldUnknownPropsFull;

    /// <summary>
    /// The property table; scripts may read and replace it. A nil table is refused at once: the server's next
    /// property update would otherwise fail on it, every time.
    /// </summary>
    public Dictionary<string, object?> props
    {
        get => _props;
        set => _props = value ?? throw new ArgumentNullException(nameof(props), "Entity.props takes a table, not nil");
    }

    public EntityState? state { get; private set; }

    public EntityState? lastSendState { get; private set; }

    public EntityState? lastState { get; private set; }

    public byte[] stateBuf { get; } = new byte[StateBufferSize];

    public float currentTime { get; private set; }

    public float lastTime { get; private set; }

    public uint lastTimeStamp { get; private set; }

    /// <summary>The sampling function of the upload, supplied by the scripts.</summary>
    public Func<EntityState?>? entityStateSync { get; set; }

    public MMStream stream { get; } = new();

    public bool hasBeEntrusted
    {
        get => _hasBeEntrusted;
        set
        {
            if (_hasBeEntrusted == value)
            {
                return;
            }

            _hasBeEntrusted = value;
            var change = ++entrustChanges;
            if (value)
            {
                Tell(ref onBeEntrusted, l =>
                {
                    if (change == entrustChanges) l();
                });
            }
            else
            {
                Tell(ref onEntrustCanceled, l =>
                {
                    if (change == entrustChanges) l();
                });
            }
        }
    }

    public bool isNeedSyncToServer => hasBeEntrusted;

    public Vector3 position => state?.position ?? Vector3.Zero;

    public Vector3 rotation => state?.rotation ?? Vector3.Zero;

    public EntityState? getState() => state;

    public void init(string entityType, ulong entityID, int num, byte[]? properties)
    {
        // Refused before anything changes: the id and the properties of a half-made entity would stand.
        ArgumentNullException.ThrowIfNull(entityType);
        type = entityType;
        id = entityID;
        unPackProps(num, properties);
        initEntity();
    }

    /// <summary>Adds or overwrites <paramref name="num"/> properties, without notifications.</summary>
    public void unPackProps(int num, byte[]? properties)
    {
        if (!HasProps(num, properties, nameof(num), nameof(properties)))
        {
            return;
        }

        var reader = new BytesStream(properties);
        for (var i = 0; i < num; i++)
        {
            var (name, value) = EntityProps.Read(reader);
            props[name] = value;
        }
    }

    // The properties read whole, and stored only by ApplyProps: for a caller whose other reads may still fail.
    internal List<(string Name, object? Value)> ReadProps(int num, byte[]? properties)
    {
        var read = new List<(string Name, object? Value)>();
        if (!HasProps(num, properties, nameof(num), nameof(properties)))
        {
            return read;
        }

        var reader = new BytesStream(properties);
        for (var i = 0; i < num; i++)
        {
            read.Add(EntityProps.Read(reader));
        }

        return read;
    }

    /// <summary>
    /// False for a count of none. A count below none, or one with no bytes to read it from, is a mistake of the
    /// caller: taken as none, the entity went on without the properties it was given and nothing said so.
    /// </summary>
    internal static bool HasProps(long num, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] byte[]? properties, string numName, string propertiesName)
    {
        if (num < 0)
        {
            throw new ArgumentOutOfRangeException(numName, num, "A property count cannot be negative");
        }

        if (num > 0 && properties is null)
        {
            throw new ArgumentNullException(propertiesName, num + " properties were given with no bytes to read them from");
        }

        return num > 0;
    }

    internal void ApplyProps(List<(string Name, object? Value)> read)
    {
        foreach (var (name, value) in read)
        {
            props[name] = value;
        }
    }

    /// <summary>Updates known properties, notifying each; unknown names are logged and skipped.</summary>
    public void updateProps(uint num, byte[]? properties) => updateProps(num, properties, properties?.Length ?? 0);

    /// <summary>
    /// The same for a list held in the first <paramref name="used"/> bytes of a larger buffer, as a pooled record
    /// holds it: the zeros past it are no properties.
    /// </summary>
    internal void updateProps(uint num, byte[]? properties, int used)
    {
        if (!HasProps(num, properties, nameof(num), nameof(properties)))
        {
            return;
        }

        // The server sends each change once: a listener that raises must not cost the properties after it, nor
        // the other listeners their call. The first error is raised once the whole list is applied.
        ExceptionDispatchInfo? failed = null;
        var reader = new BytesStream(properties);
        for (var i = 0u; i < num; i++)
        {
            var (name, value) = EntityProps.Read(reader, used);
            if (!props.TryGetValue(name, out var old))
            {
                // A server that knows a property this client lacks sends it with every update: said once for each
                // name, and again only once the entity has had that property in between.
                toldUnknownProps ??= new HashSet<string>(StringComparer.Ordinal);
                if (toldUnknownProps.Count < MaxToldUnknownProps && toldUnknownProps.Add(name))
                {
                    var nowFull = toldUnknownProps.Count == MaxToldUnknownProps && !toldUnknownPropsFull;
                    toldUnknownPropsFull |= nowFull;
                    Log.Error("update prop but client prop not exist " + name
                        + (nowFull ? "; further unknown properties of this entity are not said" : ""));
                }
                continue;
            }

            toldUnknownProps?.Remove(name);
            props[name] = value;
            var stored = ++propUpdates;
            if (onPropChange is { } listeners)
            {
                var list = listeners.GetInvocationList();
                for (int at = 0; at < list.Length && !Replaced(name, value, stored); at++)
                {
                    var listener = list[at];
                    if (!ListenerWalk.StillHeld(onPropChange, listeners, listener, at)) continue;
                    if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
                    {
                        onPropChange -= (Action<string, object?, object?>)listener;
                        continue;
                    }

                    try
                    {
                        ((Action<string, object?, object?>)listener)(name, old, value);
                    }
                    catch (Exception e)
                    {
                        failed ??= ExceptionDispatchInfo.Capture(e);
                    }
                }
            }

            if (isMainRole && !Replaced(name, value, stored))
            {
                // The hub's handlers may update it again too, and are told as the entity's own listeners are.
                Events.center.fire(MainRolePropEvent, new[] { name, old, value }, () => !Replaced(name, value, stored));
            }
        }

        failed?.Throw();
    }

    // A listener that updated the same property again has had everyone hear the newer value: the value it replaced
    // is no longer told. Each value read is its own object, so a newer one is never the same reference. A script
    // that only wrote the table is not an update: the server's change is still told to all.
    private bool Replaced(string name, object? value, int stored) =>
        stored != propUpdates && props.TryGetValue(name, out var now) && !ReferenceEquals(now, value);

    public object? getProp(string name) => props.GetValueOrDefault(name);

    /// <summary>Every listener is called, whichever raises; the first error is raised after them.</summary>
    public void callRpc(string methodName, object?[] args)
    {
        if (onRpcMessage is not { } listeners)
        {
            return;
        }

        ExceptionDispatchInfo? failed = null;
        var list = listeners.GetInvocationList();
        for (int i = 0; i < list.Length; i++)
        {
            var listener = list[i];
            if (!ListenerWalk.StillHeld(onRpcMessage, listeners, listener, i)) continue;
            if (Orvella.Lua.LuaFunction.IsOfClosedState(listener))
            {
                onRpcMessage -= (Action<string, object?[]>)listener;
                continue;
            }

            try
            {
                ((Action<string, object?[]>)listener)(methodName, args);
            }
            catch (Exception e)
            {
                failed ??= ExceptionDispatchInfo.Capture(e);
            }
        }

        failed?.Throw();
    }

    /// <summary>Entrusted exactly when the main role's command list holds this entity; the main role is never changed.</summary>
    public void entrust(FixedLengthArray<ulong>? commers)
    {
        if (isMainRole)
        {
            return;
        }

        hasBeEntrusted = commers is not null && commers.contains(id);
    }

    public void link(ILinkTarget? target)
    {
        if (ReferenceEquals(target, linkTarget))
        {
            return;
        }

        // Linked before anyone is told, as the entrusted flag and the linkers are: a listener reads the target it
        // hears of, and one that links again or cancels from there has the last word.
        linkTarget = target;
        var change = ++linkChanges;
        if (target is not null)
        {
            Tell(ref onLink2Target, l =>
            {
                if (change == linkChanges) l(target);
            });
        }
        else
        {
            Tell(ref onLinkCanceled, l =>
            {
                if (change == linkChanges) l();
            });
        }
    }

    /// <summary>Keeps the given list object itself when it differs from the current one.</summary>
    public void setLinkers(FixedLengthArray<ulong>? list)
    {
        if (SameIds(linkers, list))
        {
            return;
        }

        linkers = list;
        var change = ++linkerChanges;
        Tell(ref onLinkerChanged, l =>
        {
            if (change == linkerChanges) l(list);
        });
    }

    public void syncState()
    {
        if (state is not null)
        {
            var now = state;
            TellState(-1, null, now);
        }
    }

    /// <summary>A full state from the server; clears the upload's history and baseline.</summary>
    public void initState(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var fresh = createNewState();
        stream.Reset(bytes, -1);
        Combine(fresh, nameof(initState));
        state = fresh;
        currentTime = FrameTime.time;
        lastState = null;
        lastTime = 0;
        lastTimeStamp = 0;
        lastSendState = null;
    }

    /// <summary>A delta from the server applied to a copy of the current state.</summary>
    public void syncUserState(FixedLengthArray<byte> delta)
    {
        ArgumentNullException.ThrowIfNull(delta);
        var old = state ?? createNewState();
        var next = (EntityState)old.Clone();
        stream.ResetByFixByteArray(delta);
        var mask = Combine(next, nameof(syncUserState));
        state = next;
        TellState(mask, old, next);
    }

    /// <summary>A correction: fields the delta lacks are zero, the stamp stays, and the upload restarts from it.</summary>
    public void adjustUserState(FixedLengthArray<byte> delta)
    {
        ArgumentNullException.ThrowIfNull(delta);
        var next = createNewState();
        stream.ResetByFixByteArray(delta);
        var mask = Combine(next, nameof(adjustUserState));
        var old = state;
        next.timeStamp = old?.timeStamp ?? 0;
        state = next;
        lastState = next;
        TellState(mask, old, next);
    }

    public virtual EntityState createNewState() => new();

    // A blob a script hands in that is cut short or holds no number is refused in the member's name, so that the
    // script reads what was wrong rather than the C# type of the stream's error.
    private int Combine(EntityState into, string call)
    {
        try
        {
            return into.combine(stream);
        }
        catch (System.IO.EndOfStreamException e)
        {
            throw new System.IO.EndOfStreamException("Vortan.Entity." + call + ": " + e.Message, e);
        }
        catch (System.IO.InvalidDataException e)
        {
            throw new System.IO.InvalidDataException("Vortan.Entity." + call + ": " + e.Message, e);
        }
    }

    /// <summary>The upload step: an entrusted entity with a state samples and sends what moved.</summary>
    public void lateUpdate()
    {
        // The step shares one buffer, stream and baseline: run again from one of its own notifications it would
        // send the same stamps once more at every level, without end while the state carries events.
        if (uploading)
        {
            throw new InvalidOperationException("Entity.lateUpdate cannot run inside the entity's own state notifications");
        }

        // Without a state there is nothing to interpolate from (a main role before its first view).
        if (hasBeEntrusted && state is not null)
        {
            uploading = true;
            try
            {
                syncEntityState();
            }
            finally
            {
                uploading = false;
            }
        }
    }

    protected virtual void initEntity()
    {
    }

    private void syncEntityState()
    {
        // A sampler of a machine closed by a relaunch samples nothing ever again; let go, it no longer pins that machine.
        if (entityStateSync is { } sampler && Orvella.Lua.LuaFunction.IsOfClosedState(sampler))
        {
            entityStateSync = null;
        }

        var sample = entityStateSync?.Invoke();
        if (sample is null || state is null)
        {
            return;
        }

        lastState = (EntityState)state.Clone();
        lastTime = currentTime;
        sample.copyTo(state);
        currentTime = FrameTime.time;

        // The sample is taken: a listener that raises fails this frame, but what moved still goes out.
        try
        {
            Tell(ref onEntityStateSynced, static l => l());
        }
        finally
        {
            syncStateToServer();
        }
    }

    private void syncStateToServer()
    {
        if (lastState is null || lastTime == 0)
        {
            return;
        }

        var now = FrameTime.timeStamp;
        if (lastTimeStamp == 0 || now < lastTimeStamp)
        {
            // First stamp of a running clock, or a clock that was reset behind us: start over from here.
            lastTimeStamp = now;
            return;
        }

        // A clock re-anchored far ahead starts at its anchor instead of walking every stamp in between. A sampling
        // far behind (trust given back, a sampler that gave nothing for a while) catches up one second at most:
        // the frames before were never sampled, and a burst of made-up states would flood the room channel.
        var first = Math.Max(lastTimeStamp + 1, FrameTime.syncClockTimeStamp);
        if (first <= now && now - first >= CatchUpFrames)
        {
            first = now - (CatchUpFrames - 1);
        }

        try
        {
            for (var s = first; s <= now && s != 0; s++)
            {
                // A listener that started the entity over from a full state took the history away: the stamps
                // left have nothing to be interpolated from, and the next samplings start again from that state.
                if (lastState is null)
                {
                    break;
                }

                SendDelta(s);
                if (s == uint.MaxValue)
                {
                    break;
                }
            }
        }
        finally
        {
            // A notification that raised fails this frame alone: the stamps it covered are not sent again.
            lastTimeStamp = now;
        }
    }

    private void SendDelta(uint stamp)
    {
        var t = FrameTime.getTimeByTimeStamp(stamp);
        var span = currentTime - lastTime;

        // Two samplings at the same clock time snap to the newer one.
        var w = span > 0 ? (t - lastTime) / span : 1f;
        var sample = lastState!.lerp(state!, w);
        sample.timeStamp = stamp;
        stream.Reset(stateBuf, -1);
        stream.WPos = 0;
        // The delta is taken against a copy: one that does not fit is not sent, and what it wrote before the buffer
        // ran out must still count as unsent, or those moves would never reach the server.
        lastSendState ??= createNewState();
        var baseline = (EntityState)lastSendState.Clone();
        if (!baseline.compare(stream, sample, out var mask, linkTarget is not null))
        {
            // Once until a delta fits again: the same overflow comes back at every logic frame the events last.
            if (!overflowLogged)
            {
                overflowLogged = true;
                Log.Error("the state buf is not enough , this should't happen");
            }

            return;
        }

        overflowLogged = false;
        if (mask == 0)
        {
            return;
        }

        // The baseline moves with the delta whatever the notification or the send does: the delta is in stateBuf
        // and goes out even when a script's handler raises, so the next one is taken against what was sent.
        lastSendState = sample;
        // Taken before the listeners run: one that reads a state into the entity moves its stream.
        var length = stream.WPos;
        try
        {
            Tell(ref onStateSynToServer, l => l(mask, baseline, sample));
        }
        finally
        {
            var msg = SyncUserState.Generate();
            msg.id = id;
            msg.append(stateBuf, length);
            try
            {
                Borea.inst?.postToSpace(msg);
            }
            finally
            {
                msg.Recycle();
            }
        }
    }

    /// <summary>
    /// Calls every listener of an event, whichever raises (a script's listener often does): one listener's
    /// mistake must not keep the others from hearing. The first error is raised after them all. Entities outlive
    /// relaunches: a listener left by a Lua machine that has since closed is let go as it comes up, or each
    /// relaunch whose scripts subscribe again would leave one more closed machine pinned here.
    /// </summary>
    private static void Tell<T>(ref T? listeners, Action<T> call)
        where T : Delegate
    {
        ExceptionDispatchInfo? failed = null;
        ListenerWalk.Walk(ref listeners, call, e => failed ??= ExceptionDispatchInfo.Capture(e));
        failed?.Throw();
    }

    private void TellState(int mask, EntityState? old, EntityState? now)
    {
        var change = ++stateChanges;
        Tell(ref onStateChange, l =>
        {
            if (change == stateChanges) l(mask, old, now);
        });
    }

    private static bool SameIds(FixedLengthArray<ulong>? a, FixedLengthArray<ulong>? b)
    {
        var na = a?.usedLength ?? 0;
        var nb = b?.usedLength ?? 0;
        if (na != nb)
        {
            return false;
        }

        for (var i = 0; i < na; i++)
        {
            if (a![i] != b![i])
            {
                return false;
            }
        }

        return true;
    }
}
