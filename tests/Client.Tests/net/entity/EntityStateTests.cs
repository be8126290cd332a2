/*
 * Checks the delta format of EntityState: compare writes what differs between a baseline and a
 * sample to an MMStream and moves the baseline along, and combine applies such a delta to a state.
 * A delta opens with eight bytes, a uint32 time stamp and int32 flags, followed by just the
 * flagged fields. The returned mask uses other bits than the flags, so the tests check them
 * separately.
 */
using System;
using Engine;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net.Entity;

/// <summary>The delta written against a baseline and read back, byte for byte.</summary>
public sealed class EntityStateTests
{
    /// <summary>
    /// A difference of exactly 0.001 is not sent. In the linked row the rotation of 40 goes
    /// unreported too, and compare still succeeds with the bare eight-byte header.
    /// </summary>
    [Theory]
    [InlineData(0.001f, false, 0, 0, "")]
    [InlineData(0.0011f, false, 2, 1, "0011 00 00 00 00 00 ")]
    [InlineData(5f, true, 0, 0, "")] // linked: position is not compared
    public void PositionMovesBeyondTheDeviationOnly(float dx, bool link, int mask, int flags, string _)
    {
        var baseline = new EntityState();
        var sample = new EntityState { timeStamp = 9, position = new Vector3(dx, 0, 0), rotation = new Vector3(0, link ? 40 : 0, 0) };
        var buffer = new byte[64];
        var stream = new MMStream(buffer);
        Assert.True(baseline.compare(stream, sample, out var got, link));
        Assert.Equal(mask, got);
        Assert.Equal(9U, BitConverter.ToUInt32(buffer, 0));
        Assert.Equal(flags, BitConverter.ToInt32(buffer, 4));
        Assert.Equal(flags == 0 ? 8 : 12, stream.WPos);
        if (flags != 0)
        {
            Assert.Equal(dx, BitConverter.ToSingle(buffer, 8));
            Assert.Equal(dx, baseline.position.x); // adopted
        }
    }

    [Fact]
    public void EventsGoEveryTimeAndParametersOnChange()
    {
        var baseline = new EntityState();
        var sample = new EntityState { param2 = 5, events = new byte[] { 1, 2 } };
        var buffer = new byte[64];
        for (var i = 0; i < 2; i++)
        {
            // A new stream restarts at offset 0, so the buffer ends up holding the second delta,
            // which has events but no param2.
            var stream = new MMStream(buffer);
            Assert.True(baseline.compare(stream, sample, out var mask, false));
            Assert.Equal(i == 0 ? 16 | 32 : 32, mask);
            Assert.Equal(i == 0 ? 128 | 256 : 256, BitConverter.ToInt32(buffer, 4));
        }

        var back = new EntityState { events = new byte[] { 9 } };
        var read = new MMStream(buffer);
        Assert.Equal(1 | 32, back.combine(read));
        Assert.Equal(new byte[] { 1, 2 }, back.events);
    }

    [Fact]
    public void AFullBufferFailsAndKeepsWhatWasAdopted()
    {
        var baseline = new EntityState();
        var sample = new EntityState { position = new Vector3(1, 1, 1), param1 = 3 };
        // Fourteen bytes hold the header and x, but not y. Compare returns false without undoing
        // x, and never reaches param1.
        Assert.False(baseline.compare(new MMStream(new byte[14]), sample, out _, false));
        Assert.Equal(1f, baseline.position.x);
        Assert.Equal(0UL, baseline.param1);
    }

    [Fact]
    public void CombineReadsOnlyFlaggedFields()
    {
        var s = new EntityState { position = new Vector3(1, 2, 3), events = new byte[] { 1 } };
        // Stamp 7 and no flags: the position stays, but events are cleared, as they belong to one
        // delta only.
        var delta = new byte[] { 7, 0, 0, 0, 0, 0, 0, 0 };
        Assert.Equal(1, s.combine(new MMStream(delta)));
        Assert.Null(s.events);
        Assert.Equal(7U, s.timeStamp);

        var y = new byte[12];
        BitConverter.GetBytes(2).CopyTo(y, 4);
        BitConverter.GetBytes(8.5f).CopyTo(y, 8);
        Assert.Equal(3, s.combine(new MMStream(y)));
        Assert.Equal(new Vector3(1, 8.5f, 3), s.position);
        // Ten bytes cut the flagged float in half.
        Assert.Throws<System.IO.EndOfStreamException>(() => s.combine(new MMStream(y.AsSpan(0, 10).ToArray())));
    }

    [Fact]
    public void ParametersAndInterpolation()
    {
        var s = new EntityState();
        s.setParam1Float(1.0f);
        Assert.Equal(0x3F800000UL, s.param1);
        Assert.Equal(1.0f, s.getParam1Float());
        s.param1 = 2;
        // Bit numbers wrap at 64, so 65 reads bit 1.
        Assert.Equal(1, s.getParam1Bit(65));
        s.setParam1Bit(3, 1);
        s.setParam1Bit(1, 0);
        Assert.Equal(8UL, s.param1);

        var a = new EntityState { position = new Vector3(0, 0, 0) };
        var b = new EntityState { timeStamp = 4, position = new Vector3(10, 0, 0), rotation = new Vector3(0, 90, 0), param1 = 6 };
        // The factor is clamped to 0 through 1.
        Assert.Equal(10f, a.lerp(b, 2).position.x);
        Assert.Equal(0f, a.lerp(b, -1).position.x);
        var half = a.lerp(b, 0.5f);
        // Stamp and param1 come whole from the target, not blended.
        Assert.Equal((5f, 4U, 6UL), (half.position.x, half.timeStamp, half.param1));
        Assert.Equal(45f, half.rotation.y, 3);
        // Rotation takes the short way round, so -90 reads as 270.
        Assert.InRange(a.lerp(new EntityState { rotation = new Vector3(0, -90, 0) }, 1).rotation.y, 269.9f, 270.1f);
    }
}
