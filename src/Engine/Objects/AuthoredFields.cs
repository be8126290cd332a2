/*
 * Works out by reflection which fields of a type are authored data, and keeps the answer per type.
 * A call to Of runs Collect the first time a type is asked for, which walks the class chain and
 * passes each declared field through IsAuthored. Later calls return the same cached array, so its
 * order stays stable.
 */
using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// The authored fields of a type, in declaration order from the base class down: public instance fields
/// that are not read-only, and non-public ones marked <see cref="AuthoredAttribute"/>. The engine's own
/// base classes contribute none.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>
    /// A public readonly field fails, while a non-public readonly one carrying the attribute
    /// passes. Backing fields of auto-properties are compiler-generated and fail even when marked.
    /// </summary>
    public static bool IsAuthored(FieldInfo f) =>
        !f.IsStatic && !f.IsLiteral && !IsNonSerialized(f) &&
        (f.IsPublic ? !f.IsInitOnly : f.IsDefined(typeof(AuthoredAttribute), true)) &&
        !f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

#pragma warning disable SYSLIB0050 // the flag is how [NonSerialized] shows on a field
    private static bool IsNonSerialized(FieldInfo f) => (f.Attributes & FieldAttributes.NotSerialized) != 0;
#pragma warning restore SYSLIB0050

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new List<Type>();
        // The walk stops at the first engine base: for B : A : SceneBehaviour it gathers B, A, and
        // the reversal gives A, B.
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var declared = t.GetFields(flags);
            // Reflection promises no order for GetFields, so sorting by metadata token restores
            // declaration order.
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
            {
                if (IsAuthored(f)) fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    internal static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(EngineObject) || t == typeof(SceneComponent) ||
        t == typeof(SceneBehaviour) || t == typeof(Transform);
}
