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
    [Authored]
    private Material?[] materials = Array.Empty<Material?>();
    private bool[] _owned = Array.Empty<bool>();

    public static IReadOnlyList<Renderer> AllEnabled => EnabledRenderers;

    /// <summary>Order within a queue; higher draws later.</summary>
    [Authored]
    private int sortingOrder;

    public int SortingOrder
    {
        get => sortingOrder;
        set => sortingOrder = value;
    }

    /// <summary>The lightmap slot this renderer reads on its second UV; -1 for none.</summary>
    [Authored]
    private int lightmapIndex = -1;

    public int LightmapIndex
    {
        get => lightmapIndex;
        set => lightmapIndex = value;
    }

    /// <summary>The mesh drawn this frame (deformed meshes give their result).</summary>
    public abstract Mesh? DrawMesh { get; }

    public Material?[] SharedMaterials
    {
        get => (Material?[])materials.Clone();
        set
        {
            materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone();
            _owned = new bool[materials.Length];
        }
    }

    public Material? SharedMaterial
    {
        get => materials.Length > 0 ? materials[0] : null;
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
            for (int i = 0; i < materials.Length; i++)
            {
                Own(i);
            }
            return (Material?[])materials.Clone();
        }
        set
        {
            SharedMaterials = value;
            Array.Fill(_owned, true);
        }
    }

    /// <summary>The material for a sub-mesh: its own slot, or the last one when there are fewer.</summary>
    public Material? MaterialFor(int subMesh) =>
        materials.Length == 0 ? null : materials[Math.Min(subMesh, materials.Length - 1)];

    private Material? Own(int slot)
    {
        // A copy made by Instantiate brings the materials but not which of them were its own.
        if (_owned.Length != materials.Length)
        {
            Array.Resize(ref _owned, materials.Length);
        }
        if (slot >= materials.Length || materials[slot] is null)
        {
            return null;
        }
        if (!_owned[slot])
        {
            var clone = new Material(materials[slot]!) { Name = materials[slot]!.Name + " (Instance)" };
            materials[slot] = clone;
            _owned[slot] = true;
        }
        return materials[slot];
    }

    private void SetSlot(int slot, Material? value, bool owned)
    {
        if (slot >= materials.Length)
        {
            Array.Resize(ref materials, slot + 1);
            Array.Resize(ref _owned, slot + 1);
        }
        if (_owned.Length != materials.Length)
        {
            Array.Resize(ref _owned, materials.Length);
        }
        materials[slot] = value;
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
        // Given as extents, not as a size: a mesh as wide as a float holds doubled past it and came back infinite.
        return new Bounds { center = c, extents = ext };
    }

    private void OnEnable() => EnabledRenderers.Add(this);

    private void OnDisable() => EnabledRenderers.Remove(this);

    public static void ResetStatics() => EnabledRenderers.Clear();
}
