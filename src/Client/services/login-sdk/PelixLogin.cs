/*
 * Starts logins, logouts and account requests on the native adapter and publishes their results to
 * C# and Lua subscribers. Most requests only log and call the adapter; the SDK's results come back
 * through PelixMessageCenter.OnPelixRet, wait in its queue and reach OnLoginRet or OnLoginBaseRet
 * from its Update, which turn the JSON into a record and raise an event. GetLoginRet and
 * SwitchUser are answered within the call instead. The simulator methods feed their texts into the
 * same entry, so they follow the SDK's path from there on. Wake-up logins are kept by the message
 * centre, not here.
 */
namespace Nimbra.Pelix;

/// <summary>
/// The login module: requests go to the adapter, and the answers the message centre routes here come back as
/// login records (<see cref="LoginRetEvent"/>) or base records (<see cref="LoginBaseRetEvent"/>).
/// </summary>
[Orvella.Lua.LuaPublished]
public class PelixLogin
{
    private static OnPelixRetEventHandler<PelixLoginRet>? loginRetEvent;

    public static event OnPelixRetEventHandler<PelixLoginRet>? LoginRetEvent
    {
        add => CloudEvents.Swap(ref loginRetEvent, value, true);
        remove => CloudEvents.Swap(ref loginRetEvent, value, false);
    }

    private static OnPelixRetEventHandler<PelixBaseRet>? loginBaseRetEvent;

    public static event OnPelixRetEventHandler<PelixBaseRet>? LoginBaseRetEvent
    {
        add => CloudEvents.Swap(ref loginBaseRetEvent, value, true);
        remove => CloudEvents.Swap(ref loginBaseRetEvent, value, false);
    }

    /// <summary>
    /// No JSON handler in this class feeds this event; onQrCodeRetEvent raises it with a record
    /// that is already built.
    /// </summary>
    private static OnPelixRetEventHandler<PelixQrCodeRet>? qrCodeRetEvent;

    public static event OnPelixRetEventHandler<PelixQrCodeRet>? QrCodeRetEvent
    {
        add => CloudEvents.Swap(ref qrCodeRetEvent, value, true);
        remove => CloudEvents.Swap(ref qrCodeRetEvent, value, false);
    }

    // Subscriptions last for the process; a fresh engine world (a test's) starts without them.
    static PelixLogin() => Engine.EngineStatics.Register(() =>
    {
        // A new event's backing field has to be cleared here as well, or handlers from the
        // previous world would still be called in the next one.
        loginRetEvent = null;
        loginBaseRetEvent = null;
        qrCodeRetEvent = null;
    });

    public static void Login(string? channel, string? permissions, string? subChannel, string? extraJson) => PelixRequest.Run("Login", () =>
    {
        // The arguments can go into the line whole because PelixLog passes each message through
        // SecretMasker before writing it.
        PelixLog.Log("login channel= " + channel + " permissions=" + permissions + " subChannel=" + subChannel + " extraJson=" + extraJson);
        PelixNative.Call("loginAdapter", channel, permissions, subChannel, extraJson);
    });

    public static void Logout(string? channel, string? subChannel, bool channelOnly) => PelixRequest.Run("Logout", () =>
    {
        PelixLog.Log("Logout channel=" + channel + " subChannel=" + subChannel + " channelOnly=" + channelOnly);
        // The adapter gets the bool in the form PelixNative.Flag gives it, as in SwitchUser, so
        // both calls have to change together if that form does.
        PelixNative.Call("logoutAdapter", channel, subChannel, PelixNative.Flag(channelOnly));
    });

    public static void Bind(string? channel, string? permissions, string? subChannel, string? extraJson) => PelixRequest.Run("Bind", () =>
    {
        PelixLog.Log("Bind channel=" + channel + " permissions=" + permissions + " subChannel=" + subChannel + " extraJson=" + extraJson);
        PelixNative.Call("bindAdapter", channel, permissions, subChannel, extraJson);
    });

    /// <summary>The current login result, asked of the adapter synchronously; null when there is none.</summary>
    public static PelixLoginRet? GetLoginRet() => PelixRequest.Run<PelixLoginRet?>("GetLoginRet", () =>
    {
        var text = PelixNative.Text("getLoginRetAdapter");
        PelixLog.Log("GetLoginRet retJson= " + text);
        // An empty text means no login and gives null without building a record. The constructor
        // call stays inside the delegate because a text that is no login record can make it throw,
        // as the catch in PelixMessageCenter.GetWakeUpLoginRet expects.
        return string.IsNullOrEmpty(text) ? null : new PelixLoginRet(text);
    }, null);

    public static void AutoLogin() => PelixRequest.Run("AutoLogin", () =>
    {
        PelixLog.Log("AutoLogin");
        PelixNative.Call("autoLoginAdapter");
    });

    /// <summary>
    /// The returned bool is the adapter's immediate answer to the request, not a login record.
    /// </summary>
    public static bool SwitchUser(bool useLaunchUser) => PelixRequest.Run("SwitchUser", () =>
    {
        PelixLog.Log("SwitchUser useLaunchUser=" + useLaunchUser);
        return PelixNative.Bool("switchUserAdapter", PelixNative.Flag(useLaunchUser));
    }, false);

    public static void QueryUserInfo() => PelixRequest.Run("QueryUserInfo", () =>
    {
        PelixLog.Log("QueryUserInfo");
        PelixNative.Call("queryUserInfoAdapter");
    });

    // The confirmation code is a credential: it never reaches the line.
    public static void LoginWithConfirmCode(int actionType, string? confirmcode, string? extraJson) => PelixRequest.Run("LoginWithConfirmCode", () =>
    {
        PelixLog.Log("LoginWithConfirmCode confirmcode= " + " actionType" + actionType + " extraJson" + extraJson);
        PelixNative.Call("loginWithConfirmcodeAdapter", actionType, confirmcode, extraJson);
    });

    public static void ResetGuest() => PelixRequest.Run("ResetGuest", () =>
    {
        PelixLog.Log("ResetGuest Account");
        PelixNative.Call("resetGuestAdapter");
    });

    public static void LoginUI(string? extraJson) => PelixRequest.Run("LoginUI", () =>
    {
        PelixLog.Log("LoginUI");
        PelixNative.Call("loginUIAdapter", extraJson);
    });

    /// <summary>A login answered from the simulator's files, handed to the message centre as the SDK would.</summary>
    internal static void EngineEditorLogin(PelixMethodNameID methodId, string? channel, string? subChannel)
    {
        var text = EngineEditorData.GetLoginData(methodId, channel, subChannel);
        // Without data nothing is queued, so no event follows and a caller waiting for one hears
        // nothing but this log line.
        if (string.IsNullOrEmpty(text))
        {
            PelixLog.Log("Simulator data is empty. channel=" + channel);
            return;
        }
        // The identifier decides which event is raised: 111 ends in LoginRetEvent, 117 in
        // LoginBaseRetEvent. Such a result is queued, so handlers run from a later Update and not
        // inside this call.
        PelixMessageCenter.OnPelixRet((int)methodId, text);
    }

    internal static void EngineEditorLogout()
    {
        var text = EngineEditorData.GetLogoutData();
        if (string.IsNullOrEmpty(text))
        {
            PelixLog.Log("Simulator Logout data is empty.");
            return;
        }
        // Logout goes through the queue too, behind results that are already waiting, and keeps
        // its place in their order.
        PelixMessageCenter.OnPelixRet((int)PelixMethodNameID.Pelix_LOGIN_LOGOUT, text);
    }

    /// <summary>
    /// The centre keeps the wake-up text and parses it again on each call, so repeated calls give
    /// separate records until it is cleared. The result is null when the text is absent, empty or
    /// no login record. Using Instance creates the centre if there is none.
    /// </summary>
    public static PelixLoginRet? GetWakeUpLoginRet() => PelixMessageCenter.Instance.GetWakeUpLoginRet();

    /// <summary>
    /// Clearing replaces the kept text with an empty one, which reads as no wake-up login. A
    /// wake-up result still in the queue is not removed and is dispatched as usual.
    /// </summary>
    public static void ClearWakeUpLoginRet() => PelixMessageCenter.Instance.ClearWakeUpLoginRet();

    /// <summary>
    /// Receives identifiers 111 to 116, 118 and 123 from the message centre's routes.
    /// </summary>
    internal static void OnLoginRet(string? json) =>
        PelixResult.Raise(json, "OnLoginRet json= ", "No callback for LoginRetEvent !", ref loginRetEvent, j => new PelixLoginRet(j));

    /// <summary>
    /// Receives 117 and 119 to 121, the gaps in the login range above; an identifier moved between
    /// the two changes both the record type and the event its subscribers see.
    /// </summary>
    internal static void OnLoginBaseRet(string? json) =>
        PelixResult.Raise(json, "OnLoginBaseRet json= ", "No callback for LoginBaseRetEvent !", ref loginBaseRetEvent, j => new PelixBaseRet(j));

    // A script raising no record would hand every subscriber (the facade among them) a nil result to fail on: the
    // raise is refused instead, as that script's own mistake.
    public virtual void onLoginBaseRetEvent(PelixBaseRet? ret) => PelixResult.Each(ref loginBaseRetEvent, ret ?? throw new System.ArgumentNullException(nameof(ret)));

    /// <summary>
    /// Takes a finished record, so neither the queue nor the JSON reader is involved. A null throws
    /// before PelixResult.Each is entered, and no subscriber is called.
    /// </summary>
    public virtual void onLoginRetEvent(PelixLoginRet? ret) => PelixResult.Each(ref loginRetEvent, ret ?? throw new System.ArgumentNullException(nameof(ret)));

    public virtual void onQrCodeRetEvent(PelixQrCodeRet? ret) => PelixResult.Each(ref qrCodeRetEvent, ret ?? throw new System.ArgumentNullException(nameof(ret)));
}
