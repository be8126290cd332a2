using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using Orvella.Lua;

/// <summary>
/// The house character: body and face animators, each on its own override controller over one base
/// controller, so that clips loaded by path go into the fixed slot states "Custom1" and "Custom" in turn and
/// are cross-faded to. Actions queued against the body clip run when its state reaches their point.
/// </summary>
[LuaPublished]
public sealed partial class Character : SceneBehaviour
{
    public enum RandomActState
    {
        idle = 0,
        actEnter = 1,
        actLoop = 2,
        actEnd = 3,
        interrupt = 4,
        custom = 5,
    }

    public enum EatState
    {
        start = 0,
        take1 = 1,
        take2 = 2,
        take3 = 3,
        eating = 4,
        eating1 = 5,
        end = 6,
    }

    private sealed class QueueAnimItem
    {
        public required System.Action onplay_;
        public required float length_;
    }

    private const string BaseControllerPath = "Animator/Controller/BaseController.controller";
    private const string GuideBodyControllerPath = "Animator/Controller/M_room_guide_body.controller";
    private const string GuideFaceControllerPath = "Animator/Controller/M_room_guide_face.controller";

    public Animator? bodyAnimator;
    public Animator? headAnimator;
    public LookAtIK? headIk;
    public Transform? headBone;
    public CharacterAlphaFader? alphaFader;
    public SoundLipSync? lipsync;
    public float eyeMaxAngle_H = 45f;
    public float eyeMaxAngle_V = 30f;
    public Transform? leftAram;
    public Transform? rightAram;
    public int blendShapeScale = 80;
    public bool eyeProcessing;
    public string? lastAnimName;

    [Authored]
    private RuntimeController? _baseController;
    private readonly Queue<QueueAnimItem> queuedAnimations = new();
    private bool _isBodyFirstTurn = true;
    private bool _isHeadFirstTurn = true;
    private bool _needLateReBind;
    private bool _prepared;
    private bool _awake;
    private bool _dressedBeforeWake;

    public RuntimeController? BaseController => _baseController;

    private void Awake()
    {
        Vortan.Events.add("ChangeLeftArmSpeed", ChangeLeftArmSpeed);
        Vortan.Events.add("CharacterMeshChanged", CharacterMeshChanged);
        _awake = true;
        Prepare();
        if (_dressedBeforeWake)
        {
            _dressedBeforeWake = false;
            CharacterMeshChanged();
        }
    }

    // A character is often dressed before it is first shown, when it does not yet hear the hub: the change is kept
    // for its wake, or its garments were never found and no clothing event or reset shaped them.
    internal void DressedByCombiner()
    {
        if (!_awake) _dressedBeforeWake = true;
    }

    // The animators' controllers and first pose, made when the character wakes, or at its first use if that comes
    // before (a character made hidden and driven before it is shown): its clips went into a slot of the controller it
    // was copied with, and waking then put it back to "Empty" while its last name and cues waited on that slot.
    private void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        if (bodyAnimator)
        {
            if (Game.IsGame) _baseController = Load<RuntimeController>(BaseControllerPath);
            bodyAnimator!.Controller = new OverrideController(_baseController);
        }
        if (headAnimator) headAnimator!.Controller = new OverrideController(_baseController);
        headIk = GetComponent<LookAtIK>();
        if (bodyAnimator)
        {
            bodyAnimator!.Play("Empty");
            bodyAnimator.Update(0f);
        }
        headIk?.solver?.Initiate(Transform);
        if (headAnimator)
        {
            _eyeRenderer = headAnimator!.GetComponent<Engine.Rendering.Renderer>();
            eyeMat = _eyeRenderer?.Material;
        }
    }

    private void Update() => CheckQueue();

    private void LateUpdate()
    {
        UpdateGaze();
        LetGoOfLostTarget();
        UpdateSleeves();
        UpdateClothTweens();
        RunPropRemovals();
        if (_needLateReBind)
        {
            ProcessReBind();
            _needLateReBind = false;
        }
        RunObjsDestroyed();
    }

    private void RunObjsDestroyed()
    {
        if (_onObjsDestroy is not { } done) return;
        _onObjsDestroy = null;
        // Each waiting caller hears of the removal, whatever an earlier one does.
        foreach (var one in done.GetInvocationList())
        {
            try
            {
                ((System.Action)one)();
            }
            catch (System.Exception e)
            {
                Log.Exception(e, "Character.Push2WaitDestroyList callback");
            }
        }
    }

    private void OnDestroy()
    {
        StopLookAtTweens();
        _blendShapeTweeners.Clear();
        _waitReleaseBlendTweenersMesh.Clear();
        ReturnAllBorrowed();
        Vortan.Events.remove(this);
        // The props went with the character and the borrowed objects are back: whoever waits for that hears it
        // now, as there is no later frame of this character to tell them.
        RunObjsDestroyed();
    }

    public static bool operator ==(Character? a, Character? b) => (EngineObject?)a == b;

    public static bool operator !=(Character? a, Character? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => base.GetHashCode();

    /// <summary>Loads through the game's loader when it runs, else from the engine's asset sources (development scenes).</summary>
    private static T? Load<T>(string path) where T : class =>
        Res.ResLoaderCore.IsInit ? Res.ResLoader.Load<T>(path) : AssetSources.Load<T>("Assets/RawResources/" + path);

    // ---- playback ----

    public void PlayEventAnimation(bool isBody, string name, float blendTime, System.Action<AnimationClip>? onGetClip = null)
    {
        RequireFiniteFade(blendTime, nameof(blendTime));
        if (NoName(name, nameof(PlayEventAnimation), "a clip name")) return;
        var clip = Load<AnimationClip>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Animator/Event/{0}.anim", name));
        if (clip is null)
        {
            TDebug.logError("未找到动画：" + name);
            return;
        }
        onGetClip?.Invoke(clip);
        float fade = isBody ? (blendTime < 0f ? 0f : System.MathF.Max(blendTime, System.MathF.Min(0.5f, 0.2f * clip.Length))) : 0f;
        PutAndFade(isBody, clip, fade);
        CheckQueue();
    }

    public void PlayCommonAnimation(bool isBody, string name, float blendTime)
    {
        RequireFiniteFade(blendTime, nameof(blendTime));
        if (NoName(name, nameof(PlayCommonAnimation), "a clip name")) return;
        var clip = Load<AnimationClip>(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Animator/Common/{0}.anim", name));
        if (clip is null)
        {
            TDebug.logError("未找到动画：" + name);
            return;
        }
        PutAndFade(isBody, clip, blendTime);
        CheckQueue();
    }

    public void PlayStatusAnim(bool isbody, string statusName, int actState, string clipName, float transition)
    {
        if (NoName(statusName, nameof(PlayStatusAnim), "a status name") || NoName(clipName, nameof(PlayStatusAnim), "a clip name")) return;
        string suffix = actState switch
        {
            (int)RandomActState.actEnter => "01",
            (int)RandomActState.actLoop => "02",
            (int)RandomActState.actEnd => "03",
            _ => "",
        };
        PlayAnimationImplement(isbody, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Normal/{0}/M_room_{0}_{1}_{2}.anim", statusName, isbody ? "body" : "face", clipName + suffix), transition);
    }

    public void PlayEatAnim(bool isbody, string foodName, int eatState, float transition, string forceClipName)
    {
        if (NoName(foodName, nameof(PlayEatAnim), "a food name")
            || (eatState is (int)EatState.eating or (int)EatState.eating1 && NoName(forceClipName, nameof(PlayEatAnim), "a clip name for the eating states"))) return;
        string clip = eatState switch
        {
            0 => "start",
            1 => "take01",
            2 => "take02",
            3 => "take03",
            4 or 5 => forceClipName,
            6 => "end",
            _ => "",
        };
        PlayAnimationImplement(isbody, string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "EatFood/{0}/M_room_eat_{0}_{1}_{2}.anim", foodName, isbody ? "body" : "face", clip), transition);
    }

    public void PlayAnimationImplement(bool isbody, string? animationClipPath, float transition)
    {
        if (string.IsNullOrEmpty(animationClipPath)) return;
        RequireFiniteFade(transition, nameof(transition));
        var clip = Load<AnimationClip>("Animator/" + animationClipPath);
        if (clip is null) TDebug.logError("AnimationClip Not Found :" + animationClipPath);
        PutAndFade(isbody, clip, transition);
        CheckQueue();
    }

    public void PlayAnimationByStateName(string name, float blendTime)
    {
        // A nil name names no state: left to the animator, it cleared the last name and sent the props away first.
        ArgumentNullException.ThrowIfNull(name);
        RequireFiniteFade(blendTime, nameof(blendTime));
        // Nor does a name the body's first layer has no state for: taken as the last name, it sent the props away
        // and left the queue waiting for a state that never plays.
        if (bodyAnimator && bodyAnimator!.Controller?.Layout is { layers.Count: > 0 } layout && !HasState(layout.layers[0], name))
        {
            TDebug.logError("Character.PlayAnimationByStateName: the body's animator has no state {0}; nothing is played", name);
            return;
        }
        Prepare();
        SetLastName(name);
        bodyAnimator?.CrossFadeInFixedTime(name, blendTime, 0);
        CheckQueue();
    }

    // By its own name or by its layer's and its own, as the animator finds a state.
    private static bool HasState(AnimatorLayer layer, string name)
    {
        foreach (var s in layer.states)
        {
            if (s.name == name || (name.Length == layer.name.Length + 1 + s.name.Length && name.StartsWith(layer.name, StringComparison.Ordinal)
                && name[layer.name.Length] == '.' && name.EndsWith(s.name, StringComparison.Ordinal)))
            {
                return true;
            }
        }
        return false;
    }

    // A nil name is the script's mistake, told as such: the path built around nothing was reported as a clip not
    // found under a name left blank. Nothing is played, as for a clip that is missing.
    private static bool NoName(string? name, string member, string what)
    {
        if (name is not null) return false;
        TDebug.logError("Character." + member + " needs " + what + "; it was nil, so nothing is played");
        return true;
    }

    public void PlayTalkAnim(bool play)
    {
        Prepare();
        headAnimator?.SetLayerWeight(1, play ? 1f : 0f);
    }

    // Checked before a slot turns or the last name changes: the animator refuses such a fade only after both, which
    // left the queue waiting for a state that never plays and the next clip fading into the playing slot.
    private static void RequireFiniteFade(float seconds, string name)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(name, seconds, "the fade time must be a finite number of seconds");
    }

    /// <summary>Puts the clip (or nothing) into the animator's next slot and fades into that slot's state.</summary>
    private void PutAndFade(bool isBody, AnimationClip? clip, float fade)
    {
        Prepare();
        var animator = isBody ? bodyAnimator : headAnimator;
        if (!animator) return;
        string slot;
        if (isBody)
        {
            slot = _isBodyFirstTurn ? "Custom1" : "Custom";
            _isBodyFirstTurn = !_isBodyFirstTurn;
        }
        else
        {
            slot = _isHeadFirstTurn ? "Custom1" : "Custom";
            _isHeadFirstTurn = !_isHeadFirstTurn;
        }
        if (animator!.Controller is OverrideController over) over[slot] = clip;
        if (isBody) SetLastName(slot);
        animator.CrossFadeInFixedTime(slot, fade, 0);
    }

    private void SetLastName(string name)
    {
        if (name != lastAnimName) Push2WaitDestroyList(null);
        lastAnimName = name;
    }

    // ---- queue ----

    public void WaitPlayingAnimation(float length, System.Action? onPlay)
    {
        if (onPlay is null)
        {
            TDebug.logError("Character.WaitPlayingAnimation: no function to call at {0} of the clip; nothing is queued", length);
            return;
        }
        // No point of the clip is NaN, yet no time is before it either: such a cue ran at the first check.
        if (float.IsNaN(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "the point of the clip is not a number");
        // Nor does the clip ever reach an endless point: such a cue held every cue behind it for good.
        if (float.IsInfinity(length)) throw new ArgumentOutOfRangeException(nameof(length), length, "the point of the clip must be a finite number");
        queuedAnimations.Enqueue(new QueueAnimItem { onplay_ = onPlay, length_ = length });
    }

    public void ClearPlayQueue() => queuedAnimations.Clear();

    private void CheckQueue()
    {
        if (queuedAnimations.Count == 0 || !bodyAnimator || lastAnimName is null) return;
        var item = queuedAnimations.Peek();
        var info = bodyAnimator!.GetCurrentAnimatorStateInfo(0);
        // By either form of the name, as the state was played by either: a cue waiting for the layer's form never ran.
        if (!info.IsName(lastAnimName) || bodyAnimator.IsInTransition(0) || info.normalizedTime < item.length_) return;
        queuedAnimations.Dequeue();
        // A cue that fails is its own failure, logged here: the play call that happened to reach it (the face's,
        // a story cell's) has done its work and must not fail with it.
        try
        {
            item.onplay_();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Character.WaitPlayingAnimation action at " + item.length_.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public bool CheckCanPlayNextAnim(string? lastname, float percent)
    {
        // No time is past NaN or an endless point (and every one past minus infinity): the answer was false for good,
        // and a script polling it waited for ever.
        if (float.IsNaN(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "the share of the clip is not a number");
        if (float.IsInfinity(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "the share of the clip must be a finite number");
        if (string.IsNullOrEmpty(lastname) || !bodyAnimator) return false;
        var info = bodyAnimator!.GetCurrentAnimatorStateInfo(0);
        return info.IsName(lastname) && info.normalizedTime > percent;
    }

    // ---- re-binding, stopping, left arm, controllers ----

    public void ProcessReBind()
    {
        if (!bodyAnimator) return;
        var a = bodyAnimator!;
        a.Update(0f);
        var current = a.GetCurrentAnimatorStateInfo(0);
        if (a.IsInTransition(0))
        {
            var transition = a.GetAnimatorTransitionInfo(0);
            var next = a.GetNextAnimatorStateInfo(0);
            a.Rebind();
            a.Play(current.shortNameHash, 0, current.normalizedTime);
            a.Update(0f);
            a.CrossFadeInFixedTime(next.shortNameHash, transition.duration * (1f - transition.normalizedTime), 0, next.normalizedTime * next.length);
        }
        else
        {
            a.Rebind();
            a.Play(current.shortNameHash, 0, current.normalizedTime);
        }
        a.Update(0f);
    }

    public void StopAnimation()
    {
        // Before it wakes, a copy still holds the controller of the character it was copied from: emptied here, that
        // one's slots went with it.
        Prepare();
        queuedAnimations.Clear();
        DirectDestroyObjs();
        ProcessReBind();
        foreach (var animator in new[] { bodyAnimator, headAnimator })
        {
            if (animator && animator!.Controller is OverrideController over)
            {
                over["Custom"] = null;
                over["Custom1"] = null;
            }
        }
    }

    public void ChangeLeftArmSpeed()
    {
        TDebug.logInfo("ChangeLeftArmSpeed");
        Prepare();
        if (!bodyAnimator) return;
        var a = bodyAnimator!;
        a.SetLayerWeight(1, 1f);
        var info = a.GetCurrentAnimatorStateInfo(0);
        var clip = a.GetCurrentClip(0);
        if (clip is null || a.Controller is not OverrideController over) return;
        over["Custom2"] = clip;
        a.Play("Custom2", 1, info.normalizedTime);
    }

    public void EnterPlayerGuideState()
    {
        if (!Game.IsGame) return;
        Prepare();
        if (bodyAnimator) bodyAnimator!.Controller = new OverrideController(Load<RuntimeController>(GuideBodyControllerPath));
        if (headAnimator) headAnimator!.Controller = new OverrideController(Load<RuntimeController>(GuideFaceControllerPath));
    }

    public void ExitPlayerGuideState() => EnterBaseAnimatorContorller();

    public void EnterBaseAnimatorContorller()
    {
        if (!Game.IsGame) return;
        Prepare();
        foreach (var animator in new[] { bodyAnimator, headAnimator })
        {
            if (!animator) continue;
            if (animator!.Controller is OverrideController over && ReferenceEquals(over.BaseController, _baseController)) continue;
            animator.Controller = new OverrideController(_baseController);
        }
    }

    public void ExitBaseAnimatorController()
    {
        Prepare();
        if (bodyAnimator) bodyAnimator!.Controller = null;
        if (headAnimator) headAnimator!.Controller = null;
    }

    public void ShowGlobalLightParams() =>
        TDebug.logInfo(string.Format(System.Globalization.CultureInfo.InvariantCulture, "当前光照参数:\n_LightSourceDir={0} _EdgeRange={1}",
            Engine.Rendering.Shader.GetGlobalVector("_LightSourceDir"), Engine.Rendering.Shader.GetGlobalVector("_EdgeRange")));

    /// <summary>
    /// The garments changed: sleeves and clothing shapes are found again, the fader collects the new materials,
    /// and the body binds its curves to the changed bones at the end of the frame.
    /// </summary>
    public void CharacterMeshChanged()
    {
        _armBlendShapeRenderers = null;
        InitMeshes();
        if (alphaFader) alphaFader!.Init();
        _needLateReBind = true;
    }

    public void InitAlphaFader()
    {
        if (alphaFader) alphaFader!.Init();
    }

    public void FadeAlpha(float from, float to, float time, System.Action? callback = null)
    {
        if (alphaFader) alphaFader!.Fade(from, to, time, callback);
        else callback?.Invoke();
    }

    /// <summary>Speaks a voice line, with the mouth following it when <paramref name="openlip"/> is set.</summary>
    public void PlaySoundVoice(string eventname, bool openlip)
    {
        if (!lipsync) return;
        // Refused before the lip sync is switched on: no voice would come to switch it off again.
        ArgumentNullException.ThrowIfNull(eventname);
        lipsync!.SetUse(openlip, 0);
        lipsync.PlayEvent(eventname);
    }
}
