using System;

namespace Orvella.Lua;

/// <summary>
/// Publishes a class to the scripts as a global under its full name. Every public member is reachable;
/// there are no member lists.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface,
    Inherited = false)]
public sealed class LuaPublishedAttribute : Attribute
{
}
