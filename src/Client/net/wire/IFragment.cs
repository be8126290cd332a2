using System;

namespace Vortan.API.Channel;

/// <summary>
/// Turns plain frames into wire frames and back. None of the operations throws: a failure is
/// handed back in <c>ex</c>, which the caller must test.
/// </summary>
public interface IFragment
{
    /// <summary>The largest length field the stage accepts; the channel sizes its buffers from it.</summary>
    int MaxPackageSize { get; }

    /// <summary>The total length of the first frame in <paramref name="source"/>, or 0 while the header is incomplete.</summary>
    int Input(ArraySegment<byte> source, out Exception? ex);

    /// <summary>Turns one whole wire frame at offset 0 of its buffer into a plain frame, in place.</summary>
    ArraySegment<byte> Receive(ArraySegment<byte> source, out Exception? ex);

    /// <summary>Turns one plain frame at offset 0 of its buffer into a wire frame, in place.</summary>
    ArraySegment<byte> Send(ArraySegment<byte> source, out Exception? ex);
}
