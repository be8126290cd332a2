using System;

namespace Engine;

/// <summary>
/// Lets a plain record type be named by "$type" in the asset form (components and other engine objects can be
/// named already). Nothing else can be made from a file.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class AssetTypeAttribute : Attribute
{
}
