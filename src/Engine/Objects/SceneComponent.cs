using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A part of a <see cref="SceneObject"/>. Made only by <see cref="SceneObject.AddComponent(Type)"/> (or a clone
/// or a scene load), which needs a parameterless constructor.
/// </summary>
public abstract class SceneComponent : EngineObject
{
    private SceneObject? owner;

    public SceneObject SceneObject => owner ?? throw new InvalidOperationException(
        GetType().Name + " is not on a scene object: add components with AddComponent.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The component's name is its object's name.</summary>
    public override string Name
    {
        get => owner?.Name ?? base.Name;
        set
        {
            if (owner is not null) owner.Name = value;
            else base.Name = value;
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    internal bool IsAttached => owner is not null;

    internal void Attach(SceneObject sceneObject) => owner = sceneObject;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public SceneComponent? GetComponent(Type type) => SceneObject.GetComponent(type);
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T? component) where T : class => SceneObject.TryGetComponent(out component);
    public SceneComponent[] GetComponents(Type type) => SceneObject.GetComponents(type);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public SceneComponent? GetComponentInChildren(Type type, bool includeInactive = false) =>
        SceneObject.GetComponentInChildren(type, includeInactive);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);
    public SceneComponent[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        SceneObject.GetComponentsInChildren(type, includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);
    public SceneComponent? GetComponentInParent(Type type) => SceneObject.GetComponentInParent(type);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public void SendMessage(string methodName, object? value = null, MessageOptions options = MessageOptions.RequireReceiver) =>
        SceneObject.SendMessage(methodName, value, options);

    public void BroadcastMessage(string methodName, object? value = null, MessageOptions options = MessageOptions.RequireReceiver) =>
        SceneObject.BroadcastMessage(methodName, value, options);

    public override string ToString() => IsDestroyed ? "null" : Name + " (" + GetType().Name + ")";

    /// <summary>Called once the component is on its object, before it wakes.</summary>
    internal virtual void OnAttached()
    {
    }

    /// <summary>
    /// Called once the component's object stands whole, asleep or awake: at once when it is added to a made object,
    /// and for a copy or a load when the whole batch is built. What the object holds then is what it was made with;
    /// a component on a hidden object wakes only when shown, and by then a script may have added to it.
    /// </summary>
    protected internal virtual void OnBuilt()
    {
    }

    /// <summary>The object became active in the hierarchy (first time: wake).</summary>
    internal virtual void OnHierarchyActivated()
    {
    }

    /// <summary>The object stopped being active in the hierarchy.</summary>
    internal virtual void OnHierarchyDeactivated()
    {
    }

    /// <summary>Disable and destroy callbacks, when its object goes or the component alone is destroyed.</summary>
    internal virtual void OnComponentDestroying(bool wasActive)
    {
    }

    // Set once its destroy callbacks are under way: one that destroys the component again, its object or a parent
    // of it reaches it once more, and told again it heard of its end twice, or without end when it destroyed itself.
    private bool ending;

    /// <summary>Tells the component of its end, once however often its destruction is reached.</summary>
    internal bool TellEnding(bool wasActive)
    {
        if (ending || IsDestroyed) return false;
        ending = true;
        OnComponentDestroying(wasActive);
        return true;
    }

    internal override void DestroyNow()
    {
        if (owner is null || owner.IsDestroyed)
        {
            MarkDestroyed();
            return;
        }
        if (this is Transform)
        {
            Log.Error("A Transform cannot be destroyed on its own; destroy the scene object " + owner.Name + ".");
            return;
        }
        owner.RemoveComponent(this);
    }

    internal static IEnumerable<SceneComponent> Empty => Array.Empty<SceneComponent>();
}
