/*
 * Compiles a constructor delegate for a component type on first use and caches it, so later
 * creations skip reflection.
 */
using System;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>Makes components through a compiled constructor call per type.</summary>
internal static class ComponentFactory
{
    private static readonly ConcurrentDictionary<Type, Func<SceneComponent>> Makers = new();

    public static SceneComponent Create(Type type) => Makers.GetOrAdd(type, Compile)();

    private static Func<SceneComponent> Compile(Type type)
    {
        // Private and protected constructors count too. When none takes zero parameters the
        // exception leaves nothing cached, so each further attempt throws again.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new ArgumentException(type.FullName + " needs a parameterless constructor to be added as a component.");
        return Expression.Lambda<Func<SceneComponent>>(Expression.Convert(Expression.New(ctor), typeof(SceneComponent))).Compile();
    }
}
