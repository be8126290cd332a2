using System;
using System.Reflection;

namespace Kitbay;

/// <summary>
/// The checks a method kept for later calls must pass when it is given: the dispatcher's listeners, the
/// container's watchers and its named methods are called at some later trigger, where a method that can never be
/// called failed each time in the runtime's words and ended the walk before the callers after it.
/// </summary>
internal static class MethodTargets
{
    /// <summary>The public method of that name on the target's type, instance or static; null when there is none.</summary>
    public static MethodInfo? Named(object target, string method, string parameter)
    {
        MethodInfo? found = null;
        var members = target.GetType().GetMember(method, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
        foreach (var member in members)
        {
            var candidate = (MethodInfo)member;
            // A base method that a derived one hides ("new", same parameters) is listed beside it, yet a call on the
            // target reaches only the derived one: taken as a second method, the name was refused as ambiguous.
            if (IsHidden(candidate, members))
            {
                continue;
            }

            // A name given to several methods says none of them: the caller binds the one it means by its description.
            if (found != null)
            {
                throw new ArgumentException("The name [" + method + "] stands for more than one public method on " + target.GetType() + ": bind the one meant by its description.", parameter);
            }

            found = candidate;
        }

        return found;
    }

    private static bool IsHidden(MethodInfo method, MemberInfo[] members)
    {
        foreach (var member in members)
        {
            if (member is MethodInfo other && other != method && other.DeclaringType is { } declaring && method.DeclaringType is { } hiddenIn
                && declaring != hiddenIn && hiddenIn.IsAssignableFrom(declaring) && SameParameters(other, method))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SameParameters(MethodInfo a, MethodInfo b)
    {
        var left = a.GetParameters();
        var right = b.GetParameters();
        if (left.Length != right.Length || a.GetGenericArguments().Length != b.GetGenericArguments().Length)
        {
            return false;
        }

        for (var i = 0; i < left.Length; i++)
        {
            if (left[i].ParameterType != right[i].ParameterType)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Refuses a method no call could reach: one still generic, one taking a parameter no value can fill, or one of a type the target is not.</summary>
    public static void Check(object? target, MethodInfo methodInfo)
    {
        if (methodInfo.ContainsGenericParameters)
        {
            // No trigger says which types it takes.
            throw new ArgumentException("The method " + methodInfo.DeclaringType + "." + methodInfo.Name + " is generic and cannot be called without its type arguments.", nameof(methodInfo));
        }

        foreach (var parameter in methodInfo.GetParameters())
        {
            // A call fills parameters with values: one taken by reference, or a stack-only one, it can never fill.
            if (parameter.ParameterType.IsByRef || parameter.ParameterType.IsByRefLike)
            {
                throw new ArgumentException("The method " + methodInfo.DeclaringType + "." + methodInfo.Name + " takes its parameter [" + parameter.Name
                    + "] as " + parameter.ParameterType + ", which no call can fill.", nameof(methodInfo));
            }
        }

        if (!methodInfo.IsStatic && target != null && methodInfo.DeclaringType is { } declaring && !declaring.IsInstanceOfType(target))
        {
            throw new ArgumentException("The method " + declaring + "." + methodInfo.Name + " cannot be called on a " + target.GetType() + ".", nameof(target));
        }
    }
}
