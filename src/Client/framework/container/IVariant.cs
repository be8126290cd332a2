namespace Kitbay;

/// <summary>
/// Marks a type the container may build from a raw basic value: a text or number given for a parameter of
/// this type is passed to its constructor instead.
/// </summary>
public interface IVariant
{
}
