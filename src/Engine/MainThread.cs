using System;
using System.Collections.Concurrent;
using System.Threading;

namespace Engine;

/// <summary>
/// The thread that runs the frame loop, and a queue of work posted from other threads that runs there at the
/// start of the next frame.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Posted = new();
    private static int mainThreadId = Environment.CurrentManagedThreadId;
    private static long ran;

    static MainThread() => EngineStatics.Register(Reset);

    public static int Id => mainThreadId;

    public static bool IsCurrent => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// How many posted actions have run so far. What another thread posts runs on this one, so a measure of what a
    /// frame costs the main thread reads this to know whether such work came into it.
    /// </summary>
    public static long PostedRun => Interlocked.Read(ref ran);

    /// <summary>Queues work for the main thread; safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Posted.Enqueue(action);
    }

    /// <summary>Runs now when on the main thread, else posts.</summary>
    public static void RunOrPost(Action action)
    {
        if (IsCurrent) action();
        else Post(action);
    }

    internal static void Claim() => Interlocked.Exchange(ref mainThreadId, Environment.CurrentManagedThreadId);

    /// <summary>Runs what was posted before this call; work posted while running waits for the next frame.</summary>
    internal static void RunPosted()
    {
        var n = Posted.Count;
        for (var i = 0; i < n && Posted.TryDequeue(out var action); i++)
        {
            Interlocked.Increment(ref ran);
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e, "posted work");
            }
        }
    }

    private static void Reset()
    {
        Posted.Clear();
        mainThreadId = Environment.CurrentManagedThreadId;
    }
}
