namespace Engine;

/// <summary>The named properties of a material, as tweens and animation curves drive them; the renderer's material implements it.</summary>
public interface IMaterialProperties
{
    float GetFloat(string name);
    void SetFloat(string name, float value);
    Color GetColor(string name);
    void SetColor(string name, Color value);
    Vector4 GetVector(string name);
    void SetVector(string name, Vector4 value);
}
