namespace Nimbra.Pelix;

/// <summary>Account services. Only the channel is ever logged: accounts, passwords and codes never are.</summary>
public class PelixAccount
{
    private static OnPelixRetEventHandler<PelixBaseRet>? accountEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? AccountEvent
    {
        add => CloudEvents.Swap(ref accountEvent, value, true);
        remove => CloudEvents.Swap(ref accountEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixAccount() => Engine.EngineStatics.Register(() => accountEvent = null);

    public static void RequestVerifyCode(string? channel, string? account, int codeType, string? areaCode, string? langType, string? extraJson) => PelixRequest.Run("RequestVerifyCode", () =>
    {
        PelixLog.Log("RequestVerifyCode channel= " + channel);
        PelixNative.Call("requestVerifyCodeAdapter", channel, account, codeType, areaCode, langType, extraJson);
    });

    public static void ResetPassword(string? channel, string? account, string? password, int verifyCode, string? areaCode, string? extraJson) => PelixRequest.Run("ResetPassword", () =>
    {
        PelixLog.Log("ResetPassword channel= " + channel);
        PelixNative.Call("resetPasswordAdapter", channel, account, password, verifyCode, areaCode, extraJson);
    });

    /// <summary>Raises the event directly; subscribe first.</summary>
    public virtual void onAccountEvent(PelixBaseRet ret) => PelixResult.Each(ref accountEvent, ret);

    internal static void OnAccountRet(string? json) =>
        PelixResult.Raise(json, "OnAccountRet json= ", "No callback for AccountEvent!", ref accountEvent, j => new PelixBaseRet(j));
}
