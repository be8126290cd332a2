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
        Reason = reason;
    }

    /// <summary>The model's path, with its folder.</summary>
    public string File { get; }

    /// <summary>The glTF path of what is wrong ("meshes[0].primitives[1].mode"), or "file" when the whole is.</summary>
    public string Field { get; }

    public string Reason { get; }
}
