using System;

namespace Kitbay;

/// <summary>A binding record: a service binding or a method binding.</summary>
public interface IBindable
{
    string Service { get; }

    void Unbind();
}

/// <summary>A binding record that can redirect the services made for it (<c>Needs(a).Given(b)</c>).</summary>
public interface IBindable<TReturn> : IBindable
    where TReturn : class, IBindable
{
    IGivenData<TReturn> Needs(string service);

    IGivenData<TReturn> Needs<TService>();
}

/// <summary>The second half of a contextual need: the service to make in place of the need.</summary>
public interface IGivenData<TReturn>
    where TReturn : class, IBindable
{
    TReturn Given(string service);

    TReturn Given<TService>();
}

/// <summary>A service binding of the container.</summary>
public interface IBindData : IBindable<IBindData>
{
    /// <summary>Builds the service from the container and the user parameters; null for an empty record.</summary>
    Func<IContainer, object?[], object?>? Concrete { get; }

    bool IsStatic { get; }

    IBindData Alias<TAlias>();

    IBindData Alias(string alias);

    IBindData OnResolving(Func<IBindData, object?, object?> func);

    IBindData OnRelease(Action<IBindData, object?> action);
}

/// <summary>A named method binding of the container.</summary>
public interface IMethodBind : IBindable<IMethodBind>
{
}
