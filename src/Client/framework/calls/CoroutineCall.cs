using System;
using System.Collections;
using Engine;

/// <summary>Runs a routine for code that is not a component, on a pooled runner of the host object.</summary>
public class CoroutineCall : SceneBehaviour
{
    private static RunnerPool<CoroutineCall> pool = new();

    public IEnumerator? c;
    public Func<IEnumerator>? a;

    static CoroutineCall() => EngineStatics.Register(static () => pool = new RunnerPool<CoroutineCall>());

    public static int IdleCount => pool.AvailableCount;

    /// <summary>Runs <paramref name="routine"/>; the handle ends when it does.</summary>
    public static Routine Call(IEnumerator routine)
    {
        var runner = pool.Take();
        runner.Enabled = true;
        runner.c = routine;
        return runner.StartRoutine(runner.Run(routine));
    }

    public static void Call(Func<IEnumerator> factory)
    {
        var runner = pool.Take();
        runner.Enabled = true;
        runner.a = factory;
        runner.StartRoutine(runner.RunFactory(factory));
    }

    // The runner comes back however the routine ends: finished, raised or stopped from outside (a stop or an
    // error disposes the enumerator stack, which runs the finally).
    private IEnumerator Run(IEnumerator routine)
    {
        try
        {
            yield return routine;
        }
        finally
        {
            pool.Give(this);
        }
    }

    private IEnumerator RunFactory(Func<IEnumerator> factory)
    {
        try
        {
            yield return StartRoutine(factory());
        }
        finally
        {
            pool.Give(this);
        }
    }
}
