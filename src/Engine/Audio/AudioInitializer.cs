namespace Engine.Audio;

/// <summary>
/// Starts the sound engine on its object, which becomes the global emitter: sounds posted without an emitter of
/// their own belong to it. Only one is current; the newest wins, and destroying it leaves none.
/// </summary>
public class AudioInitializer : SceneBehaviour
{
    /// <summary>The language to start with; empty keeps the engine's.</summary>
    public string language = string.Empty;

    // The language this object last set, so that its start can tell a language named after the wake.
    private string applied = string.Empty;

    private void Awake()
    {
        Apply();
        AudioEngine.GlobalObject = SceneObject;
    }

    // A script adds the object and then names the language, after the wake has run: the start takes it. With
    // the field unchanged since the wake, a language set meanwhile by other means is left as it is.
    private void Start()
    {
        if (language != applied) Apply();
    }

    private void Apply()
    {
        applied = language;
        if (!string.IsNullOrEmpty(language)) AudioEngine.Language = language;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(AudioEngine.GlobalObject, SceneObject)) AudioEngine.GlobalObject = null;
    }
}
