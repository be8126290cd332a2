using System;

namespace Kitbay;

/// <summary>Marks a property for injection, or names the service for a parameter or property.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Parameter)]
public class InjectAttribute : Attribute
{
    public InjectAttribute()
    {
        Alias = string.Empty;
    }

    public InjectAttribute(string alias)
    {
        Alias = alias;
    }

    /// <summary>The service to inject in place of the type's own; empty for none.</summary>
    public string Alias { get; }
}
