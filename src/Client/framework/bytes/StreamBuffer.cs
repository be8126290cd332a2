using System;
using System.Collections.Generic;
using System.IO;

namespace CustomDataStruct;

/// <summary>A reader and a writer over one byte buffer, handed out and taken back by <see cref="StreamBufferPool"/>.</summary>
public sealed class StreamBuffer
{
    private readonly byte[] mBuffer;
    private readonly MemoryStream mMemStream;
    private readonly BinaryReader mBinaryReader;
    private readonly BinaryWriter mBinaryWriter;
    private bool canWrite;
    private bool canRead;

    // A negative size was held at none: the caller got a buffer that refused its first write with the stream's
    // "not expandable", naming neither the size nor the call that asked for it.
    public StreamBuffer(int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(bufferSize);
        mBuffer = new byte[bufferSize];
        mMemStream = new MemoryStream(mBuffer, 0, mBuffer.Length, true, true);
        mBinaryReader = new BinaryReader(mMemStream);
        mBinaryWriter = new BinaryWriter(mMemStream);
    }

    public int Size => mBuffer.Length;

    public bool CanWrite => canWrite;

    public bool CanRead => canRead;

    public BinaryReader Reader => mBinaryReader;

    public BinaryWriter Writer => mBinaryWriter;

    public MemoryStream Stream => mMemStream;

    /// <summary>A read-only buffer needs something to read: an empty one is refused and nothing changes.</summary>
    public void SetOperate(bool canWrite, bool canRead)
    {
        if (!canWrite && mBuffer.Length <= 0) throw new InvalidOperationException("bufferSize must > 0 when can not write");
        this.canWrite = canWrite;
        this.canRead = canRead;
    }

    internal void Rewind() => mMemStream.Position = 0;
}

/// <summary>Reuses stream buffers by size, so a busy reader allocates none once warm. Thread-safe.</summary>
public static class StreamBufferPool
{
    private static readonly object Gate = new();
    private static readonly Dictionary<int, Stack<StreamBuffer>> Free = new();

    public static StreamBuffer Get(int bufferSize, bool canWrite, bool canRead)
    {
        StreamBuffer? buffer = null;
        lock (Gate)
        {
            if (Free.TryGetValue(bufferSize, out var stack) && stack.Count > 0) buffer = stack.Pop();
        }
        buffer ??= new StreamBuffer(bufferSize);
        buffer.SetOperate(canWrite, canRead);
        return buffer;
    }

    /// <summary>Takes a buffer back; one given back twice is free once, or two callers would be handed the same.</summary>
    public static void Return(StreamBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        lock (Gate)
        {
            if (!Free.TryGetValue(buffer.Size, out var stack)) Free[buffer.Size] = stack = new Stack<StreamBuffer>();
            if (stack.Contains(buffer)) return;
            buffer.Rewind();
            stack.Push(buffer);
        }
    }

    public static int FreeCount
    {
        get
        {
            lock (Gate)
            {
                int n = 0;
                foreach (var s in Free.Values) n += s.Count;
                return n;
            }
        }
    }

    internal static void Clear()
    {
        lock (Gate) Free.Clear();
    }
}

/// <summary>Empties the shared caches of these allocation-avoiding structures; the gateway calls it when it closes.</summary>
public static class Helper
{
    public static void Cleanup() => StreamBufferPool.Clear();
}
