using System;

namespace Kitbay;

/// <summary>Binds a subsystem's services (<see cref="Register"/>) and starts them (<see cref="Init"/>).</summary>
public interface IServiceProvider
{
    void Init();

    void Register();
}

/// <summary>A provider that counts as registered under another type than its own class.</summary>
public interface IServiceProviderType
{
    Type BaseType { get; }
}
