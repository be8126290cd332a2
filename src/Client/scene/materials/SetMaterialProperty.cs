using Engine;
using Engine.Rendering;

/// <summary>Copies its vector, float and colour fields into a given material every frame.</summary>
public class SetMaterialProperty : SceneBehaviour
{
    public Material? material;
    public string propertyName = "";
    public float propertyValue;
    public string colorName = "";
    public Color colorValue;
    public string Vector4Name = "";
    public Vector4 Vector4Value;

    private void Update() => MaterialWrites.Write(material, Vector4Name, Vector4Value, propertyName, propertyValue, colorName, colorValue);
}

/// <summary>
/// The three writes the property setters share, in their order: vector, float, colour. A write whose name is
/// left empty (or set to nil) is skipped, so a setter can drive one property alone instead of failing every frame.
/// </summary>
internal static class MaterialWrites
{
    public static void Write(Material? m, string? vectorName, Vector4 vector, string? floatName, float value, string? colorName, Color color)
    {
        if (m is null) return;
        if (!string.IsNullOrEmpty(vectorName)) m.SetVector(vectorName, vector);
        if (!string.IsNullOrEmpty(floatName)) m.SetFloat(floatName, value);
        if (!string.IsNullOrEmpty(colorName)) m.SetColor(colorName, color);
    }

    public static void Float(Material m, string? name, float value)
    {
        if (!string.IsNullOrEmpty(name)) m.SetFloat(name, value);
    }
}
