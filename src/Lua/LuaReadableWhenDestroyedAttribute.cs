using System;

namespace Orvella.Lua;

/// <summary>
/// A property or field that scripts may still read once its object has been destroyed (a flag saying whether
/// the object lives is only useful then). Everything else on a destroyed object fails as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class LuaReadableWhenDestroyedAttribute : Attribute
{
}
