namespace Nimbra.Pelix;

/// <summary>A generic extension call naming a channel and a method; the adapter answers at once with a text.</summary>
public static class PelixExtend
{
    public static event OnPelixRetEventHandler<PelixExtendRet>? ExtendRetEvent;

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixExtend() => Engine.EngineStatics.Register(() => ExtendRetEvent = null);

    public static string Invoke(string? channel, string? extendMethodName, string? paramsJson) => PelixRequest.Run("PelixExtend Invoke", () =>
    {
        PelixLog.Log("Extend Invoke channel=" + channel + " extendMethodName=" + extendMethodName + " paramsJson=" + paramsJson);
        return PelixNative.Text("extendInvokeAdapter", channel, extendMethodName, paramsJson) ?? "";
    }, "");

    internal static void OnExtendRet(string? json) =>
        PelixResult.Raise(json, "OnExtendRet json= ", "No callback for ExtendRetEvent !", ref ExtendRetEvent, j => new PelixExtendRet(j));
}
