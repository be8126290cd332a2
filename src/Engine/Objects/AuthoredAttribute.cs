using System;

namespace Engine;

/// <summary>
/// Marks a non-public field as authored data: saved in the asset form and copied by Instantiate, as public
/// fields are. Fields marked <see cref="NonSerializedAttribute"/> never are.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
