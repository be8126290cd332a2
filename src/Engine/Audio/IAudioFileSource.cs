using System;
using System.IO;

namespace Engine.Audio;

/// <summary>Reads bank files by relative path; null when absent.</summary>
public interface IAudioFileSource
{
    byte[]? Read(string relativePath);
}

/// <summary>Bank files under one folder; a path that would leave the folder reads as absent.</summary>
public sealed class AudioFolderSource : IAudioFileSource
{
    private readonly string root;

    public AudioFolderSource(string folder)
    {
        root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
    }

    public byte[]? Read(string relativePath)
    {
        var full = string.IsNullOrEmpty(relativePath) ? null : PathConfinement.Confine(root, relativePath);
        return FileKinds.IsFileToRead(full, relativePath) ? File.ReadAllBytes(full) : null;
    }
}
