using System;

namespace Vortan;

/// <summary>The input of a pack stage: the entry, the message and where its body goes.</summary>
public readonly record struct SentPackage(IMsgInfo? MsgInfo, object Packet, ArraySegment<byte> SentBuffer);

/// <summary>The input of an unpack stage: the entry and the received body.</summary>
public readonly record struct ReceivePackage(IMsgInfo? MsgInfo, ArraySegment<byte> Body);
