using Engine;

namespace Vortan;

/// <summary>
/// The network service on the <c>Game</c> object. Waking records the main thread for the event hub (until then
/// every event is queued); each frame it drains what other threads fired. No connection opens until the
/// scripts log in.
/// </summary>
[Orvella.Lua.LuaPublished]
public class Borea : SceneBehaviour
{
    public static Borea? inst;

    static Borea() => EngineStatics.Register(static () => inst = null);

    private void Awake()
    {
        DontDestroyOnLoad(SceneObject);
        inst = this;
        EventCenter.RecordMainThread();
    }

    private void Update() => Events.center.process();
}
