using Engine;
using Kitbay;
using MessagePack;
using MessagePack.Resolvers;

/// <summary>
/// The program's start: the first scene's host of the framework application. Once the framework has started
/// it creates <see cref="Game"/>; each frame it passes the phone's back key (Escape) to the scripts.
/// </summary>
public class Main : KFramework
{
    protected override void OnStartCompleted()
    {
        // The asset map's records are attributed, so the standard resolver serves them; the built-in one follows.
        MessagePackSerializer.DefaultOptions = MessagePackSerializerOptions.Standard.WithResolver(
            CompositeResolver.Create(StandardResolver.Instance, BuiltinResolver.Instance));
        Game.create();
        Kbay.DebugLevel = DebugLevels.Dev;
    }

    protected override void OnIniting(Kitbay.IServiceProvider provider) => base.OnIniting(provider);

    protected override void OnTerminated()
    {
        base.OnTerminated();
        Game.terminate();
    }

    protected virtual void Update()
    {
        // A second host starts no application, and the back key is the running one's to pass on.
        if (Application != null && DeviceProfile.Platform == RuntimePlatform.Android && Input.GetKeyDown(Key.Escape))
        {
            Vortan.Events.fire2Lua("AndroidBackspace");
        }
    }
}
