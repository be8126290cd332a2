/*
 * Checks how an asset map becomes MessagePack bytes and comes back, and which bytes are turned
 * away. Tests either encode the map that Sample builds, some after spoiling one field, or write
 * the bytes by hand, then pass them to AbMap.Decode. Refused input gives a null map and not an
 * exception, so the failure tests assert null.
 */
using System;
using System.Buffers;
using System.Linq;
using MessagePack;
using Res;
using Xunit;

namespace Orvella.Client.Tests.Content;

public class AbMapTests
{
    /// <summary>
    /// The generated assets run from P0 to P{assets - 1}, so looking up P7 takes at least eight.
    /// They point at "ui" although its entry is given "UI", because the constructor lowers the
    /// bundle name's case.
    /// </summary>
    private static AbMap Sample(int assets)
    {
        var map = new AbMap { manifestName = "Res" };
        map.luaabs.Add("lua");
        map.abInfoByAbName["lua"] = new AbMap.AssetEntry("Lua", "lua", 1, true);
        map.abInfoByAbName["ui"] = new AbMap.AssetEntry("RawResources/UI", "UI", 2, false);
        map.md5ByAbName["ui"] = new string('a', 32);
        for (var i = 0; i < assets; i++)
        {
            map.abNameByAssetName[$"Assets/RawResources/UI/Panels/P{i}.prefab"] = "ui";
        }

        return map;
    }

    [Fact]
    public void LargeMapsAreLz4FramedAndReadBack()
    {
        var bytes = Sample(200).Encode();
        // An ext 32 header is 0xC9, four length bytes and the type at index 5; 0xD2 then opens the
        // 32-bit unpacked length. The 200 paths of about 40 bytes alone come to some 8,000, so a
        // result below 2,000 must be compressed.
        Assert.Equal(0xC9, bytes[0]);
        Assert.Equal(99, bytes[5]);
        Assert.Equal(0xD2, bytes[6]);
        Assert.True(bytes.Length < 2000);

        var map = AbMap.Decode(bytes)!;
        Assert.Equal("Res", map.ManifestFileName);
        Assert.Equal(["lua"], map.luaabs);
        Assert.Equal(200, map.abNameByAssetName.Count);
        var entry = map.GetAssetEntry("Assets/RawResources/UI/Panels/P7.prefab")!;
        Assert.Equal("ui", entry.bundleName);
        Assert.Equal(2, entry.encryptType);
        Assert.True(map.IsPermanent("lua"));
        Assert.False(map.IsPermanent("ui"));
        Assert.False(map.IsPermanent("nosuch"));
        Assert.Null(map.GetAssetEntry("assets/rawresources/ui/panels/p7.prefab"));
        Assert.Equal(bytes, map.Encode());
    }

    [Fact]
    public void SmallMapsArePlainAndExtraElementsAreSkipped()
    {
        var writer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(writer);
        // Seven elements are declared but the map uses five, so 42 and "ignored" must be stepped
        // over, as must "extra" after the record's four fields. The two nils have to come back as
        // empty collections, not null.
        w.WriteArrayHeader(7);
        w.Write("Res");
        w.WriteNil();
        w.WriteMapHeader(1);
        w.Write("a.png");
        w.Write("Tex");
        w.WriteMapHeader(1);
        w.Write("Tex");
        w.WriteArrayHeader(5);
        w.Write("p");
        w.Write("Tex");
        w.Write((byte)0);
        w.Write(true);
        w.Write("extra");
        w.WriteNil();
        w.Write(42);
        w.Write("ignored");
        w.Flush();
        var bytes = writer.WrittenMemory;
        Assert.True(bytes.Length < 64);

        var map = AbMap.Decode(bytes)!;
        Assert.Empty(map.luaabs);
        Assert.Empty(map.md5ByAbName);
        // A stored name keeps its case, so the map key, the entry and the manifest must agree exactly.
        Assert.Equal("Tex", map.GetAssetEntry("a.png")!.bundleName);
        Assert.Equal("tex", new AbMap.AssetEntry("", "Tex", 0, false).bundleName);
    }

    [Fact]
    public void NilDamageAndForeignFramesGiveNoMap()
    {
        Assert.Null(AbMap.Decode(new byte[] { 0xC0 }));
        Assert.Null(AbMap.Decode(Array.Empty<byte>()));
        // A well-formed ext 8 of one byte, but of type 5 where the map's frame has 99.
        Assert.Null(AbMap.Decode(new byte[] { 0xC7, 0x01, 0x05, 0x00 }));
        var bytes = Sample(100).Encode();
        Assert.Null(AbMap.Decode(bytes[..(bytes.Length / 2)]));
    }

    [Fact]
    public void DeclaredLengthIsBoundedByTheBlock()
    {
        // Ext 99 claiming 2 GiB unpacked from a 3-byte block.
        byte[] bytes = [0xC9, 0, 0, 0, 8, 99, 0xD2, 0x7F, 0xFF, 0xFF, 0xFF, 0x10, 0x41, 0x00];
        // The ext length of 8 agrees with what follows, five bytes of integer and three of block;
        // only the claimed 2147483647 is out of proportion, as LZ4 expands a block about 255 times
        // at most.
        Assert.Null(AbMap.Decode(bytes));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..\\..\\x")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b")]
    [InlineData("C:\\x")]
    public void NamesThatLeaveTheBundleFolderAreRefused(string name)
    {
        var map = Sample(1);
        // Set on the field after construction, so the name is encoded as given; Encode lets it
        // through and the refusal is Decode's.
        map.abInfoByAbName["ui"].bundleName = name;
        Assert.Null(AbMap.Decode(map.Encode()));

        var manifest = Sample(1);
        manifest.manifestName = name;
        Assert.Null(AbMap.Decode(manifest.Encode()));
    }

    // A record with an empty file name was refused in words of a name outside the folder that ended on nothing.
    [Fact]
    public void ARecordWithNoFileNameIsRefusedNamingItsBundle()
    {
        var map = Sample(1);
        map.abInfoByAbName["ui"].bundleName = "";
        using var log = new Orvella.Client.Tests.Framework.LogCapture();
        Assert.Null(AbMap.Decode(map.Encode()));
        Assert.Contains("The asset map's record of the bundle \"ui\" gives it no file name", log.Texts);
    }

    [Fact]
    public void SeededMutationsGiveARefusalOrAValue()
    {
        foreach (var valid in new[] { Sample(3).Encode(), Sample(150).Encode() })
        {
            var random = new Random(77);
            for (var round = 0; round < 5_000; round++)
            {
                // Null and a map are both fine here; only an exception fails the test. The fixed
                // seed makes a failing round repeatable.
                _ = AbMap.Decode(Mutations.Mutate(valid, random));
            }
        }
    }
}
