using Engine;

/// <summary>A manager that is an engine component; every hook is empty until a subclass fills it.</summary>
public abstract class EngineManager : SceneBehaviour, IManagerBase
{
    public virtual void init()
    {
    }

    public virtual void unInit()
    {
    }

    public virtual void onInit()
    {
    }

    public virtual void onUnInit()
    {
    }

    public virtual void load()
    {
    }

    public virtual void unload()
    {
    }

    /// <summary>Whether <c>terminate</c> destroys the manager's object; no manager of this system allows it.</summary>
    public virtual bool canDestroy => false;
}
