using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Orvella.Packer;

/// <summary>
/// Models (<c>.gltf</c>, <c>.glb</c>) are read at pack time as the game will read them, so that a broken one stops
/// the pack with the same line the game would log, and the files a model names are known: they travel in the
/// model's bundle.
/// </summary>
public static class ModelCheck
{
    public static bool IsModel(string assetPath) => ModelFile.IsModelPath(assetPath);

    /// <summary>
    /// The package paths of the files the model names. <paramref name="find"/> gives a packed file's bytes by its
    /// package path; <paramref name="source"/> is the model's path in the source folder, for the message.
    /// </summary>
    /// <exception cref="PackException">The model is broken or names a file that isn't there.</exception>
    public static IReadOnlyList<string> Check(string source, string assetPath, byte[] bytes, Func<string, byte[]?> find)
    {
        try
        {
            var paths = new List<string>();
            foreach (var reference in GltfReferences.Read(assetPath, bytes))
            {
                if (find(reference.Path) is null)
                {
                    throw new ModelFormatException(assetPath, reference.Field, $"\"{reference.Uri}\" is missing: nothing is at {SourceOf(source, assetPath, reference.Path)}");
                }
                paths.Add(reference.Path);
            }
            GltfLoader.Check(assetPath, bytes, path => find(path) is { } b ? b : (ReadOnlyMemory<byte>?)null);
            return paths;
        }
        catch (ModelFormatException e)
        {
            throw new PackException($"{source}: {e.Field}: {e.Reason}");
        }
    }

    // The same file as the source folder names it: "RawResources/Models/Box.bin" for "Assets/RawResources/Models/Box.bin".
    private static string SourceOf(string source, string assetPath, string path)
    {
        string assetRoot = assetPath.EndsWith(source, StringComparison.Ordinal) ? assetPath[..^source.Length] : "";
        return assetRoot.Length > 0 && path.StartsWith(assetRoot, StringComparison.Ordinal) ? path[assetRoot.Length..] : path;
    }
}
