using System;

/// <summary>A byte array addressed bit by bit: bit n is bit n % 8 of byte n / 8, counted from the least significant.</summary>
public sealed class BitStream
{
    private byte[] streamData;

    // A negative capacity failed as an arithmetic overflow and a missing array at the first bit read, neither
    // naming what was wrong.
    public BitStream(int capacity = 1) => streamData = capacity >= 0
        ? new byte[capacity]
        : throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "a bit stream's capacity must not be negative");

    /// <summary>Works on the given array itself, not a copy.</summary>
    public BitStream(byte[] data) => streamData = data ?? throw new ArgumentNullException(nameof(data));

    public BitStream(byte value) => streamData = new[] { value };

    public byte[] data
    {
        get => streamData;
        set => streamData = value ?? throw new ArgumentNullException(nameof(value), "a bit stream needs an array");
    }

    /// <summary>Only the value 1 sets the bit; anything else clears it.</summary>
    public void setBit(int num, int value, byte[]? data = null)
    {
        var bytes = data ?? streamData;
        CheckBit(num, bytes);
        if (value == 1) bytes[num >> 3] |= (byte)(1 << (num & 7));
        else bytes[num >> 3] &= (byte)~(1 << (num & 7));
    }

    public void setBit(int num, uint value, byte[]? data = null) => setBit(num, value == 1 ? 1 : 0, data);

    public int getBit(int num, byte[]? data = null)
    {
        var bytes = data ?? streamData;
        CheckBit(num, bytes);
        return (bytes[num >> 3] >> (num & 7)) & 1;
    }

    /// <summary>
    /// Bit from + k receives bit k of <paramref name="value"/>; a range past 32 bits or past the array is refused
    /// before any bit is written.
    /// </summary>
    public void setBit(int from, int to, int value)
    {
        if (to < from) return;
        CheckRange(from, to);
        for (int k = 0; k <= to - from; k++) setBit(from + k, (value >> k) & 1);
    }

    public uint getBit(int from, int to)
    {
        if (to < from) return 0;
        CheckRange(from, to);
        uint result = 0;
        for (int k = 0; k <= to - from; k++) result |= (uint)getBit(from + k) << k;
        return result;
    }

    public static byte[] formatToBytes(int n) => new[] { (byte)n, (byte)(n >> 8), (byte)(n >> 16), (byte)(n >> 24) };

    // The array's own index error named neither the bit nor the array's size.
    private static void CheckBit(int num, byte[] bytes)
    {
        if (num < 0 || (long)num >= (long)bytes.Length * 8) throw new IndexOutOfRangeException("the bit " + num + " lies outside the array of " + bytes.Length + " bytes");
    }

    // Both ends are checked first, in long arithmetic: far-apart ends must not wrap into a short range.
    private void CheckRange(int from, int to)
    {
        if (from < 0 || (long)to >= (long)streamData.Length * 8) throw new IndexOutOfRangeException("the bit range " + from + ".." + to + " lies outside the array");
        if ((long)to - from >= 32) throw new ArgumentOutOfRangeException(nameof(to), "a bit range holds at most 32 bits");
    }
}
