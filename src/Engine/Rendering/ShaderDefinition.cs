using System.Collections.Generic;

namespace Engine.Rendering;

public enum ShaderPropertyType
{
    Float,
    Color,
    Vector,
    Texture,
    Matrix,
}

public enum BlendMode
{
    /// <summary>No blending; alpha is written as the shader gives it.</summary>
    Opaque,

    /// <summary>Colour over what is there; coverage accumulates in alpha.</summary>
    Alpha,

    /// <summary>Colour added; alpha kept.</summary>
    Additive,

    /// <summary>Colour already multiplied by alpha.</summary>
    Premultiplied,
}

public enum CullMode
{
    Off,
    Front,
    Back,
}

/// <summary>A property a shader reads, with the value used when neither the material nor a global sets it.</summary>
public sealed record ShaderProperty(string Name, ShaderPropertyType Type, Vector4 DefaultVector, string DefaultTexture);

/// <summary>
/// A shader's property table and render state, read from its table file. Source is the GLSL text that a
/// device compiles; the engine itself never looks inside it beyond counting passes.
/// </summary>
public sealed record ShaderDefinition(
    string Name,
    IReadOnlyList<ShaderProperty> Properties,
    int Queue,
    BlendMode Blend,
    bool ZWrite,
    CullMode Cull,
    IReadOnlyList<string> Passes,
    string SourceFile,
    string Source);
