using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

namespace Nimbra.Pelix;

/// <summary>One result waiting for the main thread.</summary>
public sealed class RetArgsWrapper
{
    public RetArgsWrapper(int methodId, string? retJson)
    {
        MethodId = methodId;
        RetJson = retJson;
    }

    public int MethodId { get; }

    public string? RetJson { get; }
}

/// <summary>
/// The single entry of the login SDK's results. It takes them on the SDK's own thread: the crash callbacks and the
/// page's JavaScript call are answered there at once, the login-result fetch is dropped, and everything else is
/// queued and handed to its module on the main thread, one result a frame, in arrival order.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class PelixMessageCenter : SceneBehaviour
{
    public delegate string PelixRetJsonEventHandler(int methodId, string? retJson);

    private const string Separator = "@&@";

    private static readonly object queueLock = new();
    private static readonly Queue<RetArgsWrapper> resultQueue = new(10);
    private static volatile string? wakeUpLoginRet;
    private static PelixMessageCenter? instance;
    // The object the platform's texts are delivered to: a centre made again goes back on it while it is there.
    private static SceneObject? home;

    // Built once and kept, so the function the adapter holds stays valid for the life of the process.
    private static PelixRetJsonEventHandler? callback;

    // Identifier ranges and the module handler each is routed to; anything else is logged and dropped.
    private static readonly (int From, int To, Action<string?> Handler)[] Routes =
    [
        (111, 116, PelixLogin.OnLoginRet), (118, 118, PelixLogin.OnLoginRet), (123, 123, PelixLogin.OnLoginRet),
        (117, 117, PelixLogin.OnLoginBaseRet), (119, 121, PelixLogin.OnLoginBaseRet),
        (211, 212, PelixFriend.OnFriendMessage), (214, 214, PelixFriend.OnFriendMessage),
        (213, 213, PelixFriend.OnFriendQueryFriend),
        (311, 319, PelixGroup.OnGroupRet),
        (411, 415, PelixWebView.OnWebViewRet),
        (511, 518, PelixNotice.OnNoticeRet), (520, 520, PelixNotice.OnNoticeRet), (611, 611, PelixNotice.OnNoticeRet),
        (711, 715, PelixGame.OnGameRet),
        (911, 911, PelixTools.OnToolsRet), (913, 913, PelixTools.OnToolsFreeFlowRet),
        (1111, 1111, PelixExtend.OnExtendRet),
        (1211, 1211, PelixLBS.OnLBSLocationRet), (1212, 1212, PelixLBS.OnLBSBaseRet),
        (1213, 1213, PelixLBS.OnLBSRelationRet), (1214, 1214, PelixLBS.OnLBSIPInfoRet),
        (1311, 1312, PelixAccount.OnAccountRet),
    ];

    static PelixMessageCenter() => EngineStatics.Register(() =>
    {
        instance = null;
        home = null;
        wakeUpLoginRet = null;
        lock (queueLock) resultQueue.Clear();
    });

    public static PelixMessageCenter Instance
    {
        get
        {
            if (instance) return instance!;
            // Asked for again right after a script destroyed the component alone, before its successor came: a second
            // object of that name would leave the texts going to the first, with no centre on it.
            if (home is { } left && !IsMissing(left)) return Attach(left);
            var host = new SceneObject("PelixMessageCenter");
            DontDestroyOnLoad(host);
            return Attach(host);
        }
    }

    private static PelixMessageCenter Attach(SceneObject host)
    {
        home = host;
        instance = host.AddComponent<PelixMessageCenter>();
        PelixLog.Log("PelixMessageCenter  instance=" + instance);
        return instance;
    }

    /// <summary>Results waiting for the main thread.</summary>
    public static int QueuedCount
    {
        get
        {
            lock (queueLock) return resultQueue.Count;
        }
    }

    public void Init()
    {
        callback ??= OnPelixRet;
        PelixNative.Call("setEngineCallback", callback);
        PelixLog.Log("PelixMessageCenter: the engine callback is set");
    }

    /// <summary>The native callback: one result, on whatever thread the SDK calls from.</summary>
    public static string OnPelixRet(int methodId, string? ret)
    {
        var wrapper = new RetArgsWrapper(methodId, ret);
        PelixLog.Log("OnPelixRet, the methodId is ( " + methodId.ToString(CultureInfo.InvariantCulture) + " )  ret=\n " + ret);
        switch (methodId)
        {
            case (int)PelixMethodNameID.Pelix_CRASH_CALLBACK_EXTRA_DATA:
            case (int)PelixMethodNameID.Pelix_CRASH_CALLBACK_EXTRA_MESSAGE:
                return AtOnce(() => SynchronousDelegate(wrapper));
            case (int)PelixMethodNameID.Pelix_LOGIN_GETLOGINRESULT:
                PelixLog.LogError("Pelix_LOGIN_GETLOGINRESULT");
                return "";
            case (int)PelixMethodNameID.Pelix_WEBVIEW_JS_CALL:
                return AtOnce(() =>
                {
                    ParaseDelegate(wrapper);
                    return "";
                });
            case (int)PelixMethodNameID.Pelix_LOGIN_WAKEUP:
                wakeUpLoginRet = ret;
                break;
        }
        lock (queueLock) resultQueue.Enqueue(wrapper);
        return "";
    }

    /// <summary>A result sent by the platform as one text: the identifier, "@&amp;@", then the JSON.</summary>
    public void OnPelixMessage(string? result)
    {
        if (HeardBySibling()) return;
        PelixLog.Log("OnPelixMessage, result= " + result);
        var at = result?.IndexOf(Separator, StringComparison.Ordinal) ?? -1;
        if (at < 0)
        {
            PelixLog.LogError("Error Result, resultJson=" + result);
            return;
        }
        if (!TryId(result!.Substring(0, at), out var id)) return;
        OnPelixRet(id, result.Substring(at + Separator.Length));
    }

    /// <summary>The same for a wake-up launch; only the first two pieces count.</summary>
    public void OnWakeLogin(string? result)
    {
        if (HeardBySibling()) return;
        PelixLog.Log("OnWakeLogin, result= " + result);
        var pieces = (result ?? "").Split(Separator);
        if (pieces.Length < 2)
        {
            PelixLog.LogError("Error Result, resultJson=" + result);
            return;
        }
        if (!TryId(pieces[0], out var id)) return;
        OnPelixRet(id, pieces[1]);
    }

    // The platform's text goes to every component of the object it names: a second centre a script added beside the
    // real one would queue each result twice. A centre anywhere else still takes what reaches it.
    private bool HeardBySibling() => instance is { } real && !ReferenceEquals(real, this) && !IsMissing(real) && ReferenceEquals(real.SceneObject, SceneObject);

    public PelixLoginRet? GetWakeUpLoginRet()
    {
        var kept = wakeUpLoginRet;
        PelixLog.Log("GetWakeUpLoginRet, wakeUpLoginRet= " + kept);
        if (string.IsNullOrEmpty(kept)) return null;
        try
        {
            return new PelixLoginRet(kept);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
        {
            // The text came from the platform, not from the script that asks: a launch whose wake-up result is no
            // login record has no wake-up login, as one without a result has.
            var why = PelixJson.Parse(kept) is Dictionary<string, object?> ? e.Message : "not a JSON object";
            PelixLog.LogError("GetWakeUpLoginRet: the wake-up result is no login record (" + why + "): " + kept);
            return null;
        }
    }

    public void ClearWakeUpLoginRet() => wakeUpLoginRet = "";

    // Only the centre itself dispatches: another component a script adds would hand out a second result each frame.
    private void Update()
    {
        if (!ReferenceEquals(instance, this)) return;
        RetArgsWrapper? next = null;
        lock (queueLock)
        {
            if (resultQueue.Count > 0) next = resultQueue.Dequeue();
        }
        if (next is null) return;
        try
        {
            ParaseDelegate(next);
        }
        catch (Exception e)
        {
            PelixLog.LogError(e.Message + "   \n" + e.StackTrace);
        }
    }

    // A centre a script hid or switched off, or hid with a parent it put the centre under, would hold every later
    // result in the queue unseen: it is switched on again next frame, with one line. Quitting ends the dispatch for good.
    private void OnDisable()
    {
        if (!ReferenceEquals(instance, this) || App.IsQuitting) return;
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(instance, this) || App.IsQuitting || IsMissing(this) || IsActiveAndEnabled) return;
            Log.Warning(StayingReceiver.SwitchOnAgain(this) is { } parent
                ? "PelixMessageCenter was hidden with its parent " + parent.Name + "; taken out of it so that the login layer's results arrive"
                : "PelixMessageCenter was hidden or switched off; switched on again so that the login layer's results arrive");
        });
    }

    // Results keep coming for the rest of the process, and a script can destroy any object it finds: a new centre
    // takes the queue over next frame. Quitting ends the dispatch for good.
    private void OnDestroy()
    {
        if (!ReferenceEquals(instance, this) || App.IsQuitting) return;
        instance = null;
        var host = SceneObject;
        MainThread.Post(() =>
        {
            if (App.IsQuitting || instance) return;
            // Only the component went: the platform delivers its texts to the object of that name, which would
            // otherwise be found first and hand each one to nobody. The successor goes on the same object.
            if (!IsMissing(host)) Attach(host);
            else _ = Instance;
        });
    }

    private static void ParaseDelegate(object arg)
    {
        var wrapper = (RetArgsWrapper)arg;
        PelixLog.Log("the methodId is ( " + wrapper.MethodId.ToString(CultureInfo.InvariantCulture) + " ) and json=\n " + wrapper.RetJson);
        foreach (var (from, to, handler) in Routes)
        {
            if (wrapper.MethodId >= from && wrapper.MethodId <= to)
            {
                handler(wrapper.RetJson);
                return;
            }
        }
    }

    private static string SynchronousDelegate(object arg)
    {
        var wrapper = (RetArgsWrapper)arg;
        PelixLog.Log("the methodId is ( " + wrapper.MethodId.ToString(CultureInfo.InvariantCulture) + " ) and json=\n " + wrapper.RetJson);
        return wrapper.MethodId switch
        {
            (int)PelixMethodNameID.Pelix_CRASH_CALLBACK_EXTRA_DATA => PelixCrash.OnCrashCallbackData(wrapper.RetJson),
            (int)PelixMethodNameID.Pelix_CRASH_CALLBACK_EXTRA_MESSAGE => PelixCrash.OnCrashCallbackMessage(wrapper.RetJson),
            _ => "",
        };
    }

    // What is answered on the SDK's thread never throws back into it.
    private static string AtOnce(Func<string> answer)
    {
        try
        {
            return answer();
        }
        catch (Exception e)
        {
            PelixLog.LogError(e.Message + "   \n" + e.StackTrace);
            return "";
        }
    }

    private static bool TryId(string text, out int id)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out id)) return true;
        // Digits past 32 bits are a number all the same: saying it was none sent the reader to the wrong fault.
        bool tooBig = System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);
        PelixLog.LogError("Error Result, the method id is " + (tooBig ? "too big for an identifier: " : "not a number: ") + text);
        return false;
    }
}
