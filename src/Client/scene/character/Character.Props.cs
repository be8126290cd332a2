using System.Collections.Generic;
using Engine;

public sealed partial class Character
{
    // Props the character's clips add, and objects it borrows from the room (returned to their old parent).
    private readonly List<SceneObject> _addedGos = new();
    private readonly Dictionary<SceneObject, Transform?> _gotGos = new();
    private readonly List<SceneObject> waitDestroyGos = new();
    private readonly List<SceneObject> waitBackGos = new();
    private System.Action? _onObjsDestroy;

    /// <summary>Adopts a prop made for the current clip; it goes when the clip changes.</summary>
    public void AddProp(SceneObject prop)
    {
        if (!_addedGos.Contains(prop)) _addedGos.Add(prop);
        waitDestroyGos.Remove(prop);
        _needLateReBind = true;
    }

    /// <summary>Takes an object from the room under one of the character's bones; it goes back when the clip changes.</summary>
    public void BorrowObject(SceneObject obj, Transform bone)
    {
        if (!_gotGos.ContainsKey(obj)) _gotGos[obj] = obj.Transform.Parent;
        waitBackGos.Remove(obj);
        obj.Transform.SetParent(bone, false);
        _needLateReBind = true;
    }

    /// <summary>Schedules every live prop for removal and every borrowed object for return at the end of this frame's late update.</summary>
    public void Push2WaitDestroyList(System.Action? onDestroyed)
    {
        foreach (var p in _addedGos)
        {
            if (p && !waitDestroyGos.Contains(p)) waitDestroyGos.Add(p);
        }
        foreach (var g in _gotGos.Keys)
        {
            if (g && !waitBackGos.Contains(g)) waitBackGos.Add(g);
        }
        if (onDestroyed is not null) _onObjsDestroy += onDestroyed;
    }

    /// <summary>Destroys the props and returns the borrowed objects now.</summary>
    public void DirectDestroyObjs()
    {
        foreach (var p in _addedGos)
        {
            if (p) EngineObject.Destroy(p);
        }
        _addedGos.Clear();
        waitDestroyGos.Clear();
        ReturnAllBorrowed();
        waitBackGos.Clear();
    }

    private void RunPropRemovals()
    {
        bool changed = false;
        foreach (var p in waitDestroyGos)
        {
            _addedGos.Remove(p);
            if (p) EngineObject.Destroy(p);
            changed = true;
        }
        waitDestroyGos.Clear();
        foreach (var g in waitBackGos)
        {
            if (_gotGos.Remove(g, out var parent) && g) g.Transform.SetParent(parent, false);
            changed = true;
        }
        if (changed) _needLateReBind = true;
    }

    private void ReturnAllBorrowed()
    {
        foreach (var (g, parent) in _gotGos)
        {
            if (g) g.Transform.SetParent(parent is { IsDestroyed: false } ? parent : null, false);
        }
        _gotGos.Clear();
    }
}
