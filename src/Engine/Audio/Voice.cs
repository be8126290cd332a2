namespace Engine.Audio;

/// <summary>One playing instance of a posted play event.</summary>
internal sealed class Voice
{
    public required uint Id;
    public required SoundBank Bank;
    public required SoundEventDefinition Event;
    public required SceneObject? Emitter;
    public required AudioCallbackType Flags;
    public required AudioCallback? Callback;
    public AudioClip? Clip;
    public string? Sound;
    public int Position;
    public bool Finished;

    // Frames left of a fade to silence that ends the sound, out of FadeFrames; 0: no fade.
    public int FadeLeft;
    public int FadeFrames;
}
