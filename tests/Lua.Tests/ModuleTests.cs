using System;
using System.Collections.Generic;
using System.IO;
using ProtoBuf;

namespace Orvella.Lua.Tests;

[ProtoContract]
public class ItemRecord
{
    [ProtoMember(1)] public int id { get; set; }
    [ProtoMember(2)] public string name { get; set; } = "";
}

[ProtoContract]
public class BagRecord : Extensible
{
    [ProtoMember(1)] public long owner { get; set; }
    [ProtoMember(2)] public List<ItemRecord> items { get; set; } = new();
    [ProtoMember(3)] public byte[] blob { get; set; } = System.Array.Empty<byte>();
    [ProtoMember(4)] public List<int> counts { get; set; } = new();
    [ProtoMember(5)] public Dictionary<string, int> prices { get; set; } = new();
}

[ProtoContract]
public class NodeRecord
{
    [ProtoMember(1)] public NodeRecord? child { get; set; }
}

[ProtoContract]
public class OrderRecord
{
    [ProtoMember(1, IsRequired = true)] public ItemRecord? item { get; set; }
    [ProtoMember(2)] public ItemRecord? gift { get; set; }
    [ProtoMember(3)] public uint count { get; set; }
}

[ProtoContract]
public class LabelRecord
{
    [ProtoMember(1)] public Dictionary<int, string> labels { get; set; } = new();
}

// Records of records, for a list inside a list.
[ProtoContract]
public class ShelfRecord
{
    [ProtoMember(1)] public List<BagRecord> bags { get; set; } = new();
}

// Lists of fixed-size numbers, packed four or eight bytes an element.
[ProtoContract]
public class ScaleRecord
{
    [ProtoMember(1)] public List<float> weights { get; set; } = new();
    [ProtoMember(2)] public List<double> sizes { get; set; } = new();
}

// The same message as a newer peer sends it, with a field this client does not know.
[ProtoContract]
public class BagRecordNext
{
    [ProtoMember(1)] public long owner { get; set; }
    [ProtoMember(9)] public string extra { get; set; } = "";
}

public class ModuleTests
{
    [Theory]
    [InlineData("'>i2', -2", "\\255\\254")]
    [InlineData("'<I3', 0x010203", "\\3\\2\\1")]
    [InlineData("'>!4 b i4', 1, 2", "\\1\\0\\0\\0\\0\\0\\0\\2")]
    [InlineData("'s', 'ab'", "ab\\0")]
    [InlineData("'c3', 'abcdef'", "abc")]
    [InlineData("'>B c0', 2, 'hi'", "\\2hi")]
    public void StructPacksLikeTheScriptsExpect(string args, string expected)
    {
        using var t = new TestState();
        Assert.Equal(true, t.Eval($"require('struct').pack({args}) == '{expected}'"));
    }

    [Fact]
    public void StructRoundTripsAndReportsSizes()
    {
        using var t = new TestState();
        t.State.DoString(@"
            local struct = require 'struct'
            local data = struct.pack('<hHiIfdl', -3, 65535, -100000, 4000000000, 1.5, -2.25, -7)
            a, b, c, d, e, f, g, nextPos = struct.unpack('<hHiIfdl', data)
            size = struct.size('<hHiIfdl')
            len = #data
            local framed = struct.pack('>B', 3) .. 'abc' .. 'rest'
            n, body, after = struct.unpack('>Bc0', framed)
            ok, err = pcall(struct.unpack, '>i4', 'ab')");
        Assert.Equal(new object?[] { -3.0, 65535.0, -100000.0, 4000000000.0, 1.5, -2.25, -7.0 },
            new[] { "a", "b", "c", "d", "e", "f", "g" }.Select(n => t.State.GetGlobal(n)).ToArray());
        Assert.Equal(t.State.GetGlobal("len"), t.State.GetGlobal("size"));
        Assert.Equal(33.0, t.State.GetGlobal("nextPos"));
        Assert.Equal("abc", t.State.GetGlobal("body"));
        Assert.Equal(5.0, t.State.GetGlobal("after"));
        Assert.Contains("data string too short", (string)t.State.GetGlobal("err")!);
    }

    // A length that comes with the data ('c0' after a number) may be forged, and a count in the format may not fit:
    // each is refused with the number it read, never with the runtime's arithmetic error.
    [Theory]
    [InlineData("'<Ic0', '\\255\\255\\255\\255ab'", "takes its length 4294967295 from the data, but 2 bytes remain")]
    [InlineData("'<ic0', '\\255\\255\\255\\255ab'", "takes its length -1 from the data, but 2 bytes remain")]
    [InlineData("'<Bc0', '\\9ab'", "takes its length 9 from the data, but 2 bytes remain")]
    [InlineData("'<c99999999999', 'abcdefgh'", "the count 99999999999 after 'c' is too large")]
    [InlineData("'!99999999999<i', 'abcdefgh'", "the count 99999999999 after '!' is too large")]
    public void StructUnpackRefusesALengthOrCountThatDoesNotFit(string args, string expected)
    {
        using var t = new TestState();
        t.State.DoString($"ok, err = pcall(require('struct').unpack, {args})");
        Assert.Equal(false, t.State.GetGlobal("ok"));
        Assert.Contains(expected, (string)t.State.GetGlobal("err")!);
    }

    // A text with a NUL inside would come back cut at it, with the fields after it read from its tail.
    [Fact]
    public void StructRefusesToEndAtZeroATextHoldingANul()
    {
        using var t = new TestState();
        t.State.DoString(@"
            st = require 'struct'
            ok, err = pcall(st.pack, '<si4', 'a\0b', 7)
            local whole = st.pack('<si4', 'a\u{1F600}b', 7)
            text, n = st.unpack('<si4', whole)");
        Assert.Equal(false, t.State.GetGlobal("ok"));
        Assert.Contains("argument #2: the string for 's' holds a NUL at byte 2", (string)t.State.GetGlobal("err")!);
        Assert.Equal("a\U0001F600b", t.State.GetGlobal("text"));
        Assert.Equal(7.0, t.State.GetGlobal("n"));
    }

    // An unknown option is named by each function, also under an alignment, where its missing size came out as a
    // division by zero; a size past what an int holds is given whole, not wrapped round to a negative.
    [Theory]
    [InlineData("pcall(st.size, '!4z')", "invalid format option 'z'")]
    [InlineData("pcall(st.pack, '!4z', 1)", "invalid format option 'z'")]
    [InlineData("pcall(st.unpack, '!4<z', 'abcd')", "invalid format option 'z'")]
    [InlineData("pcall(st.size, 'iz')", "invalid format option 'z'")]
    [InlineData("true, st.size('c2000000000c2000000000')", "4000000000")]
    public void StructNamesAnUnknownOptionAndSizesPastAnInt(string call, string expected)
    {
        using var t = new TestState();
        t.State.DoString($"st = require 'struct' ok, err = {call} err = tostring(err)");
        Assert.Contains(expected, (string)t.State.GetGlobal("err")!);
        Assert.Equal(expected == "4000000000", t.State.GetGlobal("ok"));
    }

    // A reader walks a long message by offset, one field a call: each call must cost its field, not the message.
    [Fact]
    public void StructUnpackAtAnOffsetReadsTheDataInPlace()
    {
        using var t = new TestState();
        t.State.DoString(@"
            st = require 'struct'
            big = string.rep('a', 1000000) .. st.pack('<i4sBc0', 7, 'name', 2, 'xy')
            function readTail() return st.unpack('<i4sBc0', big, 1000001) end
            readTail()");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var read = t.State.DoString("local n, s, _, c = readTail() return n, s, c");
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 20_000);
        Assert.Equal(new object?[] { 7.0, "name", "xy" }, read);
    }

    [Fact]
    public void PbEncodesAndDecodesRegisteredRecords()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(ItemRecord), typeof(BagRecord));
        t.State.DoString(@"
            local pb = require 'pb'
            bytes = pb.encode('BagRecord', {
                owner = '9007199254740993',
                items = { { id = 1, name = '杯子' }, { id = 2, name = 'lamp' } },
                blob = '\0\1\2',
                counts = { 3, 4 },
                prices = { lamp = 30, cup = 5 },
            })
            local bag = pb.decode('Orvella.Lua.Tests.BagRecord', bytes)
            names = bag.items[1].name .. ',' .. bag.items[2].name
            owner = tostring(bag.owner)
            blobLen = #bag.blob
            counts = bag.counts[1] + bag.counts[2]
            prices = bag.prices.lamp + bag.prices.cup");
        var bytes = (string)t.State.GetGlobal("bytes")!;
        Assert.Equal("杯子,lamp", t.State.GetGlobal("names"));
        Assert.Equal("9007199254740993", t.State.GetGlobal("owner"));
        Assert.Equal(3.0, t.State.GetGlobal("blobLen"));
        Assert.Equal(7.0, t.State.GetGlobal("counts"));
        Assert.Equal(35.0, t.State.GetGlobal("prices"));
        Assert.NotEmpty(bytes);
        Assert.Contains("unknown message 'Nope'", t.Error("require('pb').encode('Nope', {})"));
        Assert.Contains("field BagRecord.items[1].id expected number, got string",
            t.Error("require('pb').encode('BagRecord', { items = { { id = 'x' } } })"));
        Assert.Contains("cannot decode", t.Error("require('pb').decode('BagRecord', '\\255\\255\\255')"));
        t.State.RegisterProtoTypes(typeof(NodeRecord));
        Assert.Contains("nests deeper", t.Error("local n = {} n.child = n return require('pb').encode('NodeRecord', n)"));
    }

    // Bytes from a peer nesting a record deeper than the decoder goes are refused by the field that nests too
    // deep, in the script's words: the decoder's own message named its C# setting.
    [Fact]
    public void PbDecodeNamesARecordNestedDeeperThanItReads()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(NodeRecord));
        var error = t.Error("""
            local function varint(n)
              local out = ''
              while n >= 128 do out = out .. string.char(n % 128 + 128) n = math.floor(n / 128) end
              return out .. string.char(n)
            end
            local s = ''
            for i = 1, 2000 do s = '\10' .. varint(#s) .. s end
            return require('pb').decode('NodeRecord', s)
            """);
        Assert.Contains("cannot decode NodeRecord: field 1 of NodeRecord at byte ", error);
        Assert.EndsWith("nests deeper than 512 messages", error);
        Assert.DoesNotContain("TypeModel", error);
    }

    // What the peer relies on is refused at the encode, by field, rather than changed or left out.
    [Theory]
    [InlineData("{ item = { id = 1.5 } }", "field OrderRecord.item.id: 1.5 is not a whole number, as int32 needs")]
    [InlineData("{ item = { id = 1 }, count = -0.25 }", "field OrderRecord.count: -0.25 is not a whole number, as uint32 needs")]
    [InlineData("{ item = { id = 1 }, gift = { id = 2 }, count = 3.5 }", "field OrderRecord.count: 3.5 is not a whole number")]
    public void PbEncodeRefusesAMissingRequiredRecordAndAFractionByField(string table, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(OrderRecord));
        Assert.Contains(fault, t.Error($"require('pb').encode('OrderRecord', {table})"));
        Assert.NotNull(t.State.DoString("return require('pb').encode('OrderRecord', { item = { id = 3 }, count = 2 })")[0]);
    }

    // A required nested record left out is not written and nothing is refused, as the C# serializer writes it: a
    // record decoded from a peer that left it out was refused when the scripts sent it on.
    [Fact]
    public void PbEncodeLeavesOutAMissingRequiredRecordAsTheSerializerDoes()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(OrderRecord));
        var expected = new MemoryStream();
        ProtoBuf.Serializer.Serialize(expected, new OrderRecord { gift = new ItemRecord { id = 1 }, count = 2 });
        var encoded = (string)t.State.DoString("""
            local pb = require('pb')
            local bytes = pb.encode('OrderRecord', { gift = { id = 1 }, count = 2 })
            local back = pb.decode('OrderRecord', bytes)
            assert(back.item == nil and back.gift.id == 1)
            return (pb.encode('OrderRecord', back):gsub('.', function(c) return string.format('%02x', c:byte()) end))
            """)[0]!;
        Assert.Equal(Convert.ToHexString(expected.ToArray()).ToLowerInvariant(), encoded);
    }

    // A field of the wrong kind is told in the script's words: a map is a table, bytes are a string.
    [Theory]
    [InlineData("{ prices = 5 }", "field BagRecord.prices expected table of string to number, got number")]
    [InlineData("{ blob = 5 }", "field BagRecord.blob expected string, got number")]
    // A map's bad entry or key is named with its field, as a list's element is.
    [InlineData("{ prices = { a = true } }", "field BagRecord.prices['a'] expected number, got boolean")]
    [InlineData("{ prices = { [{}] = 1 } }", "field BagRecord.prices: table key (a table) expected string, got table")]
    public void PbEncodeNamesAFieldOfTheWrongKindInTheScriptsWords(string table, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        var error = t.Error($"require('pb').encode('BagRecord', {table})");
        Assert.Contains(fault, error);
        Assert.DoesNotContain("System.", error);
    }

    // A misspelt field was left out of the message without a word; the record and the key are named instead.
    [Theory]
    [InlineData("{ ownr = 1 }", "BagRecord has no field 'ownr'")]
    [InlineData("{ owner = 1, items = { { id = 1, nmae = 'cup' } } }", "field BagRecord.items[1]: ItemRecord has no field 'nmae'")]
    [InlineData("{ owner = 1, [1] = 5 }", "BagRecord has no field a number key")]
    public void PbEncodeNamesAKeyTheRecordHasNoFieldFor(string table, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        Assert.Contains(fault, t.Error($"require('pb').encode('BagRecord', {table})"));
        // The error leaves the stack as it was: the next encode works.
        Assert.NotNull(t.State.DoString("return require('pb').encode('BagRecord', { owner = 1, items = { { id = 1, name = 'cup' } } })")[0]);
    }

    // A broken character in a text field went out as U+FFFD: a name cut at a byte count reached the peer changed.
    [Theory]
    [InlineData("('a\\240\\159\\152\\128b'):sub(1, 3)", "the character at byte 2 is cut short or malformed")]
    [InlineData("'ok\\255'", "the character at byte 3 is cut short or malformed")]
    [InlineData("'\\237\\160\\189'", "the character at byte 1 is cut short or malformed")]
    public void PbEncodeRefusesTextThatIsNoUtf8(string text, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        Assert.Contains("field BagRecord.items[1].name is no UTF-8 text: " + fault, t.Error($"require('pb').encode('BagRecord', {{ items = {{ {{ name = {text} }} }} }})"));
        // Text outside the BMP goes through whole.
        Assert.Equal("a\U0001F600b", t.Eval("require('pb').decode('BagRecord', require('pb').encode('BagRecord', { items = { { name = 'a\\240\\159\\152\\128b' } } })).items[1].name"));
    }

    // A map's whole-number keys and values lost their fraction in the table conversion, where a plain field refuses one.
    [Fact]
    public void PbEncodeRefusesAFractionInAMapsWholeNumbers()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord), typeof(LabelRecord));
        Assert.Contains("field BagRecord.prices['a']: 2.5 is not a whole number, as int32 needs",
            t.Error("require('pb').encode('BagRecord', { prices = { a = 2.5 } })"));
        Assert.Contains("field LabelRecord.labels has a key 7.5 that is not a whole number, as int32 needs",
            t.Error("require('pb').encode('LabelRecord', { labels = { [7.5] = 'x' } })"));
        Assert.Equal("x", t.Eval("require('pb').decode('LabelRecord', require('pb').encode('LabelRecord', { labels = { [7] = 'x', [8.0] = 'y' } })).labels[7]"));
    }

    // A map field given no table named the map by its C# type with its generic arguments, as a list field does not.
    [Fact]
    public void PbEncodeSaysATableIsExpectedWhereAMapIsGivenNone()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        Assert.Contains("field BagRecord.prices expected table of string to number, got number", t.Error("require('pb').encode('BagRecord', { prices = 3 })"));
        Assert.Contains("field BagRecord.prices expected table of string to number, got string", t.Error("require('pb').encode('BagRecord', { prices = 'a😀b' })"));
    }

    // A map's text keys and values went out with U+FFFD in place of a broken character, through the table conversion.
    [Fact]
    public void PbEncodeRefusesMapTextThatIsNoUtf8()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord), typeof(LabelRecord));
        Assert.Contains("field BagRecord.prices has a key that is no UTF-8 text: the character at byte 2 is cut short or malformed",
            t.Error("require('pb').encode('BagRecord', { prices = { ok = 1, ['a\\255'] = 2 } })"));
        Assert.Contains("field LabelRecord.labels[7] is no UTF-8 text: the character at byte 1 is cut short or malformed",
            t.Error("require('pb').encode('LabelRecord', { labels = { [7] = ('\\240\\159\\152\\128'):sub(1, 2) } })"));
        Assert.Equal("a\U0001F600b", t.Eval("require('pb').decode('LabelRecord', require('pb').encode('LabelRecord', { labels = { [7] = 'a\\240\\159\\152\\128b' } })).labels[7]"));
        Assert.Equal(true, t.Eval("require('pb').decode('BagRecord', require('pb').encode('BagRecord', { prices = { ['a\\240\\159\\152\\128'] = 2 } })).prices['a\\240\\159\\152\\128'] == 2"));
    }

    [Theory]
    [InlineData("\\26\\128\\128\\128\\128\\16", "field 3 (blob) at byte 0 declares 4294967296 bytes, but 0 remain")]
    [InlineData("\\8\\1\\18\\6\\18\\133\\128\\128\\128\\16", "field 2 (items.name) at byte 4 declares 4294967301 bytes, but 0 remain")]
    [InlineData("\\8\\255", "field 1 (owner) at byte 0 is cut short")]
    [InlineData("\\15", "field 1 (owner) at byte 0 has the wire type 7, which does not exist")]
    [InlineData("\\32\\128\\128\\128\\128\\128\\32", "field 4 (counts) at byte 0 holds 1099511627776, which does not fit int32")]
    [InlineData("\\8\\5\\12", "field 1 (owner) at byte 2 ends a group that never began")]
    // The same field under another wire type: a message decoded as the wrong record. The decoder's own text for it
    // is a line about overwritten files and a web address.
    [InlineData("\\10\\1\\65", "field 1 (owner) at byte 0 has the wire type 2, where int64 takes wire type 0")]
    [InlineData("\\8\\1\\16\\4", "field 2 (items) at byte 2 has the wire type 0, where ItemRecord takes wire type 2")]
    [InlineData("\\18\\5\\21\\0\\0\\0\\0", "field 2 (items.name) at byte 2 has the wire type 5, where string takes wire type 2")]
    [InlineData("\\11\\12", "field 1 (owner) at byte 0 has the wire type 3, where int64 takes wire type 0")]
    // A group of a field the record does not know is walked past, and what is broken after or inside it is named.
    [InlineData("\\75\\8\\1\\76\\0\\0", "the field key at byte 4 names field 0, where field numbers run from 1 to 536870911")]
    [InlineData("\\75\\8\\1", "field 9 at byte 0 starts a group that never ends")]
    [InlineData("\\75\\84", "field 9 at byte 0 starts a group that is ended as field 10")]
    // Inside such a group, the same: a number no field may have, and a group within it ended under another number.
    [InlineData("\\75\\0\\0\\76", "field 9 at byte 0 starts a group that holds a field key at byte 1 naming field 0, where field numbers run from 1 to 536870911")]
    [InlineData("\\75\\248\\255\\255\\255\\255\\1\\0\\76", "field 9 at byte 0 starts a group that holds a field key at byte 1 naming field 8589934591, where field numbers run from 1 to 536870911")]
    [InlineData("\\75\\83\\76", "field 9 at byte 0 starts a group that holds a group of field 10 at byte 1 that is ended as field 9")]
    // Field numbers outside 1 to 2^29 - 1 came back as the decoder's "Invalid field in source data: 0" or an
    // arithmetic overflow, naming neither the byte nor the field.
    [InlineData("\\8\\1\\0\\0", "the field key at byte 2 names field 0, where field numbers run from 1 to 536870911")]
    [InlineData("\\18\\2\\0\\0", "the field key at byte 2 in items names field 0, where field numbers run from 1 to 536870911")]
    [InlineData("\\248\\255\\255\\255\\255\\1\\0", "the field key at byte 0 names field 8589934591, where field numbers run from 1 to 536870911")]
    // Inside a packed list the decoder's words were an arithmetic overflow or a read past the end of its stream,
    // naming no field.
    [InlineData("\\34\\6\\1\\128\\128\\128\\128\\16", "field 4 (counts) at byte 0 holds 4294967296 at byte 3, which does not fit int32")]
    [InlineData("\\34\\2\\1\\128", "field 4 (counts) at byte 0 holds a packed list whose element at byte 3 is cut short")]
    // A 32-bit number sign-extended to ten bytes is read as the decoder reads it, and a fault after it is the one named:
    // the number was blamed instead.
    [InlineData("\\32\\255\\255\\255\\255\\247\\255\\255\\255\\255\\1\\8\\255", "field 1 (owner) at byte 11 is cut short")]
    [InlineData("\\34\\15\\128\\128\\128\\128\\8\\128\\128\\128\\128\\240\\255\\255\\255\\255\\1\\8\\255", "field 1 (owner) at byte 17 is cut short")]
    public void PbDecodeSaysWhatIsWrongAndWhere(string wire, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        Assert.EndsWith("cannot decode BagRecord: " + fault, t.Error($"require('pb').decode('BagRecord', '{wire}')"));
    }

    // A packed list of fixed-size numbers whose last element is cut short was refused in the decoder's words about
    // the packed length, naming neither the field nor the byte.
    [Theory]
    [InlineData("\\10\\5\\0\\0\\128\\63\\0", "field 1 (weights) at byte 0 holds a packed list of 5 bytes, whose last element at byte 6 is cut short of its 4 bytes")]
    [InlineData("\\18\\9\\0\\0\\0\\0\\0\\0\\240\\63\\0", "field 2 (sizes) at byte 0 holds a packed list of 9 bytes, whose last element at byte 10 is cut short of its 8 bytes")]
    public void PbDecodeNamesAPackedListOfFixedNumbersCutShort(string wire, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(ScaleRecord));
        Assert.EndsWith("cannot decode ScaleRecord: " + fault, t.Error($"require('pb').decode('ScaleRecord', '{wire}')"));
        // Whole elements still decode.
        t.State.DoString("got = require('pb').decode('ScaleRecord', '\\10\\8\\0\\0\\128\\63\\0\\0\\0\\64')");
        Assert.Equal("1 2", t.Eval("table.concat(got.weights, ' ')"));
    }

    // A list of numbers may come one element to a field, packed, or both in turn (two encoders' parts of one message,
    // merged). One that came one by one and then packed failed to decode, in the decoder's words about overwritten
    // files and a web address; packed and then one by one was read.
    [Theory]
    [InlineData("BagRecord", "\\32\\1\\34\\2\\2\\3\\32\\4\\74\\1\\65", "got")]
    [InlineData("ShelfRecord", "\\10\\11\\32\\1\\34\\2\\2\\3\\32\\4\\74\\1\\65\\10\\2\\8\\7", "got.bags[1]")]
    public void PbDecodesAListOfNumbersThatComesOneByOneAndPackedInTurn(string record, string wire, string bag)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord), typeof(ShelfRecord));
        t.State.DoString($"got = require('pb').decode('{record}', '{wire}')");
        Assert.Equal("1 2 3 4", t.Eval($"table.concat({bag}.counts, ' ')"));
        // A field the record does not know is kept as it came, and goes out again.
        Assert.Equal(true, t.Eval($"require('pb').encode('BagRecord', {bag}):find('J\\1A', 1, true) ~= nil"));
        if (record == "ShelfRecord") Assert.Equal(7.0, t.Eval("got.bags[2].owner"));
    }

    [Fact]
    public void PbKeepsFieldsTheRecordDoesNotKnow()
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord), typeof(BagRecordNext));
        var ms = new MemoryStream();
        Serializer.Serialize(ms, new BagRecordNext { owner = 5, extra = "from the future" });
        t.State.SetGlobal("wire", new LuaBytes(ms.ToArray()));
        t.State.DoString(@"
            local pb = require 'pb'
            local bag = pb.decode('BagRecord', wire)
            bag.owner = 6
            again = pb.decode('BagRecordNext', pb.encode('BagRecord', bag))");
        Assert.Equal(6.0, t.Eval("again.owner"));
        Assert.Equal("from the future", t.Eval("again.extra"));
    }

    // The kept fields go out byte for byte: bytes that are no fields were sent as a message no peer could read.
    [Theory]
    [InlineData("'\\255'", "field BagRecord.__unknown holds no fields: the field key at byte 0 is cut short")]
    [InlineData("'\\50\\9ab'", "field BagRecord.__unknown holds no fields: field 6 at byte 0 declares 9 bytes, but 2 remain")]
    [InlineData("5", "field BagRecord.__unknown expected the string a decode gave, got number")]
    public void PbEncodeRefusesKeptFieldsThatAreNoFields(string unknown, string fault)
    {
        using var t = new TestState();
        t.State.RegisterProtoTypes(typeof(BagRecord));
        Assert.Contains(fault, t.Error($"require('pb').encode('BagRecord', {{ owner = 1, __unknown = {unknown} }})"));
    }
}
