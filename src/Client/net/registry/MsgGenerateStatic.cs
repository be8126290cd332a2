namespace Vortan;

/// <summary>
/// Factory base of pooled binary records: taken from the shared pool when a message is unpacked and
/// given back after delivery. A pooled object keeps its last values until it is read again.
/// </summary>
public abstract class MsgGenerateStatic<T>
    where T : MsgGenerateStatic<T>, new()
{
    public static T Generate() => GObjectPool.create<T>();

    /// <summary>Back to the shared pool; one being delivered goes back when its delivery ends.</summary>
    public virtual void Recycle()
    {
        if (!Network.Network.GiveBackAfterDelivery(this))
        {
            GObjectPool.recycle(this);
        }
    }
}
