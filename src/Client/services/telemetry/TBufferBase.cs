using Orvella.Client.Services;

namespace Quintal;

/// <summary>A telemetry record: its fields in <see cref="FlatRecord{TWriter, TReader}.WriteTo"/> order, big-endian, with nothing around them.</summary>
public abstract class TBufferBase : FlatRecord<TBufferWriter, TBufferReader>
{
}
