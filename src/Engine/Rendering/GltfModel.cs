using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>What a glTF file brings: its meshes, materials and textures, and the node tree as scene objects.</summary>
public sealed class GltfModel
{
    public GltfModel(string name, SceneObject? root, IReadOnlyList<Mesh> meshes, IReadOnlyList<Material> materials, IReadOnlyList<Texture2D> textures)
    {
        Name = name;
        Root = root;
        Meshes = meshes;
        Materials = materials;
        Textures = textures;
    }

    public string Name { get; }
    /// <summary>The node tree as scene objects; null when the model was read as an asset only.</summary>
    public SceneObject? Root { get; }
    public IReadOnlyList<Mesh> Meshes { get; }
    public IReadOnlyList<Material> Materials { get; }
    public IReadOnlyList<Texture2D> Textures { get; }
}
