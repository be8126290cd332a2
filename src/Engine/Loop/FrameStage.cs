namespace Engine;

/// <summary>The stages of a frame, in the order they run.</summary>
public enum FrameStage
{
    Input,
    PointerEvents,
    Start,
    /// <summary>Runs once per fixed step that fits into the frame (possibly zero times).</summary>
    FixedUpdate,
    Update,
    Routines,
    Tweens,
    /// <summary>Timelines, then animators.</summary>
    Animation,
    LateUpdate,
    /// <summary>Look-at, spring bones, audio callbacks.</summary>
    PostLateUpdate,
    /// <summary>Layout and UI meshes.</summary>
    Layout,
    /// <summary>Cameras by depth.</summary>
    Render,
    ImmediateGui,
    /// <summary>End-of-frame routines: the picture is readable.</summary>
    EndOfFrame,
    Destroy,
}
