using System;
using System.Collections.Generic;
using System.Linq;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using static Orvella.Client.Tests.Net.Entity.EntityBytes;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>The replica: what each space message does to the table and which hub events it fires.</summary>
public sealed class SpaceTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();
    private readonly Space space = new();
    private readonly List<string> fired = new();
    private readonly List<int> handles = new();

    public SpaceTests()
    {
        EventCenter.RecordMainThread();
        _ = new MsgService();
        rig.Spawn<Frames>("Clock");
        foreach (var name in new[] { "onEnterSpace", "onMainEntityCreated" })
        {
            handles.Add(Events.add<object?>(name, a => fired.Add(name + ":" + a)));
        }

        handles.Add(Events.add<Vortan.Entity?>("onEnterAOI", e => fired.Add("enter:" + e?.id)));
        handles.Add(Events.add<Vortan.Entity?>("onLeaveAOI", e => fired.Add("leave:" + (e?.id.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none"))));
        handles.Add(Events.add("onLeaveSpace", () => fired.Add("leaveSpace")));
    }

    public void Dispose()
    {
        handles.ForEach(Events.remove);
        space.destroy();
        rig.Dispose();
    }

    private void Main(ulong id, params (string, string, Action<Vortan.BytesStream>)[] props)
        => space.onMainEntityGenerate(new MainEntityGenerate { entityID = id, propNum = (uint)props.Length, properties = Props(props) });

    private static EnterAOI Enter(ulong id, string type = "Npc", float x = 0, params (string, string, Action<Vortan.BytesStream>)[] props)
        => new() { entityID = id, entityType = type, state = State(1, x), propNum = (ushort)props.Length, properties = Props(props) };

    // A script that fires one of the space's records with no record got the platform's "Value cannot be null" in the
    // log, naming a parameter of the handler; it is refused in the hub's words, naming the event and the record.
    [Theory]
    [InlineData("MainEntityGenerate")]
    [InlineData("RPCMsg")]
    [InlineData("PropSyncClient")]
    public void ASpaceRecordFiredWithNoRecordIsRefusedInTheHubsWords(string name)
    {
        space.init();
        Main(1);
        using var lua = LuaScripting.CreateState(null);
        rig.ClearLogs();
        lua.DoString("Vortan.Events.fire('" + name + "', nil)");
        var said = Assert.Single(rig.Errors);
        Assert.EndsWith("errorEvent:" + name + " error function call: argument 1 is nil, where the handler takes Vortan." + name, said, StringComparison.Ordinal);
        Assert.NotNull(space.getEntity(1));
    }

    // The server syncs an entity the client never saw enter again with every change: an error line each time.
    [Fact]
    public void APropertySyncForAnAbsentEntityIsSaidOncePerIdUntilItHasBeenHere()
    {
        int Told() => rig.Errors.Count(e => e.StartsWith("receive aoi prop message but not found entity, id 5", StringComparison.Ordinal));
        for (var i = 0; i < 60; i++) space.onPropsSync(new PropSyncClient { entityID = 5 });
        Assert.Equal(1, Told());
        space.onEnterAOI(Enter(5));
        space.onLeaveAOI(new LeaveAOI { entityID = 5 });
        space.onPropsSync(new PropSyncClient { entityID = 5 });
        Assert.Equal(2, Told());
    }

    // The record's buffer outlasts its message and is larger than its list: a count past the list read the zeros
    // beyond as a property, and the sync failed as "No message record protoMsg." for a record type of no name.
    [Fact]
    public void APropertySyncCountingMorePropertiesThanItBringsSaysTheListEnds()
    {
        Main(7, Int32("coins", 1), Int32("hp", 2));
        var body = new Vortan.BytesStream();
        body.WriteUInt64(7);
        body.WriteUInt32(2);
        body.WriteBytes(Props(Int32("coins", 5)));
        var sync = Decode<PropSyncClient>(body.GetUsedBytes());
        var length = sync.data.usedLength;
        var e = Assert.Throws<System.IO.InvalidDataException>(() => space.onPropsSync(sync));
        Assert.Equal("The property list ends before a property's name is whole: 0 of its " + length + " bytes are left at byte " + length, e.Message);
        Assert.Equal(5, space.mainRole!.getProp("coins"));
        Assert.Equal(2, space.mainRole.getProp("hp"));

        // A count that ends inside a property: its name is read, its value runs past the list.
        var cut = Props(Int32("coins", 6), Int32("hp", 9));
        sync.data.set(cut, cut.Length - 2);
        var inside = Assert.Throws<System.IO.InvalidDataException>(() => space.onPropsSync(sync));
        Assert.StartsWith("The property list ends inside the value of property 'hp' (int32): 2 of its ", inside.Message, StringComparison.Ordinal);
        Assert.Equal(2, space.mainRole.getProp("hp"));

        // A list that ends right after a name, or inside a type name: the bytes past it were taken for a record
        // type, of no name or of a stale one, and failed as that before the list's end was looked at.
        var whole = Props(Int32("coins", 8), Int32("hp", 9));
        var typeAt = whole.Length - 4 - 7;
        foreach (var used in new[] { typeAt, typeAt + 3 })
        {
            sync.data.set(whole, used);
            var past = Assert.Throws<System.IO.InvalidDataException>(() => space.onPropsSync(sync));
            Assert.Equal("The property list ends inside the type name of property 'hp': " + (used - typeAt) + " of its " + used
                + " bytes are left at byte " + typeAt, past.Message);
            Assert.Equal(2, space.mainRole.getProp("hp"));
        }
    }

    // Each entity the server syncs after it left is remembered so as to be said once; ids never come back, so a long
    // run of departures kept one record for each for good.
    [Fact]
    public void SyncsForManyDepartedEntitiesKeepABoundedRecord()
    {
        int Remembered() => ((System.Collections.ICollection?)typeof(Space).GetField("toldUnknownSyncs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(space))?.Count ?? 0;
        Main(1);
        for (ulong id = 100; id < 5100; id++)
        {
            space.onPropsSync(new PropSyncClient { entityID = id });
            space.onPropsSync(new PropSyncClient { entityID = id });
        }

        Assert.InRange(Remembered(), 1, 1000);
        Assert.Equal(5000, rig.Errors.Count(e => e.StartsWith("receive aoi prop message but not found entity", StringComparison.Ordinal)));
        Main(2);
        Assert.Equal(0, Remembered());
    }

    // The record was forgotten whole when full: the one id past the bound had every id still being synced said again.
    [Fact]
    public void AFullRecordForgetsOnlyItsOldestId()
    {
        int Told() => rig.Errors.Count(e => e.StartsWith("receive aoi prop message but not found entity", StringComparison.Ordinal));
        Main(1);
        for (ulong id = 100; id < 356; id++) space.onPropsSync(new PropSyncClient { entityID = id });
        Assert.Equal(256, Told());
        space.onPropsSync(new PropSyncClient { entityID = 356 });
        for (ulong id = 101; id <= 356; id++) space.onPropsSync(new PropSyncClient { entityID = id });
        Assert.Equal(257, Told());
        space.onPropsSync(new PropSyncClient { entityID = 100 }); // the oldest, forgotten to make room
        Assert.Equal(258, Told());
    }

    [Fact]
    public void TheMainRoleReplacesTheReplicaAndIsEntrusted()
    {
        Main(7, Int32("coins", 5));
        space.onEnterAOI(Enter(8));
        Main(9, Text("name", "Ann"));

        var main = Assert.Single(space.es).Value;
        Assert.Same(main, space.mainRole);
        Assert.Equal((9UL, "MainRole", true, true), (main.id, main.type, main.isMainRole, main.hasBeEntrusted));
        Assert.Equal("Ann", main.getProp("name"));
        Assert.Equal(new[] { "onMainEntityCreated:7", "enter:8", "onMainEntityCreated:9" }, fired);
    }

    [Fact]
    public void EnteringAndLeavingTheViewKeepTheMainRoleAndRefuseRepeats()
    {
        Main(1, Int32("coins", 5));
        space.onEnterAOI(Enter(2, x: 3));
        space.onEnterAOI(Enter(2, x: 9)); // already there: logged, nothing changes
        Assert.Equal(3f, space.getEntity(2)!.position.x);
        Assert.Contains(rig.Errors, e => e.StartsWith("the entity had already existed in my aoi range , error occur 2 ,type Npc", StringComparison.Ordinal));

        space.onEnterAOI(Enter(1, "MainRole", 4, Int32("coins", 6)));
        Assert.Equal(2, space.es.Count);
        Assert.Equal((6, 4f), ((int)space.mainRole!.getProp("coins")!, space.mainRole.position.x));

        space.onLeaveAOI(new LeaveAOI { entityID = 1 });
        space.onLeaveAOI(new LeaveAOI { entityID = 2 });
        space.onLeaveAOI(new LeaveAOI { entityID = 2 });
        Assert.Equal(new ulong[] { 1 }, space.es.Keys);
        Assert.Contains(rig.Errors, e => e.StartsWith("the entity not in my aoi range!!! 2", StringComparison.Ordinal));
        Assert.Equal(new[] { "onMainEntityCreated:1", "enter:2", "enter:1", "leave:1", "leave:2" }, fired);
    }

    [Fact]
    public void BeforeAnyMainRoleIdZeroIsTakenAsTheMainRole()
    {
        Assert.Throws<InvalidOperationException>(() => space.onEnterAOI(Enter(0)));
        Assert.Empty(space.es);
        space.onLeaveAOI(new LeaveAOI { entityID = 0 });
        Assert.Equal(new[] { "leave:none" }, fired);
    }

    [Fact]
    public void ABatchAppliesItsEntriesInOrderAndSkipsUnknownKinds()
    {
        Main(1);
        space.onEnterAOI(Enter(5));
        var s = new Vortan.BytesStream();
        s.WriteInt32(3);
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(4, "Npc", State(1, 2), Props(Int32("hp", 3)), 1)).ToArray());
        s.WriteBytes(new byte[] { 7, 1, 2 });
        var leave = new Vortan.BytesStream();
        leave.WriteByte(0);
        leave.WriteUInt64(5);
        s.WriteBytes(leave.GetUsedBytes());

        space.onEntityAOIS(Decode<EntityAOIS>(s.GetUsedBytes()));

        Assert.Equal(new ulong[] { 1, 4 }, space.es.Keys.OrderBy(k => k));
        Assert.Equal(3, space.getEntity(4)!.getProp("hp"));
        Assert.Single(rig.Errors, e => e.StartsWith("wrong message", StringComparison.Ordinal));
        Assert.Equal(new[] { "enter:5", "enter:4", "leave:5" }, fired.Skip(1));
    }

    // The main role's properties were stored one by one and before its state was read: a view entry cut short
    // in either left the main role with some or all of the new properties over its old state.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AMainRoleViewEntryCutShortLeavesTheMainRoleAsItWas(bool propsCut)
    {
        Main(1, Int32("coins", 5), Text("name", "Ann"));
        space.onEnterAOI(Enter(1, "MainRole", 3));
        var props = Props(Int32("coins", 6), Text("name", "Bob"));
        var entry = new EnterAOI
        {
            entityID = 1,
            entityType = "MainRole",
            state = propsCut ? State(2, 9) : State(2, 9)[..^2],
            propNum = 2,
            properties = propsCut ? props[..^2] : props,
        };

        Assert.ThrowsAny<Exception>(() => space.onEnterAOI(entry));
        var main = space.mainRole!;
        Assert.Equal((5, "Ann", 3f), ((int)main.getProp("coins")!, (string)main.getProp("name")!, main.position.x));
    }

    [Fact]
    public void AMalformedBatchEntryCostsOnlyItself()
    {
        Main(1);
        space.onEnterAOI(Enter(5));
        var s = new Vortan.BytesStream();
        s.WriteInt32(4);
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(4, "Npc", State(1, 2), Array.Empty<byte>(), 0)).ToArray());
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(6, "Npc", State(1, 2)[..^2], Array.Empty<byte>(), 0)).ToArray()); // state cut short
        s.WriteBytes(new byte[] { 0, 5 }); // id cut short
        var leave = new Vortan.BytesStream();
        leave.WriteByte(0);
        leave.WriteUInt64(5);
        s.WriteBytes(leave.GetUsedBytes());

        space.onEntityAOIS(Decode<EntityAOIS>(s.GetUsedBytes()));

        Assert.Equal(new ulong[] { 1, 4 }, space.es.Keys.OrderBy(k => k));
        Assert.Equal(new[] { "enter:5", "enter:4", "leave:5" }, fired.Skip(1));
        Assert.Equal(2, rig.Errors.Count(e => e.StartsWith("EntityAOIS entry ", StringComparison.Ordinal)));
        Assert.Contains(rig.Errors, e => e.StartsWith("EntityAOIS entry 1 of 4 skipped: ", StringComparison.Ordinal));

        // The entity whose state was cut short can still enter whole.
        space.onEnterAOI(Enter(6, x: 8));
        Assert.Equal(8f, space.getEntity(6)!.position.x);
    }

    // A listener of an entering entity that raised had its batch entry logged as skipped, though the entity was in
    // the table and its entering heard: one looking for it in the log was told it never came.
    [Fact]
    public void ABatchEntryWhoseEntityEnteredButAListenerOfItRaisedIsNotSaidSkipped()
    {
        Main(1);
        handles.Add(Events.add<Vortan.Entity?>("onEnterAOI", e => e!.onStateChange += (_, _, _) => throw new InvalidOperationException("listener boom")));
        var s = new Vortan.BytesStream();
        s.WriteInt32(2);
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(4, "Npc", State(1, 2), Array.Empty<byte>(), 0)).ToArray());
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(6, "Npc", State(1, 2)[..^2], Array.Empty<byte>(), 0)).ToArray());

        space.onEntityAOIS(Decode<EntityAOIS>(s.GetUsedBytes()));

        Assert.NotNull(space.getEntity(4));
        Assert.Null(space.getEntity(6));
        var said = rig.Errors.Where(e => e.StartsWith("EntityAOIS entry ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, said.Length);
        Assert.Equal("EntityAOIS entry 0 of 2: entity 4 entered, but a listener of it failed: listener boom", said[0]);
        Assert.StartsWith("EntityAOIS entry 1 of 2 skipped: ", said[1], StringComparison.Ordinal);
    }

    // A hub handler that replaced the main role, or entered or left a space, from its own hearing of the change had
    // every handler hear the newer change, and the handlers after it then heard the one it replaced, last: a script
    // keeping the main role's id or the map it is on kept one that was no longer so.
    [Fact]
    public void A_hub_handler_that_changes_the_main_role_or_the_space_again_is_the_last_word_on_the_hub()
    {
        handles.Add(Events.add<object?>("onMainEntityCreated", id =>
        {
            if ((ulong)id! == 1) Main(2);
        }));
        handles.Add(Events.add<object?>("onEnterSpace", map =>
        {
            if ((string)map! == "first") space.onLeaveSpace(new LeaveSpace());
        }));
        handles.Add(Events.add("onLeaveSpace", () =>
        {
            if (space.getSpaceID() == 0 && fired.Count(f => f == "leaveSpace") == 1) space.onEnterSpace(new EnterSpace { spaceID = 8, mapName = "second", timeStamp = 5 });
        }));
        var heard = new List<string>();
        handles.Add(Events.add<object?>("onMainEntityCreated", id => heard.Add("main " + id)));
        handles.Add(Events.add<object?>("onEnterSpace", map => heard.Add("map " + map)));
        handles.Add(Events.add("onLeaveSpace", () => heard.Add("left")));

        Main(1);
        space.onEnterSpace(new EnterSpace { spaceID = 7, mapName = "first", timeStamp = 3 });

        Assert.Equal(["main 2", "map second"], heard);
        Assert.Equal((2ul, 8ul), (space.getMainRoleID(), space.getSpaceID()));
    }

    // Likewise a hub handler that had an entering entity leave, or a leaving one enter again: the handlers after
    // it heard the enter after the leave, or the leave after the enter, and took the entity for gone or present;
    // and the entity that had left was then told its state.
    [Fact]
    public void A_hub_handler_that_has_an_entity_leave_or_enter_again_is_the_last_word_on_the_hub()
    {
        Main(1);
        var again = true;
        var states = 0;
        handles.Add(Events.add<Vortan.Entity?>("onEnterAOI", e =>
        {
            if (e!.id != 4) return;
            e.onStateChange += (_, _, _) => states++;
            space.onLeaveAOI(new LeaveAOI { entityID = 4 });
        }));
        handles.Add(Events.add<Vortan.Entity?>("onLeaveAOI", e =>
        {
            if (e!.id == 5 && again)
            {
                again = false;
                space.onEnterAOI(Enter(5));
            }
        }));
        var heard = new List<string>();
        handles.Add(Events.add<Vortan.Entity?>("onEnterAOI", e => heard.Add("enter " + e!.id)));
        handles.Add(Events.add<Vortan.Entity?>("onLeaveAOI", e => heard.Add("leave " + e!.id)));

        space.onEnterAOI(Enter(4));
        space.onEnterAOI(Enter(5));
        space.onLeaveAOI(new LeaveAOI { entityID = 5 });

        Assert.Equal(["leave 4", "enter 5", "enter 5"], heard);
        Assert.Equal(new ulong[] { 1, 5 }, space.es.Keys.OrderBy(k => k));
        // Nor is the entity that left told its state afterwards, as if it were still in view.
        Assert.Equal(0, states);
    }

    [Theory]
    [InlineData(127, 127)]
    [InlineData(128, 0)]
    [InlineData(-1, 0)]
    public void ABatchOutOfRangeAppliesNothing(int announced, int applied)
    {
        Main(1);
        var s = new Vortan.BytesStream();
        s.WriteInt32(announced);
        for (var i = 0; i < Math.Max(announced, 0); i++)
        {
            s.WriteBytes(new byte[] { 1 }.Concat(EnterBody((ulong)(100 + i), "Npc", State(1), Array.Empty<byte>(), 0)).ToArray());
        }

        // The pooled record first holds an earlier batch: it must not leak into this one.
        var msg = new EntityAOIS();
        var earlier = new Vortan.BytesStream();
        earlier.WriteInt32(1);
        earlier.WriteBytes(new byte[] { 1 }.Concat(EnterBody(99, "Npc", State(1), Array.Empty<byte>(), 0)).ToArray());
        msg.unMarshal(new MMStream(earlier.GetUsedBytes()));
        msg.unMarshal(new MMStream(s.GetUsedBytes()));

        space.onEntityAOIS(msg);
        Assert.Equal(applied, space.es.Count - 1);
    }

    [Fact]
    public void BasePropertiesLinkAndEntrust()
    {
        Main(1);
        foreach (var id in new ulong[] { 2, 3, 4 })
        {
            space.onEnterAOI(Enter(id));
        }

        var log = new List<string>();
        var two = space.getEntity(2)!;
        two.onLink2Target += t => log.Add("link:" + t.id);
        two.onLinkCanceled += () => log.Add("unlink");
        two.onLinkerChanged += l => log.Add("linkers:" + l?.usedLength);
        two.onBeEntrusted += () => log.Add("entrusted");
        two.onEntrustCanceled += () => log.Add("canceled");

        space.onEntityBaseProps(BaseProps(2, linkTarget: 3, linkers: new ulong[] { 4 }, commTarget: 1));
        space.onEntityBaseProps(BaseProps(2, linkTarget: 3, linkers: new ulong[] { 4 }, commTarget: 1));
        space.onEntityBaseProps(BaseProps(2, linkTarget: 77, linkers: Array.Empty<ulong>(), commTarget: 9));
        Assert.Equal(new[] { "link:3", "linkers:1", "entrusted", "unlink", "linkers:0", "canceled" }, log);

        // The main role's command list decides for every other entity; the main role stays entrusted.
        space.onEntityBaseProps(BaseProps(1, commers: new ulong[] { 2, 4 }));
        Assert.Equal(new[] { true, true, false, true }, new ulong[] { 1, 2, 3, 4 }.Select(id => space.getEntity(id)!.hasBeEntrusted));
        space.onEntityBaseProps(BaseProps(1, commers: new ulong[] { 3 }));
        Assert.Equal(new[] { true, false, true, false }, new ulong[] { 1, 2, 3, 4 }.Select(id => space.getEntity(id)!.hasBeEntrusted));
    }

    // A command target of 0 names nobody; before any main role the main role's id is 0 too, and the two compared
    // equal: every entity that nobody commands was taken as this client's to upload.
    [Fact]
    public void BeforeAnyMainRoleAnEntityThatNobodyCommandsIsNotEntrusted()
    {
        space.es[2] = EntityCreator.inst.createEntity("Npc", 2, 0, null);
        space.onEntityBaseProps(BaseProps(2, commTarget: 0));
        Assert.False(space.getEntity(2)!.hasBeEntrusted);

        Main(1);
        space.onEnterAOI(Enter(2));
        space.onEntityBaseProps(BaseProps(2, commTarget: 0));
        Assert.False(space.getEntity(2)!.hasBeEntrusted);
        space.onEntityBaseProps(BaseProps(2, commTarget: 1));
        Assert.True(space.getEntity(2)!.hasBeEntrusted);
    }

    // An entity class whose own listeners raise cost the scripts the hub events of an entity already in the
    // table, and a link listener that raised left the linkers and the entrusting of that message unapplied.
    [Fact]
    public void AnEntityListenerThatRaisesLeavesNoPartOfItsMessageUnappliedOrUnheard()
    {
        EntityCreator.inst.reg(Space.MainRoleType, typeof(Touchy));
        EntityCreator.inst.reg("Touchy", typeof(Touchy));
        var error = Assert.ThrowsAny<Exception>(() => Main(1));
        Assert.Contains("touchy listener broke", error.Message, StringComparison.Ordinal);
        Assert.Contains("onMainEntityCreated:1", fired);

        space.onEnterAOI(Enter(3));
        var enter = Enter(2, "Touchy");
        var s = new Vortan.BytesStream();
        s.WriteUInt64(2);
        s.WriteUInt64(3);
        s.WriteByte(1);
        s.WriteUInt64(3);
        s.WriteUInt64(1);
        s.WriteByte(0);
        enter.baseProps = Decode<EntityBaseProps>(s.GetUsedBytes());
        error = Assert.ThrowsAny<Exception>(() => space.onEnterAOI(enter));
        Assert.Contains("touchy listener broke", error.Message, StringComparison.Ordinal);

        var two = space.getEntity(2)!;
        Assert.Equal(3ul, two.linkTarget!.id);
        Assert.Equal(1, two.linkers!.usedLength);
        Assert.True(two.hasBeEntrusted);
        Assert.Contains("enter:2", fired);
        Assert.Equal(1, ((Touchy)two).StateChanges);
    }

    [Fact]
    public void AWalkOverTheTableReachesEveryEntityWhateverItsListenersDo()
    {
        Main(1);
        foreach (var id in new ulong[] { 2, 3, 4 })
        {
            space.onEnterAOI(Enter(id));
        }

        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("two", space.getEntity(2));
        lua.DoString("two.onBeEntrusted = two.onBeEntrusted + function() error('entrust listener broke') end");

        // Entity 3's listener brings a new entity into view and takes entity 4 out while the walk runs.
        var three = space.getEntity(3)!;
        three.onBeEntrusted += () =>
        {
            space.onEnterAOI(Enter(5));
            space.onLeaveAOI(new LeaveAOI { entityID = 4 });
        };
        var error = Assert.ThrowsAny<Exception>(() => space.onEntityBaseProps(BaseProps(1, commers: new ulong[] { 2, 3, 4 })));
        Assert.Contains("entrust listener broke", error.Message, StringComparison.Ordinal);
        Assert.Equal(new ulong[] { 1, 2, 3, 5 }, space.es.Keys.OrderBy(k => k));
        Assert.Equal(new[] { true, true, false }, new ulong[] { 2, 3, 5 }.Select(id => space.getEntity(id)!.hasBeEntrusted));

        // The upload walk likewise: a sampler that raises leaves the next entity its upload.
        lua.DoString("two.entityStateSync = function() error('sampler broke') end");
        var sampled = 0;
        three.entityStateSync = () =>
        {
            sampled++;
            return null;
        };
        error = Assert.ThrowsAny<Exception>(space.lateUpdate);
        Assert.Contains("sampler broke", error.Message, StringComparison.Ordinal);
        Assert.Equal(1, sampled);
    }

    [Fact]
    public void AMainRoleWhosePropertiesFailToReadLeavesTheReplicaAsItWas()
    {
        Main(1, Int32("coins", 5));
        space.onEnterAOI(Enter(2));
        var old = space.mainRole;

        var broken = new MainEntityGenerate { entityID = 9, propNum = 2, properties = Props(Int32("coins", 6), ("bag", "NoSuchRecord", s => s.WriteBytes(new byte[] { 1 }))) };
        Assert.Throws<System.IO.InvalidDataException>(() => space.onMainEntityGenerate(broken));

        Assert.Equal((1UL, old), (space.mainRoleID, space.mainRole));
        Assert.Equal(new ulong[] { 1, 2 }, space.es.Keys.OrderBy(k => k));
        Assert.DoesNotContain("onMainEntityCreated:9", fired);
    }

    // An entity's listeners were walked as they stood when the call began: one taken off by an earlier one still ran.
    [Fact]
    public void AnEntityListenerTakenOffByAnEarlierOneIsNotCalled()
    {
        Main(1);
        space.onEnterAOI(Enter(2));
        var npc = space.getEntity(2)!;
        var calls = new List<string>();
        Action<string, object?[]> lateRpc = (m, _) => calls.Add("late " + m);
        npc.onRpcMessage += (_, _) => npc.onRpcMessage -= lateRpc;
        npc.onRpcMessage += lateRpc;
        MsgHelper.ArgsPack(new object?[] { 4 }, out var args);
        space.onRPCMsg(new RPCMsg { entityID = 2, methodName = "greet", args = args });
        Action lateEntrusted = () => calls.Add("late entrusted");
        npc.onBeEntrusted += () => npc.onBeEntrusted -= lateEntrusted;
        npc.onBeEntrusted += lateEntrusted;
        npc.hasBeEntrusted = true;
        Assert.Empty(calls);
    }

    // Setting an id to nil is how a script drops a key, and on the replica's table it leaves the id with nothing
    // under it: every frame's walk of the entities failed there, as did each message for that id, and the entity
    // entering under it again was refused as one already there.
    [Fact]
    public void AnIdAScriptSetToNilInTheTableCountsAsAbsent()
    {
        Main(1);
        space.onEnterAOI(Enter(2));
        space.onEnterAOI(Enter(3));
        space.es[2] = null!;

        space.lateUpdate();
        space.onPropsSync(new PropSyncClient { entityID = 2 });
        MsgHelper.ArgsPack(new object?[] { 4 }, out var args);
        space.onRPCMsg(new RPCMsg { entityID = 2, methodName = "greet", args = args });
        space.onEntityBaseProps(BaseProps(1, commers: new ulong[] { 3 }));
        Assert.True(space.getEntity(3)!.hasBeEntrusted);
        space.onLeaveAOI(new LeaveAOI { entityID = 2 });
        Assert.DoesNotContain("leave:none", fired);

        space.es[2] = null!;
        fired.Clear();
        space.onEnterAOI(Enter(2));
        Assert.Equal(new[] { "enter:2" }, fired);
        Assert.Equal(2ul, space.getEntity(2)!.id);
    }

    [Fact]
    public void OnlyTheMainRolesCallsReachTheHub()
    {
        Main(1);
        space.onEnterAOI(Enter(2));
        var calls = new List<string>();
        space.getEntity(2)!.onRpcMessage += (m, a) => calls.Add("npc:" + m + a.Length);
        space.mainRole!.onRpcMessage += (m, a) => calls.Add("main:" + m + a.Length);
        handles.Add(Events.add<int, string>("RPC_greet", (n, t) => calls.Add("hub:" + n + t)));
        handles.Add(Events.add<string, object?[]>("on_RPCLuaEvent", (n, a) => calls.Add("lua:" + n + a.Length)));
        MsgHelper.ArgsPack(new object?[] { 4, "hi" }, out var args);

        space.onRPCMsg(new RPCMsg { entityID = 2, methodName = "greet", args = args });
        Assert.Equal(new[] { "npc:greet2" }, calls);
        space.onRPCMsg(new RPCMsg { entityID = 1, methodName = "greet", args = args });
        Assert.Equal(new[] { "npc:greet2", "main:greet2", "hub:4hi", "lua:RPC_greet2" }, calls);
        space.onRPCMsg(new RPCMsg { entityID = 3, methodName = "greet", args = args });
        Assert.Contains(rig.Errors, e => e.StartsWith("onRPCMsg not find entity, id 3 ,method name greet", StringComparison.Ordinal));
    }

    // A record argument of an id the client doesn't know reached the scripts as bare bytes, with nothing said.
    [Fact]
    public void AnRpcCarryingAnUnknownRecordIsDeliveredAndToldOnce()
    {
        Main(1);
        var got = new List<object?[]>();
        handles.Add(Events.add<string, object?[]>("on_RPCLuaEvent", (n, a) => got.Add(a)));
        // The record tag, the id 60000 and a length of 2, little-endian, then the record's bytes.
        var args = new byte[] { (byte)ArgType.typeProto, 0x60, 0xEA, 2, 0, 8, 1 };
        space.onRPCMsg(new RPCMsg { entityID = 1, methodName = "gift", args = args });
        space.onRPCMsg(new RPCMsg { entityID = 1, methodName = "gift", args = args });
        Assert.Equal(2, got.Count);
        Assert.Equal(new byte[] { 8, 1 }, Assert.IsType<byte[]>(Assert.Single(got[0])));
        Assert.Single(rig.Logs, l => l.Text.StartsWith("onRPCMsg RPC_gift: a record argument has an id no message is registered under", StringComparison.Ordinal));

        // A server naming a new method with every such call: every call still arrives, the lines stop at the limit.
        for (var i = 0; i < 1000; i++) space.onRPCMsg(new RPCMsg { entityID = 1, methodName = "gift" + i, args = args });
        Assert.Equal(1002, got.Count);
        var told = rig.Logs.Where(l => l.Text.StartsWith("onRPCMsg RPC_gift", StringComparison.Ordinal)).ToList();
        Assert.Equal(64, told.Count);
        Assert.EndsWith("; further methods with such arguments are not said", told[^1].Text);
        Assert.Equal(64, ((HashSet<string>)typeof(Space).GetField("toldUndecodedRpcs", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(space)!).Count);
    }

    [Fact]
    public void SpacesAnchorAndResetTheClock()
    {
        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 100 });
        Assert.Equal((12UL, true, 100U), (space.spaceID, Frames.inst!.isSyncClock, FrameTime.syncClockTimeStamp));
        space.onLeaveSpace(new LeaveSpace());
        Assert.Equal((0UL, false, 0U), (space.spaceID, Frames.inst.isSyncClock, FrameTime.syncClockTimeStamp));
        Assert.Equal(new[] { "onEnterSpace:house", "leaveSpace" }, fired);
    }

    // With the clock's object gone (its scene closed), leaving failed on the missing clock: the space stayed
    // entered, the stamps stayed where they were and nobody heard "onLeaveSpace".
    [Fact]
    public void LeavingASpaceAfterTheClockIsGoneStillLeavesAndClearsTheStamps()
    {
        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 100 });
        rig.Step(3);
        Engine.EngineObject.DestroyImmediate(Frames.inst!.SceneObject);
        Assert.Null(Frames.inst);

        space.onLeaveSpace(new LeaveSpace());
        Assert.Equal((0UL, 0U, 0U, 0f), (space.spaceID, FrameTime.timeStamp, FrameTime.syncClockTimeStamp, FrameTime.time));
        Assert.Equal(new[] { "onEnterSpace:house", "leaveSpace" }, fired);
    }

    // A second clock component woke (a scene carrying its own) while the first was running: the first kept
    // advancing the shared clock after leaving reset it, and the newcomer took an older stamp as a fresh anchor.
    [Fact]
    public void ASecondClockComponentSharesTheOneClockItsPredecessorRan()
    {
        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 1000 });
        rig.Step(30);
        var running = FrameTime.timeStamp;
        var second = rig.Spawn<Frames>("Scene clock");
        Assert.Same(second, Frames.inst);
        Assert.True(second.isSyncClock);

        space.onSyncClock(new SyncClock { timeStamp = 990 });
        rig.Step();
        Assert.Equal(1000U, FrameTime.syncClockTimeStamp);
        Assert.True(FrameTime.timeStamp > running);

        space.onLeaveSpace(new LeaveSpace());
        rig.Step(5);
        Assert.Equal((0U, 0f, 0U), (FrameTime.timeStamp, FrameTime.time, FrameTime.syncClockTimeStamp));
    }

    // The newer component went with its scene while the first stayed: the instance was left empty, and the next
    // clock message failed for want of a clock that was still in the scene.
    [Fact]
    public void AClockComponentThatGoesHandsTheClockToTheOneStillInTheScene()
    {
        var first = Frames.inst!;
        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 1000 });
        var second = rig.Spawn<Frames>("Scene clock");
        Engine.EngineObject.DestroyImmediate(second.SceneObject);
        Assert.Same(first, Frames.inst);

        rig.Step(30);
        space.onSyncClock(new SyncClock { timeStamp = 2000 });
        rig.Step();
        Assert.Equal(2000U, FrameTime.syncClockTimeStamp);
        Assert.InRange(FrameTime.timeStamp, 2000U, 2002U);
    }

    // Entering without a clock in the scene raised only after the space was entered and its listeners told, so
    // the space ran with no clock anchored; the call now fails before it changes anything, and a retry enters.
    [Fact]
    public void EnteringASpaceWithNoClockInTheSceneFailsBeforeAnythingChanges()
    {
        Engine.EngineObject.DestroyImmediate(Frames.inst!.SceneObject);
        var error = Assert.Throws<InvalidOperationException>(() => space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 100 }));
        Assert.Contains("Vortan.Frames", error.Message, StringComparison.Ordinal);
        Assert.Equal(0UL, space.spaceID);
        Assert.Empty(fired);

        rig.Spawn<Frames>("Clock");
        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 100 });
        Assert.Equal((12UL, true, 100U), (space.spaceID, Frames.inst!.isSyncClock, FrameTime.syncClockTimeStamp));
        Assert.Equal(new[] { "onEnterSpace:house" }, fired);
    }

    // The listeners were told before the clock was anchored: one reading the clock found it stopped, and one that
    // left the space from there had its leave undone, the clock anchored for a space no longer entered.
    [Fact]
    public void TheListenersOfAnEnteredSpaceFindTheClockAnchoredAndMayLeaveFromThere()
    {
        var seen = new List<(bool, uint)>();
        var leave = false;
        handles.Add(Events.add<object?>("onEnterSpace", _ =>
        {
            seen.Add((Frames.inst!.isSyncClock, FrameTime.syncClockTimeStamp));
            if (leave)
            {
                space.onLeaveSpace(new LeaveSpace());
            }
        }));

        space.onEnterSpace(new EnterSpace { spaceID = 12, mapName = "house", timeStamp = 100 });
        Assert.Equal(new[] { (true, 100U) }, seen);

        space.onLeaveSpace(new LeaveSpace());
        leave = true;
        space.onEnterSpace(new EnterSpace { spaceID = 13, mapName = "garden", timeStamp = 200 });
        Assert.Equal((0UL, false, 0U), (space.spaceID, Frames.inst!.isSyncClock, FrameTime.syncClockTimeStamp));
    }

    [Fact]
    public void RoutedMessagesReachTheSpaceUntilItIsDestroyed()
    {
        space.init();
        Events.fire("MainEntityGenerate", new MainEntityGenerate { entityID = 3 });
        Assert.Equal(3UL, space.mainRoleID);
        space.destroy();
        Events.fire("MainEntityGenerate", new MainEntityGenerate { entityID = 4 });
        Assert.Equal(3UL, space.mainRoleID);
    }

    // A new main role was entrusted, and its entrust listeners told, before the space named it its main role: a
    // listener asking the space for the main role found the one it replaced.
    [Fact]
    public void ANewMainRoleIsTheSpacesOwnWhenItHearsItIsEntrusted()
    {
        Assert.True(EntityCreator.inst.reg(Space.MainRoleType, typeof(Player)));
        Main(1);
        var first = space.mainRole;
        Player.Space = space;
        Main(2);
        var second = Assert.IsType<Player>(space.mainRole);
        Assert.NotSame(first, second);
        Assert.Same(second, second.MainRoleWhenEntrusted);
        Player.Space = null;
    }

    // The creator's table is open to scripts past the checks of reg: a nil (a key set to nil from a script) or a
    // class reg refuses, written straight in, failed every entity of that name as it entered, and reg then failed too.
    [Theory]
    [InlineData(null)]
    [InlineData(typeof(string))]
    [InlineData(typeof(Ghost))]
    public void AnEntryAScriptWroteIntoTheCreatorsTableThatMakesNoEntityMakesPlainOnes(Type? written)
    {
        Main(1);
        EntityCreator.inst.protoTypes["Cat"] = written!;
        space.onEnterAOI(Enter(5, "Cat"));
        space.onEnterAOI(Enter(6, "Cat"));
        Assert.IsType<Vortan.Entity>(space.getEntity(5));
        Assert.IsType<Vortan.Entity>(space.getEntity(6));
        Assert.Single(rig.Errors, e => e.StartsWith("EntityCreator.protoTypes[\"Cat\"] holds", StringComparison.Ordinal));
        if (written is null)
        {
            Assert.True(EntityCreator.inst.reg("Cat", typeof(Touchy)));
            space.onEnterAOI(Enter(7, "Cat"));
            Assert.IsType<Touchy>(space.getEntity(7));
        }
    }

    // A count past the reach of a property list read as one below none: the main role replaced the replica with
    // none of the properties its message carried, and nothing said so.
    [Fact]
    public void AMainRoleWhosePropertyCountIsPastAListsReachIsRefusedAndTheReplicaStays()
    {
        Main(1);
        var message = new MainEntityGenerate { entityID = 2, propNum = 0x80000000, properties = Props(Int32("coins", 1)) };
        var refused = Assert.Throws<System.IO.InvalidDataException>(() => space.onMainEntityGenerate(message));
        Assert.Contains("2147483648 properties", refused.Message, StringComparison.Ordinal);
        Assert.Equal(1ul, space.mainRoleID);
        Assert.Equal([1ul], space.es.Keys);
    }

    [Fact]
    public void CreatorMakesRegisteredClassesAndRefusesOthers()
    {
        Assert.False(EntityCreator.inst.reg("Cat", typeof(string)));
        Assert.Contains(rig.Errors, e => e.StartsWith("wrong type , type must is a decedant of Entity", StringComparison.Ordinal));
        Assert.True(EntityCreator.inst.reg("Cat", typeof(Cat)));
        Assert.Throws<ArgumentException>(() => EntityCreator.inst.reg("Cat", typeof(Vortan.Entity)));
        Assert.Same(typeof(Cat), EntityCreator.inst.protoTypes["Cat"]);

        var cat = Assert.IsType<Cat>(EntityCreator.inst.createEntity("Cat", 5, 1, Props(Int32("lives", 9))));
        Assert.Equal(9, cat.LivesAtInit);
        Assert.IsType<Vortan.Entity>(EntityCreator.inst.createEntity("Dog", 6, 0, null));

        // A class the creator could not make is refused when registered, not when the server first sends one.
        Assert.False(EntityCreator.inst.reg("Ghost", typeof(Ghost)));
        Assert.Contains(rig.Errors, e => e.Contains("Ghost has no public parameterless constructor", StringComparison.Ordinal));
        Assert.IsType<Vortan.Entity>(EntityCreator.inst.createEntity("Ghost", 7, 0, null));

        using var lua = LuaScripting.CreateState(null);
        lua.DoString("ok, err = pcall(function() return Vortan.EntityCreator.inst:createEntity(nil, 1, 0, nil) end)");
        Assert.Contains("entityType", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);

        // A script registering a name twice hears which name and which class holds it, not the table's own words.
        lua.DoString("ok, err = pcall(function() return Vortan.EntityCreator.inst:reg('Cat', typeof(Vortan.Entity)) end)");
        var twice = (string)lua.GetGlobal("err")!;
        Assert.Contains("\"Cat\" is registered already", twice, StringComparison.Ordinal);
        Assert.DoesNotContain("same key", twice, StringComparison.Ordinal);
    }

    // A registered class whose constructor raised failed the entity's entering as "an exception thrown by the target
    // of an invocation", naming neither the class nor the cause.
    [Fact]
    public void AnEntityClassWhoseConstructorRaisesIsToldInItsOwnWords()
    {
        Main(1);
        Assert.True(EntityCreator.inst.reg("Fragile", typeof(Fragile)));
        Assert.Equal("fragile constructor broke", Assert.Throws<InvalidOperationException>(() => EntityCreator.inst.createEntity("Fragile", 5, 0, null)).Message);

        var s = new Vortan.BytesStream();
        s.WriteInt32(1);
        s.WriteBytes(new byte[] { 1 }.Concat(EnterBody(5, "Fragile", State(1, 2), Array.Empty<byte>(), 0)).ToArray());
        space.onEntityAOIS(Decode<EntityAOIS>(s.GetUsedBytes()));

        Assert.Null(space.getEntity(5));
        Assert.Single(rig.Errors, e => e == "EntityAOIS entry 0 of 1 skipped: fragile constructor broke");
    }

    [Fact]
    public void AnRpcListenerThatRaisesStillLetsTheCallReachTheScripts()
    {
        Main(1);
        var calls = new List<string>();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("main", space.mainRole);
        lua.DoString("main.onRpcMessage = main.onRpcMessage + function() error('rpc listener broke') end");
        space.mainRole!.onRpcMessage += (m, _) => calls.Add("entity:" + m);
        handles.Add(Events.add<string, object?[]>("on_RPCLuaEvent", (n, _) => calls.Add("lua:" + n)));
        MsgHelper.ArgsPack(new object?[] { 4 }, out var args);

        var error = Assert.ThrowsAny<Exception>(() => space.onRPCMsg(new RPCMsg { entityID = 1, methodName = "greet", args = args }));
        Assert.Contains("rpc listener broke", error.Message, StringComparison.Ordinal);
        Assert.Equal(new[] { "entity:greet", "lua:RPC_greet" }, calls);
    }

    private static EntityBaseProps BaseProps(ulong id, ulong linkTarget = 0, ulong[]? linkers = null, ulong commTarget = 0, ulong[]? commers = null)
    {
        var s = new Vortan.BytesStream();
        s.WriteUInt64(id);
        s.WriteUInt64(linkTarget);
        WriteIds(s, linkers ?? Array.Empty<ulong>());
        s.WriteUInt64(commTarget);
        WriteIds(s, commers ?? Array.Empty<ulong>());
        return Decode<EntityBaseProps>(s.GetUsedBytes());
    }

    private static void WriteIds(Vortan.BytesStream s, ulong[] ids)
    {
        s.WriteByte((byte)ids.Length);
        foreach (var id in ids)
        {
            s.WriteUInt64(id);
        }
    }

    private sealed class Ghost(int haunts) : Vortan.Entity
    {
        public int Haunts => haunts;
    }

    private sealed class Player : Vortan.Entity
    {
        public static Space? Space;

        public Vortan.Entity? MainRoleWhenEntrusted { get; private set; }

        protected override void initEntity() => onBeEntrusted += () => MainRoleWhenEntrusted = Space?.getMainRole();
    }

    private sealed class Touchy : Vortan.Entity
    {
        public int StateChanges { get; private set; }

        protected override void initEntity()
        {
            onBeEntrusted += () => throw new InvalidOperationException("touchy listener broke");
            onLink2Target += _ => throw new InvalidOperationException("touchy listener broke");
            onStateChange += (_, _, _) => StateChanges++;
        }
    }

    private sealed class Fragile : Vortan.Entity
    {
        public Fragile() => throw new InvalidOperationException("fragile constructor broke");
    }

    private sealed class Cat : Vortan.Entity
    {
        public int LivesAtInit { get; private set; }

        protected override void initEntity() => LivesAtInit = (int)getProp("lives")!;
    }
}
