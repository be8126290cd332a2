using Engine;
using Engine.Rendering;

/// <summary>Sets the scene's ambient light when it wakes.</summary>
public class SceneSetting : SceneBehaviour
{
    public Color ambientColor = new(0.23f, 0.23f, 0.23f, 1f);

    private void Awake() => RenderSettings.AmbientLight = ambientColor;
}

/// <summary>Records the characters' global light vectors at start, for inspection.</summary>
public class GlobalLight : SceneBehaviour
{
    public Vector4 _LightSourceDir;
    public Vector4 _EdgeRange;

    private void Start()
    {
        _LightSourceDir = Shader.GetGlobalVector("_LightSourceDir");
        _EdgeRange = Shader.GetGlobalVector("_EdgeRange");
    }
}
