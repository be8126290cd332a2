namespace Nimbra.Pelix;

/// <summary>A generic extension call naming a channel and a method; the adapter answers at once with a text.</summary>
public static class PelixExtend
{
    private static OnPelixRetEventHandler<PelixExtendRet>? extendRetEvent;

    public static event OnPelixRetEventHandler<PelixExtendRet>? ExtendRetEvent
    {
        add => CloudEvents.Swap(ref extendRetEvent, value, true);
        remove => CloudEvents.Swap(ref extendRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixExtend() => Engine.EngineStatics.Register(() => extendRetEvent = null);

    public static string Invoke(string? channel, string? extendMethodName, string? paramsJson) => PelixRequest.Run("PelixExtend Invoke", () =>
    {
        PelixLog.Log("Extend Invoke channel=" + channel + " extendMethodName=" + extendMethodName + " paramsJson=" + paramsJson);
        return PelixNative.Text("extendInvokeAdapter", channel, extendMethodName, paramsJson) ?? "";
    }, "");

    internal static void OnExtendRet(string? json) =>
        PelixResult.Raise(json, "OnExtendRet json= ", "No callback for ExtendRetEvent !", ref extendRetEvent, j => new PelixExtendRet(j));
}
