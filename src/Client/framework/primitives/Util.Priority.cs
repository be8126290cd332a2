using System;
using System.Reflection;

namespace Kitbay;

public static partial class Util
{
    /// <summary>
    /// The run priority of a type, lower first: the mark on its public method of that name when it has
    /// one, else the mark on the type itself (not inherited), else the largest integer.
    /// </summary>
    public static int GetPriority(Type type, string? method = null)
    {
        Guard.NotNull(type, nameof(type));
        if (!string.IsNullOrEmpty(method))
        {
            foreach (var candidate in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
            {
                if (candidate.Name == method && candidate.GetCustomAttribute<PriorityAttribute>(inherit: false) is { } mark)
                {
                    return mark.Priorities;
                }
            }
        }

        return type.GetCustomAttribute<PriorityAttribute>(inherit: false)?.Priorities ?? int.MaxValue;
    }
}
