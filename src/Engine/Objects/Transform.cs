using System;
using System.Collections;
using System.Collections.Generic;

namespace Engine;

public enum TransformSpace
{
    Self,
    World,
}

/// <summary>
/// Position, rotation and scale relative to the parent (the stored values), the parent and the ordered
/// children. World values are derived and cached until this transform or one above it changes.
/// </summary>
public class Transform : SceneComponent, IEnumerable<Transform>
{
    private readonly List<Transform> children = new();
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private bool dirty = true;

    public Transform()
    {
    }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public int ChildCount => children.Count;

    internal List<Transform> ChildList => children;

    /// <summary>Set whenever a local value changes here or above; readers clear it.</summary>
    public bool HasChanged { get; set; } = true;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = Quaternion.Normalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return new Vector3(localToWorld.m03, localToWorld.m13, localToWorld.m23);
        }
        set => LocalPosition = parent is null ? value : parent.WorldToLocalMatrix.MultiplyPoint3x4(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>The world scale, exact without skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = localScale;
            for (var p = parent; p is not null; p = p.parent) s = Vector3.Scale(s, p.localScale);
            return s;
        }
    }

    public Vector3 Forward
    {
        get => Rotation * Vector3.Forward;
        set => Rotation = Quaternion.LookRotation(value);
    }

    public Vector3 Up
    {
        get => Rotation * Vector3.Up;
        set => Rotation = Quaternion.FromToRotation(Vector3.Up, value);
    }

    public Vector3 Right
    {
        get => Rotation * Vector3.Right;
        set => Rotation = Quaternion.FromToRotation(Vector3.Right, value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => LocalToWorldMatrix.Inverse;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), Name + " has " + children.Count + " children.");
        return children[index];
    }

    /// <summary>
    /// Moves under a new parent (null: a root of the object's scene), last among its siblings. With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent is not null && newParent.IsDestroyed) newParent = null;
        if (ReferenceEquals(newParent, parent)) return;
        for (var p = newParent; p is not null; p = p.parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("Cannot parent " + Name + " under its own descendant.");
        }
        var so = SceneObject;
        // Under a loaded template an object of a scene left the scene for that asset: it never showed again, and every
        // later instance of the template carried a copy of it.
        if (newParent is not null && newParent.SceneObject.IsTemplate && !so.IsTemplate)
        {
            throw new ArgumentException(
                $"Cannot parent {Name} under {newParent.Name}: {Name} is an object of a scene, and {newParent.Name} is part of the loaded template {newParent.Root.Name}: instantiate that first.",
                nameof(newParent));
        }
        // Out of a loaded template the part left that asset, for the scene or for another template: every later
        // instance went without it, and the other template's came with it. Within its own template it still moves.
        if (so.IsTemplate && (newParent is null || !newParent.SceneObject.IsTemplate || !ReferenceEquals(newParent.Root, Root)))
        {
            throw new ArgumentException(
                $"Cannot parent {Name} under {newParent?.Name ?? "nothing"}: {Name} is part of the loaded template {Root.Name}, and a template's parts stay in it: instantiate it and move the instance's part.",
                nameof(newParent));
        }
        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        if (parent is not null) parent.children.Remove(this);
        else so.OwnerScene?.RemoveRoot(so);
        parent = newParent;
        if (newParent is not null)
        {
            newParent.children.Add(this);
            Scenes.MoveTree(so, newParent.SceneObject.OwnerScene);
        }
        else
        {
            (so.OwnerScene ?? Scenes.Active).AddRoot(so);
        }
        if (worldPositionStays)
        {
            localPosition = newParent is null ? worldPos : newParent.WorldToLocalMatrix.MultiplyPoint3x4(worldPos);
            localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * worldRot);
            var ps = newParent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.x, ps.x), Divide(worldScale.y, ps.y), Divide(worldScale.z, ps.z));
        }
        Changed();
        so.RefreshActivation();
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (parent is not null) return parent.children.IndexOf(this);
        return SceneObject.OwnerScene?.RootIndex(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            SceneObject.OwnerScene?.MoveRoot(SceneObject, index);
            return;
        }
        var list = parent.children;
        var from = list.IndexOf(this);
        list.Remove(this);
        var to = Math.Clamp(index, 0, list.Count);
        list.Insert(to, this);
        if (from != to) parent.ChildOrderChanged();
    }

    /// <summary>One of the children moved among its siblings; for subtypes whose children's places follow their order.</summary>
    internal virtual void ChildOrderChanged()
    {
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>A child by name or by a path of names ("a/b"); sees inactive children.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var start = 0;
        while (start <= path.Length)
        {
            var slash = path.IndexOf('/', start);
            var end = slash < 0 ? path.Length : slash;
            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Transform? next = null;
                foreach (var c in current.children)
                {
                    if (segment.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
                }
                if (next is null) return null;
                current = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform? other)
    {
        if (other is null) return false;
        for (var t = this; t is not null; t = t.parent)
        {
            if (ReferenceEquals(t, other)) return true;
        }
        return false;
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorldMatrix.MultiplyPoint3x4(p);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocalMatrix.MultiplyPoint3x4(p);
    public Vector3 TransformDirection(Vector3 d) => Rotation * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorldMatrix.MultiplyVector(v);
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocalMatrix.MultiplyVector(v);

    public void Translate(Vector3 translation, TransformSpace relativeTo = TransformSpace.Self)
    {
        RefuseNaN(translation, nameof(translation));
        Position += relativeTo == TransformSpace.World ? translation : TransformDirection(translation);
    }

    public void Translate(Vector3 translation, Transform relativeTo)
    {
        RefuseNaN(translation, nameof(translation));
        Position += relativeTo.TransformDirection(translation);
    }

    public void Rotate(Vector3 eulers, TransformSpace relativeTo = TransformSpace.Self)
    {
        RefuseNaN(eulers, nameof(eulers));
        var turn = Quaternion.Euler(eulers);
        if (relativeTo == TransformSpace.Self) LocalRotation = localRotation * turn;
        else Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, TransformSpace relativeTo = TransformSpace.Self)
    {
        RefuseNaN(axis, nameof(axis));
        if (float.IsNaN(degrees)) throw new ArgumentException("is NaN", nameof(degrees));
        if (relativeTo == TransformSpace.Self) LocalRotation = localRotation * Quaternion.AngleAxis(degrees, axis);
        else Rotation = Quaternion.AngleAxis(degrees, axis) * Rotation;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        RefuseNaN(worldPosition, nameof(worldPosition));
        RefuseNaN(worldUp, nameof(worldUp));
        var direction = worldPosition - Position;
        if (direction.SqrMagnitude < 1e-12f) return;
        Rotation = Quaternion.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.Up);

    // A move or turn by NaN would leave NaN in the transform for good, as a NaN position set directly would: the
    // object and its children are then drawn nowhere until a script sets every number again.
    private static void RefuseNaN(Vector3 v, string name)
    {
        if (float.IsNaN(v.x) || float.IsNaN(v.y) || float.IsNaN(v.z))
            throw new ArgumentException("holds NaN", name);
    }

    public IEnumerator<Transform> GetEnumerator()
    {
        for (var i = 0; i < children.Count; i++) yield return children[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Copies this transform's place in the hierarchy and its values onto a replacement subtype.</summary>
    internal void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null) parent.children[parent.children.IndexOf(old)] = this;
        children.AddRange(old.children);
        foreach (var c in children)
        {
            c.parent = this;
            c.Changed();
        }
        old.children.Clear();
        old.parent = null;
        Changed();
    }

    internal void RemoveChild(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    /// <summary>Copies local values only; used by cloning.</summary>
    internal void CopyLocalsFrom(Transform other)
    {
        localPosition = other.localPosition;
        localRotation = other.localRotation;
        localScale = other.localScale;
        Changed();
    }

    /// <summary>For subtypes whose own values change the world matrix.</summary>
    protected void Changed()
    {
        HasChanged = true;
        dirty = true;
        foreach (var c in children) c.Invalidate();
    }

    // A dirty transform's descendants are all dirty already, so the walk stops there.
    private void Invalidate()
    {
        HasChanged = true;
        if (dirty) return;
        dirty = true;
        foreach (var c in children) c.Invalidate();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.TRS(localPosition, localRotation, localScale);
        if (parent is null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = parent.LocalToWorldMatrix * local;
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
