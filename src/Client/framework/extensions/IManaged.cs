using System;

namespace Kitbay;

/// <summary>Named factories of one interface; a missing or empty name stands for the default name.</summary>
public interface IManaged<TInterface>
{
    void Extend(Func<TInterface> resolve, string? name = null);

    void ReleaseExtend(string? name = null);

    bool ContainsExtend(string? name = null);
}

/// <summary>Makes a new instance on every request.</summary>
public interface IManager<TInterface> : IManaged<TInterface>
{
    TInterface Get(string? name = null);

    TInterface this[string? name] { get; }
}

/// <summary>Keeps one instance per name until it is released.</summary>
public interface ISingleManaged<TInterface> : IManaged<TInterface>
{
    void Release(string? name = null);
}

public interface ISingleManager<TInterface> : ISingleManaged<TInterface>
{
    TInterface Get(string? name = null);

    TInterface this[string? name] { get; }

    TInterface Default { get; }
}
