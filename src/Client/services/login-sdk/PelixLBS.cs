/*
 * Sends location requests to the native adapter and passes its answers on as typed events. The
 * four public requests go through Ask and return nothing. An answer comes later as JSON:
 * PelixMessageCenter queues it, and its Update routes it by identifier to one of the handlers at
 * the end of the class, which builds a record and raises the matching event. Subscribe before
 * asking, since events hold no past results.
 */
namespace Nimbra.Pelix;

/// <summary>Location requests: own position, clearing it, players nearby, the country of the address.</summary>
public static class PelixLBS
{
    private static OnPelixRetEventHandler<PelixLBSLocationRet>? lBSLocationRetEvent;

    /// <summary>
    /// Subscribing and unsubscribing both go through CloudEvents.Swap, told apart by the last
    /// argument; the field goes by reference so that Swap can replace the delegate in it.
    /// </summary>
    public static event OnPelixRetEventHandler<PelixLBSLocationRet>? LBSLocationRetEvent
    {
        add => CloudEvents.Swap(ref lBSLocationRetEvent, value, true);
        remove => CloudEvents.Swap(ref lBSLocationRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixLBSRelationRet>? lBSRelationRetEvent;

    public static event OnPelixRetEventHandler<PelixLBSRelationRet>? LBSRelationRetEvent
    {
        add => CloudEvents.Swap(ref lBSRelationRetEvent, value, true);
        remove => CloudEvents.Swap(ref lBSRelationRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixLBSIPInfoRet>? lBSIPInfoRetEvent;

    public static event OnPelixRetEventHandler<PelixLBSIPInfoRet>? LBSIPInfoRetEvent
    {
        add => CloudEvents.Swap(ref lBSIPInfoRetEvent, value, true);
        remove => CloudEvents.Swap(ref lBSIPInfoRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixBaseRet>? lBSRetEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? LBSRetEvent
    {
        add => CloudEvents.Swap(ref lBSRetEvent, value, true);
        remove => CloudEvents.Swap(ref lBSRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixLBS() => Engine.EngineStatics.Register(() =>
    {
        // The static constructor runs before the first subscription, so this reset is registered
        // by then. An event added to the class needs its field cleared here too, or its
        // subscribers outlive the world.
        lBSLocationRetEvent = null;
        lBSRelationRetEvent = null;
        lBSIPInfoRetEvent = null;
        lBSRetEvent = null;
    });

    public static void GetLocation() => Ask("getLocationAdapter", "GetLocation", "getLocationAdapter");

    public static void ClearLocation() => Ask("ClearLocation", "ClearLocation ", "clearLocationAdapter");

    public static void GetNearby() => Ask("GetNearby", "GetNearby ", "getNearbyAdapter");

    public static void GetIPInfo() => Ask("GetIPInfo", "GetIPInfo jsonJsParam=", "getIPInfoAdapter");

    /// <summary>
    /// The label goes to PelixRequest.Run and the entry to the adapter. Logging comes first, so the
    /// request is on record even when the native call fails.
    /// </summary>
    private static void Ask(string label, string startLine, string entry) => PelixRequest.Run(label, () =>
    {
        PelixLog.Log(startLine);
        PelixNative.Call(entry);
    });

    internal static void OnLBSLocationRet(string? json) =>
        PelixResult.Raise(json, "OnLBSLocationRet  json= ", "No callback for OnLBSLocationRet !", ref lBSLocationRetEvent, j => new PelixLBSLocationRet(j));

    /// <summary>
    /// Identifier 1212 leads here, and its plain base record goes to LBSRetEvent, whose name lacks
    /// the handler's "Base".
    /// </summary>
    internal static void OnLBSBaseRet(string? json) =>
        PelixResult.Raise(json, "OnLBSBaseRet  json= ", "No callback for OnLBSBaseRet !", ref lBSRetEvent, j => new PelixBaseRet(j));

    internal static void OnLBSRelationRet(string? json) =>
        PelixResult.Raise(json, "OnLBSRelationRet  json= ", "No callback for OnLBSRelationRet !", ref lBSRelationRetEvent, j => new PelixLBSRelationRet(j));

    internal static void OnLBSIPInfoRet(string? json) =>
        PelixResult.Raise(json, "OnLBSIPInfoRet  json= ", "No callback for OnLBSIPInfoRet !", ref lBSIPInfoRetEvent, j => new PelixLBSIPInfoRet(j));
}
