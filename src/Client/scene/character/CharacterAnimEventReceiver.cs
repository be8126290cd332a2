using Engine;
using Engine.Animation;

/// <summary>
/// Hears the face clips' events on the face animator's object. The face cell writes its events into the
/// clip each time it plays it, so they stay in the clip when they fire.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class CharacterAnimEventReceiver : SceneBehaviour
{
    private void OrvellaEventHandler_head(AnimationEvent e) => LiveAnimationCell.Trigger(LiveAnimationCell.Head, e.stringParameter, e.intParameter);
}
