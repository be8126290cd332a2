/*
 * Tests a ray against the registered colliders one by one, with no spatial index. Colliders come
 * in through Add on being enabled and leave through Remove on being disabled, and both kinds of
 * query filter them with Accepts before asking for an intersection. The lists are shared and
 * unguarded, so calls must not overlap.
 */
using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>Ray queries against the enabled colliders, nearest first, filtered by layer mask.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);

    public const int AllLayers = ~0;

    private static readonly List<Collider> Colliders = new();
    private static readonly List<RaycastHit> Scratch = new();

    static Physics() => EngineStatics.Register(() =>
    {
        Colliders.Clear();
        QueriesHitTriggers = true;
    });

    public static bool QueriesHitTriggers { get; set; } = true;

    internal static void Add(Collider c)
    {
        // A second entry would report the same hit twice in RaycastAll and survive a single
        // Remove.
        if (!Colliders.Contains(c)) Colliders.Add(c);
    }

    internal static void Remove(Collider c) => Colliders.Remove(c);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var best = float.PositiveInfinity;
        var found = false;
        foreach (var c in Colliders)
        {
            if (!Accepts(c, layerMask)) continue;
            // The comparison is strict, so of equal distances the collider registered first wins:
            // 5, 3, 3 yields the second.
            if (c.Raycast(ray, out var h, maxDistance) && h.distance < best)
            {
                best = h.distance;
                hit = h;
                found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers) => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        Scratch.Clear();
        foreach (var c in Colliders)
        {
            if (Accepts(c, layerMask) && c.Raycast(ray, out var h, maxDistance)) Scratch.Add(h);
        }
        // List.Sort is not stable, so hits at equal distances may come out in either order.
        Scratch.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        var result = Scratch.ToArray();
        Scratch.Clear();
        return result;
    }

    /// <summary>
    /// The destroyed check runs before the scene object is touched. Layer 3 tests bit 8, so a mask
    /// of 8 accepts it.
    /// </summary>
    private static bool Accepts(Collider c, int layerMask) =>
        !c.IsDestroyed && (layerMask & (1 << c.SceneObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);
}
