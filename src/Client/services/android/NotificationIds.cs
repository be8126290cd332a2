using System;
using System.Collections.Generic;

namespace Common.MobileNative;

/// <summary>
/// The one source of notification ids for both notification services. The phone replaces a pending notification
/// that has the same id, so an id is never handed out twice in a process, and the draw does not follow the
/// engine's seedable random sequence (a seeded game would repeat its ids on every launch).
/// </summary>
internal static class NotificationIds
{
    private static readonly object Gate = new();
    private static readonly HashSet<int> Issued = new();

    /// <summary>A non-negative id not yet issued in this process.</summary>
    public static int Next()
    {
        lock (Gate)
        {
            int id;
            do id = Random.Shared.Next(); while (!Issued.Add(id));
            return id;
        }
    }
}
