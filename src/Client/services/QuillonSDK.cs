using System;
using System.Collections.Generic;
using System.IO;
using Common.Utils;
using Engine;
using Nimbra.Pelix;

namespace SDK;

/// <summary>
/// The one object through which scripts reach the publisher's login and social SDK. Every member is a pass-through
/// to a module, or a handler turning a module's result into a script event. No SDK starts until the scripts call
/// <see cref="Init"/>; calling it again (after the scripts restart) changes no subscription. A script can destroy
/// the facade's object like any other: the facade made in its place takes over what the scripts had set up.
/// </summary>
[Orvella.Lua.LuaPublished]
public class QuillonSDK : EngineSingleton<QuillonSDK>
{
    public const string YappoPackage = "com.yappo.android";
    public const string MinglePackage = "com.mingle.android";
    private const string ChatChannel = "Mingle";
    private const string MiniAppPage = "pages/indexSelAddr/indexSelAddr";
    private const string InviteTemplate = "{\"media_tag_name\":\"MSG_INVITE\",\"message_action\":\"MINGLE_SNS_JUMP_URL\",\"message_ext\":\"{0}\", \"mingleapp_id\":\"{1}\"}";
    private const string OpenMiniAppTemplate = "{\"mingleapp_id\":\"{0}\", \"with_share_ticket\":1,\"mini_program_type\":0}";
    private const string ShareFailed = "Share FileName Path is Failed!";

    public bool isYappoInstalled;
    public bool isMingleInstalled;
    public string? curChannel;

    private bool _curApplicationAlive = true;
    private Func<string>? _bringExtraMsg;
    private Func<string>? _bringExtraData;

    // The crash SDK asks for the providers' texts on its own thread; scripts run on the main thread only, so the
    // providers are evaluated every frame there and the SDK is answered from the last texts.
    private volatile string extraMsgSnapshot = "";
    private volatile string extraDataSnapshot = "";
    private bool extraMsgFailing;
    private bool extraDataFailing;

    // What a facade made after a script destroyed the old one has to take over: whether the modules were
    // subscribed by Init and the crash handler by SetCrashCallBack.
    private bool started;
    private bool crashHeard;

    // The facade the singleton hands out, and one destroyed while its results were still wanted. The destroyed one
    // stays subscribed until its successor has subscribed, so no result of the frames in between finds no one.
    private static QuillonSDK? current;
    private static QuillonSDK? departed;

    static QuillonSDK() => EngineStatics.Register(() => current = departed = null);

    public override void onInit()
    {
        current = this;
        var from = departed;
        departed = null;
        if (from is not null) TakeOver(from);
    }

    public void Init(int gameId)
    {
        isYappoInstalled = PelixTools.IsAppInstalled(YappoPackage, "");
        isMingleInstalled = PelixTools.IsAppInstalled(MinglePackage, "");
        TDebug.logInfo("QuillonSDK Init");
        LoginInit();
        FriendInit();
        NoticeInit();
        WebViewInit();
        started = true;

        // The layer starts last: a crash setting it cannot read fails this call by name, and every module is
        // already subscribed, so notices and pages still reach the scripts.
        Pelix.isDebug = true;
        Pelix.Init();
    }

    public string? GetPackageChannelName() => PelixTools.GetConfigChannel();

    public void AutoLogin() => PelixLogin.AutoLogin();

    public void Login(string? channel, string? permissions = "", string? subChannel = "", string? extraJson = "") => PelixLogin.Login(channel, permissions, subChannel, extraJson);

    public void Bind(string? channel, string? permissions = "", string? subChannel = "", string? extraJson = "") => PelixLogin.Bind(channel, permissions, subChannel, extraJson);

    public void Logout() => PelixLogin.Logout("", "", false);

    public PelixLoginRet? GetLoginRet() => PelixLogin.GetLoginRet();

    public void QueryUserInfo() => PelixLogin.QueryUserInfo();

    public void SwitchUser(bool useLaunchUser) => PelixLogin.SwitchUser(useLaunchUser);

    public void LoginWithConfirmCode(int actionType = 0, string? confirmcode = "", string? extraJson = "") => PelixLogin.LoginWithConfirmCode(actionType, confirmcode, extraJson);

    public void ResetGuest() => PelixLogin.ResetGuest();

    public void SendTxt(string? content) => Send(new PelixFriendReqInfo { Type = 10000, Desc = content }, ChatChannel);

    public void SendLink(string? link, string? channel) => Send(new PelixFriendReqInfo { Type = 10001, Link = link }, channel);

    public void SendImage(string? imgPath, string? channel) => Send(new PelixFriendReqInfo { Type = 10002, ImagePath = imgPath }, channel);

    // Values go inside JSON strings of the templates, so they are escaped as JSON.
    public void SendMiniApp(string? appid, string? extramsg, string? link) => Send(new PelixFriendReqInfo
    {
        Type = 10006,
        ExtraJson = InviteTemplate.Replace("{0}", JsonText(extramsg), StringComparison.Ordinal).Replace("{1}", JsonText(appid), StringComparison.Ordinal),
        Link = link,
    }, ChatChannel);

    public void OpenMiniApp(string? appid) => Send(new PelixFriendReqInfo
    {
        Type = 10007,
        User = appid,
        MediaPath = MiniAppPage,
        ExtraJson = OpenMiniAppTemplate.Replace("{0}", JsonText(appid), StringComparison.Ordinal),
    }, ChatChannel);

    public void ShareImg(string? imgPath, string? channel) => PelixFriend.Share(new PelixFriendReqInfo { Type = 10002, ImagePath = imgPath }, channel);

    public void ShareTxt(string? content, string? channel) => PelixFriend.Share(new PelixFriendReqInfo { Type = 10000, Desc = content }, channel);

    /// <summary>
    /// Stores an image for sharing under the persistent data path and returns its path; an existing file is kept.
    /// A name that would leave that folder is refused like missing data.
    /// </summary>
    public string CopyImageToDevPath(byte[]? imgData, string? fileName)
    {
        var path = imgData is { Length: > 0 } && fileName is not null ? Engine.PathConfinement.Confine(AppPaths.PersistentDataPath, fileName) : null;

        // A name that is a folder ("shots/", or one already made) has no file to keep or to write.
        if (path is not null && (Path.EndsInDirectorySeparator(path) || Directory.Exists(path)))
        {
            TDebug.logError("CopyImageToDevPath: the file name names a folder: " + fileName);
            Vortan.Events.fire2Lua("onSDKShareFile", ShareFailed);
            return "";
        }
        if (path is null)
        {
            if (imgData is { Length: > 0 })
            {
                TDebug.logError(fileName is null ? "CopyImageToDevPath: the file name is nil" : "CopyImageToDevPath: the file name leaves the data folder: " + fileName);
            }
            Vortan.Events.fire2Lua("onSDKShareFile", ShareFailed);
            return "";
        }
        if (!File.Exists(path))
        {
            TDebug.logDebug("-----------------Exists");
            // A temporary of its own: a name beside the image ("photo.png.tmp") may be another image stored for
            // sharing, and a name near the folder's limit would have no room left for a suffix.
            var tmp = Engine.ReplacingFile.TemporaryNameFor(path);
            try
            {
                // Inside the guard: a name that runs through a file ("photo.png/x.png") fails here, and is told
                // like any other refused write.
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(tmp, imgData!);
                File.Move(tmp, path, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A write cut short (a full disk, say) leaves no half image behind to hold the space, and the script
                // is told which image failed and why, not where the data folder lies.
                try
                {
                    File.Delete(tmp);
                }
                catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
                {
                    // Never made, or the folder refuses even that.
                }
                throw new IOException("storing " + fileName + " for sharing failed: " + Engine.DiskErrors.Reason(e), e);
            }
        }
        return path;
    }

    public void GetLocation() => PelixLBS.GetLocation();

    public void ClearLocation() => PelixLBS.ClearLocation();

    public void GetNearby() => PelixLBS.GetNearby();

    public void GetCountryInfo() => PelixLBS.GetIPInfo();

    public void LoadNoticeData(string? noticeGroup, string? language, int region, string? partition, string? extra) =>
        PelixNotice.LoadNoticeData(noticeGroup, language, region, partition, extra);

    public void ReportEvent(string? eventName, Dictionary<string, string>? paramsDic, string? spChannels = "", bool isRealTime = true) =>
        PelixReport.ReportEvent(eventName, paramsDic, spChannels, isRealTime);

    internal void ReportInit(string? channels) => PelixReport.Init(channels);

    public void OpenUrl(string? url, PelixWebViewOrientation screenType = PelixWebViewOrientation.Auto, bool isFullScreen = false, bool isUseURLEcode = true, string? extraJson = "", bool isBrowser = false) =>
        PelixWebView.OpenUrl(url, screenType, isFullScreen, isUseURLEcode, extraJson, isBrowser);

    public string? GetEncoderUrl(string? url) => PelixWebView.GetEncodeUrl(url);

    public void VexelLog(int level, string? tag, string? log) => PelixCrash.LogInfo((PelixCrashLevel)level, tag, log);

    public void SetCrashBringInfos(string? key, string? value) => PelixCrash.SetUserValue(key, value);

    public void SetCrashCallBack(Func<string>? bringExtraMsg, Func<string>? bringExtraData)
    {
        _bringExtraMsg = bringExtraMsg;
        _bringExtraData = bringExtraData;
        RefreshCrashTexts();
        PelixCrash.SetCrashCallback();
        PelixCrash.CrashBaseRetEvent -= OnCrashBaseRetEvent;
        PelixCrash.CrashBaseRetEvent += OnCrashBaseRetEvent;
        crashHeard = true;
    }

    public void VexelOnDestroy()
    {
        _bringExtraMsg = null;
        _bringExtraData = null;
        extraMsgSnapshot = extraDataSnapshot = "";
        PelixCrash.CrashBaseRetEvent -= OnCrashBaseRetEvent;
        crashHeard = false;
    }

    public void OnLoginRetEvent(PelixLoginRet ret)
    {
        Log.Info("OnLoginRetNotify in Login");
        if (ret.MethodNameId is 111 or 112) Vortan.Events.fire2Lua("onSDKLoginCallBack", ret);
    }

    public void OnLoginBaseRetEvent(PelixBaseRet ret)
    {
        Log.Info("OnBaseRetNotify in Login");
        if (ret.MethodNameId == 119) handleDiifAccount(ret);
    }

    public void OnFriendRetEvent(PelixBaseRet ret)
    {
    }

    public void OnQuereyFriendEvent(PelixFriendRet ret)
    {
    }

    public void OnNoticeRetEvent(PelixNoticeRet ret)
    {
        if (ret.MethodNameId == 611) Vortan.Events.fire2Lua("OnNoticeRetEvent", ret.NoticeInfoList);
    }

    /// <summary>Answers the page's JavaScript call; runs on the SDK's thread and touches no script state.</summary>
    public void OnWebViewRetEvent(PelixWebViewRet ret)
    {
        if (ret.MethodNameId != 413) return;
        var reply = new Dictionary<string, object?> { ["PelixMethod"] = "jsCallNative", ["type"] = "callJSTest", ["nativeCallJS"] = true };
        ret.MsgJsonData = PelixJson.Serialize(reply);
        PelixWebView.CallJS(ret.ToString());
    }

    public string OnCrashBaseRetEvent(PelixBaseRet ret) => ret.MethodNameId switch
    {
        1011 => extraDataSnapshot,
        1012 => extraMsgSnapshot,
        _ => "",
    };

    public void OnLBSGetLocationEvent(PelixLBSLocationRet ret) => Vortan.Events.fire2Lua("OnLBSGetLocationEvent", ret.Longitude, ret.Latitude);

    public void OnLBSGetNearByEvent(PelixLBSRelationRet ret) => Vortan.Events.fire2Lua("OnLBSGetNearByEvent", ret.PersonInfoList);

    public void OnLBSGetIpInfoEvent(PelixLBSIPInfoRet ret) => Vortan.Events.fire2Lua("OnLBSGetCountryEvent", ret.Country);

    private void handleDiifAccount(PelixBaseRet ret) => Vortan.Events.fire2Lua("OnDiifAccount", ret.RetCode);

    // Each subscription is removed before it is added, so a repeated Init leaves exactly one.
    private void LoginInit()
    {
        PelixLogin.LoginRetEvent -= OnLoginRetEvent;
        PelixLogin.LoginRetEvent += OnLoginRetEvent;
        PelixLogin.LoginBaseRetEvent -= OnLoginBaseRetEvent;
        PelixLogin.LoginBaseRetEvent += OnLoginBaseRetEvent;
    }

    private void FriendInit()
    {
        PelixFriend.FriendRetEvent -= OnFriendRetEvent;
        PelixFriend.FriendRetEvent += OnFriendRetEvent;
        PelixFriend.QuereyFriendEvent -= OnQuereyFriendEvent;
        PelixFriend.QuereyFriendEvent += OnQuereyFriendEvent;
    }

    private void NoticeInit()
    {
        PelixNotice.NoticeRetEvent -= OnNoticeRetEvent;
        PelixNotice.NoticeRetEvent += OnNoticeRetEvent;
    }

    private void WebViewInit()
    {
        PelixWebView.WebViewRetEvent -= OnWebViewRetEvent;
        PelixWebView.WebViewRetEvent += OnWebViewRetEvent;
    }

    // Kept for a development scene; the running game never subscribes the location results.
    private void LocaltionInit()
    {
        PelixLBS.LBSLocationRetEvent += OnLBSGetLocationEvent;
        PelixLBS.LBSIPInfoRetEvent += OnLBSGetIpInfoEvent;
        PelixLBS.LBSRelationRetEvent += OnLBSGetNearByEvent;
    }

    private void Update() => RefreshCrashTexts();

    private void RefreshCrashTexts()
    {
        extraMsgSnapshot = Evaluate(_bringExtraMsg, "message", ref extraMsgFailing);
        extraDataSnapshot = Evaluate(_bringExtraData, "data", ref extraDataFailing);
    }

    // Evaluated every frame, so a failing provider is said once, and again only after it has answered in between.
    private static string Evaluate(Func<string>? provider, string which, ref bool failing)
    {
        if (provider is null)
        {
            failing = false;
            return "";
        }
        try
        {
            var text = provider() ?? "";
            failing = false;
            return text;
        }
        catch (Exception e)
        {
            if (!failing) TDebug.logError("crash " + which + " provider failed: " + e.Message);
            failing = true;
            return "";
        }
    }

    // Results keep coming for the rest of the process, and a script can destroy any object it finds: a new facade
    // is made next frame (or at the scripts' next use of the singleton) and takes the subscriptions over. At quit,
    // or for a facade that was never started, the handlers simply go.
    private void OnDestroy()
    {
        if (ReferenceEquals(current, this))
        {
            current = null;
            if (!App.IsQuitting && (started || crashHeard))
            {
                departed = this;
                MainThread.Post(() =>
                {
                    if (!App.IsQuitting && ReferenceEquals(departed, this)) _ = instance;
                });
                return;
            }
        }
        Unsubscribe();
    }

    private void TakeOver(QuillonSDK from)
    {
        isYappoInstalled = from.isYappoInstalled;
        isMingleInstalled = from.isMingleInstalled;
        curChannel = from.curChannel;
        if (from.started)
        {
            LoginInit();
            FriendInit();
            NoticeInit();
            WebViewInit();
            started = true;
        }
        if (from.crashHeard)
        {
            _bringExtraMsg = from._bringExtraMsg;
            _bringExtraData = from._bringExtraData;
            extraMsgSnapshot = from.extraMsgSnapshot;
            extraDataSnapshot = from.extraDataSnapshot;
            PelixCrash.CrashBaseRetEvent += OnCrashBaseRetEvent;
            crashHeard = true;
        }
        from.Unsubscribe();
    }

    private void Unsubscribe()
    {
        VexelOnDestroy();
        PelixLogin.LoginRetEvent -= OnLoginRetEvent;
        PelixLogin.LoginBaseRetEvent -= OnLoginBaseRetEvent;
        PelixFriend.FriendRetEvent -= OnFriendRetEvent;
        PelixFriend.QuereyFriendEvent -= OnQuereyFriendEvent;
        PelixNotice.NoticeRetEvent -= OnNoticeRetEvent;
        PelixWebView.WebViewRetEvent -= OnWebViewRetEvent;
        started = false;
    }

    private static string JsonText(string? value)
    {
        var quoted = PelixJson.Serialize(value ?? "");
        return quoted.Substring(1, quoted.Length - 2);
    }

    private void Send(PelixFriendReqInfo info, string? channel) => PelixFriend.SendMessage(info, channel);

    private void OnApplicationPause(bool pause)
    {
        if (pause == _curApplicationAlive) _curApplicationAlive = !pause;
    }

    private void OnApplicationFocus(bool focus)
    {
        if (focus != _curApplicationAlive) _curApplicationAlive = focus;
    }
}
