using System;
using System.Collections.Generic;
using System.Linq;
using Engine.Rendering;

namespace Orvella.Packer.Checks;

/// <summary>
/// Models (<c>.gltf</c>, <c>.glb</c>) read as the game will read them, as far as needs no shader: their JSON, the
/// files they name (which must be packed), accessors, meshes and pictures. The problem is the line the game
/// would log: the glTF path of what is wrong and what.
/// </summary>
public sealed class ModelCheck : IContentCheck
{
    public bool Handles(string source) => ModelFile.IsModelPath(source);

    public void Check(ContentFile file, PackedContent content, List<PackProblem> problems)
    {
        try
        {
            foreach (var reference in GltfReferences.Read(file.AssetPath, file.Bytes))
            {
                if (content.BytesOf(reference.Path) is null)
                {
                    throw new ModelFormatException(file.AssetPath, reference.Field, $"\"{reference.Uri}\" is missing: nothing is at {SourceOf(file, reference.Path)}");
                }
            }
            GltfLoader.Check(file.AssetPath, file.Bytes, path => content.BytesOf(path) is { } b ? b : (ReadOnlyMemory<byte>?)null);
        }
        catch (ModelFormatException e)
        {
            problems.Add(new PackProblem(file.Source, 0, e.Field, e.Reason));
        }
    }

    /// <summary>The package paths of the files a model names by relative URI; the model has passed <see cref="Check"/>.</summary>
    public static IReadOnlyList<string> FilesOf(string assetPath, byte[] bytes) =>
        GltfReferences.Read(assetPath, bytes).Select(r => r.Path).Distinct(StringComparer.Ordinal).ToList();

    // The same file as the source folder names it: "RawResources/Models/Box.bin" for "Assets/RawResources/Models/Box.bin".
    private static string SourceOf(ContentFile file, string path)
    {
        string assetRoot = file.AssetPath.EndsWith(file.Source, StringComparison.Ordinal) ? file.AssetPath[..^file.Source.Length] : "";
        return assetRoot.Length > 0 && path.StartsWith(assetRoot, StringComparison.Ordinal) ? path[assetRoot.Length..] : path;
    }
}
