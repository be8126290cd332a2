namespace Kitbay;

/// <summary>A provider with nothing to do at start; subclasses bind their services in <see cref="Register"/>.</summary>
public abstract class ServiceProvider : IServiceProvider
{
    public virtual void Init()
    {
    }

    public abstract void Register();
}
