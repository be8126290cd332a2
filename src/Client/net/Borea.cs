using Engine;

namespace Vortan;

/// <summary>
/// The network service on the <c>Game</c> object. Waking makes the gateway client (<see cref="net"/>), which
/// records the main thread for the event hub; each frame ticks it, which delivers the networks' events and then
/// drains what other threads fired. No connection opens until the scripts log in.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Borea : SceneBehaviour
{
    public static Borea? inst;

    /// <summary>The gateway client.</summary>
    public Terrel? net;

    static Borea() => EngineStatics.Register(static () => inst = null);

    private void Awake()
    {
        DontDestroyOnLoad(SceneObject);
        inst = this;
        net = new Terrel();
    }

    private void Update()
    {
        if (net is null)
        {
            Events.center.process();
            return;
        }

        net.Tick(Time.DeltaTime, Time.UnscaledDeltaTime);
    }

    private void OnDestroy()
    {
        net?.Dispose();
        net = null;
        if (inst == this)
        {
            inst = null;
        }
    }
}
