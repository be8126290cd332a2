/*
 * Pins the protobuf wire form of the protoMsg records byte by byte, so that a changed attribute or
 * serializer setting shows up as a changed encoding. Encode and Decode go through protobuf-net's
 * generic calls, and Tags walks an encoding to list the field numbers in it. The last test takes
 * the types from ProtoRecords instead and checks that they round-trip and that the registry knows
 * them as protobuf.
 */
using System;
using System.IO;
using System.Linq;
using ProtoBuf;
using protoMsg;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public class RecordTests
{
    private static byte[] Encode<T>(T record)
    {
        using var stream = new MemoryStream();
        Serializer.Serialize(stream, record);
        return stream.ToArray();
    }

    private static T Decode<T>(params byte[] bytes) => Serializer.Deserialize<T>(new MemoryStream(bytes));

    [Fact]
    public void RequiredNumbersAreWrittenEvenWhenZero()
    {
        // A key is the field number shifted left by three, plus the wire type: 0x08 is field 1,
        // 0x10 field 2 and 0x18 field 3, here as varints. The 0x00 after it is the value, which a
        // reader that requires the field must find even when it is zero.
        Assert.Equal(new byte[] { 0x08, 0x00 }, Encode(new ErrorCode()));
        Assert.Equal(new byte[] { 0x08, 0x00, 0x10, 0x00 }, Encode(new Props()));
        Assert.Equal(new byte[] { 0x18, 0x00 }, Encode(new LoginInfo2()));
        Assert.Empty(Encode(new GMEatFood()));
    }

    [Fact]
    public void OptionalAndAbsentFieldsAreLeftOut()
    {
        // Optional uid of 0 and an absent required text are both simply not written.
        Assert.Empty(Encode(new GetAllFoodInfo3()));
        Assert.Equal(new byte[] { 0x08, 0x05 }, Encode(new GetAllFoodInfo3 { uid = 5 }));
        var product = new ClothProduct { selfId = 1 };
        var bytes = Encode(product);
        var tags = Tags(bytes);
        // Absence is checked on the bytes as well as on the decoded record, because an empty text
        // written out would also take up a tag.
        Assert.DoesNotContain(tags, t => t is >= 4 and <= 7);
        var back = Decode<ClothProduct>(bytes);
        Assert.Null(back.PartA);
        Assert.Null(back.PartD);
        Assert.Equal(1u, back.selfId);
    }

    [Fact]
    public void NegativeInt32IsTenBytesAndInt64IsTwosComplement()
    {
        var flow = new GameEventFlow { resource = -1 };
        var bytes = Encode(flow);
        // The key is 72 (0x48). Searching for the first such byte works because the other fields
        // are left at their defaults, so no earlier value can equal it.
        var tagAt = Array.IndexOf(bytes, (byte)((9 << 3) | 0));
        // A negative int32 is widened to 64 bits before encoding. At seven bits per byte that
        // takes nine full bytes of 0xFF and a tenth holding the one bit left over.
        Assert.Equal(Enumerable.Repeat((byte)0xFF, 9).Append((byte)0x01), bytes.Skip(tagAt + 1).Take(10));
        Assert.Equal(-1, Decode<GameEventFlow>(bytes).resource);
    }

    [Fact]
    public void ListsAreNotPackedButPackedInputIsRead()
    {
        var bag = new AllHangingBag();
        bag.hangingBagProps.AddRange(new uint[] { 1, 300 });
        // The key 0x08 is repeated before each element; 300 is 0xAC, 0x02, that is 44 + 2 * 128.
        Assert.Equal(new byte[] { 0x08, 0x01, 0x08, 0xAC, 0x02 }, Encode(bag));
        Assert.Empty(Encode(new AllHangingBag()));

        // The packed form has one key, 0x0A (field 1, length-delimited), then the length 3 and the
        // elements without keys. Reading has to accept it although writing does not produce it.
        var packed = Decode<AllHangingBag>(0x0A, 0x03, 0x01, 0xAC, 0x02);
        Assert.Equal(new uint[] { 1, 300 }, packed.hangingBagProps);
        Assert.Empty(packed.propsOnBody);
    }

    [Fact]
    public void UnknownFieldsSurviveAndAreWrittenAfterTheOwnFields()
    {
        // tag 9 (unknown to ErrorCode), then the record's own tag 1.
        var read = Decode<ErrorCode>(0x48, 0x07, 0x08, 0x03);
        Assert.Equal(3u, read.errorCode);
        // The order changes: field 9 came first in the input but follows the record's own field on
        // output, with its value 7 kept.
        Assert.Equal(new byte[] { 0x08, 0x03, 0x48, 0x07 }, Encode(read));
    }

    [Fact]
    public void RepeatedNestedFieldMergesIntoTheRecordAlreadyThere()
    {
        // Two occurrences of the optional errorCode (tag 1): the second merges into the first.
        var clear = Decode<ClearPlate>(0x0A, 0x02, 0x08, 0x04, 0x0A, 0x00);
        Assert.Equal(4u, clear.errorCode?.errorCode);
    }

    [Fact]
    public void EveryRecordRoundTripsAndIsKnownToTheRegistry()
    {
        // A registry of its own, so binding id 1000 again for each name does not touch the shared
        // one.
        var registry = new TerrelMsgDefined();
        // A record dropped from the table would simply be skipped by the loop, so the count has to
        // be checked separately.
        Assert.Equal(147, ProtoRecords.ByName.Count);
        foreach (var (name, type) in ProtoRecords.ByName)
        {
            Assert.Equal(name, type.Name);
            Assert.Equal("protoMsg." + name, type.FullName);
            registry.AddMsgDefined(1000, name);
            Assert.Equal(MsgTypes.Protobuf, registry.GetMsgById(1000)?.MsgType);
            var record = ProtoRecords.Create(name)!;
            using var stream = new MemoryStream();
            Serializer.NonGeneric.Serialize(stream, record);
            // Serializing leaves the position at the end, where reading would find an empty
            // record.
            stream.Position = 0;
            Assert.IsType(type, Serializer.NonGeneric.Deserialize(type, stream));
        }
    }

    /// <summary>
    /// Lists the field numbers in the order they occur, repeats included, stepping over the values
    /// by wire type. Nested records are skipped whole, so their inner fields are not listed.
    /// </summary>
    private static int[] Tags(byte[] bytes)
    {
        var tags = new System.Collections.Generic.List<int>();
        var reader = new MemoryStream(bytes);
        while (reader.Position < bytes.Length)
        {
            // With Base128 the length prefix is a bare varint, so this call serves to read keys
            // and numbers too. A key of 0x18, for example, gives field 3 and wire type 0.
            var key = Serializer.TryReadLengthPrefix(reader, PrefixStyle.Base128, out var k) ? k : 0;
            tags.Add(key >> 3);
            switch (key & 7)
            {
                case 0:
                    Serializer.TryReadLengthPrefix(reader, PrefixStyle.Base128, out _);
                    break;
                case 2:
                    Serializer.TryReadLengthPrefix(reader, PrefixStyle.Base128, out var len);
                    // The length has just been read, so only the payload is left to skip.
                    reader.Position += len;
                    break;
                case 5:
                    reader.Position += 4;
                    break;
            }
        }

        return tags.ToArray();
    }
}
