using System;

namespace Engine;

/// <summary>A malformed asset file: the message starts with the file and the field.</summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string file, string field, string problem, Exception? inner = null)
        : base(file + ": " + (field.Length == 0 ? string.Empty : field + ": ") + problem, inner)
    {
        File = file;
        Field = field;
    }

    public string File { get; }

    public string Field { get; }
}
