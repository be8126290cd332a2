using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>The item template of a pooled list and the pool its copies wait in; items are reused, never destroyed.</summary>
public class RondixPrefabSource
{
    public Action<SceneObject>? initItemFunction;
    public Action<SceneObject>? recycleItemFunction;
    [NonSerialized]
    public bool inited;
    [NonSerialized]
    public ObjectPool<SceneObject>? pool;
    public SceneObject? prefab;

    /// <summary>How many item objects the pool has made, for tests and the bench.</summary>
    public int Spawned { get; private set; }

    private ObjectPool<SceneObject> Pool
    {
        get
        {
            if (!inited || pool is null)
            {
                pool = new ObjectPool<SceneObject>(SpawnNew, Recycle);
                inited = true;
            }
            return pool;
        }
    }

    // The template each item was copied from. A list bound anew with another template must not hand out rows of
    // the old one: their parts are not the ones the new fill and set-up functions expect.
    private readonly Dictionary<SceneObject, SceneObject> templateOf = new();

    // A template taken away (nil) leaves the rows made so far in use, as before.
    private bool Outdated(SceneObject go) => prefab is not null && templateOf.TryGetValue(go, out var from) && !ReferenceEquals(from, prefab);

    public virtual SceneObject GetObject()
    {
        var pool = Pool;
        // An item someone destroyed while it waited, also earlier this frame, is passed over for the next one waiting;
        // one of an earlier template is done with.
        while (pool.Count > 0)
        {
            var go = pool.Get();
            if (Gone(go))
            {
                templateOf.Remove(go);
                continue;
            }
            if (Outdated(go))
            {
                templateOf.Remove(go);
                EngineObject.Destroy(go);
                continue;
            }
            go.SetActive(true);
            return go;
        }
        return SpawnNew();
    }

    /// <summary>Whether <see cref="GetObject"/> can hand out an item: one waits in the pool or the template is alive.</summary>
    public bool CanGive => prefab is { IsDestroyed: false } || HasWaiting;

    /// <summary>Whether an item made earlier waits in the pool, so that one can be given without making another.</summary>
    public bool HasWaiting => pool?.Any(go => !Gone(go) && !Outdated(go)) ?? false;

    private static bool Gone(SceneObject go) => ObjectLifetime.IsGoing(go);

    // Also a source that never gave an item takes one back (one a script put in place of the list's old source).
    public virtual void ReturnObject(Transform item)
    {
        var go = item.SceneObject;
        if (!Outdated(go))
        {
            Pool.Push(go);
            return;
        }
        // A row of an earlier template leaves the list as any row does (hidden, moved up, told), and is then destroyed.
        templateOf.Remove(go);
        Recycle(go);
        EngineObject.Destroy(go);
    }

    private SceneObject SpawnNew()
    {
        if (prefab is null) throw new InvalidOperationException("the list has no item template");
        if (prefab.IsDestroyed) throw new InvalidOperationException("the list's item template has been destroyed");
        // Refused before a copy is made: the copy could never be placed as a row and would stay in the scene.
        if (prefab.Transform is not RectTransform)
            throw new InvalidOperationException("the list's item template " + prefab.Name + " has no RectTransform; a row needs one to be laid out");
        var copy = EngineObject.Instantiate(prefab);
        Spawned++;
        templateOf[copy] = prefab;
        // The copy is the pool's whatever its set-up callback does: one that raises must not leave it stray.
        try
        {
            // Each alone: a script may add several, and take one off from inside another. One that closes the list,
            // or destroys the row, leaves those after it untold of a row that is gone.
            ListenerWalk.Raise(ref initItemFunction, copy, static (l, c) => l(c), "a list's item set-up callback", copy);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Setting up a new item of the list failed");
        }
        return copy;
    }

    // Items wait one level above the content, inactive, so the content holds only shown items.
    private void Recycle(SceneObject go)
    {
        go.SetActive(false);
        var parent = go.Transform.Parent;
        go.Transform.SetParent(parent?.Parent, true);
        // The item waits in the pool whatever its recycling callback does: one that raises would leave it neither
        // shown nor pooled, and the list's books holding an item its content no longer has.
        try
        {
            ListenerWalk.Raise(ref recycleItemFunction, go, static (l, g) => l(g), "a list's item recycle callback", go);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Recycling an item of the list failed");
        }
    }

    public class ObjectPool<T>
    {
        private readonly Func<T> _factoryMethod;
        private readonly Action<T>? _resetMethod;
        private readonly Stack<T> _objectPool = new();
        private readonly int _maxCount;
        private readonly Action<T>? _disposeMethod;

        public ObjectPool(Func<T> factory, Action<T>? reset = null, int maxCount = -1, Action<T>? dispose = null)
        {
            _factoryMethod = factory;
            _resetMethod = reset;
            _maxCount = maxCount;
            _disposeMethod = dispose;
        }

        public int Count => _objectPool.Count;

        public T Get() => _objectPool.Count > 0 ? _objectPool.Pop() : _factoryMethod();

        public bool Any(Func<T, bool> test)
        {
            foreach (var o in _objectPool)
            {
                if (test(o)) return true;
            }
            return false;
        }

        public void Push(T obj)
        {
            if (_maxCount == -1 || _objectPool.Count < _maxCount)
            {
                _resetMethod?.Invoke(obj);
                _objectPool.Push(obj);
            }
            else _disposeMethod?.Invoke(obj);
        }
    }
}
