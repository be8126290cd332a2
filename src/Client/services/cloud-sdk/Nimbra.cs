using System;
using System.Reflection;
using System.Threading;
using Engine;

namespace Nimbra;

/// <summary>The entry over the native SDK. Creating it starts the network-state object and the object manager.</summary>
public sealed class Nimbra : INimbra
{
    private static readonly LogDelegate NativeLogCallback = OnZephanLogDelegate;
    private static int logHandlerFailing;
    private LogHandler? logHandlers;

    public Nimbra() => Qlx.Instance.Initialize();

    /// <summary>Hears the native SDK's log lines, on the native side's threads. <see cref="SetLogger"/> replaces every handler.</summary>
    public event LogHandler? logEvent
    {
        add => CloudEvents.Swap(ref logHandlers, value, true);
        remove => CloudEvents.Swap(ref logHandlers, value, false);
    }

    public override void SetLogger(LogPriority pri, LogHandler? callback)
    {
        ADebug.Level = pri switch
        {
            LogPriority.Event => ADebug.LogPriority.Event,
            LogPriority.Error => ADebug.LogPriority.Error,
            LogPriority.None => ADebug.LogPriority.None,
            _ => ADebug.LogPriority.Info,
        };
        Volatile.Write(ref logHandlers, callback);
        NimbraNative.nimbra_setZephanLogger((int)pri, NativeLogCallback);
    }

    public override Result Initialize(InitializeInfo? initInfo)
    {
        NimbraCommon.SetInitializeInfo(initInfo);
        if (initInfo is null) throw new ArgumentNullException(nameof(initInfo), "ZephanInfo could not be null!!");
        if (!initInfo.Encode(out var bytes) || bytes is null) return new Result(ErrorCode.InnerError);
        RunInstaller();
        return new Result((ErrorCode)NimbraNative.nimbra_init(bytes, bytes.Length));
    }

    public override bool SwitchPlugin(string? pluginName) => NimbraNative.nimbra_switchplugin(pluginName);

    public override IConnector CreateConnector(ConnectorType type, bool manualUpdate, bool autoReconnect, bool autoLogin)
    {
        // Named as this call's own refusal: a script asking too early hears which call and what to do first, not
        // the host's name for a call made in the wrong state.
        if (!NimbraCommon.IsInitialized) throw new InvalidOperationException("Nimbra.CreateConnector: " + NimbraCommon.NotInitialized);
        return new NimbraConnector(type, manualUpdate, autoReconnect, autoLogin);
    }

    public override void DestroyConnector(IConnector? connector)
    {
        if (connector is NimbraConnector c) c.Destroy();
    }

    public override IAccountService GetAccountService() => ZephanAccountService.Instance;

    public override void SetUserInfo(UserInfo? userInfo)
    {
        if (userInfo is not null && userInfo.Encode(out var bytes) && bytes is not null) NimbraNative.nimbra_setUserInfo(bytes, bytes.Length);
    }

    public void setEnginePluginPath()
    {
    }

    /// <summary>
    /// An optional installer a login adapter may provide; none ships with the game. One that fails is said and costs
    /// the start nothing: the update launcher goes on as if the native SDK had the game's id and key, so it gets them.
    /// </summary>
    private static void RunInstaller()
    {
        var adapter = Qlx.GetType("Nimbra.Pelix.PelixAdapter");
        var install = adapter?.GetMethod("InnerInstall", BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        if (install is null) return;
        try
        {
            install.Invoke(null, null);
        }
        catch (Exception e)
        {
            Log.Exception(e is TargetInvocationException { InnerException: { } inner } ? inner : e, "the login adapter's installer");
        }
    }

    // The native side logs on its own threads and cannot take an exception back: a failing handler is said here,
    // once until every handler has handled a line cleanly again, so that a handler failing on every line does not
    // flood the log. Each handler runs in its own guard: one that fails costs the others none of their lines.
    [StagePInvokeCallback(typeof(LogDelegate))]
    private static void OnZephanLogDelegate(LogPriority pri, string? msg)
    {
        if (Instance is not Nimbra { logHandlers: { } handlers } sdk) return;
        Exception? failed = null;
        int index = -1;
        foreach (var one in handlers.GetInvocationList())
        {
            // One that an earlier handler took off is not called later for this line.
            if (!ListenerWalk.StillHeld(Volatile.Read(ref sdk.logHandlers), handlers, one, ++index)) continue;
            // One left by a Lua machine that has since closed is let go, as the services' subscribers are.
            if (Orvella.Lua.LuaFunction.IsOfClosedState(one))
            {
                CloudEvents.Swap(ref sdk.logHandlers, (LogHandler)one, false);
                continue;
            }
            try
            {
                ((LogHandler)one)(pri, msg);
            }
            catch (Exception e)
            {
                failed ??= e;
            }
        }
        if (failed is null) Volatile.Write(ref logHandlerFailing, 0);
        else if (Interlocked.Exchange(ref logHandlerFailing, 1) == 0) Log.Exception(failed, "cloud SDK log handler");
    }
}
