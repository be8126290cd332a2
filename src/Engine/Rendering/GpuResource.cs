using System;
using System.Collections.Concurrent;

namespace Engine.Rendering;

/// <summary>
/// What a graphics device keeps for one engine resource (its buffers, texture or programs). The
/// device creates it on first use and the engine hands it back for freeing on the main thread.
/// </summary>
public interface IGpuResource : IDisposable
{
}

/// <summary>
/// The CPU-side half of a texture, mesh or render target. <see cref="Version"/> grows with every
/// change that the device must upload again.
/// </summary>
public abstract class GraphicsObject : EngineObject
{
    private static readonly ConcurrentQueue<IGpuResource> Pending = new();

    internal IGpuResource? Gpu { get; set; }

    /// <summary>Bumped on each change the device has to see.</summary>
    public int Version { get; protected set; } = 1;

    /// <summary>The device's data for this object, if it made any.</summary>
    public T? GpuData<T>() where T : class, IGpuResource => Gpu as T;

    public void SetGpuData(IGpuResource? data)
    {
        if (Gpu != null && !ReferenceEquals(Gpu, data))
        {
            Pending.Enqueue(Gpu);
        }
        Gpu = data;
    }

    protected void Touch() => Version++;

    /// <summary>Releases the GPU side (queued: GL objects are freed on the main thread only).</summary>
    protected void ReleaseGpu() => SetGpuData(null);

    protected override void OnObjectDestroyed()
    {
        ReleaseGpu();
        base.OnObjectDestroyed();
    }

    /// <summary>Frees what was released since the last call. The device calls this on the main thread.</summary>
    public static int FreeReleased()
    {
        int n = 0;
        while (Pending.TryDequeue(out var r))
        {
            r.Dispose();
            n++;
        }
        return n;
    }

    /// <summary>Forgets queued resources without freeing them (their context is gone).</summary>
    public static void DropReleased() => Pending.Clear();
}
