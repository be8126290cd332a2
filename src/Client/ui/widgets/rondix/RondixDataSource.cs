using Engine;

/// <summary>Fills a shown item when the scripts set no item callback.</summary>
public abstract class RondixDataSource
{
    public abstract void ProvideData(Transform transform, int idx);
}

/// <summary>Sends "ScrollCellIndex" with the data index to the item's components that answer it.</summary>
public class RondixSendIndexSource : RondixDataSource
{
    public static readonly RondixSendIndexSource Instance = new();

    public override void ProvideData(Transform transform, int idx) =>
        transform.SceneObject.SendMessage("ScrollCellIndex", idx, MessageOptions.DontRequireReceiver);
}

/// <summary>Sends "ScrollCellContent" with the array element of the data index.</summary>
public class RondixArraySource<T> : RondixDataSource
{
    public T[] objectsToFill;

    public RondixArraySource(T[] objects) => objectsToFill = objects;

    public override void ProvideData(Transform transform, int idx)
    {
        // A count past the array is the script's mistake: said in its terms, not as a bare index fault.
        if (idx < 0 || idx >= objectsToFill.Length)
            throw new System.ArgumentException("objectsToFill holds " + objectsToFill.Length + " entries, none for index " + idx + "; totalCount must not exceed them");
        transform.SceneObject.SendMessage("ScrollCellContent", objectsToFill[idx], MessageOptions.DontRequireReceiver);
    }
}
