/*
 * Runs the sample's Lua net module in a booted game against servers on the loopback, so a test
 * covers script, client and server at once. `Start` brings up the servers over this instance's
 * data folder, boots the game with `MainLua` and the sample's own modules, logs in as ann and
 * returns when she is in the room. Tests then act through Lua snippets, read globals back as text
 * with `Lua`, and wait with `Until`, which also steps the frames. What the servers keep lives in
 * the data folder, so a second `Start` in one test sees what the first left, and `Dispose` deletes
 * it at the end.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading;
using Orvella.Client.Tests.Script;
using Orvella.Servers;
using Orvella.Servers.Game;
using Orvella.Servers.Login;
using Xunit;

namespace Orvella.Client.Tests.Net;

/// <summary>The sample's net module against the loopback servers: login, main role, calls, records, the room, and state kept across a restart.</summary>
public sealed class SampleNetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the fresh Guid keeps one test's coins and records
    /// out of another's. Two starts inside one test share the folder, which the restart test
    /// depends on.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "orvella-players-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The handlers write to two lists in order of arrival: `seen` for welcome, coins and room,
    /// `house` for enter, leave and corrected. Tests index them by position (`seen[3]`,
    /// `house[2]`), so an extra note in either shifts those checks. `visitor` stays global so that
    /// later snippets can reach the entity that entered last. `Main` is empty because `Start`
    /// begins the login itself, once `loginUrl` is set.
    /// </summary>
    private const string MainLua = """
        Net = require "Net.Net"
        seen = {}
        local function note(text) seen[#seen + 1] = text end
        Net.on("welcome", function(name, coins) note("welcome:" .. name .. ":" .. coins) end)
        Net.on("coins", function(coins) note("coins:" .. coins) end)
        Net.on("room", function(map) note("room:" .. map) end)
        house = {}
        local function tell(text) house[#house + 1] = text end
        Net.on("enter", function(e) visitor = e tell("enter:" .. e:getProp("name")) end)
        Net.on("leave", function(e) tell("leave:" .. e:getProp("name")) end)
        Net.on("corrected", function(at) tell("corrected:" .. at.x) end)
        function Main() end
        """;

    public void Dispose()
    {
        try
        {
            // A folder that is not there counts as deleted; another failure, such as a file still
            // held open, fails the test.
            Directory.Delete(data, true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    private static string SampleModule(string relative)
    {
        // Climbs from the test's output folder to the drive's root and takes the first ancestor
        // that holds the module, so the depth of the build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "sample", "Lua", relative);
            if (File.Exists(path))
            {
                return File.ReadAllText(path);
            }
        }

        throw new FileNotFoundException("sample/Lua/" + relative + " was not found above the test's folder");
    }

    /// <summary>
    /// Steps the game itself while it waits, since a condition that needs a frame would otherwise
    /// never come true. The condition is tried before the first step, so one that already holds
    /// costs no frame. After 20 seconds the test fails with `what` and the game's lines.
    /// </summary>
    private static void Until(GameBoot boot, Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed.TotalSeconds < 20, "never: " + what + " (" + string.Join(" | ", boot.Lines) + ")");
            boot.Rig.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>The count once it has not changed for a third of a second (what is on the wire has arrived).</summary>
    private static int Quiet(Func<int> count)
    {
        // Two clocks: `since` restarts at each change and measures the calm, while `watch` caps
        // the whole wait at 10 seconds, after which the latest count is returned without a
        // failure. No frame is stepped here, so the game sends nothing new from its frames
        // meanwhile.
        var watch = Stopwatch.StartNew();
        var last = count();
        var since = Stopwatch.StartNew();
        while (since.ElapsedMilliseconds < 330 && watch.Elapsed.TotalSeconds < 10)
        {
            Thread.Sleep(20);
            var now = count();
            if (now != last)
            {
                last = now;
                since.Restart();
            }
        }

        return last;
    }

    /// <summary>
    /// Evaluates the expression through the global `probe`. `tostring` makes the result text in
    /// each case, so nil reads as "nil" and true as "true", and callers compare strings. An
    /// expression that raises, such as indexing nil, fails the `DoString`.
    /// </summary>
    private static string Lua(GameBoot boot, string expression)
    {
        boot.Lua.DoString("probe = tostring(" + expression + ")");
        return (string)boot.Lua.GetGlobal("probe")!;
    }

    /// <summary>
    /// The caller disposes both results. The player is ann each time, so a second start over the
    /// same folder logs the same player in again.
    /// </summary>
    private (LoopbackServers Servers, GameBoot Boot) Start()
    {
        var servers = new LoopbackServers(TestKeys.Cipher, dataFolder: data).Start();
        var boot = new GameBoot(new Dictionary<string, string> { ["Main.lua"] = MainLua, ["Net/Net.lua"] = SampleModule("Net/Net.lua"), ["Core/Listeners.lua"] = SampleModule("Core/Listeners.lua") });
        TestKeys.Set();
        boot.Lua.SetGlobal("loginUrl", servers.Login.Url);
        boot.Lua.DoString("started = Net.start(loginUrl, 'ann', 'pw')");
        Until(boot, () => Lua(boot, "Net.inRoom") == "true", "in the room");
        return (servers, boot);
    }

    // A fraction used to be rounded into the purse, an amount past 32 bits to drop the connection, and a sum past
    // the purse to wrap it negative.
    [Fact]
    public void CoinAmountsThatAreNoWholeNumberOfThePurseAreRefusedAndTheRoomStays()
    {
        var (servers, boot) = Start();
        using (servers)
        using (boot)
        {
            // One amount for each refusal: a fraction, a number past 32 bits, and one that fits 32
            // bits but not on top of the 100 already in the purse.
            foreach (var amount in new[] { "2.5", "2^40", "2147483647" })
            {
                // Clearing `awaited` first keeps the previous amount's 400 from passing for this
                // one's answer.
                boot.Lua.DoString("awaited = nil Net.addCoins(" + amount + ", function(ok, code) awaited = code end)");
                Until(boot, () => Lua(boot, "awaited") != "nil", "the answer to " + amount);
                Assert.Equal("400", Lua(boot, "awaited"));
            }

            boot.Lua.DoString("awaited = nil Net.addCoins(5, function(ok, code) awaited = code end)");
            // 105 is the starting 100 plus 5, so it also shows that no refused amount reached the
            // purse.
            Until(boot, () => Lua(boot, "awaited") == "200" && Lua(boot, "Net.coins") == "105", "coins added");
            Assert.Equal("true", Lua(boot, "Net.inRoom"));
        }
    }

    [Fact]
    public void TheSampleLogsInCallsTradesRecordsUploadsAndGetsItsThingsBackAfterARestart()
    {
        var (servers, boot) = Start();
        using (servers)
        using (boot)
        {
            Assert.Equal("welcome:ann:100", Lua(boot, "seen[1]"));
            Assert.Equal("room:house", Lua(boot, "seen[2]"));
            Assert.Equal("ann", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole:getProp('name')"));
            Assert.Equal("true", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole.hasBeEntrusted"));

            boot.Lua.DoString("Net.addCoins(5, function(ok, code) awaited = code end)");
            Until(boot, () => Lua(boot, "awaited") == "200" && Lua(boot, "Net.coins") == "105", "coins added");
            Assert.Equal("coins:105", Lua(boot, "seen[3]"));

            boot.Lua.DoString("Net.wear(11, 12, 13, 14) Net.keepSouvenir(7) Net.keepLetter(9)");
            // The `and` guards matter: until the dress arrives, `Net.dress.PartD` would index nil
            // and raise instead of letting the wait go on.
            Until(boot, () => Lua(boot, "Net.dress and Net.dress.PartD") == "14" && Lua(boot, "Net.souvenirs[7] ~= nil and Net.letters[9] ~= nil") == "true", "records kept");
            Assert.Equal("14", Lua(boot, "Vortan.Borea.inst.entitySpace.mainRole:getProp('dress').PartD"));

            // A moving character is uploaded on the room channel; a still one is not. It stays inside the house
            // (x within ±2), or the house would put it back and the correction would be one more move to send.
            var uid = LoginServer.UserId("ann");
            boot.Lua.DoString("mover = Engine.SceneObject('Mover') Net.follow(mover.Transform)");
            for (var i = 0; i < 30; i++)
            {
                // The invariant culture keeps the decimal point. Under a comma culture 0.05 would
                // become `0,05`, two Lua arguments. The last x is 29 * 0.05 = 1.45, still inside
                // the house.
                boot.Lua.DoString("mover.Transform.Position = Engine.Vector3(" + (i * 0.05).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 0)");
                boot.Rig.Step();
                Thread.Sleep(2);
            }

            Until(boot, () => servers.World.UploadsOf(uid) > 5, "uploads while moving");
            // Lets the last move go out before the baseline is taken; otherwise it would be
            // counted against the still frames below.
            boot.Rig.Step(10);
            var settled = Quiet(() => servers.World.UploadsOf(uid));
            for (var i = 0; i < 30; i++)
            {
                boot.Rig.Step();
                Thread.Sleep(2);
            }

            Assert.Equal(settled, Quiet(() => servers.World.UploadsOf(uid)));
        }

        // A new server over the same data folder gives back what was kept.
        var (again, second) = Start();
        using (again)
        using (second)
        {
            // The first servers are disposed by now, so the 105 can only come from the data
            // folder.
            Assert.Equal("welcome:ann:105", Lua(second, "seen[1]"));
            Until(second, () => Lua(second, "Net.dress and Net.dress.PartA") == "11", "dress back");
            Until(second, () => Lua(second, "Net.souvenirs[7] ~= nil and Net.letters[9] ~= nil") == "true", "souvenir and letter back");
        }
    }

    // The upload reads the delta's length from the entity's stream after telling the listeners; one that started the
    // entity over from a full state (or read a state into it) moved that stream, and the delta went out empty.
    [Fact]
    public void ADeltaWhoseListenerStartsTheEntityOverStillGoesOutWhole()
    {
        var (servers, boot) = Start();
        using (servers)
        using (boot)
        {
            var uid = LoginServer.UserId("ann");
            var lengths = new System.Collections.Concurrent.ConcurrentQueue<int>();
            servers.World.StateUploaded += (from, _, delta) =>
            {
                if (from == uid)
                {
                    lengths.Enqueue(delta.Length);
                }
            };
            // The `reset` flag limits the restart to the first notification. The packed state is 8
            // bytes, an unsigned and a signed 32-bit integer, both little-endian.
            boot.Lua.DoString("""
                mover = Engine.SceneObject('Mover') Net.follow(mover.Transform)
                local main = Vortan.Borea.inst.entitySpace.mainRole
                reset = false
                main.onStateSynToServer = main.onStateSynToServer + function()
                    if not reset then
                        reset = true
                        main:initState(require("struct").pack("<Ii", 1, 0))
                    end
                end
                """);
            for (var i = 0; i < 30; i++)
            {
                boot.Lua.DoString("mover.Transform.Position = Engine.Vector3(" + (i * 0.05).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 0)");
                boot.Rig.Step();
                Thread.Sleep(2);
            }

            Until(boot, () => Lua(boot, "reset") == "true" || lengths.Count > 3, "uploads while moving");
            // Called only for its wait: deltas still on the wire get into `lengths` before the
            // checks read it.
            Quiet(() => servers.World.UploadsOf(uid));
            Assert.NotEmpty(lengths);
            Assert.All(lengths, n => Assert.True(n >= 8, "a delta of " + n + " bytes went out"));
        }
    }

    [Fact]
    public void TheHouseShowsWhoComesAndGoesAndPutsTheCharacterBackInside()
    {
        var (servers, boot) = Start();
        using (servers)
        using (boot)
        {
            var ann = LoginServer.UserId("ann");
            var bob = new RoomVisitor(servers, TestKeys.Cipher, "bob");
            using (bob)
            {
                // The newcomer is shown who is there in one batch; the one already there sees it enter.
                var batch = bob.Next(GameIds.EntityAOIS);
                // A count of 1 together with ann's id at byte 7 shows that bob is not listed in
                // his own batch.
                Assert.Equal(1, BitConverter.ToInt32(batch, 0));
                Assert.Equal(1, batch[6]);
                Assert.Equal(ann, BitConverter.ToUInt64(batch, 7));
                Until(boot, () => Lua(boot, "house[1]") == "enter:bob", "bob seen entering");
                Assert.Equal("Player", Lua(boot, "visitor.type"));
                Assert.Equal("false", Lua(boot, "visitor.hasBeEntrusted"));

                // Bob's moves reach ann's replica of him.
                bob.MoveTo(40, 1.5f, 0, -0.5f);
                // 1.5 and -0.5 are exact in a single, so their text can be compared without a
                // tolerance.
                Until(boot, () => Lua(boot, "visitor.position.x") == "1.5", "bob's move seen");
                Assert.Equal("-0.5", Lua(boot, "visitor.position.z"));

                // Ann walks through the wall: the house corrects her, her character is put back, the correction is
                // acknowledged, and bob sees her where the house put her.
                boot.Lua.DoString("mover = Engine.SceneObject('Mover') Net.follow(mover.Transform)");
                // Tries x = 3, 3.5 and so on up to 7.5, all past the wall at 2, and stops at the
                // first correction. A new position each time gives the client a move to upload.
                for (var i = 0; i < 10 && servers.World.House.CorrectionsOf(ann) == 0; i++)
                {
                    boot.Lua.DoString("mover.Transform.Position = Engine.Vector3(" + (3 + (i * 0.5)).ToString(System.Globalization.CultureInfo.InvariantCulture) + ", 0, 1)");
                    // The counts are running totals, so once one upload is in, this returns at
                    // once and the five steps below give the house its time to answer.
                    Until(boot, () => servers.World.UploadsOf(ann) > 0 || servers.World.House.CorrectionsOf(ann) > 0, "an upload");
                    boot.Rig.Step(5);
                }

                Until(boot, () => Lua(boot, "mover.Transform.Position.x") == "2", "the character put back");
                Until(boot, () => servers.World.House.AcknowledgedOf(ann) == servers.World.House.CorrectionsOf(ann), "the correction acknowledged");
                Assert.StartsWith("corrected:2", Lua(boot, "house[2]"), StringComparison.Ordinal);
                Assert.Equal("1", Lua(boot, "mover.Transform.Position.z"));
                // Positions from before the correction may come first, so bob's messages are read
                // until one puts ann at exactly 2. Each must be about ann, and each delta is
                // combined into a fresh state, so no x is carried over from an earlier message.
                while (true)
                {
                    var moved = bob.Next(GameIds.AOISyncUserState);
                    Assert.Equal(ann, BitConverter.ToUInt64(moved, 4));
                    var state = new EntityStateDelta();
                    state.Combine(moved.AsSpan(14));
                    if (state.Position[0] == 2f)
                    {
                        break;
                    }
                }
            }

            // Bob's room connection ends: he leaves ann's view.
            Until(boot, () => Lua(boot, "house[#house]") == "leave:bob", "bob seen leaving");
            // `visitor` still holds bob's entity, so its id can be looked up after he has gone;
            // the space must no longer know it.
            Assert.Equal("nil", Lua(boot, "Vortan.Borea.inst.entitySpace:getEntity(visitor.id)"));
        }
    }
}
