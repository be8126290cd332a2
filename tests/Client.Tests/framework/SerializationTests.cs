using System;
using System.Collections.Generic;
using System.Text.Json;
using Engine;
using Xunit;

namespace Orvella.Client.Tests.Framework;

public class SerializationTests
{
    [Fact]
    public void AListWrapsAsItsOneTargetMember()
    {
        Assert.Equal("{\"target\":[]}", RecordJson.ToJson(new Serialization<int>(new List<int>())));
        var json = RecordJson.ToJson(new Serialization<string>(new List<string> { "a", "b" }));
        Assert.Equal("{\"target\":[\"a\",\"b\"]}", json);
        Assert.Equal(new[] { "a", "b" }, RecordJson.FromJson<Serialization<string>>(json).ToList());
    }

    [Fact]
    public void ADictionaryTravelsAsTwoParallelLists()
    {
        var source = new Dictionary<string, int> { ["one"] = 1, ["two"] = 2, ["three"] = 3 };
        var json = RecordJson.ToJson(new Serialization<string, int>(source));
        using (var doc = JsonDocument.Parse(json))
        {
            Assert.Equal(3, doc.RootElement.GetProperty("keys").GetArrayLength());
            Assert.Equal(3, doc.RootElement.GetProperty("values").GetArrayLength());
            Assert.False(doc.RootElement.TryGetProperty("target", out _));
        }

        Assert.Equal(source, RecordJson.FromJson<Serialization<string, int>>(json).ToDictionary());
        var uneven = RecordJson.FromJson<Serialization<string, int>>("{\"keys\":[\"a\",\"b\",\"c\"],\"values\":[1,2]}");
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, uneven.ToDictionary());
        // A repeated key is the document's fault, named with its place, not the platform's duplicate-key wording.
        var repeated = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<Serialization<string, int>>("{\"keys\":[\"a\",\"a\"],\"values\":[1,2]}"));
        Assert.Equal("keys[1]: the key \"a\" is repeated", repeated.Message);
        var field = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<SerializableDictionary<string, int>>("{\"_keys\":[\"b\",\"b\"],\"_values\":[1,2]}"));
        Assert.Equal("_keys[1]: the key \"b\" is repeated", field.Message);
    }

    // A null in a list of values failed with the platform's bare "Value cannot be null", and a null key of the
    // serialisable dictionary the same way: neither said which element. Values read as their default, as in arrays.
    [Fact]
    public void NullElementsReadAsDefaultsAndNullKeysAreNamed()
    {
        Assert.Equal(new[] { 1, 0 }, SerializeTools.ListFromJson<int>("{\"target\":[1,null]}"));
        Assert.Equal(new Dictionary<string, int> { ["a"] = 0 }, SerializeTools.DicFromJson<string, int>("{\"keys\":[\"a\"],\"values\":[null]}"));
        Assert.Equal(new[] { "x", null }, SerializeTools.ListFromJson<string?>("{\"target\":[\"x\",null]}"));

        var named = Assert.Throws<RecordFormatException>(() => RecordJson.FromJson<SerializableDictionary<string, int>>("{\"_keys\":[\"a\",null],\"_values\":[1,2]}"));
        Assert.Equal("_keys[1]", named.Field);
    }

    // A NaN key and an infinite key were both written as 0, and the document then failed its own read as a repeated
    // key. A value that is no finite number is still written as 0, as every record's is, so the dictionary saves.
    [Fact]
    public void ANonFiniteKeyIsRefusedAtTheWriteNamingItsPlace()
    {
        var keys = new Dictionary<double, string> { [1.5] = "a", [double.NaN] = "b", [double.PositiveInfinity] = "c" };
        var e = Assert.Throws<RecordFormatException>(() => SerializeTools.DicToJson(keys));
        Assert.Equal("keys[1]: the number NaN has no form in JSON", e.Message);
        Assert.Equal("keys[0]", Assert.Throws<RecordFormatException>(() => SerializeTools.DicToJson(new Dictionary<float, int> { [float.NegativeInfinity] = 1 })).Field);
        var values = new Dictionary<string, float> { ["x"] = 2f, ["y"] = float.NegativeInfinity };
        Assert.Equal("{\"keys\":[\"x\",\"y\"],\"values\":[2,0]}", SerializeTools.DicToJson(values));
        Assert.Equal("{\"keys\":[1.5],\"values\":[2]}", SerializeTools.DicToJson(new Dictionary<double, float> { [1.5] = 2f }));

        // The same pairs written as a record of their own, or as the serialisable dictionary, were written with
        // the NaN key as 0, repeating the key 0 in a document that then failed its own read.
        var pairs = new Dictionary<double, int> { [0] = 1, [double.NaN] = 2 };
        Assert.Equal("keys[1]: the number NaN has no form in JSON", Assert.Throws<RecordFormatException>(() => RecordJson.ToJson(new Serialization<double, int>(pairs))).Message);
        var field = new SerializableDictionary<float, int> { [0f] = 1, [float.PositiveInfinity] = 2 };
        Assert.Equal("_keys[1]: the number Infinity has no form in JSON", Assert.Throws<RecordFormatException>(() => RecordJson.ToJson(field)).Message);
    }

    [Fact]
    public void NoListOrDictionaryWritesAsAnEmptyOne()
    {
        Assert.Equal("{\"target\":[]}", SerializeTools.ListToJson<int>(null!));
        Assert.Equal("{\"keys\":[],\"values\":[]}", SerializeTools.DicToJson<string, int>(null!));
        Assert.Empty(new Serialization<string, int>(null!).ToDictionary());
    }

    [Fact]
    public void TheSerialisableDictionaryCarriesItsOwnLists()
    {
        using var log = new LogCapture();
        var dictionary = new SerializableDictionary<int, string> { [1] = "x", [2] = "y" };
        var json = RecordJson.ToJson(dictionary);
        Assert.Equal("{\"_keys\":[1,2],\"_values\":[\"x\",\"y\"]}", json);
        var back = RecordJson.FromJson<SerializableDictionary<int, string>>(json);
        Assert.Equal(new Dictionary<int, string> { [1] = "x", [2] = "y" }, back);
        Assert.Equal(new[] { "OnBeforeSerialize", "OnAfterDeserialize" }, log.Texts);
    }
}
