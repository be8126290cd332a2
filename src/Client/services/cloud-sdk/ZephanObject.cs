using Engine;

namespace Nimbra;

/// <summary>
/// A managed object with a native twin. Reflectible objects get an id (from 1, never 0) and are known to the
/// native side by it; objects that accept stage behaviour are updated every frame by the manager.
/// </summary>
public class ZephanObject
{
    private static ulong s_objectId = 1;

    static ZephanObject() => EngineStatics.Register(() => s_objectId = 1);

    public ZephanObject()
        : this(true, false)
    {
    }

    public ZephanObject(bool reflectible, bool acceptStageBehaviour) => Initialize(reflectible, acceptStageBehaviour);

    public ulong ObjectId { get; private set; }

    public bool AcceptStageBehaviour { get; private set; }

    public bool Reflectible { get; private set; } = true;

    /// <summary>Seconds until <see cref="OnTimeOut"/>; the countdown runs only while above 0 and is not re-armed.</summary>
    public float UpdateTimeLeft { get; set; } = -1;

    /// <summary>Set by <see cref="Destroy"/>; the manager drops the object on its next frame.</summary>
    public bool Removable { get; private set; }

    /// <summary>
    /// Sets the object up. Run again on a set-up object, it replaces the earlier set-up: the old id leaves the
    /// manager and the native side before a new one is handed out, so no stale id keeps reaching the object.
    /// </summary>
    public void Initialize(bool reflectible, bool acceptStageBehaviour)
    {
        if (setUp && KeepsItsSetUp)
        {
            Log.Warning(GetType().FullName + " keeps the set-up it was made with and is not set up again");
            return;
        }
        setUp = true;
        if (ObjectId != 0)
        {
            ZephanObjectManager.Instance.RemoveObject(this);
            ObjectId = 0;
        }
        if (AcceptStageBehaviour && !acceptStageBehaviour) ZephanObjectManager.Instance.RemoveAcceptUpdatedObject(this);
        UpdateTimeLeft = -1;
        Reflectible = reflectible;
        AcceptStageBehaviour = acceptStageBehaviour;
        if (reflectible)
        {
            ObjectId = s_objectId++;
            if (s_objectId == 0) s_objectId = 1;
            ZephanObjectManager.Instance.AddObject(this);
        }
        if (acceptStageBehaviour) ZephanObjectManager.Instance.AddAcceptUpdatedObject(this);
    }

    private bool setUp;

    // An object the SDK itself needs for the life of the process answers true: set up again by a script, it could
    // leave the updates that keep the native core going.
    private protected virtual bool KeepsItsSetUp => false;

    public virtual void Destroy() => Removable = true;

    internal void FrameUpdate(float deltaTime)
    {
        OnUpdate(deltaTime);
        if (UpdateTimeLeft > 0)
        {
            UpdateTimeLeft -= deltaTime;
            if (UpdateTimeLeft <= 0) OnTimeOut();
        }
    }

    public virtual void OnUpdate(float deltaTime)
    {
    }

    public virtual void OnTimeOut()
    {
    }

    public virtual void PerformVoidMethodWithId(int methodId)
    {
    }

    public virtual void OnAppQuit()
    {
    }

    public virtual void OnAppPause(bool paused)
    {
    }

    public virtual void OnManagerDisable()
    {
    }
}
