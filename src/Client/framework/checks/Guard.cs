using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;

namespace Kitbay;

/// <summary>The framework's argument checks; each raises the named error kind and logs nothing.</summary>
public static class Guard
{
    /// <summary>Raises a new <typeparamref name="TException"/>, without message, when the condition is false.</summary>
    public static void Requires<TException>(bool condition)
        where TException : Exception, new()
    {
        if (!condition)
        {
            throw new TException();
        }
    }

    public static void NotEmptyOrNull([NotNull] string? value, string name)
    {
        if (string.IsNullOrEmpty(value))
        {
            throw new ArgumentNullException(name);
        }
    }

    public static void NotNull([NotNull] object? value, string name)
    {
        if (value == null)
        {
            throw new ArgumentNullException(name);
        }
    }

    public static void CountGreaterZero<T>([NotNull] IList<T>? list, string name)
    {
        if (list == null || list.Count <= 0)
        {
            throw new ArgumentNullException(name);
        }
    }

    /// <summary>Every element must be a non-empty text; elements are tested in order.</summary>
    public static void ElementNotEmptyOrNull([NotNull] IList<string?>? list, string name)
    {
        NotNull(list, name);
        foreach (var element in list)
        {
            if (string.IsNullOrEmpty(element))
            {
                throw new ArgumentNullException(name, "Argument element can not be Empty or Null.");
            }
        }
    }
}
