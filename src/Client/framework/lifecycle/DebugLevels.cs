namespace Kitbay;

/// <summary>The framework's debug level, kept in the container as the instance of this type's service.</summary>
public enum DebugLevels
{
    Prod = 0,
    Staging = 1,
    Dev = 2,
}
