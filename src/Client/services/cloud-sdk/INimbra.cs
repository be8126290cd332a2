using Engine;

namespace Nimbra;

/// <summary>The cloud SDK's entry. The update launcher initialises it with the game id and key before updating.</summary>
[Orvella.Lua.LuaPublished]
public abstract class INimbra
{
    private static INimbra? instance;

    static INimbra() => EngineStatics.Register(() => instance = null);

    /// <summary>Made on first read; main thread only.</summary>
    public static INimbra Instance => instance ??= new Nimbra();

    public abstract void SetLogger(LogPriority pri, LogHandler? callback);

    public abstract Result Initialize(InitializeInfo? initInfo);

    public abstract bool SwitchPlugin(string? pluginName);

    /// <summary>A new connection; the SDK must have been initialised.</summary>
    public abstract IConnector CreateConnector(ConnectorType type, bool manualUpdate, bool autoReconnect, bool autoLogin);

    public abstract void DestroyConnector(IConnector? connector);

    public abstract IAccountService GetAccountService();

    public abstract void SetUserInfo(UserInfo? userInfo);
}
