using System;

namespace Nimbra.Pelix;

/// <summary>
/// The one shape of every module request: log the start line, make the adapter call, and catch whatever fails,
/// logging "label with unknown error" with the message and trace and giving the request's failure value; an entry
/// the platform lacks is one line naming it.
/// </summary>
internal static class PelixRequest
{
    public static void Run(string label, System.Action call) => Run(label, () =>
    {
        call();
        return true;
    }, false);

    public static T Run<T>(string label, Func<T> call, T failure)
    {
        try
        {
            return call();
        }
        catch (NilRecordException e)
        {
            // The caller's mistake, said in its words: the host's frames would tell a script's author nothing.
            PelixLog.LogError(label + " with unknown error = \n" + e.Message);
            return failure;
        }
        catch (Engine.PlatformNotSupportedCallException e)
        {
            // A platform without this entry (the desktop without the phone's stand-ins) is known, not a fault: one
            // line naming the entry, where a trace would only bury it. The request has failed, so it is an error's
            // line, written at every log level.
            PelixLog.LogError(label + ": " + e.Message);
            return failure;
        }
        catch (Exception e)
        {
            PelixLog.LogError(label + " with unknown error = \n" + e.Message + "\n" + e.StackTrace);
            return failure;
        }
    }

    /// <summary>A request record's wire form; a nil record refuses the request before the adapter is called.</summary>
    public static string Json(JsonSerializable? record) => record?.ToString() ?? throw new NilRecordException();

    private sealed class NilRecordException : Exception
    {
        public NilRecordException()
            : base("the request record is nil")
        {
        }
    }
}
