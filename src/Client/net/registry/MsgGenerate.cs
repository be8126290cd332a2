namespace Vortan;

/// <summary>Factory base of binary records made new for every message; recycling does nothing.</summary>
public abstract class MsgGenerate<T>
    where T : MsgGenerate<T>, new()
{
    public static T Generate() => new();

    public virtual void Recycle()
    {
    }
}
