using System;
using System.Collections.Generic;
using System.Linq;
using Nimbra;
using Nimbra.LockStep;
using Quintal;
using Xunit;

namespace Orvella.Client.Tests.Services;

/// <summary>The byte forms of the cloud and telemetry records, and what a broken or forged buffer does.</summary>
public sealed class ServiceRecordsTests
{
    public static TheoryData<string, ZephanBufferBase, string> Encodings => new()
    {
        { "default queue parameters", new QueueInitInfo(), new string('0', 48) },
        { "Quayst set-up", new QuaystInitInfo(7, "abc"), "00000000" + "00000000" + "00000000" + "00000000" + "00000000" + "00000000" + "0000000A" + "00000000" + "00" + "00000001" + "0000000000000007" + "00000003616263" },
        { "server route", new ServerRouteInfo(5), "00000002" + "01" + "0000000000000005" },
        { "category without custom data", new CategoryNode { Id = 7, ParentId = -1 }, "00000000" + "00000007" + "FFFFFFFF" + "00000000" + "00000000" + "00000000" + "00000000" + "00000000" },
        { "frame with two valid of three", Frame(2, 3), "00000001" + "00000000" + "00000002" + Relay(1) + Relay(2) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Records_encode_field_by_field(string what, ZephanBufferBase record, string hex)
    {
        Assert.True(record.Encode(out var bytes), what);
        Assert.Equal(hex, Convert.ToHexString(bytes!));
    }

    // The payload case carries enough bytes after its length that only the record's own size can refuse it.
    [Theory]
    [InlineData("count far beyond the bytes", "00000001" + "00000000" + "7FFFFFFF", 0)]
    [InlineData("payload larger than the record", "00000001" + "00000000" + "00000001" + "00000001" + "00000000" + "00000000" + "00000800", 2050)]
    public void A_forged_frame_fails_to_decode(string what, string hex, int padding)
    {
        var bytes = Convert.FromHexString(hex);
        Array.Resize(ref bytes, bytes.Length + padding);
        Assert.False(new FrameInfo().Decode(bytes), what);
    }

    [Fact]
    public void A_reused_frame_that_breaks_part_way_counts_only_the_inputs_it_read()
    {
        // Frames are read into one record again and again; this one held three inputs from the frame before.
        var reused = Frame(3, 3);
        var hex = "00000002" + "00000000" + "00000002" + Relay(7) + "00000008" + "00000001" + "00000000" + "00000800";
        var bytes = Convert.FromHexString(hex);
        Array.Resize(ref bytes, bytes.Length + 2050);
        Assert.False(reused.Decode(bytes));
        Assert.Equal((2, 1, 7), (reused.FrameId, reused.ValidDataCount, reused.DataCollection[0]!.PlayerId));
    }

    // The new frame's id is read before its count is refused, or before the frame runs out ahead of its count: the
    // three old inputs must not stand under it.
    [Theory]
    [InlineData("00000002" + "00000000" + "7FFFFFFF")]
    [InlineData("00000002" + "00000000" + "0000")]
    [InlineData("00000002" + "0000")]
    [InlineData("00000002")]
    public void A_reused_frame_whose_count_is_refused_holds_no_inputs_of_the_frame_before(string hex)
    {
        var reused = Frame(3, 3);
        Assert.False(reused.Decode(Convert.FromHexString(hex)));
        Assert.Equal((2, 0), (reused.FrameId, reused.ValidDataCount));
    }

    // The bytes suffice for the count, but the last input ends at a field's boundary: the fields it lacks read as
    // nothing and kept the previous frame's values, under a frame that decoded as whole (player 2's input, or the
    // old sequence id, stood as this frame's second input).
    [Theory]
    [InlineData("00000007" + "00000001" + "00000000" + "00000012" + "ABABABABABABABABABABABABABABABABABAB" + "0009")]
    [InlineData("00000007" + "00000001" + "00000000" + "00000002" + "ABCD" + "0009" + "00000008" + "00000001" + "00000000" + "00000000")]
    public void A_reused_frame_whose_last_input_is_cut_at_a_field_counts_only_the_whole_ones(string inputs)
    {
        var reused = Frame(3, 3);
        Assert.False(reused.Decode(Convert.FromHexString("00000002" + "00000000" + "00000002" + inputs)));
        Assert.Equal((2, 1, 7), (reused.FrameId, reused.ValidDataCount, reused.DataCollection[0]!.PlayerId));
    }

    // The count promises more than the message holds: the missing ones came back as blank frames and users (a frame
    // 0 with no inputs, an empty name) under a message that decoded as whole.
    [Theory]
    [InlineData("frames", "00000002" + "00000009" + "00000000" + "00000000")]
    [InlineData("room users", "00000003" + "00000001" + "41" + "00000001" + "42")]
    public void A_list_whose_count_promises_more_elements_than_the_message_holds_fails_to_decode(string what, string hex)
    {
        ZephanBufferBase record = what == "frames" ? new FrameCollection() : new LockStepRoomUserCollection();
        Assert.False(record.Decode(Convert.FromHexString(hex)), what);
    }

    // A count set past the frame's inputs made a blank 1 KiB input in the copy for each: at int.MaxValue, until
    // memory ran out.
    [Fact]
    public void A_frame_copy_grows_only_as_far_as_the_frame_has_inputs()
    {
        var frame = Frame(2, 2);
        frame.ValidDataCount = 1000;
        var copy = new FrameInfo();
        frame.CopyTo(copy);
        Assert.Equal((1000, 2), (copy.ValidDataCount, copy.DataCollection.Count));
        Assert.Equal(2, copy.DataCollection[1]!.PlayerId);

        // An input missing from the frame moved the later ones forward in a reused copy, and its last place kept
        // the input of the frame it held before.
        frame = Frame(3, 3);
        frame.DataCollection[1] = null;
        var reused = Frame(3, 3);
        reused.DataCollection[2]!.PlayerId = 30;
        frame.CopyTo(reused);
        Assert.Equal(new int?[] { 1, null, 3 }, reused.DataCollection.Select(d => d?.PlayerId));

        // With the count past the frame's inputs, the reused copy's places beyond them came under the count, and
        // the copy sent inputs of an older frame that the frame itself never had.
        frame = Frame(2, 2);
        frame.ValidDataCount = 1000;
        reused = Frame(4, 4);
        frame.CopyTo(reused);
        Assert.Equal(1000, reused.ValidDataCount);
        Assert.True(frame.Clone().Encode(out var cloned));
        Assert.True(reused.Encode(out var copied));
        Assert.Equal(cloned, copied);

        // A frame without its list copied as one without inputs, but cloning it raised the runtime's null reference.
        frame = new FrameInfo { FrameId = 9, ValidDataCount = 2, DataCollection = null! };
        var clone = frame.Clone();
        Assert.Equal((9, 2, 0), (clone.FrameId, clone.ValidDataCount, clone.DataCollection.Count));
        frame.CopyTo(copy);
        Assert.Equal((9, 2, 0), (copy.FrameId, copy.ValidDataCount, copy.DataCollection.Count));

        // Nor is it any other frame's trouble: it is written as a frame of no inputs, reads a received frame into a
        // list of its own, and clears, where each raised the same null reference (a read said only false).
        Assert.True(frame.Encode(out var listless));
        Assert.True(new FrameInfo { FrameId = 9, ValidDataCount = 2 }.Encode(out var empty));
        Assert.Equal(empty, listless);
        Assert.True(Frame(2, 2).Encode(out var two));
        Assert.True(frame.Decode(two));
        Assert.Equal(new int?[] { 1, 2 }, frame.DataCollection.Select(d => d?.PlayerId));
        frame.DataCollection = null!;
        frame.Clear();
        Assert.Equal((0, 0), (frame.ValidDataCount, frame.DataCollection.Count));
    }

    // The room's list of users, taken away by a script, is written and read as a room of none; clearing it raised
    // the runtime's null reference.
    [Fact]
    public void A_room_without_its_list_of_users_clears_to_one_of_none()
    {
        var room = new LockStepRoomUserCollection { RoomUserCollection = null! };
        room.Clear();
        Assert.Empty(room.RoomUserCollection);
        room.RoomUserCollection = ["ann"];
        room.Clear();
        Assert.Empty(room.RoomUserCollection);
    }

    [Fact]
    public void Trees_find_their_root_and_a_frame_round_trips()
    {
        var tree = new TreeInfo();
        tree.nodeList.Add(new NodeWrapper { Type = TreeNodeType.Leaf, Leaf = new LeafNode { Id = 3, ParentId = 7 } });
        tree.nodeList.Add(new NodeWrapper { Type = TreeNodeType.Category, Category = new CategoryNode { Id = 7, ParentId = -1 } });
        Assert.True(tree.Encode(out var bytes));
        var back = new TreeInfo();
        Assert.True(back.Decode(bytes));
        Assert.Equal((7, 2), (back.TreeId, back.nodeList.Count));

        // An entry whose node was never set took the next entry's bytes as its node, and the root was lost.
        tree.nodeList.Insert(0, new NodeWrapper { Type = TreeNodeType.Category });
        tree.nodeList.Insert(1, new NodeWrapper { Type = TreeNodeType.Leaf });
        Assert.True(tree.Encode(out bytes));
        back = new TreeInfo();
        Assert.True(back.Decode(bytes));
        Assert.Equal((7, 4), (back.TreeId, back.nodeList.Count));
        Assert.Equal(new[] { TreeNodeType.Category, TreeNodeType.Leaf, TreeNodeType.Leaf, TreeNodeType.Category }, back.nodeList.Select(n => n.GetNode()!.type));

        var frame = Frame(2, 2);
        frame.DataCollection[0]!.data = new byte[1024];
        frame.DataCollection[0]!.dataLength = 1024;
        Assert.True(frame.Encode(out var frameBytes));
        var read = new FrameInfo();
        Assert.True(read.Decode(frameBytes));
        Assert.Equal((2, 1024, 2), (read.ValidDataCount, read.DataCollection[0]!.dataLength, read.DataCollection[1]!.dataLength));
    }

    // A buffer too short for the payload is replaced, through the reference, by one that holds it all: it used to get
    // what fitted while the count said the whole payload was there.
    [Fact]
    public void Peeking_a_relay_payload_hands_back_all_of_it()
    {
        var relay = Frame(1, 1).DataCollection[0]!;
        byte[]? none = null;
        Assert.Equal(0, relay.PeekData(ref none));
        Assert.Null(none);

        var roomy = new byte[8];
        Assert.Equal(2, relay.PeekData(ref roomy));
        Assert.Equal(new byte[] { 0xAB, 0xCD, 0, 0, 0, 0, 0, 0 }, roomy);

        var shorter = new byte[1];
        Assert.Equal(2, relay.PeekData(ref shorter));
        Assert.Equal(new byte[] { 0xAB, 0xCD }, shorter);

        // A count a script set past the array it gave copied past that array's end, in the runtime's own words.
        relay.data = new byte[] { 1, 2, 3 };
        relay.dataLength = 5000;
        var lied = new byte[1];
        Assert.Equal(3, relay.PeekData(ref lied));
        Assert.Equal(new byte[] { 1, 2, 3 }, lied);
        var copy = relay.Clone();
        Assert.Equal(3, copy.dataLength);
        Assert.Equal(new byte[] { 1, 2, 3 }, copy.data[..3]);
        relay.data = null!;
        Assert.Equal((0, 0), (relay.PeekData(ref lied), relay.Clone().dataLength));
    }

    [Fact]
    public void Telemetry_records_have_their_own_form()
    {
        Assert.True(new Quintal.CustomInfo(new Dictionary<string, string> { ["k"] = "v" }).Encode(out var kv));
        Assert.Equal("00000001" + "000000016B" + "0000000176", Convert.ToHexString(kv!));
        Assert.True(new Quintal.UserInfo().Encode(out var user));
        Assert.Equal(new byte[28], user);
        var decoded = new Quintal.UserInfo { UserID = "kept" };
        Assert.True(decoded.Decode(user));
        Assert.Equal("kept", decoded.UserID);
        Assert.False(new Quintal.CustomInfo().Decode(Convert.FromHexString("00000002" + "000000016B" + "0000000176" + "000000016B" + "0000000177")));
        Assert.False(new Quintal.CustomInfo().Decode(Convert.FromHexString("7FFFFFFF")));
    }

    // A map's values read by their kind, lists and maps among them; those two kinds used to fail the whole decode.
    [Fact]
    public void Telemetry_maps_of_lists_and_maps_decode()
    {
        var nested = new NestedTelemetry();
        Assert.True(nested.Decode(Convert.FromHexString(
            "00000001" + "000000016B" + "00000002" + "00000007" + "FFFFFFFF"
            + "00000001" + "0000000161" + "00000001" + "0000000162" + "0000000176")));
        Assert.Equal([7, -1], nested.Lists!["k"]);
        Assert.Equal("v", nested.Maps!["a"]["b"]);
        Assert.False(new NestedTelemetry().Decode(Convert.FromHexString("00000001" + "000000016B" + "00000002" + "00000007" + "FFFF")));
    }

    // The count promises more than the message holds: a key without its value, or a list short of its elements,
    // was filled with blanks under a decode that went through.
    [Theory]
    [InlineData("00000001" + "000000016B")]
    [InlineData("00000001" + "000000016B" + "00000002" + "00000007")]
    public void A_telemetry_map_or_list_the_message_ends_inside_fails_the_decode(string hex)
    {
        var nested = new NestedTelemetry();
        Assert.False(nested.Decode(Convert.FromHexString(hex)));
    }

    // Read by kind, as the writer's Write(object) writes by kind: an array is left as it was, a kind with no form is named.
    [Fact]
    public void The_telemetry_reader_reads_by_kind_and_names_a_kind_it_has_no_form_for()
    {
        var reader = new TBufferReader(Convert.FromHexString("0000002A" + "00000003" + "616263"));
        var kept = new byte[] { 9 };
        Assert.Same(kept, reader.Read(kept, typeof(byte[])));
        Assert.Equal(42, reader.Read(0, typeof(int)));
        Assert.Equal("abc", reader.Read("", typeof(string)));
        var e = Assert.Throws<System.IO.InvalidDataException>(() => reader.Read(2.0, typeof(double)));
        Assert.Equal("read object error: unsupport type:System.Double value:2", e.Message);
    }

    private sealed class NestedTelemetry : Quintal.TBufferBase
    {
        public Dictionary<string, List<int>>? Lists;
        public Dictionary<string, Dictionary<string, string>>? Maps;

        public override void WriteTo(Quintal.TBufferWriter writer) => throw new NotSupportedException();

        public override void ReadFrom(Quintal.TBufferReader reader)
        {
            reader.Read(ref Lists);
            reader.Read(ref Maps);
        }
    }

    private static string Relay(int player) => player.ToString("X8", System.Globalization.CultureInfo.InvariantCulture) + "00000001" + "00000000" + "00000002" + "ABCD" + "0009";

    private static FrameInfo Frame(int valid, int entries)
    {
        var f = new FrameInfo { FrameId = 1, ValidDataCount = valid };
        for (var i = 1; i <= entries; i++)
        {
            var r = new RelayData { PlayerId = i, Flag = RelayDataFlag.PlayerStatus, SequenceId = 9, dataLength = 2 };
            r.data[0] = 0xAB;
            r.data[1] = 0xCD;
            f.DataCollection.Add(r);
        }
        return f;
    }
}
