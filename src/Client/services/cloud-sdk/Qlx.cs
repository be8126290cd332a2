using System;
using Engine;

namespace Nimbra;

/// <summary>The network-state object: ticks the native core once a frame and reports network changes.</summary>
[Orvella.Lua.LuaPublished]
public sealed class Qlx : ZephanObject
{
    private static Qlx? instance;
    private static readonly NetworkStateChangedNotify NetworkChangedCallback = onNetworkChanged;
    private NetworkStateChangedNotify? networkChanged;

    static Qlx() => EngineStatics.Register(() => instance = null);

    private Qlx()
        : base(false, true)
    {
    }

    public static Qlx Instance => instance ??= new Qlx();

    /// <summary>Raised on the native caller's thread.</summary>
    public event NetworkStateChangedNotify? QlxNetworkChangedEvent
    {
        add => CloudEvents.Swap(ref networkChanged, value, true);
        remove => CloudEvents.Swap(ref networkChanged, value, false);
    }

    public void Initialize()
    {
        NimbraNative.korvo_target_engine_enable_ui_update();
        NimbraNative.korvo_network_SetNetworkChangedCallback(NetworkChangedCallback);
    }

    // Taken off the updates, by being set up again, it would leave the native core unticked as a destroy would.
    private protected override bool KeepsItsSetUp => true;

    public override void OnUpdate(float deltaTime) => NimbraNative.korvo_target_engine_update();

    /// <summary>
    /// Refused: this object ticks the native core every frame for the life of the process, and once dropped nothing
    /// would tick it again.
    /// </summary>
    public override void Destroy() => Log.Warning("Nimbra.Qlx lives as long as the cloud SDK and is not destroyed");

    /// <summary>
    /// An answer that is no state the core knows (no whole number, or out of the four) says nothing about the
    /// network, and reads as not reachable rather than as the host's conversion error or a state no one can name.
    /// </summary>
    public NetworkState GetNetworkState()
    {
        var state = NimbraNative.korvo_network_GetNetworkState();
        return state is >= (int)NetworkState.NotReachable and <= (int)NetworkState.ReachableViaOthers ? (NetworkState)state : NetworkState.NotReachable;
    }

    /// <summary>Never null: a record of defaults when the core has nothing to say.</summary>
    public DetailNetworkInfo GetDetailNetworkInfo()
    {
        var buffer = new byte[256];
        var info = new DetailNetworkInfo();
        if (NimbraNative.korvo_network_GetDetailNetworkInfo(buffer, buffer.Length) && !info.Decode(buffer)) info = new DetailNetworkInfo();
        return info;
    }

    /// <summary>A class by full name: this assembly first, then the plain name, then every loaded assembly.</summary>
    public static Type? GetType(string name) => Kitbay.LoadedTypes.Find(name);

    [StagePInvokeCallback(typeof(NetworkStateChangedNotify))]
    private static void onNetworkChanged(NetworkState state)
    {
        if (instance is { } qlx) CloudEvents.Raise(ref qlx.networkChanged, h => h(state), "network state subscriber");
    }
}
