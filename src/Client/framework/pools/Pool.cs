using System;

/// <summary>A <see cref="PoolBase"/> of one type, making new objects with their default constructor.</summary>
public class Pool<T> : PoolBase
    where T : class, new()
{
    public new T? GetInstance() => (T?)base.GetInstance();

    protected override Type Kind => typeof(T);

    protected override object? CreateObject()
    {
        var created = new T();
        if (created is IPoolable poolable)
        {
            poolable.Pool = this;
        }

        return created;
    }
}
