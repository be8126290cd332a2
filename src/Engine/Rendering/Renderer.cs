using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Draws a mesh with one material per sub-mesh; with too few materials the last one serves the rest.
/// Reading <see cref="Material"/> clones the shared material once, and from then on
/// <see cref="SharedMaterial"/> returns that clone too.
/// </summary>
public abstract class Renderer : SceneBehaviour
{
    private static readonly List<Renderer> EnabledRenderers = new();
    private Material?[] _materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();

    public static IReadOnlyList<Renderer> AllEnabled => EnabledRenderers;

    /// <summary>Order within a queue; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The mesh drawn this frame (deformed meshes give their result).</summary>
    public abstract Mesh? DrawMesh { get; }

    public Material?[] SharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set
        {
            _materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[_materials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set => SetSlot(0, value, owned: false);
    }

    /// <summary>This renderer's own material, cloned from the shared one at first access.</summary>
    public Material? Material
    {
        get => Own(0);
        set => SetSlot(0, value, owned: true);
    }

    public Material?[] Materials
    {
        get
        {
            for (int i = 0; i < _materials.Length; i++)
            {
                Own(i);
            }
            return (Material?[])_materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(_owned, true);
        }
    }

    /// <summary>The material for a sub-mesh: its own slot, or the last one when there are fewer.</summary>
    public Material? MaterialFor(int subMesh) =>
        _materials.Length == 0 ? null : _materials[Math.Min(subMesh, _materials.Length - 1)];

    private Material? Own(int slot)
    {
        if (slot >= _materials.Length || _materials[slot] is null)
        {
            return null;
        }
        if (!_owned[slot])
        {
            var clone = new Material(_materials[slot]!) { Name = _materials[slot]!.Name + " (Instance)" };
            _materials[slot] = clone;
            _owned[slot] = true;
        }
        return _materials[slot];
    }

    private void SetSlot(int slot, Material? value, bool owned)
    {
        if (slot >= _materials.Length)
        {
            Array.Resize(ref _materials, slot + 1);
            Array.Resize(ref _owned, slot + 1);
        }
        _materials[slot] = value;
        _owned[slot] = owned;
    }

    /// <summary>The world-space box around the drawn mesh.</summary>
    public Bounds Bounds
    {
        get
        {
            var mesh = DrawMesh;
            if (mesh is null)
            {
                return new Bounds(Transform.Position, Vector3.Zero);
            }
            return TransformBounds(mesh.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var c = m.MultiplyPoint3x4(local.center);
        var e = local.extents;
        var ext = new Vector3(
            MathF.Abs(m.m00) * e.x + MathF.Abs(m.m01) * e.y + MathF.Abs(m.m02) * e.z,
            MathF.Abs(m.m10) * e.x + MathF.Abs(m.m11) * e.y + MathF.Abs(m.m12) * e.z,
            MathF.Abs(m.m20) * e.x + MathF.Abs(m.m21) * e.y + MathF.Abs(m.m22) * e.z);
        return new Bounds(c, ext * 2f);
    }

    private void OnEnable() => EnabledRenderers.Add(this);

    private void OnDisable() => EnabledRenderers.Remove(this);

    public static void ResetStatics() => EnabledRenderers.Clear();
}
