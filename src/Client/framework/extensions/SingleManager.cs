/*
 * Opens the inherited per-name cache to callers: a name's first request builds, later ones reuse.
 */
namespace Kitbay;

public class SingleManager<TInterface> : SingleManaged<TInterface>, ISingleManager<TInterface>
{
    public virtual TInterface Get(string? name = null) => MakeExtend(name);

    public virtual TInterface this[string? name] => Get(name);

    public virtual TInterface Default => Get();
}
