using System.Collections.Generic;
using System.Linq;
using Orvella.Client.Tests.Script;
using Xunit;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>The replica as a script reaches it.</summary>
public sealed class SpaceScriptTests
{
    [Fact]
    public void A_script_that_replaces_the_table_by_nil_is_told_at_once_and_the_space_keeps_its_table()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local s = Vortan.Space()
            local ok, err = pcall(function() s.es = nil end)
            return tostring(ok) .. " " .. tostring(err), tostring(s:getEntity(5)), s.es.Count
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("es", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Equal("nil", said[1]);
        Assert.Equal(0d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    // A record a script built with a field left at nil failed in the handler as "a value it needs is missing",
    // which named no field of it.
    [Fact]
    public void A_record_with_a_field_left_at_nil_is_refused_naming_that_field()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local s = Vortan.Space()
            local g = Vortan.MainEntityGenerate() g.entityID = 7 s:onMainEntityGenerate(g)
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            local function enter(field) local m = Vortan.EnterAOI() m.entityID = 5 m[field] = nil return try(function() s:onEnterAOI(m) end) end
            local batch, sync = Vortan.EntityAOIS(), Vortan.PropSyncClient()
            batch.aoi_data = nil
            sync.entityID, sync.num, sync.data = 7, 1, nil
            return enter("entityType"), enter("state"), try(function() s:onEntityAOIS(batch) end), try(function() s:onPropsSync(sync) end), s.es.Count
            """);
        Assert.Equal(
            [
                "false chunk:4: Vortan.Space.onEnterAOI: argument #2 (msg): Vortan.EnterAOI.entityType is nil",
                "false chunk:4: Vortan.Space.onEnterAOI: argument #2 (msg): Vortan.EnterAOI.state is nil",
                "false chunk:8: Vortan.Space.onEntityAOIS: argument #2 (msg): Vortan.EntityAOIS.aoi_data is nil",
                "false chunk:8: Vortan.Space.onPropsSync: argument #2 (msg): Vortan.PropSyncClient.data is nil",
            ],
            said.Take(4).Select(s => (string)s!).ToArray());
        Assert.Equal(1d, System.Convert.ToDouble(said[4], System.Globalization.CultureInfo.InvariantCulture));
    }

    // The record's array holds 1024 bytes: a longer delta was cut short without a word and went out corrupted,
    // and a count past the bytes given was quietly taken as "all of them".
    [Fact]
    public void A_delta_that_does_not_fit_the_state_message_is_refused_by_name_and_the_message_keeps_its_delta()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local m = Vortan.SyncUserState.Generate()
            m:append("abcd", 4)
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            return try(function() m:append(string.rep("x", 1500), 1500) end),
                try(function() m:append("abc", 10) end),
                m.statdata.usedLength
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("1024", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.StartsWith("false ", (string)said[1]!, System.StringComparison.Ordinal);
        Assert.Contains("10 bytes", (string)said[1]!, System.StringComparison.Ordinal);
        Assert.Equal(4d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    // A space started twice by a script heard every message twice over; it hears each once, and nothing once
    // destroyed, and a destroyed space can be started again.
    [Fact]
    public void A_space_started_twice_hears_each_message_once_and_nothing_after_destroy()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        int Heard()
        {
            game.Rig.ClearLogs();
            Vortan.Events.fire("RPCMsg", new Vortan.RPCMsg { entityID = 77, methodName = "wave" });
            return System.Linq.Enumerable.Count(game.Rig.Logs, l => l.Text.Contains("onRPCMsg not find entity, id 77", System.StringComparison.Ordinal));
        }

        var others = Heard();
        game.Lua.DoString("SPACE = Vortan.Space() SPACE:init() SPACE:init()");
        Assert.Equal(others + 1, Heard());
        game.Lua.DoString("SPACE:destroy() SPACE:destroy()");
        Assert.Equal(others, Heard());
        game.Lua.DoString("SPACE:init()");
        Assert.Equal(others + 1, Heard());
    }

    // The clock's handle was open to a script's writes: set to nil, the next space was refused for want of a clock
    // while one ran in the scene.
    [Fact]
    public void The_clock_handle_is_read_only_to_scripts_and_the_next_space_is_entered()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local clock = Engine.SceneObject("Clock"):AddComponent(typeof(Vortan.Frames))
            local ok, err = pcall(function() Vortan.Frames.inst = nil end)
            local s = Vortan.Space()
            local m = Vortan.EnterSpace() m.spaceID, m.mapName, m.timeStamp = 6, "hall", 3
            s:onEnterSpace(m)
            return tostring(ok) .. " " .. tostring(err), Vortan.Frames.inst == clock, s:getSpaceID()
            """);
        Assert.StartsWith("false ", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Contains("Vortan.Frames has no settable member 'inst'", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Equal(true, said[1]);
        Assert.Equal(6d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    // A running clock, and an entity "e" entrusted to this client with a state of its own, ready to upload.
    private const string EntrustedEntity = """
        local clock = Engine.SceneObject("Clock"):AddComponent(typeof(Vortan.Frames))
        clock:syncClock(10)
        local e = Vortan.Entity()
        e.id = 4
        e.hasBeEntrusted = true
        e:initState(require("struct").pack("<Ii", 1, 0))

        """;

    // Run again from its own notification, the upload sent every stamp once more per level until the calls nested
    // too deeply: a state that carries events is never still, so the nesting had no other end.
    [Fact]
    public void An_upload_started_again_from_its_own_notification_is_refused_by_name_and_each_stamp_goes_out_once()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString(EntrustedEntity + """
            e.entityStateSync = function() local s = Vortan.EntityState() s.events = "ab" return s end
            local stamps, refused = {}, nil
            e.onStateSynToServer = e.onStateSynToServer + function(mask, baseline, sent)
                stamps[#stamps + 1] = sent.timeStamp
                local ok, err = pcall(function() e:lateUpdate() end)
                if not ok then refused = err end
            end
            local start = Engine.Time.UnscaledTime
            for i = 1, 3 do
                clock:Advance(start + i * 0.1 + 0.005)
                e:lateUpdate()
            end
            return table.concat(stamps, ","), tostring(refused)
            """);
        Assert.Equal("17,18,19", said[0]);
        Assert.Contains("lateUpdate cannot run inside the entity's own state notifications", (string)said[1]!, System.StringComparison.Ordinal);
    }
    // A delta too long for the state buffer sent nothing, yet the fields written before the overflow were already
    // taken for sent: the move that came with a long events block never reached the server, not even once the block
    // was gone, and every logic frame logged the overflow again.
    [Fact]
    public void A_delta_that_overflows_the_state_buffer_leaves_its_moves_for_the_next_delta_and_is_logged_once()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString(EntrustedEntity + """
            local x, events = 0, nil
            e.entityStateSync = function()
                local s = Vortan.EntityState()
                s.position = Engine.Vector3(x, 0, 0)
                s.events = events
                return s
            end
            local moves = {}
            e.onStateSynToServer = e.onStateSynToServer + function(mask, baseline, sent)
                if mask % 4 >= 2 then moves[#moves + 1] = sent.position.x end
            end
            local start = Engine.Time.UnscaledTime
            local function frames(from, to)
                for i = from, to do
                    clock:Advance(start + i * 0.1 + 0.005)
                    e:lateUpdate()
                end
            end
            frames(1, 2)
            x, events = 5, string.rep("e", 1020)
            frames(3, 8)
            events = nil
            frames(9, 10)
            return #moves, moves[#moves]
            """);
        Assert.True(System.Convert.ToDouble(said[0], System.Globalization.CultureInfo.InvariantCulture) >= 1, "the move was never sent");
        Assert.Equal(5d, System.Convert.ToDouble(said[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Single(game.Rig.Errors, e => e.Contains("the state buf is not enough", System.StringComparison.Ordinal));
    }

    // A state blob shorter than its flags announce is the script's mistake: it hears where the bytes ran out, not
    // the stock wording of the stream's error, and the entity keeps the state it had.
    [Fact]
    public void A_state_blob_cut_short_is_refused_in_the_streams_words_and_the_entity_keeps_its_state()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local e = Vortan.Entity()
            e:initState('\0\0\0\0\1\0\0\0\0\0\128\63')
            local ok, err = pcall(function() e:initState('\1\0\0\0\3\0\0\0\0\0\0\64') end)
            return tostring(ok) .. " " .. tostring(err), e.position.x, e.position.y
            """);
        Assert.EndsWith(": Vortan.Entity.initState: the state ends inside its position y (The bytes end too soon: 4 more were needed at position 12, 0 are left)",
            (string)said[0]!, System.StringComparison.Ordinal);
        Assert.Equal(1d, System.Convert.ToDouble(said[1], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    // A delta a script hands in reached it as "EndOfStreamException: ..." or "InvalidDataException: ...", in the
    // stream's words alone: the refusal names the member and the field the bytes ran out in.
    [Theory]
    [InlineData("syncUserState", "abc", "Vortan.Entity.syncUserState: the state ends inside its stamp (The bytes end too soon: 4 more were needed at position 0, 3 are left)")]
    [InlineData("adjustUserState", "\\1\\0\\0\\0\\0\\1\\0\\0\\9\\0ab", "Vortan.Entity.adjustUserState: the state ends inside its events (The bytes end too soon: 9 more were needed at position 10, 2 are left)")]
    [InlineData("syncUserState", "\\1\\0\\0\\0\\1\\0\\0\\0\\0\\0\\192\\127", "Vortan.Entity.syncUserState: position x of the state is NaN, not a finite number")]
    public void A_delta_cut_short_or_not_a_number_is_refused_by_member_and_field(string call, string delta, string expected)
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("local e, m = Vortan.Entity(), Vortan.SyncUserState.Generate() local d = '" + delta + "' m:append(d, #d)"
            + " local ok, err = pcall(function() e:" + call + "(m.statdata) end) return tostring(err)");
        Assert.Equal("chunk:1: " + expected, said[0]);
    }

    // The delta's own refusal began with the member's short name, so a script read the member named twice over.
    [Fact]
    public void A_state_message_refuses_a_delta_it_cannot_hold_naming_its_member_once()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local m = Vortan.SyncUserState()
            m:append("abc", 3)
            local function try(f) local ok, err = pcall(f) return tostring(ok) .. " " .. tostring(err) end
            return try(function() m:append(string.rep("a", 2000), 2000) end), try(function() m:append("abc", 10) end), m.statdata.usedLength
            """);
        Assert.EndsWith(": Vortan.SyncUserState.append: a delta of 2000 bytes; the message holds at most 1024", (string)said[0]!, System.StringComparison.Ordinal);
        Assert.EndsWith(": Vortan.SyncUserState.append: a count of 10 bytes, but 3 bytes given", (string)said[1]!, System.StringComparison.Ordinal);
        Assert.Equal(3d, System.Convert.ToDouble(said[2], System.Globalization.CultureInfo.InvariantCulture));
    }

    // The masks an entity's listeners and combine hand a script are bits of these two tables; neither was there
    // for a script to name a bit by.
    [Fact]
    public void A_script_names_the_state_mask_bits_by_their_tables()
    {
        using var game = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = "function Main() end" });
        var said = game.Lua.DoString("""
            local m, f = Vortan.EntityStateMask, Vortan.EntityStateFieldMask
            return bit.band(3, m.Position) ~= 0 and bit.band(3, m.Rotation) == 0, m.TimeStamp + m.Events, f.Pos_Y + f.Events, f.MaxNum
            """);
        Assert.Equal(true, said[0]);
        Assert.Equal(new object?[] { 33d, 258d, 32d }, new[] { said[1], said[2], said[3] }.Select(v => (object?)System.Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }
}
