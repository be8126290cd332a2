using System;

namespace Engine;

/// <summary>
/// Marks a class whose instances are shared data (a picture, a font): a copied object keeps the same one
/// instead of getting a copy of it, which would lose what the class keeps in private state.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class SharedAssetAttribute : Attribute
{
}
