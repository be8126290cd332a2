/*
 * Checks RingBufferStream, a byte queue of fixed capacity in which writes and reads move what fits
 * and return the count moved. The tests cover rounding of the capacity, wrapping at the end of the
 * array, access to the inner buffer and the order of argument checks.
 */
using System;
using System.Linq;
using Vortan;
using Xunit;

namespace Orvella.Client.Tests.Net;

public class RingBufferTests
{
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(100, 128)]
    [InlineData(65536, 65536)]
    [InlineData(65537, 131072)]
    public void CapacityIsAPowerOfTwo(int size, long capacity) => Assert.Equal(capacity, new RingBufferStream(size).Capacity);

    [Fact]
    public void TransfersWrapAroundAndArePartial()
    {
        var ring = new RingBufferStream(8);
        Assert.Equal(6, ring.Write(new byte[] { 1, 2, 3, 4, 5, 6 }));
        Assert.Equal(4, ring.Read(new byte[4]));
        // Two bytes are still unread, so of these eight only six fit: 7 to 12 go in, wrapping past
        // the array's end, and 13 and 14 are left to the caller.
        Assert.Equal(6, ring.Write(new byte[] { 7, 8, 9, 10, 11, 12, 13, 14 }));
        Assert.Equal(8, ring.GetCanReadSize());
        Assert.False(ring.CanWrite());
        var all = ring.Read();
        Assert.Equal(new byte[] { 5, 6, 7, 8, 9, 10, 11, 12 }, all);
        // An empty ring gives null, not an empty array.
        Assert.Null(ring.Read());

        var small = new RingBufferStream(8);
        small.Write(new byte[4]);
        Assert.Equal(4, small.Read(new byte[10]));
    }

    [Fact]
    public void WriteEndingAtTheArrayEndWrapsThePositionToZero()
    {
        var ring = new RingBufferStream(8, exposable: true);
        ring.Write(new byte[8]);
        // Eight bytes into eight places would leave the index at 8, outside the array.
        Assert.Equal(0, ring.WriteIndex);
        ring.Flush();
        Assert.All(ring.GetBuffer(), b => Assert.Equal(0, b));
        Assert.Throws<UnauthorizedAccessException>(() => new RingBufferStream(8).GetBuffer());
    }

    [Fact]
    public void ArgumentsAreCheckedInOrder()
    {
        var ring = new RingBufferStream(8);
        // All three arguments are wrong, yet the null buffer is reported; the next call shows
        // offset being checked before count.
        Assert.Equal("buffer", Assert.Throws<ArgumentNullException>(() => ring.Write(null!, -1, -1)).ParamName);
        Assert.StartsWith("Param [offset]", Assert.Throws<ArgumentOutOfRangeException>(() => ring.Write(new byte[2], -1, -1)).Message);
        Assert.StartsWith("Param [count] can not", Assert.Throws<ArgumentOutOfRangeException>(() => ring.Write(new byte[2], 0, -1)).Message);
        // Offset 1 plus count 2 runs past an array of two, though each is valid alone.
        Assert.StartsWith("Param [count] invalid", Assert.Throws<ArgumentOutOfRangeException>(() => ring.Read(new byte[2], 1, 2)).Message);
        // Asking for room reserves nothing, and the refused calls have left the ring empty.
        Assert.True(Enumerable.Range(0, 3).All(_ => ring.CanWrite(8)));
    }
}
