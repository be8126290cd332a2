using System;

namespace Nimbra.Pelix;

/// <summary>
/// The one shape of every module result: log the JSON, stop with the module's line when nobody listens (the JSON
/// is then not even parsed), else build the record and raise the event. A record that cannot be built throws to
/// the message centre; a subscriber's failure is logged here and the result counts as delivered. Each subscriber
/// runs in its own guard: a script's handler that raises must not keep the result from the facade's own handler
/// (which the facade re-adds at every start, so it usually comes last).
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
        Each(handler, build(json));
    }

    /// <summary>Raises a module event with a record, each subscriber in its own guard; nothing without subscribers.</summary>
    public static void Each<T>(OnPelixRetEventHandler<T>? handler, T record)
    {
        if (handler is null) return;
        foreach (var one in handler.GetInvocationList())
        {
            try
            {
                ((OnPelixRetEventHandler<T>)one)(record);
            }
            catch (Exception e)
            {
                PelixLog.LogError(e.ToString());
            }
        }
    }

    /// <summary>
    /// The same for an event whose subscribers answer with a text: the last answer given counts, as with a plain
    /// multicast, and a subscriber that fails gives none; "" when nobody answered.
    /// </summary>
    public static string Answer<T>(string? json, string startLabel, string noSubscriber, OnPelixStringRetEventHandler<T>? handler, Func<string?, T> build)
    {
        PelixLog.Log(startLabel + json);
        if (handler is null)
        {
            PelixLog.LogError(noSubscriber);
            return "";
        }
        var record = build(json);
        var answer = "";
        foreach (var one in handler.GetInvocationList())
        {
            try
            {
                answer = ((OnPelixStringRetEventHandler<T>)one)(record) ?? "";
            }
            catch (Exception e)
            {
                PelixLog.LogError(e.ToString());
            }
        }
        return answer;
    }
}
