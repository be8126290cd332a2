/*
 * Copies engine objects through reflection. Clone sends a scene object or component to CloneTree,
 * which builds the hierarchy first and then fills the components' fields; another kind of object
 * copies itself through its own CloneObject. CloneAsset copies a single non-scene object field by
 * field. Both field copies go through CopyValue, which decides for each value whether to share,
 * drop or duplicate it. A map from original to copy, made anew per call and handed all the way
 * down, redirects references and ends cycles.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Instantiate: copies a hierarchy with its components' authored fields. References into the copied
/// hierarchy are remapped to the copies, others are kept, delegates are dropped, and nested records,
/// arrays, lists and dictionaries are copied deeply; shared assets (<see cref="SharedAssetAttribute"/>) are kept. The copy wakes once it is complete.
/// </summary>
internal static class ObjectCloner
{
    public static EngineObject Clone(EngineObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(original));
        // Under a loaded template the copy never showed, and became part of that asset: every later instance of it
        // carried a copy.
        if (parent is not null && !parent.IsDestroyed && parent.Root.SceneObject.IsTemplate)
        {
            throw new ArgumentException(
                $"an instance is placed in a scene, and {parent.SceneObject.Name} is part of the loaded template {parent.Root.SceneObject.Name}: instantiate that first.",
                nameof(parent));
        }

        switch (original)
        {
            case SceneObject so:
                return CloneTree(so, parent, worldPositionStays, position, rotation, out _);
            case SceneComponent c:
                // The component's whole object is copied with its children, and the component's
                // counterpart is then looked up in the map. The entry exists because CopyStructure
                // skips only destroyed components, and a destroyed original was refused above.
                CloneTree(c.SceneObject, parent, worldPositionStays, position, rotation, out var map);
                return (EngineObject)map[c];
            default:
                var copy = original.CloneObject();
                copy.Name = original.Name + "(Clone)";
                return copy;
        }
    }

    private static SceneObject CloneTree(SceneObject source, Transform? parent, bool worldPositionStays,
        Vector3? position, Quaternion? rotation, out Dictionary<object, object> map)
    {
        // Keys compare by identity: two distinct records that override Equals and happen to be
        // equal must still get a copy each.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        // Must come before the first SceneObject is made: its constructor asks ObjectBuild whether
        // it is being built, and while Building is set it stays inactive, so no Awake runs on
        // half-copied fields. The finally closes the batch even when a copy throws.
        ObjectBuild.Begin();
        try
        {
            var pairs = new List<(SceneComponent From, SceneComponent To)>();
            var root = CopyStructure(source, null, map, pairs);
            root.Name = source.Name + "(Clone)";
            // Runs only after the whole structure is in the map. Otherwise a field on the first
            // child that refers to the second would find no copy yet and keep pointing at the
            // original.
            foreach (var (from, to) in pairs) CopyAuthored(from, to, map);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays);
            // An explicit pose goes on after parenting, so that SetParent cannot alter it.
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return root;
        }
        finally
        {
            ObjectBuild.End();
        }
    }

    private static SceneObject CopyStructure(SceneObject source, Transform? parent, Dictionary<object, object> map,
        List<(SceneComponent, SceneComponent)> pairs)
    {
        var copy = new SceneObject(source.Name) { Layer = source.Layer, Tag = source.Tag };
        // Only the flag changes here: the copy is still being built and thus inactive, so no
        // callback runs.
        if (!source.ActiveSelf) copy.SetActive(false);
        map[source] = copy;
        foreach (var c in source.ComponentList)
        {
            if (c.IsDestroyed) continue;
            SceneComponent target;
            if (c is Transform t)
            {
                // The new object already has a plain Transform. The same type gives that one back,
                // while a subtype replaces it, so target is the copy's actual transform either
                // way.
                target = copy.AddComponentAsleep(t.GetType());
                ((Transform)target).CopyLocalsFrom(t);
            }
            else
            {
                target = copy.AddComponentAsleep(c.GetType());
            }
            // The target has not woken, so the setter stores the flag without calling OnEnable or
            // OnDisable.
            if (c is SceneBehaviour sb) ((SceneBehaviour)target).Enabled = sb.Enabled;
            map[c] = target;
            pairs.Add((c, target));
        }
        if (parent is not null) copy.Transform.SetParent(parent, false);
        foreach (var child in source.Transform.ChildList) CopyStructure(child.SceneObject, copy.Transform, map, pairs);
        return copy;
    }

    private static void CopyAuthored(object from, object to, Dictionary<object, object> map)
    {
        foreach (var f in AuthoredFields.Of(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), map, authoredOnly: true));
    }

    /// <summary>The default copy of a non-scene object: all its own fields, deeply.</summary>
    public static EngineObject CloneAsset(EngineObject original)
    {
        var type = original.GetType();
        var copy = (EngineObject)New(type);
        // Seeded with the original, so a field that refers back to it leads to the copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance) { [original] = copy };
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Reflection does not return a base class's private fields, so each level is read on its
        // own. The walk stops at the engine's base types, whose fields keep what construction gave
        // them.
        for (var t = type; t is not null && !AuthoredFields.IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsLiteral) continue;
                f.SetValue(copy, CopyValue(f.GetValue(original), map, authoredOnly: false));
            }
        }
        return copy;
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map, bool authoredOnly)
    {
        switch (value)
        {
            case null:
                return null;
            case Delegate:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Two fields that hold the same list end up sharing one copied list.
        if (map.TryGetValue(value, out var seen)) return seen;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Entered before the elements are copied, so an array that contains itself, directly
            // or through a record, finds its copy instead of recursing without end. Lists,
            // dictionaries and records below do the same.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map, authoredOnly), i);
            return copy;
        }
        if (type.IsValueType)
        {
            if (IsPlainValue(type)) return value;
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            // All fields are copied, even under authoredOnly: the box starts zeroed with no
            // constructor run, so a field left out would be lost. Reflection writes into the box
            // itself.
            CopyFields(value, boxed, map, authoredOnly: false);
            return boxed;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, source.Count)!;
            map[value] = copy;
            foreach (var item in source) copy.Add(CopyValue(item, map, authoredOnly));
            return copy;
        }
        if (value is IDictionary dictionary && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            // Keys are copied too, so a record used as a key and also held in a field is the same
            // copy in both places.
            foreach (DictionaryEntry e in dictionary) copy[CopyValue(e.Key, map, authoredOnly)!] = CopyValue(e.Value, map, authoredOnly);
            return copy;
        }
        // Reached by framework classes not handled above: a HashSet field, for example, refers to
        // the same set in original and copy.
        if (IsFrameworkType(type) || type.IsDefined(typeof(SharedAssetAttribute), true)) return value;
        var record = New(type);
        map[value] = record;
        CopyFields(value, record, map, authoredOnly);
        return record;
    }

    private static void CopyFields(object from, object to, Dictionary<object, object> map, bool authoredOnly)
    {
        if (authoredOnly)
        {
            foreach (var f in AuthoredFields.Of(from.GetType())) f.SetValue(to, CopyValue(f.GetValue(from), map, true));
            return;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var f in from.GetType().GetFields(flags)) f.SetValue(to, CopyValue(f.GetValue(from), map, false));
    }

    private static object New(Type type)
    {
        // Accepts a private constructor as well. Without a parameterless one, no constructor or
        // field initializer runs and the fields stay zero or null until copied.
        var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : RuntimeHelpers.GetUninitializedObject(type);
    }

    private static bool IsPlainValue(Type type) => IsUnmanaged(type);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Unmanaged = new();

    /// <summary>
    /// True when no field, at any depth, holds a managed reference: a struct of two ints passes,
    /// one with an int and a string does not. Answers are cached per type.
    /// </summary>
    private static bool IsUnmanaged(Type type) => Unmanaged.GetOrAdd(type, static t =>
    {
        foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var ft = f.FieldType;
            // Primitives must be settled here, since int's own instance field is again an int and
            // the recursion would not end.
            if (ft.IsPrimitive || ft.IsEnum || ft.IsPointer) continue;
            if (ft.IsValueType && IsUnmanaged(ft)) continue;
            return false;
        }
        return true;
    });

    /// <summary>
    /// Decides by the start of the assembly's name, case-sensitively, not by namespace.
    /// </summary>
    private static bool IsFrameworkType(Type type)
    {
        var name = type.Assembly.GetName().Name ?? string.Empty;
        return name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) ||
            name == "mscorlib" || name == "netstandard";
    }
}
