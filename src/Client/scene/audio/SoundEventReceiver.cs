using Engine;
using Engine.Animation;
using Engine.Audio;

/// <summary>Posts the sounds that animation clips name, on its own object.</summary>
[Orvella.Lua.LuaPublished]
public class SoundEventReceiver : SceneBehaviour
{
    public void soundEvent(AnimationEvent evt)
    {
        if (!string.IsNullOrEmpty(evt.stringParameter)) AudioEngine.PostEvent(evt.stringParameter, SceneObject);
    }

    /// <summary>Parameters follow the scripts, not the clips.</summary>
    public void soundRTPC(AnimationEvent evt)
    {
    }
}
