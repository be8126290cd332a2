/*
 * Story clips for the music state, a model object and global light values; each asset's Make
 * copies its settings into a new behaviour, which acts when playback enters the clip. Music and
 * light are set once on entry, and nothing here sets them back at the clip's end. The model clip
 * alone carries state between calls: the character found at graph start, and the loaded object
 * from entry until the clip finishes.
 */
using System;
using Engine;
using Engine.Rendering;

namespace Orvella_Event.Timeline.Environment;

/// <summary>Switches the story music (the "Plot" state).</summary>
public sealed class PlayBgm : StoryClip<PlayBgmPlayableBehaviour>
{
    public string soundEventName = string.Empty;

    public override double? InitialDuration => 0.5;

    protected override PlayBgmPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { soundEventName = soundEventName };
}

public sealed class PlayBgmPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public string soundEventName = string.Empty;

    public override void OnBehaviourPlay(Playable playable, FrameData info) => SoundHelper.SetSoundState(soundEventName);
}

public sealed class BgmTrack : StoryTrack<PlayBgm>
{
}

/// <summary>A model object for the clip's span: free at a pose, or worn by the character under a part's name.</summary>
public sealed class GenerateObj : StoryClip<GenerateObjPlayableBehaviour>
{
    public string path = string.Empty;
    public string parentName = string.Empty;
    public Vector3 pos;
    public Vector3 rot;
    /// <summary>
    /// Assigned as the model's local scale, so it starts at one: a zero scale would shrink the
    /// model to nothing.
    /// </summary>
    public Vector3 scale = Vector3.One;

    protected override GenerateObjPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) =>
        new() { path = path, parentName = parentName, pos = pos, rot = rot, scale = scale };
}

public sealed class GenerateObjPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public string path = string.Empty;
    public string parentName = string.Empty;
    public Vector3 pos;
    public Vector3 rot;
    public Vector3 scale = Vector3.One;
    public SceneObject? go;
    public Character? character;

    /// <summary>
    /// Looked up at graph start, not on entry: a character that appears later is not picked up by
    /// this clip.
    /// </summary>
    public override void OnGraphStart(Playable playable) => character = EngineObject.FindObjectOfType<Character>();

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // Playback can enter the clip again after a jump back: a model still standing is kept, and
        // only a missing or destroyed one is loaded.
        if (string.IsNullOrEmpty(path) || (go != null && !go.IsDestroyed)) return;
        go = StoryAssets.LoadModel(path);
        if (go is null) return;
        // A worn model takes this branch and returns, so pos, rot and scale apply only to a free
        // one.
        if (!string.IsNullOrEmpty(parentName))
        {
            go.Name = parentName;
            if (character == null || character.IsDestroyed) return;
            // Name and parent are both set before the rebind, so ProcessReBind runs with the
            // object already under the character.
            go.Transform.SetParent(character.Transform, true);
            character.ProcessReBind();
            return;
        }
        go.Transform.Position = pos;
        go.Transform.EulerAngles = rot;
        go.Transform.LocalScale = scale;
    }

    public override void OnClipFinished(Playable playable, FrameData info)
    {
        if (go == null) return;
        if (!go.IsDestroyed) EngineObject.Destroy(go);
        // Forgetting the object lets a later entry load a new one.
        go = null;
    }
}

public sealed class ObjsTrack : StoryTrack<GenerateObj>
{
}

/// <summary>Sets the global light direction and edge range the character shaders read.</summary>
public sealed class LightCtrl : StoryClip<LightCtrlPlayableBehaviour>
{
    public Vector3 rotation;
    public Vector4 lightRange;

    public override double? InitialDuration => 0.5;

    protected override LightCtrlPlayableBehaviour Make(TimelineGraph graph, TimelineClip clip) => new() { rotation = rotation, lightRange = lightRange };
}

public sealed class LightCtrlPlayableBehaviour : OrvellaEventPlayableBehaviour
{
    public Vector3 rotation;
    public Vector4 lightRange;

    public override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        // The three numbers pass unchanged with w at 0, so (0, 1, 0) arrives as (0, 1, 0, 0). Both
        // values are global: a later light clip overwrites them.
        Shader.SetGlobalVector("_LightSourceDir", new Vector4(rotation.x, rotation.y, rotation.z, 0f));
        Shader.SetGlobalVector("_EdgeRange", lightRange);
    }
}

public sealed class LightTrack : StoryTrack<LightCtrl>
{
}
