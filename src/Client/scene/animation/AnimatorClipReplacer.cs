using Engine;
using Engine.Animation;

/// <summary>Gives its animator an override controller of its own, so clips replaced by name change no shared asset.</summary>
[Orvella.Lua.LuaPublished]
public sealed class AnimatorClipReplacer : SceneBehaviour
{
    private bool _init;
    private Animator? m_animator;
    private OverrideController? m_animatorOverrideController;

    private void Start()
    {
        if (!_init) Init();
    }

    public void Init()
    {
        _init = true;
        // One the scripts destroyed still stands until the frame ends beside the one put in its place.
        m_animator = ObjectLifetime.Standing<Animator>(SceneObject);
        // The override made for an animator since destroyed plays nowhere: kept, a clip put in it went nowhere.
        m_animatorOverrideController = null;
        if (m_animator is null) return;
        m_animatorOverrideController = new OverrideController(m_animator.Controller);
        m_animator.Controller = m_animatorOverrideController;
    }

    public void ReplaceAnimation(AnimationClip? animationClip, string name)
    {
        // A replacer put on the object this frame has not started yet: without its override controller the
        // clip would be dropped, and the controller made at its start would not carry it either.
        if (!_init) Init();
        // The animator was given another controller since, or was destroyed and made anew: the override made for
        // the old one no longer plays.
        if (ObjectLifetime.IsGoing(m_animator) || !ReferenceEquals(m_animator.Controller, m_animatorOverrideController)) Init();
        // On an object with no animator the clip went nowhere, and the call passed as done.
        if (m_animatorOverrideController is null)
            throw new System.InvalidOperationException("AnimatorClipReplacer.ReplaceAnimation: " + SceneObject.Name + " has no animator to put the clip \"" + name + "\" in");
        m_animatorOverrideController[name] = animationClip;
    }

    /// <summary>Loads the clip at a path below the resource root and puts it in place of the clip called <paramref name="name"/>.</summary>
    public void ReplaceAnimation(string clipName, string name)
    {
        var clip = Res.ResLoaderCore.IsInit ? Res.ResLoader.Load<AnimationClip>(clipName) : AssetSources.Load<AnimationClip>("Assets/RawResources/" + clipName);
        if (clip is null)
        {
            TDebug.logError("pose 路径错误 " + clipName);
            return;
        }
        ReplaceAnimation(clip, name);
    }
}
