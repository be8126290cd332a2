using System;
using System.Collections.Generic;
using Engine.Animation;

namespace Engine.Rendering;

/// <summary>What a glTF file brings: its meshes, materials, textures and clips, and the node tree as scene objects.</summary>
public sealed class GltfModel
{
    public GltfModel(string name, SceneObject? root, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures,
        IReadOnlyList<AnimationClip>? clips = null)
    {
        Name = name;
        Root = root;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
        Clips = clips ?? Array.Empty<AnimationClip>();
    }

    public string Name { get; }
    /// <summary>The node tree as scene objects; null when the model was read as an asset only.</summary>
    public SceneObject? Root { get; }
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Material> Materials { get; }
    public IReadOnlyList<Texture2D> Textures { get; }

    /// <summary>The file's animations; curve paths start below <see cref="Root"/>, where an animator belongs.</summary>
    public IReadOnlyList<AnimationClip> Clips { get; }

    public AnimationClip? FindClip(string name)
    {
        foreach (var c in Clips)
        {
            if (c.Name == name) return c;
        }
        return null;
    }

    /// <summary>
    /// What a path after "#" names: a clip by its name or, failing that, by its index in the file; a mesh or a
    /// material by its name. Without <paramref name="part"/> the model's template, or its first clip, mesh or material.
    /// </summary>
    public object? Part(Type type, string? part)
    {
        if (part is null && (type == typeof(SceneObject) || type == typeof(EngineObject) || type == typeof(object)))
        {
            return Root;
        }
        if (part is null && type == typeof(GltfModel))
        {
            return this;
        }
        if (type.IsAssignableFrom(typeof(AnimationClip)))
        {
            if (part is null) return Clips.Count > 0 ? Clips[0] : null;
            return FindClip(part) ?? (int.TryParse(part, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) && i < Clips.Count ? Clips[i] : null);
        }
        if (type.IsAssignableFrom(typeof(Mesh)))
        {
            return Named(Meshes, part);
        }
        if (type.IsAssignableFrom(typeof(Material)))
        {
            return Named(Materials, part);
        }
        return null;
    }

    private static T? Named<T>(IReadOnlyList<T> items, string? part) where T : EngineObject
    {
        foreach (var item in items)
        {
            if (part is null || item.Name == part) return item;
        }
        return null;
    }
}
