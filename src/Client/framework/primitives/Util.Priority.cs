using System;
using System.Reflection;

namespace Kitbay;

public static partial class Util
{
    /// <summary>
    /// The run priority of a type for an operation of <paramref name="contract"/>: the mark on the method that
    /// implements it, else as <see cref="GetPriority(Type, string)"/>. One implemented explicitly is not public and
    /// goes by the interface's full name, so a lookup by the operation's name alone never finds its mark.
    /// </summary>
    public static int GetPriority(Type type, Type contract, string method)
    {
        Guard.NotNull(type, nameof(type));
        Guard.NotNull(contract, nameof(contract));
        if (contract.IsInterface && !type.IsInterface && contract.IsAssignableFrom(type) && contract.GetMethod(method) is { } operation)
        {
            var map = type.GetInterfaceMap(contract);
            var at = Array.IndexOf(map.InterfaceMethods, operation);
            if (at >= 0 && map.TargetMethods[at].GetCustomAttribute<PriorityAttribute>(inherit: false) is { } mark)
            {
                return mark.Priorities;
            }
        }

        return GetPriority(type, method);
    }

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
