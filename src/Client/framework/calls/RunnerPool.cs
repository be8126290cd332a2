using Engine;

/// <summary>
/// Runners on the host object, at most ten idle. A runner already idle is not taken twice, and one destroyed,
/// or going with its host at the end of the frame, is never handed out again.
/// </summary>
public sealed class RunnerPool<T> : PoolBase
    where T : SceneBehaviour
{
    public RunnerPool() => MaxCount = 10;

    public T Take()
    {
        // Looked at on every take, not only when a runner is made: a host a script hid is shown again first.
        _ = ParasiticComponent.parasiteHost;
        while (true)
        {
            var runner = (T?)GetInstance();
            if (runner is not null && !Ending(runner)) return runner;
        }
    }

    /// <summary>Back to the pool, or destroyed when the pool is full.</summary>
    public void Give(T runner)
    {
        if (Ending(runner) || AvailableObjects.Contains(runner)) return;
        if (!ReturnInstance(runner)) EngineObject.Destroy(runner);
    }

    private static bool Ending(T runner) => ObjectLifetime.IsGoing(runner);

    protected override System.Type Kind => typeof(T);

    protected override object? CreateObject() => ParasiticComponent.parasiteHost.AddComponent<T>();
}
