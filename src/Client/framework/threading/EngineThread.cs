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
        _thread = new Thread(() => action()) { IsBackground = true };
    }

    public bool AbortRequested => abort.IsCancellationRequested;

    public CancellationToken Token => abort.Token;

    public void Start() => _thread.Start();

    public void Abort() => abort.Cancel();

    public void Join() => _thread.Join();
}
