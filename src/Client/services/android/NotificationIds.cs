using System;

namespace Common.MobileNative;

/// <summary>
/// The one source of notification ids for both notification services. The phone replaces a pending notification
/// that has the same id, so an id is never handed out twice in a process, and the draw does not follow the
/// engine's seedable random sequence (a seeded game would repeat its ids on every launch). The ids walk a full
/// cycle from a random start instead of being remembered: a set of every id issued grew with each notification.
/// </summary>
internal static class NotificationIds
{
    // 2^31 - 1 is prime and 16807 a primitive root of it: multiplying by it visits every id in [1, 2^31 - 1) once
    // before any comes back.
    private const long Modulus = int.MaxValue;
    private const long Root = 16807;
    private static readonly object Gate = new();
    private static long current = Random.Shared.Next(1, int.MaxValue);

    /// <summary>A positive id not yet issued in this process.</summary>
    public static int Next()
    {
        lock (Gate)
        {
            current = current * Root % Modulus;
            return (int)current;
        }
    }
}
