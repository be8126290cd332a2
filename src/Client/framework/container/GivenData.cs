namespace Kitbay;

/// <summary>Completes <c>Needs(a)</c> of a binding record with the service to make instead.</summary>
public sealed class GivenData<TReturn> : IGivenData<TReturn>
    where TReturn : class, IBindable
{
    private readonly Bindable bindable;
    private readonly Container container;

    internal GivenData(Bindable bindable, Container container)
    {
        this.bindable = bindable;
        this.container = container;
    }

    internal string Needs { get; set; } = string.Empty;

    public TReturn Given(string service)
    {
        Guard.NotEmptyOrNull(service, nameof(service));
        bindable.AddContextual(Needs, service);
        return (TReturn)(object)bindable;
    }

    public TReturn Given<TService>() => Given(container.Type2Service(typeof(TService)));
}
