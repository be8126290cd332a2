using System;
using System.Collections.Generic;
using System.Reflection;
using Engine;

namespace Nimbra;

/// <summary>
/// Keeps the managed twins of native objects by id, updates the ones that ask for it every frame, and routes the
/// native side's callbacks to them. Callbacks come on the native side's threads, so the map and the update list
/// are guarded by one lock, and a callback's failure is logged at its edge rather than thrown into native code.
/// </summary>
public sealed class ZephanObjectManager : SceneBehaviour
{
    private static ZephanObjectManager? instance;
    private static SceneObject? container;
    private static bool init;

    // Kept for the life of the process so the native side never calls a released delegate.
    private static readonly ZephanSendMessageDelegate SendMessageCallback = onSendMessage;
    private static readonly ZephanSendStructDelegate SendStructCallback = onSendStruct;
    private static readonly ZephanSendResultDelegate SendResultCallback = onSendResult;
    private static readonly ZephanSendResultStructDelegate SendResultStructCallback = onSendResultStruct;
    private static readonly ZephanSendBufferDelegate SendBufferCallback = onSendBuffer;
    private static readonly ZephanSendResultBufferDelegate SendResultBufferCallback = onSendResultBuffer;
    private static readonly ZephanSendResultStructBufferDelegate SendResultStructBufferCallback = onSendResultStructBuffer;
    private static readonly ZephanSendVoidMethodDelegate SendVoidMethodCallback = onSendVoidMethod;

    private readonly object gate = new();
    private readonly Dictionary<ulong, ZephanObject> dictObjectCollection = new();
    private readonly List<ZephanObject> acceptUpdatedObjectList = new();
    private readonly List<ZephanObject> removedUpdatableList = new();
    private readonly List<ZephanObject> removedReflectibleList = new();
    private readonly HashSet<ZephanObject> failingUpdates = new(ReferenceEqualityComparer.Instance);

    // Objects a hidden manager stopped updating, given back when it is switched on again or taken over.
    private readonly List<ZephanObject> parkedUpdates = new();

    // The update walk's place in the update list; -1 outside the walk.
    private int walkIndex = -1;

    static ZephanObjectManager() => EngineStatics.Register(() =>
    {
        instance = null;
        container = null;
        init = false;
    });

    /// <summary>
    /// Made on first use. It counts as made only once the native side holds all eight callbacks: a registration
    /// that failed is tried again on the next use, with the same component, instead of leaving a manager that no
    /// native call can ever reach.
    /// </summary>
    public static ZephanObjectManager Instance
    {
        get
        {
            if (init && instance) return instance!;
            if (!instance)
            {
                var lost = instance;
                container = new SceneObject();
                DontDestroyOnLoad(container);
                // Filled before it is handed out, so a callback in between still finds its object.
                var made = container.AddComponent<ZephanObjectManager>();
                if (lost is not null) made.TakeOver(lost);
                instance = made;
            }
            RegisterCallbacks();
            init = true;
            return instance!;
        }
    }

    public int ObjectCount
    {
        get
        {
            lock (gate) return dictObjectCollection.Count;
        }
    }

    public bool Contains(ZephanObject obj)
    {
        lock (gate) return dictObjectCollection.TryGetValue(obj.ObjectId, out var o) && ReferenceEquals(o, obj);
    }

    public bool IsUpdated(ZephanObject obj)
    {
        lock (gate) return acceptUpdatedObjectList.Contains(obj);
    }

    public void AddObject(ZephanObject? obj)
    {
        if (obj is null) return;
        lock (gate)
        {
            if (!dictObjectCollection.TryAdd(obj.ObjectId, obj)) return;
        }
        // An object the native side never took is not kept: nothing could reach it, and no caller holds it to
        // destroy it, so it would stay in the map for the life of the process.
        try
        {
            NimbraNative.addPlatformObject(obj.ObjectId, obj.GetType().FullName ?? obj.GetType().Name);
        }
        catch
        {
            lock (gate) dictObjectCollection.Remove(obj.ObjectId);
            throw;
        }
    }

    public void RemoveObject(ZephanObject? obj)
    {
        if (obj is null) return;
        lock (gate)
        {
            if (!dictObjectCollection.Remove(obj.ObjectId)) return;
        }
        NimbraNative.removePlatformObject(obj.ObjectId);
    }

    public void ClearObjects()
    {
        ZephanObject[] all;
        lock (gate)
        {
            all = new ZephanObject[dictObjectCollection.Count];
            dictObjectCollection.Values.CopyTo(all, 0);
            dictObjectCollection.Clear();
        }
        foreach (var o in all) Unregister(o);
    }

    // The frame's removals and the quit unregister many twins in a row: one the native side fails to remove is
    // said, and costs the others neither their removal nor, at quit, the shut-down that follows.
    private static void Unregister(ZephanObject o)
    {
        try
        {
            NimbraNative.removePlatformObject(o.ObjectId);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cloud object " + o.GetType().Name + " " + o.ObjectId + " native removal");
        }
    }

    public void AddAcceptUpdatedObject(ZephanObject? obj)
    {
        if (obj is null) return;
        lock (gate)
        {
            if (!acceptUpdatedObjectList.Contains(obj)) acceptUpdatedObjectList.Add(obj);
        }
    }

    public void RemoveAcceptUpdatedObject(ZephanObject? obj)
    {
        if (obj is null) return;
        lock (gate)
        {
            var at = acceptUpdatedObjectList.IndexOf(obj);
            if (at < 0) return;
            acceptUpdatedObjectList.RemoveAt(at);
            // Its record of a failing update goes with it: kept, every object that ever failed and left stayed in it.
            failingUpdates.Remove(obj);
            // Leaving at or before the walk's place shifts the rest down by one: the walk steps back with them, so
            // the object after it still has its turn.
            if (at <= walkIndex) walkIndex--;
        }
    }

    private void Update()
    {
        var dt = Time.DeltaTime;
        lock (gate) walkIndex = -1;
        // Walked by index, the length read anew each step, so objects that join during the walk are updated too.
        while (true)
        {
            ZephanObject o;
            lock (gate)
            {
                if (++walkIndex >= acceptUpdatedObjectList.Count)
                {
                    walkIndex = -1;
                    break;
                }
                o = acceptUpdatedObjectList[walkIndex];
            }
            if (o.Removable) removedUpdatableList.Add(o);
            else Tick(o, dt);
        }
        lock (gate)
        {
            foreach (var o in removedUpdatableList)
            {
                acceptUpdatedObjectList.Remove(o);
                failingUpdates.Remove(o);
            }
            foreach (var o in dictObjectCollection.Values)
            {
                if (o.Removable) removedReflectibleList.Add(o);
            }
        }
        removedUpdatableList.Clear();
        foreach (var o in removedReflectibleList)
        {
            bool removed;
            lock (gate) removed = dictObjectCollection.Remove(o.ObjectId);
            if (removed) Unregister(o);
        }
        removedReflectibleList.Clear();
    }

    // One object's failing update costs the others their turn and the frame its removals otherwise. It is said
    // once, and again only after the object has updated cleanly in between, so an update failing every frame
    // does not flood the log.
    private void Tick(ZephanObject o, float dt)
    {
        try
        {
            o.FrameUpdate(dt);
            failingUpdates.Remove(o);
        }
        catch (Exception e)
        {
            if (failingUpdates.Add(o)) Log.Exception(e, "cloud object " + o.GetType().Name + " " + o.ObjectId + " update");
        }
    }

    // Each object hears a notice in its own guard: one that throws must not keep the notice from the others, nor,
    // at quit, the native twins from being unregistered and the native SDK from being shut down.
    private void OnApplicationQuit()
    {
        foreach (var o in TakeUpdated()) Notify(o, x => x.OnAppQuit(), "quit");
        ClearObjects();
        NimbraNative.nimbra_quit();
    }

    private void OnApplicationPause(bool paused)
    {
        foreach (var o in Updated()) Notify(o, x => x.OnAppPause(paused), "pause");
    }

    // The native side reaches these objects for the rest of the process, and a script can hide or destroy any object
    // it finds. Hidden, the manager tells its objects and stops updating them, then is switched on again next frame
    // with them back (taken out of a hidden parent a script put it under); destroyed, a new manager takes its objects
    // over next frame (or at the next use). Quitting ends it for good.
    private void OnDisable()
    {
        var taken = TakeUpdated();
        foreach (var o in taken) Notify(o, x => x.OnManagerDisable(), "disable");
        if (!ReferenceEquals(instance, this) || App.IsQuitting) return;
        lock (gate) parkedUpdates.AddRange(taken);
        MainThread.Post(() =>
        {
            if (!ReferenceEquals(instance, this) || App.IsQuitting || IsMissing(this) || IsActiveAndEnabled) return;
            Log.Warning(StayingReceiver.SwitchOnAgain(this) is { } parent
                ? "the cloud SDK's object manager was hidden with its parent " + parent.Name + "; taken out of it so that its objects go on"
                : "the cloud SDK's object manager was hidden or switched off; switched on again so that its objects go on");
        });
    }

    private void OnEnable()
    {
        lock (gate)
        {
            if (parkedUpdates.Count == 0) return;
            acceptUpdatedObjectList.InsertRange(0, parkedUpdates.FindAll(o => !acceptUpdatedObjectList.Contains(o)));
            parkedUpdates.Clear();
        }
    }

    private void OnDestroy()
    {
        if (!ReferenceEquals(instance, this) || App.IsQuitting) return;
        MainThread.Post(() =>
        {
            if (!App.IsQuitting && ReferenceEquals(instance, this)) _ = Instance;
        });
    }

    // What a destroyed manager held: its objects by id (still registered natively) and those it updated. Its own
    // collections are left as they are, so a callback that still reaches it until the new one is handed out finds them.
    private void TakeOver(ZephanObjectManager lost)
    {
        lock (lost.gate)
        {
            lock (gate)
            {
                foreach (var (id, o) in lost.dictObjectCollection) dictObjectCollection.TryAdd(id, o);
                foreach (var o in lost.parkedUpdates) if (!acceptUpdatedObjectList.Contains(o)) acceptUpdatedObjectList.Add(o);
                foreach (var o in lost.acceptUpdatedObjectList) if (!acceptUpdatedObjectList.Contains(o)) acceptUpdatedObjectList.Add(o);
            }
        }
    }

    private static void Notify(ZephanObject o, Action<ZephanObject> notice, string what)
    {
        try
        {
            notice(o);
        }
        catch (Exception e)
        {
            Log.Exception(e, "cloud object " + o.GetType().Name + " " + o.ObjectId + " " + what);
        }
    }

    private ZephanObject[] Updated()
    {
        lock (gate) return acceptUpdatedObjectList.ToArray();
    }

    private ZephanObject[] TakeUpdated()
    {
        lock (gate)
        {
            var list = acceptUpdatedObjectList.ToArray();
            acceptUpdatedObjectList.Clear();
            return list;
        }
    }

    private static void RegisterCallbacks()
    {
        NimbraNative.SetCallback("setZephanSendMessageCallback", SendMessageCallback);
        NimbraNative.SetCallback("setZephanSendStructCallback", SendStructCallback);
        NimbraNative.SetCallback("setZephanSendResultCallback", SendResultCallback);
        NimbraNative.SetCallback("setZephanSendResultStructCallback", SendResultStructCallback);
        NimbraNative.SetCallback("setZephanSendBufferCallback", SendBufferCallback);
        NimbraNative.SetCallback("setZephanSendResultBufferCallback", SendResultBufferCallback);
        NimbraNative.SetCallback("setZephanSendResultStructBufferCallback", SendResultStructBufferCallback);
        NimbraNative.SetCallback("setZephanSendVoidMethodCallback", SendVoidMethodCallback);
    }

    [StagePInvokeCallback(typeof(ZephanSendMessageDelegate))]
    private static void onSendMessage(ulong objectId, string? function, string? param) =>
        Deliver(objectId, function, [typeof(string)], () => [param]);

    [StagePInvokeCallback(typeof(ZephanSendStructDelegate))]
    private static void onSendStruct(ulong objectId, string? function, IntPtr param) =>
        Deliver(objectId, function, [typeof(IntPtr)], () => [param]);

    [StagePInvokeCallback(typeof(ZephanSendResultDelegate))]
    private static void onSendResult(ulong objectId, string? function, int result) =>
        Deliver(objectId, function, [typeof(int)], () => [result]);

    [StagePInvokeCallback(typeof(ZephanSendResultStructDelegate))]
    private static void onSendResultStruct(ulong objectId, string? function, byte[]? resultBuffer, int size) =>
        Deliver(objectId, function, [typeof(Result)], () => DecodeResult(resultBuffer, size, false) is { } r ? [r] : null);

    [StagePInvokeCallback(typeof(ZephanSendBufferDelegate))]
    private static void onSendBuffer(ulong objectId, string? function, byte[]? buffer, int size) =>
        Deliver(objectId, function, [typeof(byte[])], () => [Copy(buffer, size)]);

    [StagePInvokeCallback(typeof(ZephanSendResultBufferDelegate))]
    private static void onSendResultBuffer(ulong objectId, string? function, int result, byte[]? buffer, int size) =>
        Deliver(objectId, function, [typeof(int), typeof(byte[])], () => [result, Copy(buffer, size)]);

    [StagePInvokeCallback(typeof(ZephanSendResultStructBufferDelegate))]
    private static void onSendResultStructBuffer(ulong objectId, string? function, byte[]? resultBuffer, int resultSize, byte[]? buffer, int size) =>
        Deliver(objectId, function, [typeof(Result), typeof(byte[])], () => DecodeResult(resultBuffer, resultSize, true) is { } r ? [r, Copy(buffer, size)] : null);

    [StagePInvokeCallback(typeof(ZephanSendVoidMethodDelegate))]
    private static void onSendVoidMethod(ulong objectId, int methodId)
    {
        try
        {
            var target = Find(objectId);
            target?.PerformVoidMethodWithId(methodId);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static ZephanObject? Find(ulong objectId)
    {
        var manager = instance;
        if (manager is null) return null;
        lock (manager.gate) return manager.dictObjectCollection.TryGetValue(objectId, out var o) ? o : null;
    }

    private static void Deliver(ulong objectId, string? function, Type[] parameters, Func<object?[]?> arguments)
    {
        try
        {
            var target = Find(objectId);
            if (target is null || function is null) return;
            // Exact parameter types only: the default binder would also take a method of object or of a wider
            // number, and hand it a value the native side never meant for it.
            var method = target.GetType().GetMethod(function, BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy | BindingFlags.ExactBinding, null, parameters, null);
            if (method is null) return;
            var args = arguments();
            if (args is null)
            {
                Log.Warning("cloud callback " + function + " of " + target.GetType().Name + " dropped: its result bytes do not decode");
                return;
            }
            method.Invoke(method.IsStatic ? null : target, args);
        }
        catch (TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static byte[] Copy(byte[]? buffer, int size)
    {
        if (buffer is null || size < 1) return [];
        return buffer.AsSpan(0, Math.Min(size, buffer.Length)).ToArray();
    }

    // Missing result bytes give Unknown, or end the call where the result is required; bytes that don't decode end it.
    private static Result? DecodeResult(byte[]? buffer, int size, bool required)
    {
        var result = new Result(ErrorCode.Unknown);
        if (buffer is null || size < 1) return required ? null : result;
        return result.Decode(Copy(buffer, size)) ? result : null;
    }
}
