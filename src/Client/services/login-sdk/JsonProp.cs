using System;

namespace Nimbra.Pelix;

/// <summary>The JSON key of a record property.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class JsonProp : Attribute
{
    public JsonProp(string name) => Name = name;

    public string Name { get; }
}

/// <summary>The element record type of a list property.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class JsonListProp : Attribute
{
    public JsonListProp(Type elementType) => ElementType = elementType;

    public Type ElementType { get; }
}
