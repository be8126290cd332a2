using System;

namespace Nimbra.Pelix;

/// <summary>
/// The one shape of every module result: log the JSON, stop with the module's line when nobody listens (the JSON
/// is then not even parsed), else build the record and raise the event. A record that cannot be built throws to
/// the message centre; a subscriber's failure is logged here and the result counts as delivered.
/// </summary>
internal static class PelixResult
{
    public static void Raise<T>(string? json, string startLabel, string noSubscriber, OnPelixRetEventHandler<T>? handler, Func<string?, T> build)
    {
        PelixLog.Log(startLabel + json);
        if (handler is null)
        {
            PelixLog.LogError(noSubscriber);
            return;
        }
        var record = build(json);
        try
        {
            handler(record);
        }
        catch (Exception e)
        {
            PelixLog.LogError(e.ToString());
        }
    }

    /// <summary>The same for an event whose subscriber answers with a text; any failure answers "".</summary>
    public static string Answer<T>(string? json, string startLabel, string noSubscriber, OnPelixStringRetEventHandler<T>? handler, Func<string?, T> build)
    {
        PelixLog.Log(startLabel + json);
        if (handler is null)
        {
            PelixLog.LogError(noSubscriber);
            return "";
        }
        var record = build(json);
        try
        {
            return handler(record) ?? "";
        }
        catch (Exception e)
        {
            PelixLog.LogError(e.ToString());
            return "";
        }
    }
}
