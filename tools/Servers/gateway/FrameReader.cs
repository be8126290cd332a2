using System;
using System.Collections.Generic;

namespace Orvella.Servers.Gateway;

/// <summary>Cuts a received byte stream into whole wire frames.</summary>
public sealed class FrameReader
{
    private readonly List<byte> pending = new();

    /// <summary>Adds received bytes and returns the frames they complete. A length that cannot be a frame raises.</summary>
    public List<byte[]> Feed(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
        {
            pending.Add(b);
        }

        var frames = new List<byte[]>();
        while (pending.Count >= WireFrame.HeaderSize)
        {
            var length = pending[0] | (pending[1] << 8) | (pending[2] << 16);
            if (length < 2 || length > WireFrame.MaxLengthField)
            {
                throw new FormatException("Bad frame length " + length);
            }

            var total = length + 4;
            if (pending.Count < total)
            {
                break;
            }

            frames.Add(pending.GetRange(0, total).ToArray());
            pending.RemoveRange(0, total);
        }

        return frames;
    }
}
