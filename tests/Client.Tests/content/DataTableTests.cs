using System;
using System.Collections;
using System.IO;
using System.Linq;
using ProtoBuf;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Content;

public class DataTableTests
{
    public static TheoryData<string> TableNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in DataTableCatalog.RootTypes.Keys)
        {
            data.Add(name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(TableNames))]
    public void EmptyFileGivesEveryListEmptyAndNewTableWritesNothing(string name)
    {
        var type = DataTableCatalog.RootTypes[name];
        var table = DataTableCodec.Decode(type, Array.Empty<byte>());
        var lists = type.GetProperties().Select(p => (IList)p.GetValue(table)!).ToList();
        Assert.NotEmpty(lists);
        Assert.All(lists, l => Assert.Empty(l));
        Assert.Empty(DataTableCodec.Encode(Activator.CreateInstance(type)!));
    }

    [Fact]
    public void HandMadeRowsDecodeFloatsDefaultsAndForeignTags()
    {
        // guide: sheet guide at tag 2. Row 1 carries a float, a foreign varint (tag 40) and the required last field;
        // row 2 carries only its id.
        var row1 = new ProtoBytes().Varint(1, 7).Fixed32(9, 0x00, 0x00, 0xC0, 0x3F).Float(10, 0.25f)
            .Varint(40, 12345).Varint(22, 1);
        var row2 = new ProtoBytes().Varint(1, 8);
        var bytes = new ProtoBytes().Message(2, row1).Message(2, row2).Message(1, new ProtoBytes().Text(3, "x")).ToArray();

        var table = DataTableCodec.Decode<guide.tb>(bytes);

        Assert.Equal(2, table.guide.Count);
        var first = table.guide[0];
        Assert.Equal(7u, first.id);
        Assert.Equal(1.5f, first.TextDelayTime);
        Assert.Equal(0.25f, first.StepDelayTime);
        Assert.Equal(1u, first.IsEyeLookCamera);
        Assert.Equal("", first.CameraPosition);
        Assert.Equal(12345, Extensible.GetValue<int>(first, 40));

        var second = table.guide[1];
        Assert.Equal(0f, second.TextDelayTime);
        Assert.Equal(0u, second.IsEyeLookCamera);
        Assert.Equal("x", Assert.Single(table.guidetotal).num);

        // The foreign field is written back after the declared ones.
        var again = DataTableCodec.Decode<guide.tb>(DataTableCodec.Encode(table));
        Assert.Equal(12345, Extensible.GetValue<int>(again.guide[0], 40));
    }

    [Fact]
    public void MissingRequiredTextIsUnsetWhileOptionalTextIsEmpty()
    {
        var bytes = new ProtoBytes()
            .Message(1, new ProtoBytes().Text(1, "k").Text(2, "hello"))
            .ToArray();
        var row = Assert.Single(DataTableCodec.Decode<tranlate.tb>(bytes).tranContent);
        Assert.Equal("hello", row.english);
        Assert.Null(row.japanese);

        // Sheets without a required field keep the empty text in the last column too.
        var task = Assert.Single(DataTableCodec.Decode<ar.tb>(new ProtoBytes().Message(4, new ProtoBytes().Varint(1, 3)).ToArray()).ar_task);
        Assert.Equal("", task.date);
    }

    [Fact]
    public void FieldlessSheetsYieldOneEmptyRecordPerRow()
    {
        var empty = new ProtoBytes();
        var bytes = new ProtoBytes().Message(1, empty).Message(1, empty).Message(1, empty)
            .Message(2, new ProtoBytes().Varint(1, 1)).ToArray();
        var table = DataTableCodec.Decode<intimate.tb>(bytes);
        Assert.Equal(3, table.actclick.Count);
        Assert.Null(table.intimate[0].pastersacle);
        Assert.Equal("", table.intimate[0].pastername);
    }

    [Fact]
    public void LikeNamedSheetsOfTwoTablesAreDistinctRecords()
    {
        var plateRow = new ProtoBytes().Varint(1, 4).Text(5, "title").Varint(6, 99);
        var bytes = new ProtoBytes().Message(1, plateRow).ToArray();
        var plate = Assert.Single(DataTableCodec.Decode<plate.tb>(bytes).plate);
        Assert.Equal(99, Extensible.GetValue<int>(plate, 6));

        var bringBytes = new ProtoBytes().Message(4, plateRow).ToArray();
        Assert.Equal(99u, Assert.Single(DataTableCodec.Decode<bring.tb>(bringBytes).plate).mapplaceid);
    }

    [Fact]
    public void WriterLeavesOutDefaultsAndAlwaysWritesAPresentRequiredField()
    {
        var colour = new cloth.tb();
        colour.clothcolor.Add(new cloth.clothcolor_item { id = 0, showtype = "", colorname = "red" });
        colour.clothcolor.Add(new cloth.clothcolor_item());
        var expected = new ProtoBytes()
            .Message(6, new ProtoBytes().Text(3, "red"))
            .Message(6, new ProtoBytes())
            .ToArray();
        Assert.Equal(expected, DataTableCodec.Encode(colour));

        var store = new store.tb();
        store.store.Add(new store.store_item { longdescript = "" });
        Assert.Equal(new ProtoBytes().Message(1, new ProtoBytes().Text(11, "")).ToArray(), DataTableCodec.Encode(store));
    }

    [Fact]
    public void JsonTablesBecomeTheirFiles()
    {
        const string json = """
            { "food": [ { "id": 3, "foodEffectDescribe": "warm", "foodeffect": "e" } ],
              "picture": [ { "id": 1, "name": "sun" } ] }
            """;
        var table = (place.tb)DataTableCodec.FromJson(typeof(place.tb), json);
        var decoded = DataTableCodec.Decode<place.tb>(DataTableCodec.Encode(table));
        Assert.Equal("warm", decoded.food[0].foodEffectDescribe);
        Assert.Equal("e", decoded.food[0].foodeffect);
        Assert.Equal("sun", decoded.picture[0].name);

        var e1 = (event1.tb)DataTableCodec.FromJson(typeof(event1.tb), """{ "event": [ { "id": 5 } ] }""");
        Assert.Equal(5u, e1.@event[0].id);

        var error = Assert.Throws<InvalidDataException>(() => DataTableCodec.FromJson(typeof(place.tb), """{ "food": [ { "nosuch": 1 } ] }"""));
        Assert.Contains("nosuch", error.Message);
    }

    // The content author reads these when a pack fails: where in the file, counted from one, and which column.
    [Theory]
    [InlineData("{ \"event\": [\n  { \"id\": \"five\" } ] }", "Not an event1.tb table: at line 2, column 17, $.event[0].id: the value is not a whole number from 0 to 4294967295")]
    // The reader's own words named its .NET types; the author is told what the column or the sheet holds.
    [InlineData("{ \"event\": [ { \"id\": -1 } ] }", "Not an event1.tb table: at line 1, column 24, $.event[0].id: the value is not a whole number from 0 to 4294967295")]
    [InlineData("{ \"event\": { \"id\": 1 } }", "Not an event1.tb table: at line 1, column 13, $.event: the value is not a list of event1.event_item rows")]
    [InlineData("{ \"event\": [ 5 ] }", "Not an event1.tb table: at line 1, column 15, $.event[0]: the value is not a row of event1.event_item")]
    [InlineData("[ 1 ]", "Not an event1.tb table: at line 1, column 2, $: the value is not an object of the table's sheets")]
    [InlineData("{ \"event\": [ { \"nosuch\": 1 } ] }", "Not an event1.tb table: at line 1, column 25, $.event[0].nosuch: event1.event_item has no column nosuch")]
    [InlineData("{ \"events\": [] }", "Not an event1.tb table: at line 1, column 12, $.events: event1.tb has no sheet events")]
    // A column or a sheet written twice kept only its last value (or ran the rows together), losing the other unsaid.
    [InlineData("{ \"event\": [ { \"id\": 1, \"id\": 2 } ] }", "Not an event1.tb table: at line 1, column 32, $.event[0].id: event1.event_item has the column id twice")]
    [InlineData("{ \"event\": [], \"event\": [ { \"id\": 2 } ] }", "Not an event1.tb table: at line 1, column 40, $.event: event1.tb has the sheet event twice")]
    [InlineData("{ \"event\": [\n  { \"id\": 5 } ]", "Not an event1.tb table: not valid JSON at line 2, column 16: Expected depth to be zero at the end of the JSON payload. There is an open JSON object or array that should be closed")]
    public void A_json_table_that_does_not_read_says_where_by_line_column_and_field(string json, string expected) =>
        Assert.Equal(expected, Assert.Throws<InvalidDataException>(() => DataTableCodec.FromJson(typeof(event1.tb), json)).Message);

    // A whole number written with an exponent or a fraction of zeros was refused as no whole number at all.
    [Fact]
    public void A_json_whole_number_with_an_exponent_reads_as_its_value_and_only_if_whole_and_in_range()
    {
        var read = (event1.tb)DataTableCodec.FromJson(typeof(event1.tb), """{ "event": [ { "id": 1e2 }, { "id": 100.0 }, { "id": 0.05E+2 }, { "id": 4.294967295e9 }, { "id": 0e999999999999 }, { "id": 250e-1 } ] }""");
        Assert.Equal(new[] { 100u, 100u, 5u, uint.MaxValue, 0u, 25u }, read.@event.Select(e => e.id));

        // Judged exactly: a double would round 4294967295.5 to a whole number and 1e-30 to nothing.
        foreach (var value in new[] { "1.5e0", "4294967296e0", "4294967295.5", "1e10", "1e-30", "-1e0", "1e400", "1e99999999999999999999" })
        {
            var error = Assert.Throws<InvalidDataException>(() => DataTableCodec.FromJson(typeof(event1.tb), "{ \"event\": [ { \"id\": " + value + " } ] }"));
            Assert.EndsWith("$.event[0].id: the value is not a whole number from 0 to 4294967295", error.Message);
        }

        // A number of millions of digits is still only a number: its digits were gathered on the stack, which it
        // overflowed, ending the process.
        var zeros = new string('0', 10_000_000);
        var huge = (event1.tb)DataTableCodec.FromJson(typeof(event1.tb), "{ \"event\": [ { \"id\": 7" + zeros + "e-10000000 }, { \"id\": 0." + zeros + "3e10000001 } ] }");
        Assert.Equal(new[] { 7u, 3u }, huge.@event.Select(e => e.id));
    }

    // An angle past a float's range was read as infinity and packed without a word; one inside it keeps its value.
    [Fact]
    public void A_json_float_past_a_floats_range_is_refused_by_its_column()
    {
        foreach (var (value, column) in new[] { ("1e60", 41), ("-1e39", 42), ("3.41e38", 44) })
        {
            var error = Assert.Throws<InvalidDataException>(() => DataTableCodec.FromJson(typeof(map.tb), "{ \"mapcomponent\": [ { \"arrowangle\": " + value + " } ] }"));
            Assert.Equal($"Not a map.tb table: at line 1, column {column}, $.mapcomponent[0].arrowangle: the value is not a number from -3.4028235e38 to 3.4028235e38", error.Message);
        }

        // The ends the refusal names are inside: the largest float as it is written reads back as itself.
        var read = (map.tb)DataTableCodec.FromJson(typeof(map.tb), """{ "mapcomponent": [ { "arrowangle": -3.4e38 }, { "arrowangle": 1.1 }, { "arrowangle": 3.4028235e38 }, { "arrowangle": -3.4028235E+38 } ] }""");
        Assert.Equal(new[] { -3.4e38f, 1.1f, float.MaxValue, float.MinValue }, read.mapcomponent.Select(c => c.arrowangle));
    }

    [Fact]
    public void SeededMutationsGiveARefusalOrAValue()
    {
        var table = new talk.tb();
        for (var i = 0; i < 20; i++)
        {
            table.acttalk.Add(new talk.acttalk_item { id = (uint)i, outtxt = "line " + i, greettimeid = (uint)(i * 3) });
            table.Voicelibrary.Add(new talk.Voicelibrary_item { id = (uint)i, eventname = "ev" + i, Voicelanguage = 2 });
        }

        var valid = DataTableCodec.Encode(table);
        var random = new Random(1234);
        for (var round = 0; round < 10_000; round++)
        {
            var bytes = Mutations.Mutate(valid, random);
            try
            {
                Assert.NotNull(DataTableCodec.Decode<talk.tb>(bytes));
            }
            catch (InvalidDataException)
            {
            }
        }
    }

    // A row whose text claims more than the row holds, 2 GB in an 8-byte file or a length cut off by the row's end,
    // is refused as the table's fault; the decoder used to make room for the claim first and run out of memory.
    [Theory]
    [InlineData(new byte[] { 0x0A, 0x06, 0x12, 0xF0, 0xFF, 0xFF, 0xFF, 0x07 }, "field 2 of an item_item claims 2147483632 bytes where 0 are left")]
    [InlineData(new byte[] { 0x0A, 0x05, 0x12, 0x80, 0xFE, 0xFF, 0xFF, 0x07 }, "a number of an item_item runs past its end")]
    // A foreign group ahead of the text, which has no length of its own, does not hide the claim behind it.
    [InlineData(new byte[] { 0x0A, 0x0A, 0xC3, 0x02, 0xC4, 0x02, 0x12, 0xF0, 0xFF, 0xFF, 0xFF, 0x07 }, "field 2 of an item_item claims 2147483632 bytes where 0 are left")]
    public void ARowThatClaimsMoreThanItHoldsIsRefused(byte[] bytes, string why)
    {
        var error = Assert.Throws<InvalidDataException>(() => DataTableCodec.Decode<item.tb>(bytes));
        Assert.Equal("Not a valid item.tb table: " + why, error.Message);
    }

    // A field sent in a form its column cannot hold was refused in the serializer's words: "Invalid wire-type",
    // advice about overwritten files and a web address, or a bare "Arithmetic operation resulted in an overflow",
    // with no word of which sheet or column.
    public static TheoryData<Func<object>, string> MisshapedFields() => new()
    {
        { () => DataTableCodec.Decode<cameracontrol.tb>(new ProtoBytes().Message(1, new ProtoBytes().Varint(3, 7)).ToArray()),
            "Not a valid cameracontrol.tb table: field 3 (timenum) of a cameracontrol_item is a varint where a fixed 32-bit value is needed" },
        { () => DataTableCodec.Decode<tranlate.tb>(new ProtoBytes().Message(1, new ProtoBytes().Varint(2, 5)).ToArray()),
            "Not a valid tranlate.tb table: field 2 (english) of a tranContent_item is a varint where a length-delimited value is needed" },
        { () => DataTableCodec.Decode<ar.tb>(new ProtoBytes().Varint(4, 5).ToArray()),
            "Not a valid ar.tb table: field 4 (ar_task) of a tb is a varint where a length-delimited value is needed" },
        { () => DataTableCodec.Decode<bang.tb>(new ProtoBytes().Message(1, new ProtoBytes().Text(1, "7")).ToArray()),
            "Not a valid bang.tb table: field 1 (id) of a bang_item is a length-delimited value where a varint is needed" },
        { () => DataTableCodec.Decode<bang.tb>(new ProtoBytes().Message(1, new ProtoBytes().Varint(1, 1UL << 40)).ToArray()),
            "Not a valid bang.tb table: field 1 (id) of a bang_item holds 1099511627776, past the largest UInt32" },
        // Eight fixed bytes are taken into a 32-bit or a float column too, and overflowed it the same way.
        { () => DataTableCodec.Decode<bang.tb>(new ProtoBytes().Bytes(1, new byte[] { 0x09, 0, 0, 0, 0, 0, 1, 0, 0 }).ToArray()),
            "Not a valid bang.tb table: field 1 (id) of a bang_item holds 1099511627776, past the largest UInt32" },
        { () => DataTableCodec.Decode<cameracontrol.tb>(new ProtoBytes().Bytes(1, [0x19, .. BitConverter.GetBytes(1e300)]).ToArray()),
            "Not a valid cameracontrol.tb table: field 3 (timenum) of a cameracontrol_item holds 1E+300, past the largest Single" },
        // A damaged file's NaN or infinity reached scripts as a number; a packed table never holds one.
        { () => DataTableCodec.Decode<map.tb>(new ProtoBytes().Message(3, new ProtoBytes().Varint(1, 2).Float(8, float.NaN)).ToArray()),
            "Not a valid map.tb table: field 8 (arrowangle) of a mapcomponent_item holds NaN, not a finite number" },
        { () => DataTableCodec.Decode<map.tb>(new ProtoBytes().Message(3, new ProtoBytes().Float(8, float.NegativeInfinity)).ToArray()),
            "Not a valid map.tb table: field 8 (arrowangle) of a mapcomponent_item holds an infinity, not a finite number" },
        { () => DataTableCodec.Decode<map.tb>(new ProtoBytes().Bytes(3, [0x41, .. BitConverter.GetBytes(double.PositiveInfinity)]).ToArray()),
            "Not a valid map.tb table: field 8 (arrowangle) of a mapcomponent_item holds an infinity, not a finite number" },
        // A row sent as a group, which the serializer takes, had its fields judged by nothing.
        { () => DataTableCodec.Decode<bang.tb>(new byte[] { 0x0B, 0x08, 0x80, 0x80, 0x80, 0x80, 0x80, 0x20, 0x0C }),
            "Not a valid bang.tb table: field 1 (id) of a bang_item holds 1099511627776, past the largest UInt32" },
        { () => DataTableCodec.Decode<bang.tb>(new byte[] { 0x0B, 0x10, 0x05, 0x0C }),
            "Not a valid bang.tb table: field 2 (DeviceModel) of a bang_item is a varint where a length-delimited value is needed" },
        // Broken text read as replacement marks, in a row sent with a length and in one sent as a group.
        { () => DataTableCodec.Decode<mobile.tb>(new ProtoBytes().Message(2, new ProtoBytes().Varint(1, 4).Bytes(7, new byte[] { 0x61, 0xC3, 0x28 })).ToArray()),
            "Not a valid mobile.tb table: field 7 (newstxt) of a news_item is not UTF-8 text" },
        { () => DataTableCodec.Decode<news.tb>(new byte[] { 0x0B, 0x0A, 0x03, 0xED, 0xA0, 0x80, 0x0C }),
            "Not a valid news.tb table: field 1 (id) of an articlecomponent_item is not UTF-8 text" },
        // A group the end of its record cuts off was told in the serializer's words ("Sub-message not read entirely").
        { () => DataTableCodec.Decode<map.tb>(new byte[] { 0x0B, 0x08, 0x01 }),
            "Not a valid map.tb table: field 1 of a tb opens a group that is never closed" },
        { () => DataTableCodec.Decode<map.tb>(new byte[] { 0x1A, 0x04, 0xA3, 0x01, 0x08, 0x01 }),
            "Not a valid map.tb table: field 20 of a mapcomponent_item opens a group that is never closed" },
        // An end with no group open, or closing another field's group, was told as "Unexpected end-group" or "Wrong group was ended".
        { () => DataTableCodec.Decode<map.tb>(new byte[] { 0x0C }),
            "Not a valid map.tb table: field 1 of a tb ends a group that was never opened" },
        { () => DataTableCodec.Decode<map.tb>(new byte[] { 0x0B, 0x08, 0x01, 0x14 }),
            "Not a valid map.tb table: field 2 of a tb ends a group that field 1 opened" },
        { () => DataTableCodec.Decode<map.tb>(new byte[] { 0x1A, 0x06, 0xA3, 0x01, 0xAB, 0x01, 0xA4, 0x01 }),
            "Not a valid map.tb table: field 20 of a mapcomponent_item ends a group that field 21 opened" },
    };

    [Theory]
    [MemberData(nameof(MisshapedFields))]
    public void A_field_in_a_form_its_column_cannot_hold_is_named(Func<object> decode, string expected) =>
        Assert.Equal(expected, Assert.Throws<InvalidDataException>(decode).Message);

    // What the serializer takes stays taken: numbers of either fixed width, a 32-bit id written sign-extended, a
    // row's fields as a group.
    [Fact]
    public void Other_forms_the_serializer_takes_still_read()
    {
        Assert.Equal(7u, DataTableCodec.Decode<bang.tb>(new ProtoBytes().Message(1, new ProtoBytes().Fixed32(1, 7, 0, 0, 0)).ToArray()).bang[0].id);
        Assert.Equal(1f, DataTableCodec.Decode<cameracontrol.tb>(new byte[] { 0x0A, 0x09, 0x19, 0, 0, 0, 0, 0, 0, 0xF0, 0x3F }).cameracontrol[0].timenum);
        Assert.Equal(uint.MaxValue, DataTableCodec.Decode<bang.tb>(new ProtoBytes().Message(1, new ProtoBytes().Varint(1, ulong.MaxValue)).ToArray()).bang[0].id);
        var grouped = new byte[] { 0x0B, 0x08, 0x05, 0x0C };
        Assert.Equal(5u, DataTableCodec.Decode<bang.tb>(grouped).bang[0].id);
    }
}
