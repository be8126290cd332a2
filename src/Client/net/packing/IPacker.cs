using System;

namespace Vortan
{
    /// <summary>Marker of a network plug-in.</summary>
    public interface IPlugins
    {
    }
}

namespace Vortan.API.Network
{
    /// <summary>The network's packer plug-in: message objects to plain frames and back, and RPC requests.</summary>
    public interface IPacker : Vortan.IPlugins
    {
        IRpcRequest Rpc(string method, object?[]? param);

        /// <summary>A plain frame, valid until the next <see cref="Packed"/> on this packer.</summary>
        ArraySegment<byte> Packed(object packet);

        /// <summary>
        /// Why <paramref name="packet"/> is no message this packer could ever pack (a script's table or number), told
        /// at the send; null when it may be one. Packed, it failed a frame later as an error event.
        /// </summary>
        string? Refusal(object packet) => null;

        object? Unpacked(ArraySegment<byte> packet);

        /// <summary>
        /// What is left of an unpacked packet once the connection's authentication has let it through, on the
        /// same thread: a packer that holds back effects of unpacking (records for the scripts, the server's id
        /// table) carries them out here. Null when nothing is to be delivered.
        /// </summary>
        object? Accepted(object packet) => packet;
    }
}
