namespace Vortan;

/// <summary>A binary message record: it writes and reads its own body.</summary>
public interface IMsg
{
    void marshal(MMStream stream);

    void unMarshal(MMStream stream);

    /// <summary>Gives the object back to its factory (a no-op for records made new each time).</summary>
    void Recycle();
}
