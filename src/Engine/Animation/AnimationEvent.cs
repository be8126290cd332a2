using System;

namespace Engine.Animation;

/// <summary>
/// A named call at a time of a clip. The receiving method takes nothing, this event, or one of its
/// parameters (string, float, int or object), whichever its signature asks for.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    private string _functionName = "";
    private string _stringParameter = "";

    // Scripts write these, nil included; every receiver and the dispatch read a text, so nil is no text, as a clip
    // file without the field gives.
    public string functionName
    {
        get => _functionName;
        set => _functionName = value ?? "";
    }

    public string stringParameter
    {
        get => _stringParameter;
        set => _stringParameter = value ?? "";
    }

    public float floatParameter;
    public int intParameter;
    public EngineObject? objectReferenceParameter;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName, string stringParameter = "")
    {
        this.time = time;
        this.functionName = functionName ?? "";
        this.stringParameter = stringParameter ?? "";
    }

    /// <summary>The clip that fired it, and the state it played in; set during the call.</summary>
    public AnimationClip? Clip { get; internal set; }

    public AnimatorStateInfo StateInfo { get; internal set; }

    public AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => functionName + " @" + time.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
