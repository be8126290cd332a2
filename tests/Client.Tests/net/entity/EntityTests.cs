using System;
using System.Linq;
using System.Collections.Generic;
using Engine;
using Orvella.Tests.Rig;
using Vortan;
using Xunit;
using static Orvella.Client.Tests.Net.Entity.EntityBytes;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>Typed properties, their updates, and the state operations of one entity.</summary>
public sealed class EntityTests : IDisposable
{
    private readonly EngineRig rig = EngineRig.Boot();

    public EntityTests() => EventCenter.RecordMainThread();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void PropertiesKeepTheKindTheirTypeNameAnnounces()
    {
        var record = new protoMsg.Props();
        var recordBytes = new System.IO.MemoryStream();
        ProtoBuf.Serializer.Serialize(recordBytes, record);
        var bytes = Props(
            ("flag", "bool", s => s.WriteByte(2)),
            ("small", "int8", s => s.WriteByte(0xFF)),
            ("coins", "int32", s => s.WriteInt32(-3)),
            ("big", "uint64", s => s.WriteUInt64(ulong.MaxValue)),
            ("speed", "float32", s => s.WriteFloat(1.5f)),
            ("pos", "linmath.Vector3", WriteOneTwoThree),
            ("bag", "Props", s => s.WriteBytes(recordBytes.ToArray())));
        var e = new Vortan.Entity();
        e.init("Npc", 1, 7, bytes);

        Assert.Equal(true, e.getProp("flag"));
        Assert.Equal((byte)255, e.getProp("small"));
        Assert.Equal(-3, e.getProp("coins"));
        Assert.Equal(ulong.MaxValue, e.getProp("big"));
        Assert.Equal(1.5f, e.getProp("speed"));
        Assert.Equal(new Vector3(1, 2, 3), e.getProp("pos"));
        Assert.IsType<protoMsg.Props>(e.getProp("bag"));

        // A type name with no record fails the list after the properties before it were stored.
        var broken = Props(Int32("a", 1), ("b", "NoSuchRecord", s => s.WriteBytes(new byte[] { 1 })), Int32("c", 2));
        var other = new Vortan.Entity();
        Assert.Throws<System.IO.InvalidDataException>(() => other.unPackProps(3, broken));
        Assert.Equal(1, other.getProp("a"));
        Assert.Null(other.getProp("c"));

        // Bytes that are no such record say so in the system's words, not the serializer's: a field cut short, and
        // a field it does not know announcing a megabyte where two bytes remain.
        foreach (var body in new[] { new byte[] { 0x0A, 0x05 }, new byte[] { 0x7A, 0xC0, 0x84, 0x3D, 0x01, 0x02 } })
        {
            var garbled = Props(("bag", "Props", s => s.WriteBytes(body)));
            var refused = Assert.Throws<System.IO.InvalidDataException>(() => other.unPackProps(1, garbled));
            Assert.Equal("The " + body.Length + " bytes of an entity property are no protoMsg.Props record", refused.Message);
        }
    }

    // A count with no bytes to read it from, or one below none, was taken as no properties: the entity was made or
    // updated without them and the script that gave them heard nothing.
    [Fact]
    public void A_property_count_with_no_bytes_or_below_none_is_refused_by_name()
    {
        using var lua = LuaScripting.CreateState(null);
        var said = lua.DoString("""
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            local e = Vortan.Entity()
            return try(function() Vortan.EntityCreator.inst:createEntity("Npc", 1, 2, nil) end),
                try(function() Vortan.EntityCreator.inst:createEntity("Npc", 1, -1, nil) end),
                try(function() e:unPackProps(3, nil) end),
                try(function() e:updateProps(1, nil) end),
                try(function() e:unPackProps(0, nil) end)
            """);
        Assert.Equal(
            [
                "false chunk:3: createEntity: 2 properties were given with no bytes to read them from",
                "false chunk:4: createEntity: argument #4 (num): A property count cannot be negative",
                "false chunk:5: unPackProps: 3 properties were given with no bytes to read them from",
                "false chunk:6: updateProps: 1 properties were given with no bytes to read them from",
                "true nil",
            ],
            said.Select(s => Tail((string)s!)).ToArray());

        static string Tail(string said) => said.Replace("Vortan.EntityCreator.", "", StringComparison.Ordinal).Replace("Vortan.Entity.", "", StringComparison.Ordinal);
    }

    // A list cut short was refused in the reader's words, "a value is out of range: Read of 4 bytes at position 9
    // lies outside the 11-byte buffer": a wrong argument to the script that passed it, and no word of the property.
    [Fact]
    public void A_property_list_cut_short_names_the_property_it_ends_in()
    {
        var whole = Props(Int32("coins", 1), Int32("hp", 7));
        var first = Props(Int32("coins", 1)).Length;
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", new Vortan.Entity());
        var cuts = new[] { (first + 1, "before a property's name is whole"), (first + 5, "inside the type name of property 'hp'"), (whole.Length - 1, "inside the value of property 'hp' (int32)") };
        foreach (var (cut, inside) in cuts)
        {
            foreach (var call in new[] { "unPackProps", "updateProps" })
            {
                lua.SetGlobal("bytes", whole[..cut]);
                var said = lua.DoString("e.props = { coins = 0 } local ok, err = pcall(function() e:" + call + "(2, bytes) end) return ok, err, e:getProp('coins'), e:getProp('hp')");
                Assert.Equal(false, said[0]);
                Assert.StartsWith("chunk:1: Vortan.Entity." + call + ": The property list ends " + inside + ": ", (string)said[1]!);
                Assert.Equal(1, Convert.ToInt32(said[2]));
                Assert.Null(said[3]);
            }
        }
    }

    // The refusal gave the read's whole size as the bytes still needed: a value of four bytes with three left was
    // said to need four more. It says how many are left, and where.
    [Fact]
    public void A_property_list_cut_short_says_how_many_bytes_are_left()
    {
        var whole = Props(Int32("coins", 1), Int32("hp", 7));
        var cut = new Vortan.BytesStream(whole[..^1]);
        Vortan.EntityProps.Read(cut);
        var e = Assert.Throws<System.IO.InvalidDataException>(() => Vortan.EntityProps.Read(cut));
        Assert.Equal("The property list ends inside the value of property 'hp' (int32): 3 of its " + (whole.Length - 1) + " bytes are left at byte "
            + (whole.Length - 4), e.Message);
    }

    // The creator refuses a nil type name, but the entity took one from init or from a script's write: the type
    // read nil from then on, and a script joining it to text failed far from the call that set it.
    [Fact]
    public void A_nil_type_name_is_refused_by_name_and_changes_nothing()
    {
        using var lua = LuaScripting.CreateState(null);
        var e = new Vortan.Entity();
        e.init("Npc", 4, 1, Props(Int32("coins", 1)));
        lua.SetGlobal("e", e);
        var said = lua.DoString("""
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            return try(function() e.type = nil end), try(function() e:init(nil, 9, 0, nil) end), e.type, e.id
            """);
        Assert.Equal("false chunk:2: Vortan.Entity.type: a type name is needed, not nil", said[0]);
        Assert.Equal("false chunk:2: Vortan.Entity.init: argument #2 (entityType) was nil", said[1]);
        Assert.Equal("Npc", said[2]);
        Assert.Equal(4L, Convert.ToInt64(said[3]));
    }

    [Fact]
    public void UpdatesNotifyKnownPropertiesAndTheMainRoleAlsoOnTheHub()
    {
        var e = new Vortan.Entity { isMainRole = true };
        e.unPackProps(2, Props(Int32("coins", 1), Text("name", "a")));
        var seen = new List<string>();
        e.onPropChange += (n, o, v) => seen.Add("entity:" + n + o + v);
        var handle = Events.add<string, object?, object?>("updateMainRoleProp", (n, o, v) => seen.Add("hub:" + n + o + v));
        try
        {
            e.updateProps(3, Props(Int32("coins", 2), Int32("ghost", 9), Text("name", "a")));
            e.isMainRole = false;
            e.updateProps(1, Props(Int32("coins", 3)));
        }
        finally
        {
            Events.remove(handle);
        }

        Assert.Equal(new[] { "entity:coins12", "hub:coins12", "entity:nameaa", "hub:nameaa", "entity:coins23" }, seen);
        Assert.Null(e.getProp("ghost"));
        Assert.Contains(rig.Errors, m => m.StartsWith("update prop but client prop not exist ghost", StringComparison.Ordinal));
    }

    // A server that knows a property the client lacks sends it in every update: an error line with each of them.
    [Fact]
    public void AnUnknownPropertyIsSaidOnceUntilTheEntityHasHadIt()
    {
        var e = new Vortan.Entity();
        e.unPackProps(1, Props(Int32("coins", 1)));
        int Told() => rig.Errors.Count(m => m.StartsWith("update prop but client prop not exist ghost", StringComparison.Ordinal));
        for (var i = 0; i < 60; i++) e.updateProps(2, Props(Int32("coins", i), Int32("ghost", i)));
        Assert.Equal(1, Told());
        Assert.Equal(59, e.getProp("coins"));
        e.unPackProps(1, Props(Int32("ghost", 0)));
        e.updateProps(1, Props(Int32("ghost", 1)));
        e.props.Remove("ghost");
        e.updateProps(1, Props(Int32("ghost", 2)));
        Assert.Equal(2, Told());
    }

    // A server inventing a new name with every update: the names said, and kept, stop at the limit.
    [Fact]
    public void UnknownPropertyNamesWithoutEndAreSaidUpToALimit()
    {
        var e = new Vortan.Entity();
        e.unPackProps(1, Props(Int32("coins", 1)));
        for (var i = 0; i < 1000; i++) e.updateProps(2, Props(Int32("coins", i), Int32("ghost" + i, i)));
        var told = rig.Errors.Where(m => m.StartsWith("update prop but client prop not exist ghost", StringComparison.Ordinal)).ToList();
        Assert.Equal(64, told.Count);
        Assert.EndsWith("ghost63; further unknown properties of this entity are not said", told[^1]);
        Assert.Equal(999, e.getProp("coins"));
        var kept = (HashSet<string>)typeof(Vortan.Entity).GetField("toldUnknownProps", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(e)!;
        Assert.Equal(64, kept.Count);

        // A told name the entity has had leaves room for one more, told; the note that the rest are not is not
        // said again.
        e.unPackProps(1, Props(Int32("ghost0", 0)));
        e.updateProps(1, Props(Int32("ghost0", 1)));
        e.props.Remove("ghost0");
        e.updateProps(2, Props(Int32("ghost0", 2), Int32("ghost5000", 0)));
        Assert.Equal(2, rig.Errors.Count(m => m == "update prop but client prop not exist ghost0"));
        Assert.Single(rig.Errors, m => m.Contains("further unknown properties", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Errors, m => m.Contains("ghost5000", StringComparison.Ordinal));
    }

    [Fact]
    public void AScriptListenerThatRaisesFailsTheUpdateOnlyAfterEveryPropertyIsStored()
    {
        var e = new Vortan.Entity { isMainRole = true };
        e.unPackProps(3, Props(Int32("coins", 1), Int32("hp", 1), Text("name", "a")));
        var hub = new List<string>();
        var handle = Events.add<string, object?, object?>("updateMainRoleProp", (n, _, _) => hub.Add(n));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString(@"
            seen = {}
            e.onPropChange = e.onPropChange + function(name) if name == 'coins' then error('coins listener broke') end end
            e.onPropChange = e.onPropChange + function(name) seen[#seen + 1] = name end");
        try
        {
            var error = Assert.ThrowsAny<Exception>(() => e.updateProps(3, Props(Int32("coins", 2), Int32("hp", 9), Text("name", "b"))));
            Assert.Contains("coins listener broke", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Events.remove(handle);
        }

        // The server sends each change once: the ones after the failing listener are kept and announced all the same.
        Assert.Equal((2, 9, "b"), ((int)e.getProp("coins")!, (int)e.getProp("hp")!, (string)e.getProp("name")!));
        lua.DoString("joined = table.concat(seen, ',')");
        Assert.Equal("coins,hp,name", lua.GetGlobal("joined"));
        Assert.Equal(new[] { "coins", "hp", "name" }, hub);
    }

    [Fact]
    public void AScriptThatClearsThePropertyTableGetsANamedErrorAndTheServersUpdatesStillApply()
    {
        var e = new Vortan.Entity();
        e.unPackProps(1, Props(Int32("coins", 1)));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString("ok, err = pcall(function() e.props = nil end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        Assert.Contains("props", (string)lua.GetGlobal("err")!, StringComparison.Ordinal);
        e.updateProps(1, Props(Int32("coins", 5)));
        Assert.Equal(5, (int)e.getProp("coins")!);
    }

    // The error named the property table by its C# type, generic arguments and all, where a script gives a table.
    [Fact]
    public void APropertyTableOfTheWrongTypeIsRefusedInTheScriptsTerms()
    {
        var e = new Vortan.Entity();
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString("ok, err = pcall(function() e.props = 'coins' end) okTable = pcall(function() e.props = { coins = 3 } end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains("Vortan.Entity.props: argument #2 expected table of string to any, got string", error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
        Assert.Equal(true, lua.GetGlobal("okTable"));
        Assert.Equal(3L, Convert.ToInt64(e.getProp("coins"), System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void NotificationsFireOnlyOnChange()
    {
        var e = new Vortan.Entity { id = 3 };
        var log = new List<string>();
        e.onBeEntrusted += () => log.Add("on");
        e.onEntrustCanceled += () => log.Add("off");
        e.onLinkerChanged += l => log.Add("linkers");
        e.hasBeEntrusted = true;
        e.hasBeEntrusted = true;
        e.entrust(Ids(4));
        e.entrust(null);
        e.setLinkers(Ids());
        e.setLinkers(Ids(5, 6));
        e.setLinkers(Ids(5, 6));
        e.setLinkers(Ids(6, 5));
        Assert.Equal(new[] { "on", "off", "linkers", "linkers" }, log);

        var main = new Vortan.Entity { id = 1, isMainRole = true, hasBeEntrusted = true };
        main.entrust(Ids(9));
        Assert.True(main.hasBeEntrusted);
        Assert.Equal(Vector3.Zero, main.position);
    }

    [Fact]
    public void ALinkListenerThatRaisesStillLeavesTheEntityLinked()
    {
        var e = new Vortan.Entity { id = 3 };
        var target = new Vortan.Entity { id = 4 };
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString("told = 0 e.onLink2Target = e.onLink2Target + function() told = told + 1 error('link listener broke') end");

        Assert.ThrowsAny<Exception>(() => e.link(target));
        Assert.Same(target, e.linkTarget);
        e.link(target); // already linked: nobody is told twice
        Assert.Equal(1.0, lua.GetGlobal("told"));
    }

    // The target was stored only after the listeners were told: one reading it found the old one, and one that
    // cancelled the link from there was undone, the entity left linked after its last word said unlinked.
    [Fact]
    public void LinkListenersReadTheNewTargetAndMayCancelFromThere()
    {
        var e = new Vortan.Entity { id = 3 };
        var target = new Vortan.Entity { id = 4 };
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString("""
            seen, cancelled = nil, 0
            e.onLink2Target = e.onLink2Target + function(t) seen = e.linkTarget == t; e:link(nil) end
            e.onLinkCanceled = e.onLinkCanceled + function() cancelled = cancelled + 1 end
            """);

        e.link(target);
        Assert.Equal(true, lua.GetGlobal("seen"));
        Assert.Equal(1.0, lua.GetGlobal("cancelled"));
        Assert.Null(e.linkTarget);
    }

    // A listener that changes the link, the linkers, the trust, the state or a property again is heard by all at once; the listeners after
    // it then heard the change it replaced, and were left believing what was no longer so.
    [Theory]
    [InlineData("e.onLink2Target = e.onLink2Target + function(t) if t == a then e:link(b) end end",
        "e.onLink2Target = e.onLink2Target + function(t) last = t.id end e.onLinkCanceled = e.onLinkCanceled + function() last = 0 end",
        "e:link(a)", "e.linkTarget.id")]
    [InlineData("e.onLinkerChanged = e.onLinkerChanged + function(l) if l.usedLength == 1 then e:setLinkers(two) end end",
        "e.onLinkerChanged = e.onLinkerChanged + function(l) last = l.usedLength end",
        "e:setLinkers(one)", "e.linkers.usedLength")]
    [InlineData("e.onBeEntrusted = e.onBeEntrusted + function() e.hasBeEntrusted = false end",
        "e.onBeEntrusted = e.onBeEntrusted + function() last = 1 end e.onEntrustCanceled = e.onEntrustCanceled + function() last = 0 end",
        "e.hasBeEntrusted = true", "e.hasBeEntrusted and 1 or 0")]
    [InlineData("e.onStateChange = e.onStateChange + function(m, old, new) if new.position.x == 4 then e:adjustUserState(d2) end end",
        "e.onStateChange = e.onStateChange + function(m, old, new) last = new.position.x end",
        "e:syncUserState(d1)", "e.position.x")]
    [InlineData("e.onPropChange = e.onPropChange + function(n, old, new) if new == 2 then e:updateProps(1, coins3) end end",
        "e.onPropChange = e.onPropChange + function(n, old, new) last = new end",
        "e:updateProps(1, coins2)", "e:getProp('coins')")]
    // A table written by a listener is no update: the server's change is still told to the listeners after it.
    [InlineData("e.onPropChange = e.onPropChange + function(n, old, new) e.props = { coins = 5 } end",
        "e.onPropChange = e.onPropChange + function(n, old, new) last = new end",
        "e:updateProps(1, coins2)", "2")]
    public void A_change_made_again_from_a_listener_is_the_last_that_every_listener_hears(string changesAgain, string follows, string change, string now)
    {
        var e = new Vortan.Entity { id = 3 };
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.SetGlobal("a", new Vortan.Entity { id = 4 });
        lua.SetGlobal("b", new Vortan.Entity { id = 5 });
        lua.SetGlobal("one", Ids(6));
        lua.SetGlobal("two", Ids(6, 7));
        lua.SetGlobal("d1", Fixed(State(6, x: 4)));
        lua.SetGlobal("d2", Fixed(State(7, x: 8)));
        e.unPackProps(1, Props(Int32("coins", 1)));
        lua.SetGlobal("coins2", Props(Int32("coins", 2)));
        lua.SetGlobal("coins3", Props(Int32("coins", 3)));
        lua.DoString(changesAgain + "\n" + follows + "\n" + change + "\nheld = " + now);
        Assert.Equal(lua.GetGlobal("held"), lua.GetGlobal("last"));
    }

    // The main role's changes are told on the hub too: a hub handler that updated the property again had every
    // handler hear the newer value, and the handlers after it then heard the one it replaced, last.
    [Fact]
    public void A_hub_handler_that_updates_the_main_roles_property_again_is_the_last_word_on_the_hub()
    {
        var e = new Vortan.Entity { id = 3, isMainRole = true };
        e.unPackProps(2, Props(Int32("coins", 1), Int32("hp", 1)));
        var heard = new List<string>();
        var again = Events.add<string, object?, object?>("updateMainRoleProp", (n, _, v) =>
        {
            if (n == "coins" && (int)v! == 2) e.updateProps(1, Props(Int32("coins", 3)));
        });
        var follows = Events.add<string, object?, object?>("updateMainRoleProp", (n, o, v) => heard.Add(n + o + v));
        try
        {
            e.updateProps(2, Props(Int32("coins", 2), Int32("hp", 5)));
        }
        finally
        {
            Events.remove(again);
            Events.remove(follows);
        }

        // The property after it in the same update is still told.
        Assert.Equal(new[] { "coins23", "hp15" }, heard);
        Assert.Equal(3, e.getProp("coins"));
    }

    [Theory]
    [InlineData("onStateChange")]
    [InlineData("onLinkerChanged")]
    [InlineData("onBeEntrusted")]
    [InlineData("onLinkCanceled")]
    public void EveryListenerHearsAChangeWhenAnEarlierOneRaises(string name)
    {
        var e = new Vortan.Entity { id = 3 };
        e.initState(State(5, 1, 2, 3));
        e.link(new Vortan.Entity { id = 4 });
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.DoString($"heard = 0 e.{name} = e.{name} + function() error('first listener broke') end e.{name} = e.{name} + function() heard = heard + 1 end");
        Action change = name switch
        {
            "onStateChange" => () => e.syncUserState(Fixed(State(6, y: 9))),
            "onLinkerChanged" => () => e.setLinkers(Ids(5)),
            "onBeEntrusted" => () => e.hasBeEntrusted = true,
            _ => () => e.link(null),
        };

        var error = Assert.ThrowsAny<Exception>(change);
        Assert.Contains("first listener broke", error.Message, StringComparison.Ordinal);
        Assert.Equal(1.0, lua.GetGlobal("heard"));
    }

    [Fact]
    public void ServerDeltasAndCorrections()
    {
        var e = new Vortan.Entity();
        e.initState(State(5, 1, 2, 3));
        var changes = new List<(int Mask, EntityState? Old, EntityState? New)>();
        e.onStateChange += (m, o, n) => changes.Add((m, o, n));

        e.syncUserState(Fixed(State(6, y: 9)));
        Assert.Equal(new Vector3(1, 9, 3), e.position);
        Assert.Equal(new Vector3(1, 2, 3), changes[0].Old!.position); // the old object is left as it was
        Assert.Equal(3, changes[0].Mask);

        e.adjustUserState(Fixed(State(99, x: 7)));
        Assert.Equal((new Vector3(7, 0, 0), 6U), (e.position, e.state!.timeStamp));
        Assert.Same(e.state, e.lastState);
        Assert.Equal(3, changes[1].Mask);
    }

    // A coordinate that is no number used to become the entity's position, and then fail every script that placed
    // the character by it; the whole delta is refused by name and the state stays as it was.
    [Theory]
    [InlineData("syncUserState", float.NaN, "NaN")]
    [InlineData("adjustUserState", float.PositiveInfinity, "Infinity")]
    [InlineData("initState", float.NegativeInfinity, "-Infinity")]
    public void ADeltaWithACoordinateThatIsNoNumberIsRefusedByNameFromLua(string call, float y, string shown)
    {
        var e = new Vortan.Entity { id = 3 };
        e.initState(State(5, 1, 2, 3));
        using var lua = LuaScripting.CreateState(null);
        lua.SetGlobal("e", e);
        lua.SetGlobal("delta", call == "initState" ? State(6, x: 4, y: y) : Fixed(State(6, x: 4, y: y)));
        lua.DoString("ok, err = pcall(function() e:" + call + "(delta) end)");
        Assert.Equal(false, lua.GetGlobal("ok"));
        var error = (string)lua.GetGlobal("err")!;
        Assert.Contains("position y of the state is " + shown + ", not a finite number", error, StringComparison.Ordinal);
        Assert.True(!error.Contains("   at ", StringComparison.Ordinal), error);
        Assert.Equal((new Vector3(1, 2, 3), 5U), (e.position, e.state!.timeStamp));
    }

    private static void WriteOneTwoThree(Vortan.BytesStream s)
    {
        s.WriteFloat(1);
        s.WriteFloat(2);
        s.WriteFloat(3);
    }

    private static FixedLengthArray<ulong> Ids(params ulong[] ids)
    {
        var list = new FixedLengthArray<ulong>(8, true);
        list.set(ids, -1);
        return list;
    }

    private static FixedLengthArray<byte> Fixed(byte[] bytes)
    {
        var list = new FixedLengthArray<byte>(bytes.Length, true);
        list.set(bytes, -1);
        return list;
    }
}
