/*
 * Pins down how RecordJson turns objects into JSON and back. The small types ahead of the tests
 * are sample records with inherited, private, nested, list, enum and delegate fields. The tests
 * either round-trip a record through ToJson and FromJson, or feed FromJson handwritten text to see
 * which field path and message a failure carries. Outfit notes its callbacks in a field that is
 * itself saved, so their timing shows both in the text and in the object read back.
 */
using System;
using System.Collections.Generic;
using Engine;
using Xunit;

namespace Orvella.Engine.Tests.RecordTests;

public enum Mood
{
    Calm,
    Happy,
}

/// <summary>
/// Needs the unsigned 64-bit base: Top lies beyond long.MaxValue, so code that passes enum values
/// through a signed long cannot hold it.
/// </summary>
public enum Wide : ulong
{
    Low = 1,
    Top = ulong.MaxValue,
}

public sealed class Marked
{
    public Wide wide;
}

public class BaseRecord
{
    public int id;
}

public sealed class Outfit : BaseRecord, IRecordCallbacks
{
    public string name = "plain";
    public float scale = 1f;
    public Mood mood;
    public Vector3 offset;
    public Color tint = Color.White;
    public List<Part> parts = new();
    public int[] codes = Array.Empty<int>();
    /// <summary>
    /// Private, yet written because of the attribute; notSaved below is the same kind of field
    /// without it and stays out of the JSON.
    /// </summary>
    [Authored] private string hidden = "h";
    private string notSaved = "n";
    /// <summary>
    /// Public but a delegate, so it has no place in the expected JSON.
    /// </summary>
    public Action? changed;
    public string log = string.Empty;

    public string Hidden => hidden;
    public string NotSaved
    {
        get => notSaved;
        set => notSaved = value;
    }

    /// <summary>
    /// Appending to a saved field makes the call visible in the output, which works only if the
    /// callback runs before the fields are read.
    /// </summary>
    public void OnBeforeSerialize() => log += "before;";

    public void OnAfterDeserialize() => log += "after;";
}

public sealed class Part
{
    public string slot = string.Empty;
    public bool visible = true;
}

public sealed class Reading
{
    public double value;
}

public class RecordJsonTests
{
    // A number past a field's range read as infinity, which no reader of the record expects and which is written
    // back as 0.
    [Theory]
    [InlineData(typeof(Outfit), """{ "scale": 1e999 }""", "scale")]
    [InlineData(typeof(Outfit), """{ "scale": 1e39 }""", "scale")]
    [InlineData(typeof(Outfit), """{ "offset": { "x": -1e999 } }""", "offset.x")]
    [InlineData(typeof(Reading), """{ "value": 1e999 }""", "value")]
    [InlineData(typeof(Reading), """{ "value": -1e999 }""", "value")]
    public void ANumberPastTheFieldsRangeNamesTheField(Type type, string json, string field)
    {
        // The limit is that of the field's own type: 1e39 fits a double but exceeds the float
        // maximum of about 3.4e38, so it must fail for scale.
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson(json, type));
        Assert.Equal(field, e.Field);
        Assert.Contains("range", e.Message, StringComparison.Ordinal);
    }

    // JSON has no NaN or infinity: such a number is written as 0, so the record still saves (a sticker box sent
    // infinitely far by a script must not fail every save of its layout), and the document reads back.
    [Fact]
    public void ANumberJsonCannotHoldIsWrittenAsZeroAndReadsBack()
    {
        var json = RecordJson.ToJson(new Outfit { offset = new Vector3(1, float.NaN, 0), scale = float.PositiveInfinity });
        var back = RecordJson.FromJson<Outfit>(json);
        Assert.Equal((1f, 0f, 0f), (back.offset.x, back.offset.y, back.offset.z));
        Assert.Equal(0f, back.scale);
        Assert.Equal("{\"value\":0}", RecordJson.ToJson(new Reading { value = double.NegativeInfinity }));
        Assert.Equal("{\"value\":1.5}", RecordJson.ToJson(new Reading { value = 1.5 }));
    }

    // An enum's number was cut down to the enum's width, so 2^32 + 1 came in as Happy; past the width it does not fit.
    [Theory]
    [InlineData("4294967297")]
    [InlineData("-2147483649")]
    [InlineData("1.5")]
    public void AnEnumNumberWiderThanItsTypeNamesTheField(string number)
    {
        // Mood is int-based. The second case is one below int.MinValue and would wrap to
        // 2147483647 if cut to 32 bits; 1.5 is refused because it is not whole.
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<Outfit>("{ \"mood\": " + number + " }"));
        Assert.Equal("mood", e.Field);
        Assert.Contains("does not fit a Mood", e.Message, StringComparison.Ordinal);
        // Shows that the same syntax with a number in range is accepted, so the failures above
        // come from the value alone.
        Assert.Equal(Mood.Happy, RecordJson.FromJson<Outfit>("{ \"mood\": 1 }").mood);
    }

    // An enum over unsigned 64-bit numbers past the signed range failed the whole record with an overflow.
    [Fact]
    public void AnUnsignedEnumPastTheSignedRangeIsWrittenAndReadBack()
    {
        var json = RecordJson.ToJson(new Marked { wide = Wide.Top });
        // This is 2^64 - 1, written unsigned; going through a signed long would give -1.
        Assert.Equal("{\"wide\":18446744073709551615}", json);
        Assert.Equal(Wide.Top, RecordJson.FromJson<Marked>(json).wide);
        // The reverse direction: -1 must be refused, since wrapping it to 64 unsigned bits would
        // quietly produce Top.
        Assert.Equal("wide", Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<Marked>("{ \"wide\": -1 }")).Field);
    }

    // A number of a thousand digits from a peer was put in the message whole.
    [Fact]
    public void ALongNumberPastTheRangeIsShownByItsStartAndLength()
    {
        // One 9 and 5000 zeros make 5001 characters, the length the message must quote, and a
        // value far above the double maximum of about 1.8e308.
        var digits = "9" + new string('0', 5000);
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson("{ \"value\": " + digits + " }", typeof(Reading)));
        Assert.Equal("value", e.Field);
        // The cap covers the entire message, so the digits have to be shortened before they are
        // put in it.
        Assert.InRange(e.Message.Length, 0, 300);
        Assert.Contains("9000", e.Message, StringComparison.Ordinal);
        Assert.Contains("(5001 characters)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WritesAuthoredFieldsInDeclarationOrderAndReadsThemBack()
    {
        var o = new Outfit { id = 7, name = "夏", scale = 0.1f, mood = Mood.Happy, offset = new Vector3(1f, 2f, 3f), codes = new[] { 4, 5 } };
        o.parts.Add(new Part { slot = "hat", visible = false });
        // Moves the value away from its default, so reading back "n" below proves that it was
        // never written.
        o.NotSaved = "changed";
        var json = RecordJson.ToJson(o);
        // The inherited id comes before Outfit's own fields. The text also fixes that non-ASCII
        // letters stay unescaped, the float 0.1 is written in its short form, enums are numbers,
        // and log already holds the callback's text.
        Assert.Equal("""{"id":7,"name":"夏","scale":0.1,"mood":1,"offset":{"x":1,"y":2,"z":3},"tint":{"r":1,"g":1,"b":1,"a":1},"parts":[{"slot":"hat","visible":false}],"codes":[4,5],"hidden":"h","log":"before;"}""", json);
        // ToJson runs the callback on the caller's object, so saving leaves a mark on it, here
        // exactly once.
        Assert.Equal("before;", o.log);

        var back = RecordJson.FromJson<Outfit>(json);
        Assert.Equal(7, back.id);
        Assert.Equal("夏", back.name);
        Assert.Equal(0.1f, back.scale);
        Assert.Equal(Mood.Happy, back.mood);
        Assert.True(back.offset == new Vector3(1f, 2f, 3f));
        Assert.False(Assert.Single(back.parts).visible);
        Assert.Equal(new[] { 4, 5 }, back.codes);
        Assert.Equal("n", back.NotSaved);
        // "before;" came from the JSON and "after;" was appended to it, so the fields are filled
        // before OnAfterDeserialize runs. In the other order, the loaded value would overwrite the
        // callback's text.
        Assert.Equal("before;after;", back.log);
    }

    [Fact]
    public void MissingKeysKeepDefaultsUnknownOnesArePassedOverAndWrongKindsNameTheField()
    {
        // Only y is given, so x and z stay 0 inside the nested offset, just as scale keeps its
        // initial 1 at the top level.
        var o = RecordJson.FromJson<Outfit>("""{ "name": "x", "extra": 1, "offset": { "y": 5 } }""");
        Assert.Equal("x", o.name);
        Assert.Equal(1f, o.scale);
        Assert.True(o.offset == new Vector3(0f, 5f, 0f));
        // The path is built through the list index and the nested field, so the message points to
        // the exact element.
        var e = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<Outfit>("""{ "parts": [ { "visible": "yes" } ] }"""));
        Assert.Equal("parts[0].visible", e.Field);
        // Broken syntax has no field to name. Assert.Throws matches the exact type, so this must
        // be a plain FormatException and not a RecordFormatException. Lines and columns count from
        // 1: after the line break, two spaces, "a", the colon and a space put x at column 8.
        Assert.Equal("not valid JSON at line 2, column 8: 'x' is an invalid start of a value",
            Assert.Throws<FormatException>(() => RecordJson.FromJson<Outfit>("{\n  \"a\": x }")).Message);

        // Both values differ from the defaults, so a kept name shows that the existing object was
        // filled in place and not reset first.
        var existing = new Outfit { name = "keep", scale = 3f };
        RecordJson.FromJsonOverwrite("""{ "scale": 2 }""", existing);
        Assert.Equal("keep", existing.name);
        Assert.Equal(2f, existing.scale);
    }
}
