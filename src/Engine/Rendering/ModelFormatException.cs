using System;

namespace Engine.Rendering;

/// <summary>A model file that cannot be read: names the file and the field at fault.</summary>
public sealed class ModelFormatException : FormatException
{
    public ModelFormatException(string file, string field, string reason, Exception? inner = null)
        : base($"{file}: {field}: {reason}", inner)
    {
        File = file;
        Field = field;
    }

    public string File { get; }
    public string Field { get; }
}
