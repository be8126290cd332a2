using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Rendering;

public sealed partial class Character
{
    /// <summary>One running tween of blend shape 0 of one garment, advanced by the character itself.</summary>
    public sealed class BlendTweener
    {
        public float beginValue;
        public float endValue;
        public float duration;
        public float eslaped;
        public bool isFinished;
    }

    private const string DressingParts = "DressingParts";
    private static readonly int GazeId = Shader.PropertyToID("_Gaze");
    private static readonly int PupilId = Shader.PropertyToID("_Pupillateral1");

    // Garment endings by clothing kind: 0 jacket, 1 long top, 2 wide top, 3 never filled, 4 long skirt, 5 short skirt.
    private static readonly (string Ending, int Slot)[] ClothEndings =
    {
        ("_jacket", 0), ("_long", 1), ("_fat", 2), ("_skirt_l", 4), ("_skirt_s", 5),
    };

    private Material? eyeMat;
    private Renderer? _eyeRenderer;
    private bool _lastEyeProcessing;
    private bool _isLookatCam;
    private Tween? lookAtIKTransitionTween;
    private Tween? backIKTweener;
    private bool lookAtStopped;
    private readonly SkinnedMeshRenderer?[] _clothRenderers = new SkinnedMeshRenderer?[6];
    private readonly float[] _clothOrigBlendshapes = new float[6];
    private readonly Dictionary<SkinnedMeshRenderer, BlendTweener> _blendShapeTweeners = new();
    private List<SkinnedMeshRenderer>? _armBlendShapeRenderers;
    private readonly List<SkinnedMeshRenderer> _waitReleaseBlendTweenersMesh = new();

    // ---- gaze ----

    /// <summary>The pupils slide sideways toward the camera, within the horizontal limit.</summary>
    private void UpdateGaze()
    {
        FollowFace();
        if (eyeMat is null) return;
        if (eyeProcessing != _lastEyeProcessing)
        {
            _lastEyeProcessing = eyeProcessing;
            eyeMat.SetInt(GazeId, eyeProcessing ? 1 : 0);
        }
        if (!eyeProcessing || headBone is null || headBone.IsDestroyed) return;
        var cam = Game.IsGame ? GameLogic.OrvellaCamera.gameCam : Camera.Main;
        if (EngineObject.IsMissing(cam)) return;
        var d = cam!.Transform.Position - headBone.Position;
        var u = headBone.Up;
        var dh = new Vector3(d.x, 0f, d.z);
        var uh = new Vector3(u.x, 0f, u.z);
        float a = Vector3.Angle(dh, uh);
        float side = Vector3.Cross(dh, uh).y > 0f ? -1f : 1f;
        float limit = eyeMaxAngle_H;
        // A limit of 0 (or less) leaves no sideways room: the pupils stay centred rather than go to NaN.
        eyeMat.SetFloat(PupilId, limit > 0f ? side * (0.02f * System.MathF.Min(a, limit) / limit) : 0f);
    }

    // The face the character has now, as drawn: a face animator given after the start, or a material the scripts
    // put on the face, takes the gaze, which otherwise went on to the old face's material that nobody drew. The
    // material drawn is taken as it is, as lip sync takes it, so that both move the same face.
    private void FollowFace()
    {
        if (ObjectLifetime.IsGoing(headAnimator)) return;
        var r = ObjectLifetime.Standing<Renderer>(headAnimator.SceneObject);
        if (r is null || (ReferenceEquals(r, _eyeRenderer) && ReferenceEquals(r.SharedMaterial, eyeMat))) return;
        _eyeRenderer = r;
        eyeMat = r.SharedMaterial;
        // The new material has not been told the gaze switch yet.
        if (eyeMat is not null) _lastEyeProcessing = !eyeProcessing;
    }

    // ---- head look-at ----

    /// <summary>Turns the head (and by bodyWeight the spine) to a target over a duration, or lets go without one; negative weights keep theirs.</summary>
    public void SetHeadIK(Transform? target, float headWeight, float bodyWeight, float lookTransitionDuration)
    {
        if (!headIk) return;
        // Refused before anything changes: the tween refused it only after the running look was ended and the
        // target let go, naming its own call and argument, and the head was left staring at the last point.
        // NaN is refused with it: it was taken as no time at all, cutting the look on or off at once.
        if (float.IsPositiveInfinity(lookTransitionDuration) || float.IsNaN(lookTransitionDuration))
            throw new System.ArgumentOutOfRangeException(nameof(lookTransitionDuration), lookTransitionDuration,
                "Character.SetHeadIK: the look's duration must be a finite number of seconds, not " + (float.IsNaN(lookTransitionDuration) ? "NaN" : "inf"));
        // A target already destroyed (a story's camera gone with its scene) has no point to look at: the solver
        // would stare at full weight at its last one. The look lets go as a release does, and says why, without
        // raising into the story that asked.
        if (target is not null && target.IsDestroyed)
        {
            TDebug.logWarning("Character.SetHeadIK on {0}: the target {1} is destroyed; the look lets go instead", Name, target.Name);
            target = null;
            if (lookTransitionDuration <= 0f) lookTransitionDuration = 0.5f;
        }
        var ik = headIk!;
        // The solver is a plain field a script may set to nil: with none the head looks nowhere, as in the frame.
        if (ik.solver is not { } solver) return;
        if (lookAtIKTransitionTween is { } running)
        {
            lookAtIKTransitionTween = null;
            running.Kill(complete: true);
        }
        if (target is not null)
        {
            if (backIKTweener is { } back)
            {
                backIKTweener = null;
                back.Kill(false);
            }
            if (lookTransitionDuration > 0f)
            {
                var tween = Tweens.To(() => solver.IKPositionWeight, v => solver.IKPositionWeight = v, 1f, lookTransitionDuration).SetTarget(this);
                tween.OnComplete += () => solver.IKPositionWeight = 1f;
                lookAtIKTransitionTween = tween;
            }
            else
            {
                solver.IKPositionWeight = 1f;
            }
            ik.Enabled = true;
            if (bodyWeight >= 0f) solver.bodyWeight = bodyWeight;
            if (headWeight >= 0f) solver.headWeight = headWeight;
            solver.target = target;
            return;
        }
        solver.target = null;
        if (lookTransitionDuration > 0f)
        {
            var tween = Tweens.To(() => solver.IKPositionWeight, v => solver.IKPositionWeight = v, 0f, lookTransitionDuration).SetTarget(this);
            bool ended = false;
            System.Action end = () =>
            {
                if (ended || lookAtStopped) return;
                ended = true;
                solver.IKPositionWeight = 0f;
                if (ReferenceEquals(backIKTweener, tween)) backIKTweener = null;
                _isLookatCam = false;
            };
            tween.OnComplete += end;
            tween.OnKill += end;
            lookAtIKTransitionTween = tween;
            backIKTweener = tween;
        }
        else
        {
            solver.IKPositionWeight = 0f;
        }
    }

    // A target destroyed while looked at (a story's camera gone with its scene) left the solver holding its last
    // point at full weight for good: the look lets go as a release does, and says why once.
    private void LetGoOfLostTarget()
    {
        if (!headIk || headIk!.solver?.target is not { IsDestroyed: true } gone) return;
        TDebug.logWarning("Character.SetHeadIK on {0}: the target {1} was destroyed while looked at; the look lets go", Name, gone.Name);
        SetHeadIK(null, -1f, -1f, 0.5f);
    }

    // The look-at tweens write the solver and this character: they end with it, writing nothing more.
    private void StopLookAtTweens()
    {
        lookAtStopped = true;
        var rise = lookAtIKTransitionTween;
        var back = backIKTweener;
        lookAtIKTransitionTween = backIKTweener = null;
        rise?.Kill();
        back?.Kill();
    }

    public void CloseHeadIK() => SetHeadIK(null, -1f, -1f, 0.5f);

    public void ResetHeadIK()
    {
        if (bodyAnimator)
        {
            bodyAnimator!.Play("Empty");
            bodyAnimator.Update(0f);
        }
        if (headIk) headIk!.solver?.Initiate(Transform);
    }

    // ---- sleeves ----

    /// <summary>Sleeves bend with the upper arms: their two shapes follow the arms' z turn up to 160 degrees.</summary>
    private void UpdateSleeves()
    {
        if (_armBlendShapeRenderers is null)
        {
            _armBlendShapeRenderers = new List<SkinnedMeshRenderer>();
            if (Transform.Find(DressingParts) is { } parts)
            {
                // Also those of a group hidden while dressed: the list is kept until the next change of clothes.
                foreach (var r in ObjectLifetime.ShownWithin<SkinnedMeshRenderer>(parts.SceneObject))
                {
                    if (r.SceneObject.Name.EndsWith("_arm", System.StringComparison.Ordinal) && r.SharedMesh?.BlendShapeCount == 2) _armBlendShapeRenderers.Add(r);
                }
            }
        }
        if (_armBlendShapeRenderers.Count == 0) return;
        float right = ArmWeight(rightAram), left = ArmWeight(leftAram);
        // A sleeve given another mesh since it was found may have lost its shapes: it is passed over, as setting a
        // missing shape would fail the rest of the late update in every frame.
        foreach (var r in _armBlendShapeRenderers)
        {
            if (r.IsDestroyed || r.SharedMesh?.BlendShapeCount is not >= 2) continue;
            r.SetBlendShapeWeight(0, right);
            r.SetBlendShapeWeight(1, left);
        }
    }

    // The roll reads back in [0, 360): an arm turned a few degrees the other way reads 350 and would put the sleeve
    // at its full stretch. The turn is taken signed, so that one below rest stretches nothing.
    private float ArmWeight(Transform? arm) =>
        arm is null || arm.IsDestroyed ? 0f : blendShapeScale * Mathf.Clamp01(Mathf.DeltaAngle(0f, arm.LocalEulerAngles.z) / 160f);

    // ---- clothing shapes ----

    /// <summary>Finds the garments whose shapes the clips drive, by the ending of their object names, and remembers their shape 0.</summary>
    public void InitMeshes()
    {
        _blendShapeTweeners.Clear();
        _waitReleaseBlendTweenersMesh.Clear();
        System.Array.Clear(_clothRenderers);
        System.Array.Clear(_clothOrigBlendshapes);
        if (Transform.Find(DressingParts) is not { } parts) return;
        // The garments shown on the character, also while it is hidden: it is often dressed before it is shown.
        foreach (var r in ObjectLifetime.ShownWithin<SkinnedMeshRenderer>(parts.SceneObject))
        {
            string name = r.SceneObject.Name;
            foreach (var (ending, slot) in ClothEndings)
            {
                if (!name.EndsWith(ending, System.StringComparison.Ordinal)) continue;
                _clothRenderers[slot] = r;
                if (r.SharedMesh?.BlendShapeCount > 0) _clothOrigBlendshapes[slot] = r.GetBlendShapeWeight(0);
                break;
            }
        }
    }

    /// <summary>
    /// Clip event: int 0 shapes the upper garment, any other the skirt; the text holds six weights, one per
    /// garment and skirt case. The next event of the same kind in the clip sets where the weight goes from here.
    /// </summary>
    private void BlendShape(AnimationEvent e)
    {
        bool skirtless = _clothRenderers[4] is null && _clothRenderers[5] is null;
        var fields = e.stringParameter.Split(',');
        if (fields.Length != 6) return;
        SkinnedMeshRenderer? r = null;
        int field = -1;
        if (e.intParameter == 0)
        {
            for (int slot = 0; slot < 3 && r is null; slot++)
            {
                if (_clothRenderers[slot] is { } found)
                {
                    r = found;
                    field = 2 * slot + (skirtless ? 1 : 0);
                }
            }
        }
        else if (!skirtless)
        {
            (r, field) = _clothRenderers[5] is { } shortSkirt ? (shortSkirt, 1) : (_clothRenderers[4], 0);
        }
        // A garment without shapes (not every jacket bends) takes no weight.
        if (r is null || r.IsDestroyed || r.SharedMesh?.BlendShapeCount is not > 0 || !TryWeight(fields[field], out float weight)) return;
        r.SetBlendShapeWeight(0, weight);
        // The weight just set stays unless a later event of this clip leads it on: a tween still running from
        // an earlier clip would otherwise carry the garment back to that clip's end weight.
        _blendShapeTweeners.Remove(r);
        if (e.Clip is null) return;
        foreach (var later in e.Clip.Events)
        {
            if (later.functionName != nameof(BlendShape) || later.intParameter != e.intParameter || later.time <= e.time) continue;
            var next = later.stringParameter.Split(',');
            if (field >= next.Length || !TryWeight(next[field], out float end)) return;
            var tween = _blendShapeTweeners[r] = new BlendTweener();
            tween.duration = later.time - e.time;
            tween.beginValue = r.GetBlendShapeWeight(0);
            tween.endValue = end;
            tween.eslaped = 0f;
            tween.isFinished = false;
            return;
        }
    }

    // A shape's weight runs to 100 at its full extent; one past either end, written as the clip gave it, stretched
    // the garment out of the picture.
    private static bool TryWeight(string text, out float weight)
    {
        bool ok = int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int w);
        weight = System.Math.Clamp(w, 0, 100);
        return ok;
    }

    private void UpdateClothTweens()
    {
        if (_blendShapeTweeners.Count == 0) return;
        float dt = Time.DeltaTime;
        foreach (var (r, t) in _blendShapeTweeners)
        {
            if (t.isFinished) continue;
            float f = t.duration > 0f ? System.MathF.Min(t.eslaped / t.duration, 1f) : 1f;
            if (!r.IsDestroyed && r.SharedMesh?.BlendShapeCount > 0) r.SetBlendShapeWeight(0, t.beginValue + (t.endValue - t.beginValue) * f);
            if (f >= 1f)
            {
                t.isFinished = true;
                _waitReleaseBlendTweenersMesh.Add(r);
            }
            t.eslaped += dt;
        }
        foreach (var r in _waitReleaseBlendTweenersMesh) _blendShapeTweeners.Remove(r);
        _waitReleaseBlendTweenersMesh.Clear();
    }

    public void ResetCurrentBlendshapeToOrig()
    {
        _blendShapeTweeners.Clear();
        _waitReleaseBlendTweenersMesh.Clear();
        for (int slot = 0; slot < _clothRenderers.Length; slot++)
        {
            if (_clothRenderers[slot] is { IsDestroyed: false } r && r.SharedMesh?.BlendShapeCount > 0) r.SetBlendShapeWeight(0, _clothOrigBlendshapes[slot]);
        }
    }
}
