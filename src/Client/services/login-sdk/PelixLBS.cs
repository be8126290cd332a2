namespace Nimbra.Pelix;

/// <summary>Location requests: own position, clearing it, players nearby, the country of the address.</summary>
public static class PelixLBS
{
    public static event OnPelixRetEventHandler<PelixLBSLocationRet>? LBSLocationRetEvent;

    public static event OnPelixRetEventHandler<PelixLBSRelationRet>? LBSRelationRetEvent;

    public static event OnPelixRetEventHandler<PelixLBSIPInfoRet>? LBSIPInfoRetEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? LBSRetEvent;

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixLBS() => Engine.EngineStatics.Register(() =>
    {
        LBSLocationRetEvent = null;
        LBSRelationRetEvent = null;
        LBSIPInfoRetEvent = null;
        LBSRetEvent = null;
    });

    public static void GetLocation() => Ask("getLocationAdapter", "GetLocation", "getLocationAdapter");

    public static void ClearLocation() => Ask("ClearLocation", "ClearLocation ", "clearLocationAdapter");

    public static void GetNearby() => Ask("GetNearby", "GetNearby ", "getNearbyAdapter");

    public static void GetIPInfo() => Ask("GetIPInfo", "GetIPInfo jsonJsParam=", "getIPInfoAdapter");

    private static void Ask(string label, string startLine, string entry) => PelixRequest.Run(label, () =>
    {
        PelixLog.Log(startLine);
        PelixNative.Call(entry);
    });

    internal static void OnLBSLocationRet(string? json) =>
        PelixResult.Raise(json, "OnLBSLocationRet  json= ", "No callback for OnLBSLocationRet !", ref LBSLocationRetEvent, j => new PelixLBSLocationRet(j));

    internal static void OnLBSBaseRet(string? json) =>
        PelixResult.Raise(json, "OnLBSBaseRet  json= ", "No callback for OnLBSBaseRet !", ref LBSRetEvent, j => new PelixBaseRet(j));

    internal static void OnLBSRelationRet(string? json) =>
        PelixResult.Raise(json, "OnLBSRelationRet  json= ", "No callback for OnLBSRelationRet !", ref LBSRelationRetEvent, j => new PelixLBSRelationRet(j));

    internal static void OnLBSIPInfoRet(string? json) =>
        PelixResult.Raise(json, "OnLBSIPInfoRet  json= ", "No callback for OnLBSIPInfoRet !", ref LBSIPInfoRetEvent, j => new PelixLBSIPInfoRet(j));
}
