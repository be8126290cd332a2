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
}
