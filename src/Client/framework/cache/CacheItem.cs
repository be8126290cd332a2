using Engine;

namespace Common;

/// <summary>When an entry whose last user let go is unloaded.</summary>
public enum ERealseMode
{
    immediate = 0,
    delay = 1,
    never = 2,
}

/// <summary>One cached object with its users' count.</summary>
public interface ICacheItem
{
    /// <summary>The number of users; a negative value is stored as 0.</summary>
    int RefCount { get; set; }

    /// <summary>Whether the cached object is gone (absent or destroyed).</summary>
    bool IsNull { get; }

    ERealseMode releasemode { get; }

    /// <summary>Seconds of life left, counted from the entry's creation on the real-time clock.</summary>
    float RemainTime { get; }
}

public interface ICacheItem<K> : ICacheItem
{
    K key { get; }
}

public class CacheItem<K, T> : ICacheItem<K>
{
    /// <summary>Never read by the cache; the bundle loader counts its running asynchronous loads here.</summary>
    public int locking;

    private readonly K _key;
    private int _refCount;
    private readonly float _bornTime;
    private readonly float _life;
    private readonly ERealseMode _relaseMode;

    public CacheItem(T target, K key, ERealseMode releaseMode = ERealseMode.immediate, float life = 10f)
    {
        this.target = target;
        _key = key;
        _relaseMode = releaseMode;
        _life = life;
        _bornTime = Time.RealtimeSinceStartup;
    }

    public T target { get; private set; }

    public K key => _key;

    public int RefCount
    {
        get => _refCount;
        set => _refCount = value < 0 ? 0 : value;
    }

    public bool IsNull => target is null || (target is EngineObject engineObject && EngineObject.IsMissing(engineObject));

    public ERealseMode releasemode => _relaseMode;

    public float RemainTime => _life - (Time.RealtimeSinceStartup - _bornTime);
}
