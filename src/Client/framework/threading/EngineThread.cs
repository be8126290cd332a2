using System;
using System.Threading;

namespace Common.ThreadWrap;

/// <summary>
/// Runs one action on a thread of its own. Threads cannot be stopped from outside here, so <see cref="Abort"/>
/// is a request: the action polls <see cref="AbortRequested"/> (or <see cref="Token"/>) and returns.
/// </summary>
public class EngineThread
{
    private readonly Thread _thread;
    private readonly CancellationTokenSource abort = new();

    public EngineThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _thread = new Thread(() => Run(action)) { IsBackground = true };
    }

    /// <summary>What ended the action, when it threw; null while it runs or after it returned.</summary>
    public Exception? Error { get; private set; }

    public bool AbortRequested => abort.IsCancellationRequested;

    public CancellationToken Token => abort.Token;

    // An exception escaping a worker thread ends the process: it is logged and kept for whoever joins instead.
    private void Run(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Error = e;
            Engine.Log.Exception(e, "engine thread");
        }
    }

    public void Start() => _thread.Start();

    public void Abort() => abort.Cancel();

    // The action, or something it calls, joining its own thread would wait for itself for ever.
    public void Join()
    {
        if (Thread.CurrentThread == _thread) throw new InvalidOperationException("EngineThread.Join: called from the thread it would wait for, which never ends that way");
        _thread.Join();
    }
}
