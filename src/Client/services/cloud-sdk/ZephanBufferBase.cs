using Orvella.Client.Services;

namespace Nimbra;

/// <summary>
/// A record that crosses into the cloud SDK's native side as a flat byte array: its fields in the order
/// <see cref="FlatRecord{TWriter, TReader}.WriteTo"/> writes them, no tags and no header.
/// </summary>
public abstract class ZephanBufferBase : FlatRecord<ZephanBufferWriter, ZephanBufferReader>
{
}
