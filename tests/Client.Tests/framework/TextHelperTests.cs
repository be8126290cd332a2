/*
 * Covers the text helpers: panel names and path pieces, the comma-separated forms of colours,
 * vectors and rectangles, XML written and parsed through one shared parser, JSON wrappers for
 * lists and dictionaries, and length limits that respect whole characters. Most tests are round
 * trips, where the writer's output must be what the matching parser accepts. The rest fix what
 * happens on bad input, which differs by helper: some fall back to a default, some log and give
 * zero, and others throw an exception naming the part or argument at fault.
 */
using System.Collections.Generic;
using System.Linq;
using System.Security;
using System.Text;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Framework;

/// <summary>String tests, the text forms of values, XML elements and the list and dictionary JSON forms.</summary>
public sealed class TextHelperTests
{
    /// <summary>
    /// A trailing "panel" in any casing is normalised, not doubled, and outer blanks are dropped.
    /// The last row starts with a letter stored as two chars, which upper-casing one char at a time
    /// would leave unchanged.
    /// </summary>
    [Theory]
    [InlineData("main", "MainPanel")]
    [InlineData("main_panel", "Main_Panel")]
    [InlineData("MainPANEL", "MainPanel")]
    [InlineData("Bag", "BagPanel")]
    [InlineData("bagpanel", "BagPanel")]
    [InlineData("  x ", "XPanel")]
    [InlineData("\U00010428ook", "\U00010400ookPanel")]
    public void Panel_names(string given, string expected) => Assert.Equal(expected, given.getPanelName());

    [Fact]
    public void String_tests_and_paths()
    {
        // A single blank counts as content here; only null and the empty string pass the test.
        Assert.False(" ".isNullOrEmpty());
        Assert.True(((string?)null).isNullOrEmpty());
        Assert.True("AbC".isLetter());
        Assert.False("ab1".isLetter());
        // Only the Latin letters count, the whole text: no line end after them, no sign that folds to a letter.
        Assert.False("abc\n".isLetter());
        Assert.False("\u212Aelvin".isLetter());
        // Blank, tab and line feed are removed but the carriage return is kept, so both \r
        // characters survive while the \n after the second goes.
        Assert.Equal("a\r\rb", " a\r\t\r\nb".trimAll());
        // Both slash kinds separate folders, and the last of either kind marks where the file name
        // starts.
        Assert.Equal("c.txt", @"a/b\c.txt".getFileName());
        Assert.Equal("a/b", @"a/b\c.txt".getDirectory());
        // The result starts at the Assets folder. The path is brought to forward slashes before
        // the call, so this says nothing about backslash input.
        Assert.Equal("Assets/x/y.png", @"C:\proj\Assets\x\y.png".Replace('\\', '/').getRelativePath());
        Assert.Equal("", "   ".firstLetterUpper());
    }

    [Fact]
    public void Values_round_trip_through_their_text_forms()
    {
        var colour = new Color(1f, 0.5f, 0f, 0.25f);
        // Alpha comes first in the text: r 1, g 0.5, b 0, a 0.25 is written as 0.25,1,0.5,0. The
        // byte form below has the same order, so 255,255,0,0 is opaque red.
        Assert.Equal("0.25,1,0.5,0", StringParser.ToString(colour));
        Assert.Equal(colour, StringParser.ParseColor("0.25,1,0.5,0"));
        // Null reads as opaque white, but a text with the wrong number of parts reads as opaque
        // black; neither throws.
        Assert.Equal(new Color(1, 1, 1, 1), StringParser.ParseColor(null));
        Assert.Equal(new Color(0, 0, 0, 1), StringParser.ParseColor("1,2"));
        Assert.Equal(new Color(1, 0, 0, 1), StringParser.ParseByteColor("255,255,0,0"));

        // Very small and many-digit parts show that the writer keeps enough digits for an exact
        // round trip; a fixed number of decimals would turn -2.5e-7 into 0.
        var v = new Vector3(0.1f, -2.5e-7f, 12345.678f);
        Assert.Equal(v, StringParser.ParseVector3(StringParser.ToString(v)));
        Assert.Equal(Vector3.Zero, StringParser.ParseVector3("1,2,3,4"));
        var rect = new Rect(1, 2, 3, 4);
        Assert.Equal(rect, StringParser.ParseRect(StringParser.ToString((object)rect)));
        // Enumerations are written as their number, not their name, and the value -3 below, which
        // has no name, goes the same way.
        Assert.Equal("1", StringParser.ToString((object)System.DayOfWeek.Monday));
        // An enumeration over unsigned 64-bit numbers past the signed range is still its number, not an overflow.
        Assert.Equal("18446744073709551615", StringParser.ToString((object)Wide.All));
        Assert.Equal("-3", StringParser.ToString((object)(System.ConsoleKey)(-3)));
        // The fallback for a wrong number of parts is all zeros, not the identity rotation, whose
        // w is 1.
        Assert.Equal(new Quaternion(0, 0, 0, 0), StringParser.ParseQuaternion("1,2"));

        // Rows come out last first while each row keeps its own order, so 1 2 over 3 4 gives 3, 4,
        // 1, 2. The closing line break adds no row.
        Assert.Equal(new List<int> { 3, 4, 1, 2 }, StringParser.ParseIntMatrix("1 2\n3 4\n"));
        Assert.Equal(new List<int> { 5, -6 }, StringParser.ParseIntArray(" 5  -6 "));
        Assert.Throws<System.FormatException>(() => StringParser.ParseIntArray("5 x"));
    }

    // "NaN" or forty digits parse as a float that places nothing anywhere: the reader is told which part it is.
    [Theory]
    [InlineData("1,NaN,2", "NaN")]
    [InlineData("1,2,1e39", "1e39")]
    [InlineData("-Infinity,0,0", "-Infinity")]
    public void A_part_that_is_no_finite_number_is_named(string text, string part)
    {
        var e = Assert.Throws<System.FormatException>(() => StringParser.ParseVector3(text));
        Assert.Equal("\"" + part + "\" is not a finite number", e.Message);

        var xml = new SecurityElement("a");
        xml.AddAttribute("f", part);
        // The attribute read refuses the same parts with the same words, so a change to the
        // message has to reach both readers.
        Assert.Equal(e.Message, Assert.Throws<System.FormatException>(() => xml.parseFloat("f")).Message);
    }

    // The writer gave "1,NaN,2", which the parsers above refuse: it refuses it first, naming the part.
    [Fact]
    public void A_part_that_is_no_finite_number_is_refused_at_the_write()
    {
        var e = Assert.Throws<System.ArgumentException>(() => StringParser.ToString(new Vector3(1, float.NaN, 2)));
        Assert.StartsWith("the y part is NaN, which is no finite number", e.Message, System.StringComparison.Ordinal);
        Assert.Contains("the a part is -Infinity", Assert.Throws<System.ArgumentException>(() => StringParser.ToString(new Color(0, 0, 0, float.NegativeInfinity))).Message, System.StringComparison.Ordinal);
        // A boxed value goes through the object overload, which must make the same check as the
        // typed ones.
        Assert.Contains("the height part is Infinity", Assert.Throws<System.ArgumentException>(() => StringParser.ToString((object)new Rect(0, 0, 1, float.PositiveInfinity))).Message, System.StringComparison.Ordinal);
    }

    // Given as an object, a two- or four-part vector took its display form, "(1.00, 2.00)", which no parser here
    // reads, and a NaN part went through unrefused.
    [Fact]
    public void A_boxed_vector_is_written_in_the_form_its_parser_reads()
    {
        Assert.Equal(new Vector2(1.5f, -2), StringParser.ParseVector2(StringParser.ToString((object)new Vector2(1.5f, -2))));
        Assert.Equal(new Vector4(1, 2, 3, 0.25f), StringParser.ParseVector4(StringParser.ToString((object)new Vector4(1, 2, 3, 0.25f))));
        Assert.StartsWith("the w part is NaN", Assert.Throws<System.ArgumentException>(() => StringParser.ToString((object)new Vector4(1, 2, 3, float.NaN))).Message, System.StringComparison.Ordinal);
        Assert.StartsWith("the y part is Infinity", Assert.Throws<System.ArgumentException>(() => StringParser.ToString((object)new Vector2(1, float.PositiveInfinity))).Message, System.StringComparison.Ordinal);
    }

    // A document the disk could not hold left its temporary behind, cut short, under a fixed name.
    [Fact]
    public void An_xml_file_the_disk_cannot_hold_keeps_the_one_before_and_leaves_no_temporary()
    {
        using var disk = new Orvella.Tests.Rig.SmallDisk("1m");
        var file = System.IO.Path.Combine(disk.Path, "a.xml");
        MiniXmlParser.instance.writeToXml(new SecurityElement("a", "small"), file);
        var before = System.IO.File.ReadAllBytes(file);
        // This leaves at most 324 KB of the 1 MB disk, too little for the 600 KB text below, while
        // the small document written before it fitted easily.
        System.IO.File.WriteAllBytes(System.IO.Path.Combine(disk.Path, "ballast"), new byte[700 * 1024]);

        var e = Assert.ThrowsAny<System.IO.IOException>(() => MiniXmlParser.instance.writeToXml(new SecurityElement("a", new string('x', 600 * 1024)), file));
        Assert.True(DiskErrors.IsNoSpace(e), e.Message);
        Assert.Equal(before, System.IO.File.ReadAllBytes(file));
        // The two files are a.xml and the ballast; a temporary left behind would make three.
        Assert.Equal(2, System.IO.Directory.GetFiles(disk.Path).Length);
    }

    [Fact]
    public void Xml_is_written_under_a_root_and_read_back_with_typed_reads()
    {
        var a = new SecurityElement("a");
        a.AddAttribute("n", "7");
        a.AddAttribute("f", "2.5");
        a.AddChild(new SecurityElement("flag", "1"));
        var bytes = MiniXmlParser.instance.writeToXml(a);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("<?xml version=\"1.0\" encoding=\"UTF-8\" standalone=\"yes\"?>\r\n<root>", text);
        // 0xEF is the first byte of the UTF-8 byte order mark, so the document must start directly
        // with its declaration.
        Assert.NotEqual(0xEF, bytes[0]);

        var root = MiniXmlParser.instance.parseXml(bytes);
        Assert.Equal("root", root.Tag);
        // The writer wraps the given element in a root of its own, so the element itself comes
        // back as the root's first child.
        var back = (SecurityElement)root.Children![0]!;
        Assert.Equal(7, back.parseInt("n"));
        Assert.Equal(2.5f, back.parseFloat("f"));
        // Null lets a caller tell a missing attribute from one that holds 0.
        Assert.Null(back.tryParseInt("missing"));
        Assert.True(((SecurityElement)back.Children![0]!).parseBool());

        var quoted = MiniXmlParser.instance.parseXml("<x v=\"a&amp;b\">1 &lt; 2</x>");
        Assert.Equal("a&b", quoted.Attribute("v"));
        Assert.Equal("1 < 2", quoted.Text);
        // Text in pieces, around a child and a comment, each piece with an escape of its own.
        var pieces = MiniXmlParser.instance.parseXml("<x>1 &lt; 2<y/> &amp; 3<!-- c -->&gt;</x>");
        // The pieces "1 < 2", " & 3" and ">" are joined in document order with nothing put between
        // them; the comment leaves no trace.
        Assert.Equal("1 < 2 & 3>", pieces.Text);
        Assert.Equal("y", ((SecurityElement)pieces.Children![0]!).Tag);
        // Text beside children: the line break written before the first child is layout, not a part of the text.
        foreach (var written in new[] { "hello", "two\nlines\n", "a😀b " })
        {
            var mixed = new SecurityElement("m", SecurityElement.Escape(written));
            mixed.AddChild(new SecurityElement("c", "1"));
            var read = (SecurityElement)MiniXmlParser.instance.parseXml(MiniXmlParser.instance.writeToXml(mixed)).Children![0]!;
            // The text "two\nlines\n" ends in a line break of its own, which must survive. Only
            // the layout break after it may go, so trimming the end would be wrong.
            Assert.Equal(written, read.Text);
            Assert.Equal("1", ((SecurityElement)read.Children![0]!).Text);
        }
        // A prefixed name is the element's name, as its attributes keep theirs: written back, it reads the same.
        var prefixed = MiniXmlParser.instance.parseXml("<ns:a xmlns:ns=\"urn:x\"><ns:b ns:k=\"1\"/></ns:a>");
        // Line breaks are stripped because ToString lays the elements out on lines of their own;
        // only names, prefixes and attributes are compared.
        Assert.Equal("<ns:a xmlns:ns=\"urn:x\"><ns:b ns:k=\"1\"/></ns:a>", prefixed.ToString().Replace("\r", "").Replace("\n", ""));
        Assert.Throws<System.Xml.XmlException>(() => MiniXmlParser.instance.parseXml("<x><y></x>"));
    }

    // White space alone is the text of an element without children; between children it is only the layout.
    [Fact]
    public void An_element_whose_text_is_white_space_reads_it_back()
    {
        var a = new SecurityElement("a");
        a.AddChild(new SecurityElement("sep", " "));
        a.AddChild(new SecurityElement("tabbed", " \t "));
        var root = MiniXmlParser.instance.parseXml(MiniXmlParser.instance.writeToXml(a));
        var back = (SecurityElement)root.Children![0]!;
        Assert.Null(root.Text);
        Assert.Null(back.Text);
        Assert.Equal(new[] { " ", " \t " }, back.Children!.Cast<SecurityElement>().Select(e => e.Text));
        // No child element stands between the two CDATA sections, so the blank between them
        // belongs to the text and is kept.
        Assert.Equal("a b", MiniXmlParser.instance.parseXml("<x><![CDATA[a]]> <![CDATA[b]]></x>").Text);
    }

    [Fact]
    public void A_missing_xml_argument_is_named()
    {
        var xml = MiniXmlParser.instance;
        // The casts pick the overload, since a bare null would fit both. The names are checked so
        // that a caller is told about its own argument, not one of an inner call.
        Assert.Equal("text", Assert.Throws<System.ArgumentNullException>(() => xml.parseXml((string)null!)).ParamName);
        Assert.Equal("filedata", Assert.Throws<System.ArgumentNullException>(() => xml.parseXml((byte[])null!)).ParamName);
        Assert.Equal("elements", Assert.Throws<System.ArgumentNullException>(() => xml.writeToXml(null!)).ParamName);
        Assert.Equal("filename", Assert.Throws<System.ArgumentNullException>(() => xml.writeToXml(new SecurityElement("a"), null!)).ParamName);
    }

    [Fact]
    public void Missing_elements_and_names_are_logged_and_read_as_zero()
    {
        using var log = new LogCapture();
        Assert.Equal(0, ((SecurityElement?)null).parseInt("n"));
        Assert.Equal(0, new SecurityElement("e").parseInt(null));
        Assert.Equal(0, new SecurityElement("e").parseInt());
        Assert.False(((SecurityElement?)null).parseBool());
        // Cuts the time stamp and the three blanks after it, leaving the bare message. The four
        // calls above log one line each, in this order.
        var said = System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Select(log.Texts, t => t.Substring(t.IndexOf("   ", System.StringComparison.Ordinal) + 3)));
        Assert.Equal(new[] { "se is null", "attribute is null", "se.Text is null", "se is null" }, said);
    }

    [Fact]
    public void Lists_and_dictionaries_round_trip_through_their_wrapper_forms()
    {
        var json = SerializeTools.ListToJson(new List<int> { 3, 1, 2 });
        Assert.Equal("{\"target\":[3,1,2]}", json);
        Assert.Equal(new List<int> { 3, 1, 2 }, SerializeTools.ListFromJson<int>(json));
        var dict = new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 };
        var djson = SerializeTools.DicToJson(dict);
        // Keys and values are two lists paired by index, so their order has to match. That index
        // is also what the message below gives for a null key.
        Assert.Equal("{\"keys\":[\"a\",\"b\"],\"values\":[1,2]}", djson);
        Assert.Equal(dict, SerializeTools.DicFromJson<string, int>(djson));
        var nullKey = Assert.Throws<RecordFormatException>(() => SerializeTools.DicFromJson<string, string>("{\"keys\":[\"a\",null],\"values\":[\"x\",\"y\"]}"));
        Assert.Equal("keys[1]: a key is null", nullKey.Message);
    }

    [Theory]
    [InlineData("{\"keys\":null,\"values\":[\"1\"]}")]
    [InlineData("{\"keys\":[\"a\"],\"values\":null}")]
    public void A_wrapper_whose_list_is_null_reads_as_empty(string json)
    {
        // One null list is enough to make the result empty, even when the other still holds an
        // entry.
        Assert.Empty(SerializeTools.DicFromJson<string, string>(json));
        Assert.Empty(SerializeTools.ListFromJson<int>("{\"target\":null}"));
        // This type is read with underscored field names. The sample entries contain neither word,
        // so the replacement touches only the names.
        var dict = Engine.RecordJson.FromJson<SerializableDictionary<string, string>>(json.Replace("keys", "_keys").Replace("values", "_values"));
        Assert.Empty(dict);
    }

    [Fact]
    public void A_missing_text_is_named_by_the_helper_it_was_given_to()
    {
        Assert.Equal("str", Assert.Throws<System.ArgumentNullException>(() => StringParser.LimitWordCount(null!, 2)).ParamName);
        Assert.Equal("str", Assert.Throws<System.ArgumentNullException>(() => SerializeTools.ListFromJson<int>(null!)).ParamName);
        Assert.Equal("str", Assert.Throws<System.ArgumentNullException>(() => SerializeTools.DicFromJson<string, int>(null!)).ParamName);
    }

    [Fact]
    public void NamesAreCountedAndLimitedByCharacterSoAnEmojiStaysWhole()
    {
        // Counts code points, not chars: the emoji takes two chars, so the string's Length is 4
        // but the count is 3.
        Assert.Equal(3, StringParser.WordCount("a😀b"));
        Assert.Equal("a😀", StringParser.LimitWordCount("a😀b", 2));
        Assert.Equal("a", StringParser.LimitWordCount("a😀b", 1));
        // The limit counts code points, but a cut never splits a visible character. The accent is
        // a fourth code point, so a limit of 3 would part it from its e, and the whole letter is
        // dropped. Below, two emoji and their joiner make five with "ab", so 4 also falls back to
        // "ab".
        Assert.Equal("ab", StringParser.LimitWordCount("abe\u0301", 3));
        Assert.Equal("ab", StringParser.LimitWordCount("ab\U0001F469\u200D\U0001F467", 4));
        Assert.Equal("abe\u0301", StringParser.LimitWordCount("abe\u0301", 4));
        Assert.Equal(new[] { "a😀", "b🐱", "c" }, Kitbay.Str.Split("a😀b🐱c", 2));
    }

    /// <summary>
    /// Its value lies above the signed 64-bit maximum of 9223372036854775807, so a writer that
    /// converts through long cannot represent it.
    /// </summary>
    private enum Wide : ulong
    {
        All = ulong.MaxValue,
    }
}
