namespace Engine.Rendering;

/// <summary>One slot of a material or of the globals. Floats and ints share the vector's x.</summary>
public readonly record struct MaterialValue(ShaderPropertyType Kind, Vector4 Vector, Texture? Texture, Matrix4x4 Matrix)
{
    public static MaterialValue Of(float v) => new(ShaderPropertyType.Float, new Vector4(v, 0, 0, 0), null, default);
    public static MaterialValue Of(Color c) => new(ShaderPropertyType.Color, new Vector4(c.r, c.g, c.b, c.a), null, default);
    public static MaterialValue Of(Vector4 v) => new(ShaderPropertyType.Vector, v, null, default);
    public static MaterialValue Of(Texture? t) => new(ShaderPropertyType.Texture, default, t, default);
    public static MaterialValue Of(Matrix4x4 m) => new(ShaderPropertyType.Matrix, default, null, m);
}
