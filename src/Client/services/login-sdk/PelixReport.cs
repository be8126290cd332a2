using System.Collections.Generic;

namespace Nimbra.Pelix;

/// <summary>Analytics events to the adapter's report channels. Nothing comes back.</summary>
public static class PelixReport
{
    public static bool Init(string? channel) => PelixRequest.Run("Init", () =>
    {
        PelixLog.Log("Init channel=" + channel);
        return PelixNative.Bool("reportInitAdapter", channel);
    }, false);

    public static void ReportEvent(string? eventName, Dictionary<string, string>? paramsDic, string? spChannels, bool isRealTime) => PelixRequest.Run("ReportEvent", () =>
    {
        // A script with no parameters passes nil: the channels get an empty object, never a JSON null.
        var paramsJson = PelixJson.Serialize(paramsDic ?? new Dictionary<string, string>());
        PelixLog.Log("ReportEvent eventName=" + eventName + " paramsJson=" + paramsJson + " spChannels=" + spChannels + " isRealTime=" + isRealTime);
        PelixNative.Call("reportEventAdapter", eventName, paramsJson, spChannels, PelixNative.Flag(isRealTime));
    });

    // The token itself is a credential and stays out of the line.
    public static void SetPushToken(string? pushToken) => PelixRequest.Run("SetPushToken", () =>
    {
        PelixLog.Log("SetPushToken");
        PelixNative.Call("reportSetPushTokenAdapter", pushToken);
    });
}
