namespace Kitbay;

/// <summary>Every <see cref="Get"/> makes a new instance with the named factory.</summary>
public class Manager<TInterface> : Managed<TInterface>, IManager<TInterface>
{
    public virtual TInterface Get(string? name = null) => MakeExtend(name);

    public virtual TInterface this[string? name] => Get(name);
}
