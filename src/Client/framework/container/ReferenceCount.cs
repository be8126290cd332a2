using System;
using System.Threading;

namespace Kitbay;

public interface IReferenceCount
{
    int RefCount { get; }

    void Retain();

    void Release();
}

/// <summary>A retain/release counter that disposes its object once, when the count comes back to 0.</summary>
public class ReferenceCount : IReferenceCount
{
    private readonly IDisposable disposable;
    private int count;

    /// <summary>For a subclass that is itself disposable.</summary>
    public ReferenceCount()
    {
        disposable = this as IDisposable ?? throw new InvalidCastException();
    }

    public ReferenceCount(IDisposable disposable)
    {
        Guard.NotNull(disposable, nameof(disposable));
        this.disposable = disposable!;
    }

    public int RefCount => Volatile.Read(ref count);

    public virtual void Retain()
    {
        if (Interlocked.Increment(ref count) < 1)
        {
            throw new AssertException();
        }
    }

    public virtual void Release()
    {
        var left = Interlocked.Decrement(ref count);
        if (left == 0)
        {
            disposable.Dispose();
        }

        if (left < 0)
        {
            throw new AssertException();
        }
    }
}
