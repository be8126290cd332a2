using System;
using System.Globalization;
using Vortan.API.Channel;

namespace Vortan.Channel;

/// <summary>
/// Reassembly of the received byte stream into whole frames. Holds at most one whole frame of the
/// largest size; the channel feeds it in pieces that fit, so a frame near the limit with the next
/// frame's bytes behind it never overflows.
/// </summary>
internal sealed class ReceiveState
{
    private readonly IFragment fragment;
    private readonly byte[] stream;
    private readonly byte[] receive;
    private int length;
    private int packetLength;

    public ReceiveState(IFragment fragment)
    {
        this.fragment = fragment ?? throw new ArgumentNullException(nameof(fragment), "Param [fragment] cannot be null");
        // A whole frame is the length field's maximum plus the length and flags bytes; a decoded one
        // may be a header plus the largest body.
        stream = new byte[fragment.MaxPackageSize + 4];
        receive = new byte[fragment.MaxPackageSize + Header.HeadSize];
    }

    /// <summary>Copies as much of the piece as there is room for; returns the count taken.</summary>
    public int Append(ReadOnlySpan<byte> piece)
    {
        var n = Math.Min(piece.Length, stream.Length - length);
        piece[..n].CopyTo(stream.AsSpan(length));
        length += n;
        return n;
    }

    /// <summary>
    /// The frame that has begun to arrive and is not whole yet, as a phrase ("7 of 120 bytes", or "3 bytes of a
    /// header"); null when the buffered bytes end at a frame boundary. Read on another thread it may be a frame late.
    /// </summary>
    public string? Incomplete()
    {
        var buffered = length;
        var expected = packetLength;
        if (buffered == 0)
        {
            return null;
        }

        return expected > 0
            ? buffered.ToString(CultureInfo.InvariantCulture) + " of " + expected.ToString(CultureInfo.InvariantCulture) + " bytes"
            : buffered.ToString(CultureInfo.InvariantCulture) + " bytes of a header";
    }

    public void Clear()
    {
        length = 0;
        packetLength = 0;
    }

    /// <summary>
    /// The next decoded frame, if a whole one is buffered. An error means the stream has lost its frame
    /// boundaries or a frame failed to decode; either way the connection is broken.
    /// </summary>
    public bool Input(out ArraySegment<byte> frame, out Exception? error)
    {
        frame = default;
        error = null;
        while (length > 0)
        {
            if (packetLength == 0)
            {
                var probe = fragment.Input(new ArraySegment<byte>(stream, 0, length), out var ex);
                if (ex is not null)
                {
                    error = ex;
                    return false;
                }

                packetLength = Math.Max(0, probe);
                if (packetLength == 0)
                {
                    return false;
                }

                if (packetLength > stream.Length)
                {
                    error = new ProtocolException("Communication protocol is destroyed");
                    return false;
                }
            }

            if (length < packetLength)
            {
                return false;
            }

            var frameLength = packetLength;
            Buffer.BlockCopy(stream, 0, receive, 0, frameLength);
            length -= frameLength;
            if (length > 0)
            {
                // Moved back in place, with no array to stash them in first: the copy is defined for a source and a
                // destination that overlap, as if through a buffer of its own.
                Buffer.BlockCopy(stream, frameLength, stream, 0, length);
            }

            packetLength = 0;
            ArraySegment<byte> decoded;
            Exception? failure;
            try
            {
                decoded = fragment.Receive(new ArraySegment<byte>(receive, 0, frameLength), out failure);
            }
            catch (Exception e)
            {
                decoded = default;
                failure = e;
            }

            if (failure is null)
            {
                frame = decoded;
                return true;
            }

            // A frame that cannot be read means the peer is broken or hostile: the connection goes with it.
            var id = frameLength >= Header.HeadSize ? receive[4] | (receive[5] << 8) : -1;
            error = new ProtocolException("Frame " + id.ToString(CultureInfo.InvariantCulture) + " of "
                + frameLength.ToString(CultureInfo.InvariantCulture) + " bytes cannot be decoded: " + failure.Message);
            return false;
        }

        return false;
    }
}
