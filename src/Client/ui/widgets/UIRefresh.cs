using Engine;

/// <summary>A base for components that refresh late in every frame while switched on.</summary>
public class UIRefresh : SceneBehaviour
{
    public bool freshStarted;

    protected virtual void Awake()
    {
    }

    protected virtual void LateUpdate()
    {
        if (freshStarted) refresh();
    }

    public virtual void refresh()
    {
    }

    public virtual void beginRefresh() => freshStarted = true;

    public virtual void endRefresh() => freshStarted = false;
}
