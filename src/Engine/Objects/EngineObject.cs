using System;
using System.Collections.Generic;
using System.Threading;

namespace Engine;

/// <summary>
/// The base of everything the engine owns: a name, a unique instance id (also the hash code) and a life
/// that ends by <see cref="Destroy"/>. A destroyed object compares equal to null and converts to false;
/// use <c>==</c> or the bool conversion, not <c>is null</c>, to test for it.
/// </summary>
public abstract class EngineObject
{
    private static int lastId;
    private readonly int instanceId = Interlocked.Increment(ref lastId);
    private string name = string.Empty;

    protected EngineObject()
    {
    }

    public virtual string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public int InstanceId => instanceId;

    public int GetInstanceID() => instanceId;

    /// <summary>True once the object has really been destroyed (not merely queued for it).</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True from the moment a destroy is requested until the object is gone.</summary>
    public bool IsDestroyPending { get; internal set; }

    // The game time the earliest timed destroy asked for falls due at.
    internal double DestroyDue { get; set; } = double.PositiveInfinity;

    /// <summary>
    /// True while the object still stands but goes at the end of this frame: a destroy was requested, or a timed
    /// one has come due. Code that keeps an object for later should take such a one as gone.
    /// </summary>
    public bool IsDestroyDue => !IsDestroyed && (IsDestroyPending || DestroyDue <= Time.GameTime);

    public override int GetHashCode() => instanceId;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override string ToString() => IsDestroyed ? "null" : name + " (" + GetType().Name + ")";

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aliveA = a is not null && !a.IsDestroyed;
        var aliveB = b is not null && !b.IsDestroyed;
        if (!aliveA || !aliveB) return aliveA == aliveB;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    /// <summary>Whether the reference is null or points at a destroyed object.</summary>
    public static bool IsMissing(EngineObject? o) => o is null || o.IsDestroyed;

    /// <summary>Destroys at the end of this frame, or <paramref name="delay"/> seconds of game time later.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        DestroyQueue.Enqueue(obj, delay);
    }

    /// <summary>Destroys now, with disable and destroy callbacks, before returning.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.DestroyNow();
    }

    /// <summary>Keeps the object (the root of a scene object's hierarchy) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var sceneObject = obj switch
        {
            SceneObject so => so,
            SceneComponent c => c.SceneObject,
            _ => null,
        };
        if (sceneObject is null || sceneObject.IsDestroyed) return;
        // Kept across loads, a loaded template became an object of the scenes and showed there.
        if (sceneObject.IsTemplate)
        {
            throw new ArgumentException(
                sceneObject.Name + " is part of the loaded template " + sceneObject.Transform.Root.Name + ", kept outside every scene: instantiate it and keep the instance.",
                nameof(obj));
        }
        Scenes.MoveToPersistent(sceneObject.Transform.Root.SceneObject);
    }

    public static T Instantiate<T>(T original) where T : EngineObject => (T)ObjectCloner.Clone(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        (T)ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : EngineObject => (T)ObjectCloner.Clone(original, parent, false, position, rotation);

    // Non-generic forms, for callers that cannot name a type argument (scripts).
    public static EngineObject Instantiate(EngineObject original) => ObjectCloner.Clone(original, null, false);

    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public static EngineObject Instantiate(EngineObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Clone(original, parent, false, position, rotation);

    /// <summary>The first active component of the type, or null.</summary>
    public static SceneComponent? FindObjectOfType(Type type)
    {
        foreach (var c in SceneQueries.ActiveComponents(type)) return c;
        return null;
    }

    public static T? FindObjectOfType<T>() where T : SceneComponent => (T?)FindObjectOfType(typeof(T));

    public static SceneComponent[] FindObjectsOfType(Type type) => new List<SceneComponent>(SceneQueries.ActiveComponents(type)).ToArray();

    public static T[] FindObjectsOfType<T>() where T : SceneComponent
    {
        var list = new List<T>();
        foreach (var c in SceneQueries.ActiveComponents(typeof(T))) list.Add((T)c);
        return list.ToArray();
    }

    /// <summary>The engine's teardown of this object: callbacks, unlinking, then the destroyed mark.</summary>
    internal virtual void DestroyNow() => MarkDestroyed();

    internal void MarkDestroyed()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        IsDestroyPending = false;
        try
        {
            OnObjectDestroyed();
        }
        catch (Exception e)
        {
            Log.Exception(e, name);
        }
    }

    /// <summary>For assets holding resources (GPU buffers, files): release them here.</summary>
    protected virtual void OnObjectDestroyed()
    {
    }

    /// <summary>
    /// Makes an unattached copy for <see cref="Instantiate(EngineObject)"/> of a non-scene object; the default
    /// copies fields deeply. Override where a shallow copy plus fix-ups is right.
    /// </summary>
    protected internal virtual EngineObject CloneObject() => ObjectCloner.CloneAsset(this);
}
