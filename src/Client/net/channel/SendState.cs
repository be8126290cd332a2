using System;
using System.Globalization;
using Vortan.API.Channel;
using Vortan.API.Socket;

namespace Vortan.Channel;

/// <summary>
/// Framing of sends. Sends come from the main thread and from socket threads: each frame is staged in the one
/// preallocated array and framed under this record's lock, which calls only the fragment stage and the socket.
/// </summary>
internal sealed class SendState
{
    private readonly object gate = new();
    private readonly IFragment fragment;
    private readonly byte[] sent;

    public SendState(IFragment fragment)
    {
        this.fragment = fragment ?? throw new ArgumentNullException(nameof(fragment), "Param [fragment] cannot be null");
        sent = new byte[fragment.MaxPackageSize];
    }

    /// <summary>Frames the bytes and hands the frame to the socket; <see cref="SendResults.Ignore"/> when they cannot be framed.</summary>
    public SendResults Send(ISocket socket, byte[] source, int offset, int count)
    {
        if (count > sent.Length)
        {
            throw new ArgumentOutOfRangeException(null, count.ToString(CultureInfo.InvariantCulture) + " bytes do not fit in one frame of at most "
                + sent.Length.ToString(CultureInfo.InvariantCulture));
        }

        lock (gate)
        {
            Buffer.BlockCopy(source, offset, sent, 0, count);
            var wire = fragment.Send(new ArraySegment<byte>(sent, 0, count), out var ex);
            if (ex is not null)
            {
                return SendResults.Ignore;
            }

            return wire.Count == 0 ? SendResults.Success : socket.Send(wire.Array, wire.Offset, wire.Count);
        }
    }
}
