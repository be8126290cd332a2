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

/// <summary>The three writes the property setters share, in their order: vector, float, colour.</summary>
internal static class MaterialWrites
{
    public static void Write(Material? m, string vectorName, Vector4 vector, string floatName, float value, string colorName, Color color)
    {
        if (m is null) return;
        m.SetVector(vectorName, vector);
        m.SetFloat(floatName, value);
        m.SetColor(colorName, color);
    }
}
