/// <summary>A capped pool of idle objects.</summary>
public interface IPool
{
    /// <summary>The largest number of idle objects kept.</summary>
    int MaxCount { get; set; }

    /// <summary>An idle object, or a new one.</summary>
    object? GetInstance();

    /// <summary>Gives an object back; false when the pool is full and the caller must dispose of it.</summary>
    bool ReturnInstance(object obj);

    void Clear();
}

/// <summary>A pooled object that wants to know its pool and to hear when it is returned.</summary>
public interface IPoolable
{
    IPool? Pool { get; set; }

    void Restore();
}
