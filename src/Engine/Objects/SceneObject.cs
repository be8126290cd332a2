using System;
using System.Buffers;
using System.Collections.Generic;
using System.Reflection;

namespace Engine;

/// <summary>
/// An object in a scene: a transform, components, a layer, a tag and an active flag. New objects join the
/// active scene as roots. Components wake as soon as they are added, when the object is active.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneComponent> components = new();
    private Transform transform;
    private bool activeSelf = true;
    private bool activeInHierarchy;
    private int layer;
    private string tag = "Untagged";
    internal Scene? OwnerScene;
    internal bool Building;
    internal bool Destroying;

    public SceneObject()
        : this("New Object")
    {
    }

    public SceneObject(string name)
    {
        Name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        Building = ObjectBuild.Track(this);
        Scenes.AdoptRoot(this);
        if (!Building) activeInHierarchy = true;
    }

    public SceneObject(string name, params Type[] componentTypes)
        : this(name)
    {
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform Transform => transform;

    public Scene Scene => OwnerScene ?? Scenes.Active;

    public bool ActiveSelf => activeSelf;

    /// <summary>True for a loaded template's objects: asleep, outside every scene, only to be instantiated.</summary>
    public bool IsTemplate => OwnerScene is not null && ReferenceEquals(OwnerScene, Scenes.Templates);

    public bool ActiveInHierarchy => activeInHierarchy;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31.");
            layer = value;
        }
    }

    public string Tag
    {
        get => tag;
        set => tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string other) => tag == other;

    public int ComponentCount => components.Count;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshActivation();
    }

    public T AddComponent<T>() where T : SceneComponent => (T)AddComponent(typeof(T));

    /// <summary>Adds a component and wakes it at once when the object is active. A Transform subtype replaces the transform.</summary>
    public SceneComponent AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed) throw new InvalidOperationException("Cannot add " + type.Name + " to destroyed object " + Name + ".");
        if (!typeof(SceneComponent).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException(type.FullName + " is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var component = ComponentFactory.Create(type);
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        // Added to an object still being built, it hears of that when the batch is done.
        if (!Building) component.OnBuilt();
        if (activeInHierarchy) component.OnHierarchyActivated();
        return component;
    }

    private Transform ReplaceTransform(Type type)
    {
        if (transform.GetType() == type) return transform;
        if (!transform.GetType().IsAssignableFrom(type))
            throw new InvalidOperationException(Name + " already has a " + transform.GetType().Name + ".");
        var replacement = (Transform)ComponentFactory.Create(type);
        replacement.Attach(this);
        replacement.TakeOver(transform);
        transform.MarkDestroyed();
        transform = replacement;
        components[0] = replacement;
        replacement.OnAttached();
        if (activeInHierarchy) replacement.OnHierarchyActivated();
        return replacement;
    }

    public SceneComponent? GetComponent(Type type)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    public T? GetComponent<T>() where T : class => GetComponent(typeof(T)) as T;

    /// <summary>Finds a component by its type's simple or full name.</summary>
    public SceneComponent? GetComponent(string typeName)
    {
        foreach (var c in components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName)) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public SceneComponent[] GetComponents(Type type)
    {
        var list = new List<SceneComponent>();
        CollectComponents(type, list);
        return list.ToArray();
    }

    public T[] GetComponents<T>() where T : class => Cast<T>(GetComponents(typeof(T)));

    /// <summary>Appends this object's components of the type to <paramref name="results"/> without allocating.</summary>
    public void CollectComponents(Type type, List<SceneComponent> results)
    {
        foreach (var c in components)
        {
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) results.Add(c);
        }
    }

    /// <summary>Pre-order, self first; inactive children are skipped unless asked for.</summary>
    public SceneComponent? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent(type);
        if (own is not null) return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren(type, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentInChildren(typeof(T), includeInactive) as T;

    public SceneComponent[] GetComponentsInChildren(Type type, bool includeInactive = false)
    {
        var list = new List<SceneComponent>();
        CollectInChildren(type, includeInactive, list);
        return list.ToArray();
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Cast<T>(GetComponentsInChildren(typeof(T), includeInactive));

    private void CollectInChildren(Type type, bool includeInactive, List<SceneComponent> list)
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectComponents(type, list);
        foreach (var child in transform.ChildList) child.SceneObject.CollectInChildren(type, includeInactive, list);
    }

    /// <summary>Self first, then up the parents.</summary>
    public SceneComponent? GetComponentInParent(Type type)
    {
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent(type);
            if (found is not null) return found;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class => GetComponentInParent(typeof(T)) as T;

    private static T[] Cast<T>(SceneComponent[] source) where T : class
    {
        var result = new T[source.Length];
        for (var i = 0; i < source.Length; i++) result[i] = (T)(object)source[i];
        return result;
    }

    internal IReadOnlyList<SceneComponent> ComponentList => components;

    internal SceneComponent[] ComponentSnapshot() => components.ToArray();

    /// <summary>Tells each component that the batch it was built in is done.</summary>
    internal void NotifyBuilt()
    {
        foreach (var c in ComponentSnapshot())
        {
            if (!c.IsDestroyed) c.OnBuilt();
        }
    }

    /// <summary>Adds a component without waking it; for batches built under <see cref="ObjectBuild"/>.</summary>
    internal SceneComponent AddComponentAsleep(Type type)
    {
        if (typeof(Transform).IsAssignableFrom(type)) return ReplaceTransform(type);
        var component = ComponentFactory.Create(type);
        component.Attach(this);
        components.Add(component);
        component.OnAttached();
        return component;
    }

    /// <summary>Calls the named method (private too, no parameter or one) on every component of this object.</summary>
    public void SendMessage(string methodName, object? value = null, MessageOptions options = MessageOptions.RequireReceiver) =>
        Messages.Send(this, methodName, value, options, broadcast: false);

    /// <summary>As <see cref="SendMessage"/>, on this object and all its descendants, pre-order.</summary>
    public void BroadcastMessage(string methodName, object? value = null, MessageOptions options = MessageOptions.RequireReceiver) =>
        Messages.Send(this, methodName, value, options, broadcast: true);

    /// <summary>
    /// Delivers a text to a method of the active object of that name, as native callbacks do. From another thread
    /// it arrives at the start of a later frame; a missing object is logged as a warning. Of several objects of that
    /// name, the first with a receiver for the method takes it.
    /// </summary>
    public static void SendMessageToObject(string objectName, string methodName, string? text)
    {
        MainThread.RunOrPost(() =>
        {
            // A script's own object of a native receiver's name, found before it (in a scene loaded later, or made
            // after the receiver gave its name to the native side), took the callback with no receiver on it, and
            // the callback was lost.
            var target = Receiving(objectName, methodName) ?? Find(objectName);
            if (target is null)
            {
                Log.Warning("Message " + methodName + " for " + objectName + ": no active object of that name.");
                return;
            }
            target.SendMessage(methodName, text, MessageOptions.RequireReceiver);
        });
    }

    private static SceneObject? Receiving(string? objectName, string? methodName)
    {
        if (objectName is null || methodName is null || objectName.Contains('/')) return null;
        foreach (var o in SceneQueries.ActiveObjects())
        {
            if (o.Name == objectName && Messages.HasReceiver(o, methodName)) return o;
        }
        return null;
    }

    /// <summary>The first active object of that name; "a/b" is a path from a root.</summary>
    public static SceneObject? Find(string name) => SceneQueries.Find(name);

    // Components waiting for an object to be shown ask for it in every frame (the magnifier for its lens): the
    // walk goes by index and makes nothing, where the general one made an array and an iterator at every object.
    public static SceneObject? FindWithTag(string tag)
    {
        for (var s = 0; Scenes.LivingAt(s) is { } scene; s++)
        {
            var roots = scene.RootObjects;
            for (var r = 0; r < roots.Count; r++)
            {
                if (ActiveWithTag(roots[r], tag) is { } found) return found;
            }
        }
        return null;
    }

    // Pre-order, self first; below an inactive object nothing is active.
    private static SceneObject? ActiveWithTag(SceneObject o, string tag)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return null;
        if (o.tag == tag) return o;
        var children = o.transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            if (ActiveWithTag(children[i].SceneObject, tag) is { } found) return found;
        }
        return null;
    }

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in SceneQueries.ActiveObjects())
        {
            if (o.tag == tag) list.Add(o);
        }
        return list.ToArray();
    }

    /// <summary>Recomputes active-in-hierarchy here and below, running wake, enable and disable as it changes.</summary>
    internal void RefreshActivation()
    {
        var parent = transform.Parent;
        var should = activeSelf && !Building && !Destroying && !IsDestroyed &&
            (parent is null || parent.SceneObject.activeInHierarchy);
        if (should == activeInHierarchy)
        {
            if (should) return;
            // Already inactive: children are inactive too.
            return;
        }
        activeInHierarchy = should;
        // Components and children may come and go while they hear of it, so the walks go over copies; the copies
        // are borrowed, so that an object toggled every frame (a blinking caret, a badge) makes no garbage.
        var count = components.Count;
        var snapshot = ArrayPool<SceneComponent>.Shared.Rent(count);
        components.CopyTo(snapshot);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var c = snapshot[i];
                if (c.IsDestroyed || !ReferenceEquals(c.SceneObject, this)) continue;
                if (should != activeInHierarchy) break;
                if (should) c.OnHierarchyActivated();
                else c.OnHierarchyDeactivated();
            }
        }
        finally
        {
            ArrayPool<SceneComponent>.Shared.Return(snapshot, clearArray: true);
        }
        var children = transform.ChildList;
        if (children.Count == 0) return;
        var childCount = children.Count;
        var childSnapshot = ArrayPool<Transform>.Shared.Rent(childCount);
        children.CopyTo(childSnapshot);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                var child = childSnapshot[i];
                if (!child.IsDestroyed) child.SceneObject.RefreshActivation();
            }
        }
        finally
        {
            ArrayPool<Transform>.Shared.Return(childSnapshot, clearArray: true);
        }
    }

    internal void RemoveComponent(SceneComponent component)
    {
        var index = components.IndexOf(component);
        if (index < 0)
        {
            component.MarkDestroyed();
            return;
        }
        // Destroyed again from its own destroy callback, it is left to the destruction already under way.
        if (!component.TellEnding(activeInHierarchy)) return;
        components.Remove(component);
        component.MarkDestroyed();
    }

    internal override void DestroyNow()
    {
        if (IsDestroyed || Destroying) return;
        Destroying = true;
        RefreshActivation();
        DestroyTree();
        var parent = transform.Parent;
        if (parent is not null && !parent.IsDestroyed) parent.RemoveChild(transform);
        else OwnerScene?.RemoveRoot(this);
    }

    private void DestroyTree()
    {
        Destroying = true;
        foreach (var c in components.ToArray())
        {
            if (c is Transform) continue;
            c.TellEnding(false);
        }
        foreach (var child in transform.ChildList.ToArray())
        {
            // A child whose own destroying is under way (its destroy callback destroyed this parent) finishes it
            // itself once the callback returns: walked again here, its components were told a second time.
            if (!child.IsDestroyed && !child.SceneObject.Destroying) child.SceneObject.DestroyTree();
        }
        foreach (var c in components) c.MarkDestroyed();
        components.Clear();
        MarkDestroyed();
    }
}
