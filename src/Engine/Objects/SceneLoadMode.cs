namespace Engine;

public enum SceneLoadMode
{
    /// <summary>Unloads every other scene (objects kept across loads survive).</summary>
    Single,
    Additive,
}
