namespace Kitbay;

/// <summary>A table of values by parameter name, passed among the user parameters of a build.</summary>
public interface IParams
{
    bool TryGetValue(string key, out object? value);
}
