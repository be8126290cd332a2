using System;
using System.Collections.Generic;
using System.Text;
using Engine;

namespace Nimbra;

public delegate void AccountInitializeEventHandler(Result result, ZephanBufferBase? initInfo);

public delegate void AccountLoginEventHandler(Result result, AccountInfo? accountInfo);

public delegate void AccountResultEventHandler(Result result);

public delegate void AccountRefreshEventHandler(Result result, List<Token>? tokenList);

/// <summary>Signing a player in through one of the SDK's account back ends.</summary>
public interface IAccountService
{
    event AccountInitializeEventHandler? InitializeEvent;

    event AccountLoginEventHandler? LoginEvent;

    event AccountResultEventHandler? LogoutEvent;

    event AccountResultEventHandler? ResetEvent;

    event AccountRefreshEventHandler? RefreshAtkEvent;

    bool Initialize(ZephanBufferBase? initInfo);

    void Login(ChannelType channel);

    void Logout();

    Result GetRecord(AccountInfo accountInfo);

    string GetAppId(ChannelType platform);

    bool IsPlatformInstalled(ChannelType platform);
}

/// <summary>
/// The account service; the native side answers through the object manager by method name. A notification whose
/// record does not decode still raises its event, with a failure result and no record, so a caller waiting on a
/// login or a refresh hears of it.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class ZephanAccountService : ZephanObject, IAccountService
{
    private static ZephanAccountService? instance;

    static ZephanAccountService() => EngineStatics.Register(() => instance = null);

    private ZephanAccountService()
    {
    }

    /// <summary>The one service; one a script destroyed is replaced, since the native side no longer reaches it.</summary>
    public static ZephanAccountService Instance => instance is { Removable: false } ? instance : instance = new ZephanAccountService();

    // Answers find it by its id: set up again as not reflectible, it would lose the id and hear no answer again,
    // while staying the one service handed out.
    private protected override bool KeepsItsSetUp => true;

    private AccountInitializeEventHandler? initialize;
    private AccountLoginEventHandler? login;
    private AccountResultEventHandler? logout;
    private AccountResultEventHandler? reset;
    private AccountRefreshEventHandler? refreshAtk;

    public event AccountInitializeEventHandler? InitializeEvent
    {
        add => CloudEvents.Swap(ref initialize, value, true);
        remove => CloudEvents.Swap(ref initialize, value, false);
    }

    public event AccountLoginEventHandler? LoginEvent
    {
        add => CloudEvents.Swap(ref login, value, true);
        remove => CloudEvents.Swap(ref login, value, false);
    }

    public event AccountResultEventHandler? LogoutEvent
    {
        add => CloudEvents.Swap(ref logout, value, true);
        remove => CloudEvents.Swap(ref logout, value, false);
    }

    public event AccountResultEventHandler? ResetEvent
    {
        add => CloudEvents.Swap(ref reset, value, true);
        remove => CloudEvents.Swap(ref reset, value, false);
    }

    public event AccountRefreshEventHandler? RefreshAtkEvent
    {
        add => CloudEvents.Swap(ref refreshAtk, value, true);
        remove => CloudEvents.Swap(ref refreshAtk, value, false);
    }

    public bool Initialize(ZephanBufferBase? initInfo) =>
        initInfo is not null && initInfo.Encode(out var bytes) && bytes is not null && NativeAnswer.Bool(NimbraNative.Sdk("nimbra_account_initialize", bytes, bytes.Length));

    // Named by its call, so that a script hears the SDK's own words rather than the runtime's exception name.
    public void SetPermission(uint permission) => throw new NotSupportedException("ZephanAccountService.SetPermission: Obsolete since 1.1.6, use Initialize instead");

    public void Reset() => NimbraNative.Sdk("nimbra_account_reset");

    public void Login(ChannelType channel) => NimbraNative.Sdk("nimbra_account_login", ObjectId, (int)channel);

    public void Logout() => NimbraNative.Sdk("nimbra_account_logout", ObjectId);

    public void RefreshAccessToken() => NimbraNative.Sdk("nimbra_account_refreshAtk", ObjectId);

    public Result GetRecord(AccountInfo accountInfo)
    {
        var buffer = new byte[4096];
        var size = new[] { buffer.Length };
        var code = NativeAnswer.Code(NimbraNative.Sdk("nimbra_account_getRecord", ObjectId, buffer, size));
        var n = Math.Clamp(size[0], 0, buffer.Length);
        if (n >= 1)
        {
            // Read into a copy, so that an answer cut off mid-field leaves the caller's record whole.
            var read = accountInfo.Copy();
            if (!read.Decode(buffer.AsSpan(0, n).ToArray())) return Result.InnerError;
            accountInfo.TakeOver(read);
        }
        return new Result((ErrorCode)code);
    }

    public string GetAppId(ChannelType platform)
    {
        var buffer = new byte[128];
        var code = NativeAnswer.Code(NimbraNative.Sdk("nimbra_account_getAppId", ObjectId, buffer, buffer.Length, (int)platform));
        var end = Array.IndexOf(buffer, (byte)0);
        var text = Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
        return code == (int)ErrorCode.Success && text.Length > 0 ? text : "";
    }

    public bool IsPlatformInstalled(ChannelType platform) => NativeAnswer.Bool(NimbraNative.Sdk("nimbra_account_IsPlatformInstalled", (int)platform));

    public bool IsPlatformSupportApi(ChannelType platform) => NativeAnswer.Bool(NimbraNative.Sdk("nimbra_account_IsPlatformSupportApi", (int)platform));

    private void OnAccountInitializeProc(Result result, byte[] bytes)
    {
        // Without the plug-in the SDK was started with there is no record to decode into, but the caller waiting on
        // the initialisation still hears its result, and the log says which plug-in was missing.
        var plugin = PluginManager.Instance.GetCurrentPlugin();
        if (plugin is null) Log.Warning("account service: no plug-in named \"" + NimbraCommon.InitializeInfo.PluginName + "\" is made, so the initialisation answer comes without its record");
        var record = plugin?.CreateResponseInfo((int)ServiceAction.AccountInitialize);
        if (record is not null && !record.Decode(bytes)) (result, record) = (Undecodable("initialisation"), null);
        CloudEvents.Raise(ref initialize, h => h(result, record), "account subscriber");
    }

    private void onLoginProc(Result result, byte[]? bytes)
    {
        if (bytes is null) return;
        AccountInfo? account = null;
        if (result.IsSuccess())
        {
            account = new AccountInfo();
            if (!Decodes(bytes, account)) (result, account) = (Undecodable("login"), null);
        }
        CloudEvents.Raise(ref login, h => h(result, account), "account subscriber");
    }

    private void OnAccountLogoutProc(Result result) => CloudEvents.Raise(ref logout, h => h(result), "account subscriber");

    private void OnAccountResetProc(Result result) => CloudEvents.Raise(ref reset, h => h(result), "account subscriber");

    private void onAccessTokenRefresedProc(Result result, byte[]? bytes)
    {
        List<Token>? tokens = null;
        if (result.IsSuccess())
        {
            var account = new AccountInfo();
            if (Decodes(bytes, account)) tokens = account.TokenList;
            else result = Undecodable("refreshed");
        }
        CloudEvents.Raise(ref refreshAtk, h => h(result, tokens), "account subscriber");
    }


    // A success carries the account it signed in: with no bytes at all it would read as an account with no ids and
    // no tokens, so an empty record is no record.
    private static bool Decodes(byte[]? bytes, AccountInfo account) => bytes is { Length: > 0 } && account.Decode(bytes);

    private static Result Undecodable(string what)
    {
        Log.Warning("account service: the " + what + " account record from the native side does not decode");
        return new Result(ErrorCode.Unknown, "undecodable " + what + " account record");
    }
}

/// <summary>The custom account back end, as a plug-in named "Custom".</summary>
[Orvella.Lua.LuaPublished]
public sealed class CustomAccountAdapter : PluginBase
{
    private static CustomAccountAdapter? instance;

    static CustomAccountAdapter() => EngineStatics.Register(() => instance = null);

    public static CustomAccountAdapter Instance => instance ??= new CustomAccountAdapter();

    public override bool Install()
    {
        NimbraNative.Sdk("nimbra_custom_account_adapter_install");
        return true;
    }

    public override string GetPluginName() => PluginName.Custom;
}

[Orvella.Lua.LuaPublished]
public static class NoneAccountService
{
    public static Result Initialize(NoneAccountInitInfo? initInfo)
    {
        if (initInfo is null) return Result.InvalidArgument;
        if (!initInfo.Encode(out var bytes) || bytes is null) return Result.InnerError;
        NimbraNative.Sdk("nimbra_none_account_initialize", bytes, bytes.Length);
        return Result.Success;
    }
}

[Orvella.Lua.LuaPublished]
public static class WinAccountService
{
    public static void SetAccountInfo(string? appID, ulong uin, string? password) => NimbraNative.Sdk("nimbra_set_account_info", appID, uin, password);
}
