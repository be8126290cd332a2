using System;
using System.Collections;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Engine;

namespace Common;

/// <summary>
/// Keeps objects under a key and counts their users. When the last user lets go, an entry is unloaded at
/// once, queued until its life since creation is over, or kept, by its release mode. The owner says how to
/// unload. An entry in use is never unloaded by the pass: retaining a queued entry takes it off the queue.
/// Main thread only.
/// </summary>
public class CacheManager<K> : IDisposable
    where K : notnull
{
    private readonly Dictionary<K, ICacheItem> _cachingItemsDic = new();
    private readonly List<K> _unloadQueue = new();
    private readonly Action<ICacheItem> _unloadMethod;
    private Routine? _coroutine;

    /// <summary>Seconds between unload passes.</summary>
    public int Auto_Releas_Rate = 10;

    public CacheManager(Action<ICacheItem> unloadMethod, int releaseRate = 10)
    {
        ArgumentNullException.ThrowIfNull(unloadMethod);
        _unloadMethod = unloadMethod;
        // The first wait starts before the rate is stored, so it lasts the default 10 seconds.
        _coroutine = CacheManagerBehaviour.Instance?.StartRoutine(UnloadPass());
        Auto_Releas_Rate = releaseRate;
    }

    /// <summary>Keys waiting for their life to run out, oldest first.</summary>
    public IReadOnlyList<K> UnloadQueue => _unloadQueue;

    /// <summary>Stores the entry under its key, replacing (not unloading) what was there, and counts one user.</summary>
    public void AddCache(ICacheItem<K> entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        _cachingItemsDic[entry.key] = entry;
        _unloadQueue.Remove(entry.key);
        entry.RefCount++;
    }

    public ICacheItem? GetCachedItem(K key) => _cachingItemsDic.GetValueOrDefault(key);

    public void RetainCacheItem(ICacheItem<K>? entry)
    {
        if (entry != null)
        {
            Retain(entry.key, entry);
        }
    }

    public void RetainItem(K key)
    {
        if (_cachingItemsDic.TryGetValue(key, out var entry))
        {
            Retain(key, entry);
        }
    }

    public void ReleaseCachedItem(ICacheItem<K>? entry)
    {
        if (entry != null)
        {
            Release(entry.key, entry);
        }
    }

    public void ReleaseItem(K key)
    {
        if (_cachingItemsDic.TryGetValue(key, out var entry))
        {
            Release(key, entry);
        }
    }

    public void UnloadCacheItem(K key)
    {
        if (_cachingItemsDic.TryGetValue(key, out var entry))
        {
            Unload(key, entry);
        }
    }

    /// <summary>
    /// Unloads every entry and empties the map; queued keys are dropped by the next pass. An unload that raises
    /// doesn't stop the others: the first error reaches the caller once all have been unloaded, later ones are logged.
    /// </summary>
    public void UnloadAll()
    {
        var entries = new List<ICacheItem>(_cachingItemsDic.Values);
        _cachingItemsDic.Clear();
        ExceptionDispatchInfo? first = null;
        foreach (var entry in entries)
        {
            try
            {
                _unloadMethod(entry);
            }
            catch (Exception e)
            {
                if (first == null)
                {
                    first = ExceptionDispatchInfo.Capture(e);
                }
                else
                {
                    Log.Exception(e, "cache unload of " + ((entry as ICacheItem<K>)?.key?.ToString() ?? "an entry"));
                }
            }
        }

        first?.Throw();
    }

    /// <summary>Unloads at once every entry that no user holds and whose mode lets it go; entries in use stay.</summary>
    public void UnloadUnused()
    {
        foreach (var (key, entry) in new List<KeyValuePair<K, ICacheItem>>(_cachingItemsDic))
        {
            if (entry.RefCount <= 0 && entry.releasemode != ERealseMode.never)
            {
                _unloadQueue.Remove(key);
                Unload(key, entry);
            }
        }
    }

    /// <summary>Stops the unload pass; entries stay as they are.</summary>
    public void Dispose()
    {
        _coroutine?.Stop();
        _coroutine = null;
    }

    private void Retain(K key, ICacheItem entry)
    {
        entry.RefCount++;
        _unloadQueue.Remove(key);
    }

    private void Release(K key, ICacheItem entry)
    {
        entry.RefCount--;
        // An entry replaced under its key is no longer this cache's to unload or queue: queuing the key would
        // hand the entry now under it to the pass, one kept for ever included.
        if (entry.RefCount > 0 || !_cachingItemsDic.TryGetValue(key, out var current) || !ReferenceEquals(current, entry))
        {
            return;
        }

        switch (entry.releasemode)
        {
            case ERealseMode.immediate:
                Unload(key, entry);
                break;
            case ERealseMode.delay:
                if (!_unloadQueue.Contains(key))
                {
                    _unloadQueue.Add(key);
                }

                break;
        }
    }

    /// <summary>Removes the key and unloads the entry, unless the key no longer maps to that entry.</summary>
    private void Unload(K key, ICacheItem entry)
    {
        if (!_cachingItemsDic.TryGetValue(key, out var current) || !ReferenceEquals(current, entry))
        {
            return;
        }

        _cachingItemsDic.Remove(key);
        _unloadMethod(entry);
    }

    /// <summary>One pass over the queue, from its last key to its first; tells whether the queue held anything.</summary>
    internal bool RunPass()
    {
        if (_unloadQueue.Count == 0)
        {
            return false;
        }

        for (var i = _unloadQueue.Count - 1; i >= 0; i--)
        {
            var key = _unloadQueue[i];
            // An entry whose object is gone is not unloaded, and it never comes back: kept queued, it would make
            // every later pass a full collection for nothing.
            if (!_cachingItemsDic.TryGetValue(key, out var entry) || entry.RefCount > 0 || entry.releasemode != ERealseMode.delay || entry.IsNull)
            {
                _unloadQueue.RemoveAt(i);
                continue;
            }

            if (entry.RemainTime < 0)
            {
                _unloadQueue.RemoveAt(i);
                // An unload that raises is that entry's failure: the pass goes on, and so do the later passes.
                try
                {
                    Unload(key, entry);
                }
                catch (Exception e)
                {
                    Log.Exception(e, "cache unload of " + key);
                }

                // The unload may have released or retained other entries, shortening the queue under the walk.
                i = Math.Min(i, _unloadQueue.Count);
            }
        }

        return true;
    }

    private IEnumerator UnloadPass()
    {
        // One wait while the rate holds: the pass runs every few seconds for the whole game.
        WaitRealSeconds? wait = null;
        while (true)
        {
            if (wait is null || wait.Seconds != Auto_Releas_Rate) wait = new WaitRealSeconds(Auto_Releas_Rate);
            yield return wait;
            if (RunPass())
            {
                // What nothing references any more is unused: a full collection frees it.
                GC.Collect();
            }
        }
    }
}
