using System.Collections.Generic;
using Engine;

namespace Kitbay;

/// <summary>
/// The component that hosts the framework application. At wake it keeps its object across scene loads, builds
/// the application, runs the bootstraps (its own object's, then the built-in ones) and initialises the
/// providers; destroying it terminates the application.
/// </summary>
public abstract class KFramework : SceneBehaviour, IBootstrap
{
    private EngineKbayFramework? application;

    public IKbay? Application => application;

    /// <summary>Subscribes this component's hooks to the framework's five lifecycle events.</summary>
    [Priority(int.MaxValue)]
    public virtual void Bootstrap()
    {
        Kbay.On(KbayEvents.OnStartCompleted, OnStartCompleted);
        Kbay.On(KbayEvents.OnBootstraped, OnBootstraped);
        Kbay.On<IServiceProvider>(KbayEvents.OnIniting, OnIniting);
        Kbay.On(KbayEvents.OnTerminate, OnTerminate);
        Kbay.On(KbayEvents.OnTerminated, OnTerminated);
    }

    protected abstract void OnStartCompleted();

    protected virtual void Awake()
    {
        // One host runs the program. A second one (a script adding the component, say) would take the facade
        // over with a second start-up, and its destruction would end the game under the scripts: it stays inert.
        if (Kbay.Current is EngineKbayFramework { Host: var running } current && running && running != this
            && current.Process < KbayFramework.StartProcess.Terminate)
        {
            Log.Warning("A second framework host on \"" + SceneObject.Name + "\" starts nothing: \"" + running.SceneObject.Name
                + "\" hosts the application");
            return;
        }

        DontDestroyOnLoad(SceneObject);
        application = new EngineKbayFramework(this);
        application.Bootstrap(GetBootstraps());
        application.Init();
    }

    protected virtual void OnBootstraped()
    {
    }

    protected virtual void OnTerminate()
    {
    }

    protected virtual void OnTerminated()
    {
    }

    protected virtual void OnIniting(IServiceProvider provider)
    {
    }

    /// <summary>The bootstrap components of this object, in component order, then the built-in bootstraps.</summary>
    protected virtual IBootstrap[] GetBootstraps()
    {
        var list = new List<IBootstrap>();
        foreach (var component in SceneObject.GetComponents<SceneComponent>())
        {
            if (component is IBootstrap b) list.Add(b);
        }
        list.AddRange(Bootstraps.Bootstrap);
        return list.ToArray();
    }

    protected virtual void OnDestroy() => application?.Terminate();
}
