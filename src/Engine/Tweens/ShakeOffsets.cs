using System.Collections.Generic;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The offsets that position shakes have added to each transform and will take back. A move to a place written
/// over a shaking transform keeps them in what it writes and leaves them out of where it starts from: written
/// bare, it wiped the offset the shake was still to take back, and the transform came to rest that far off.
/// </summary>
internal static class ShakeOffsets
{
    /// <summary>What one shake has added: in its parent's space, or in the world.</summary>
    public sealed class Share(bool world)
    {
        public readonly bool World = world;
        public Vector3 Applied;
    }

    private static readonly ConditionalWeakTable<Transform, List<Share>> shares = new();

    static ShakeOffsets() => EngineStatics.Register(static () => shares.Clear());

    /// <summary>Notes what <paramref name="share"/> now adds to <paramref name="t"/>; one back at nothing is dropped.</summary>
    public static void Set(Transform t, Share share, Vector3 applied)
    {
        share.Applied = applied;
        var list = shares.GetOrCreateValue(t);
        if (applied == Vector3.Zero) list.Remove(share);
        else if (!list.Contains(share)) list.Add(share);
    }

    /// <summary>The sum of the shakes' offsets on <paramref name="t"/> as a change of its world position.</summary>
    public static Vector3 InWorld(Transform t)
    {
        if (!shares.TryGetValue(t, out var list) || list.Count == 0) return Vector3.Zero;
        Vector3 local = Vector3.Zero, world = Vector3.Zero;
        foreach (var s in list)
        {
            if (s.World) world += s.Applied;
            else local += s.Applied;
        }
        return world + (t.Parent is { } p ? p.TransformVector(local) : local);
    }

    /// <summary>The same as a change of its local position.</summary>
    public static Vector3 InParent(Transform t)
    {
        var world = InWorld(t);
        if (world == Vector3.Zero) return world;
        return t.Parent is { } p ? p.InverseTransformVector(world) : world;
    }
}
