using System;
using System.Collections.Generic;
using Engine;

namespace SDK;

/// <summary>The push client's alias answer kinds; nothing reads them.</summary>
public struct BindAliasActionType
{
    public static string kTvResponseBindType = "bindAlias";
    public static string kTvResponseUnBindType = "unbindAlias";
}

/// <summary>
/// The Tavi push client's engine side, on the persistent object "Tavi": it keeps the client id the service assigns,
/// runs one pending action when that id arrives, and shows each received push ("title|content") at once as a
/// local notification. The push client calls the four "on..." methods by name on this object.
/// </summary>
[Orvella.Lua.LuaPublished]
public class TaviMgr : SceneBehaviour
{
    public const string PushClientClass = "com.tavi.push.TaviPushClient";

    private static TaviMgr? _instance;

    public string CID = "pc";

    private System.Action? _call;

    static TaviMgr() => EngineStatics.Register(() => _instance = null);

    public static TaviMgr Instance
    {
        get
        {
            if (_instance) return _instance!;
            var host = new SceneObject("Tavi");
            DontDestroyOnLoad(host);
            _instance = host.AddComponent<TaviMgr>();
            return _instance;
        }
    }

    public void Init(System.Action? call)
    {
        _call = call;
        // The client reports to the first object of this name: a script's own object named so, found before this
        // one, took the reports with no receiver on it, and the client id never came, nor the pending action.
        if (SceneObject.Find(SceneObject.Name) is { } first && first != SceneObject && !first.GetComponent<TaviMgr>() && !first.GetComponent<PushReportForwarder>())
        {
            first.AddComponent<PushReportForwarder>();
        }
        JavaClasses.CallStatic(PushClientClass, "start", SceneObject.Name);
        Log.Info("tavi sdk version is : " + JavaClasses.CallStatic(PushClientClass, "getVersion"));
        Log.Info("isPushTurnOn is : " + (JavaClasses.CallStatic(PushClientClass, "isPushTurnedOn") is true ? "True" : "False"));
    }

    public void onReceiveClientId(string? clientId)
    {
        CID = clientId ?? "";
        var call = _call;
        _call = null;
        // The script's action failing is its own error: the client is still tagged and addressed below.
        try
        {
            call?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e, "push client: the action run when the client id arrived failed");
        }
        Log.Info("TaviSdkDidRegisterClient clientId : " + clientId);
        JavaClasses.CallStatic(PushClientClass, "setTag", "ta,vi");
        JavaClasses.CallStatic(PushClientClass, "bindAlias", "tavi");
        JavaClasses.CallStatic(PushClientClass, "unBindAlias", "tavi");
    }

    /// <summary>A push: {"keys": [...], "values": [...]} whose "payload" is "title|content".</summary>
    public void onReceiveMessage(string? payloadJsonData)
    {
        Log.Info("TaviSdkDidReceivePayloadData payload JsonData : " + payloadJsonData);
        var data = SerializeTools.DicFromJson<string, string>(payloadJsonData ?? "");
        if (!data.TryGetValue("payload", out var payload)) return;
        var pieces = (payload ?? "").Split('|');
        if (pieces.Length < 2)
        {
            // Title and content are both required; a push without the separator is not shown.
            Log.Warning("push payload without \"|\" dropped: " + payload);
            return;
        }
        Common.MobileNative.NotificationManager.Send(pieces[0], pieces[1]);
    }

    public void onNotificationMessageArrived(string? msg) => Log.Info(msg);

    public void onNotificationMessageClicked(string? msg) => Log.Info(msg);
}
