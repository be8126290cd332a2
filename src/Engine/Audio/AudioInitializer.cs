namespace Engine.Audio;

/// <summary>
/// Starts the sound engine on its object, which becomes the global emitter: sounds posted without an emitter of
/// their own belong to it. Only one is current; the newest wins, and destroying it leaves none.
/// </summary>
public class AudioInitializer : SceneBehaviour
{
    /// <summary>The language to start with; empty keeps the engine's.</summary>
    public string language = string.Empty;

    private void Awake()
    {
        if (!string.IsNullOrEmpty(language)) AudioEngine.Language = language;
        AudioEngine.GlobalObject = SceneObject;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(AudioEngine.GlobalObject, SceneObject)) AudioEngine.GlobalObject = null;
    }
}
