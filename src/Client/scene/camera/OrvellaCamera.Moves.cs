using System;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameLogic;

public static partial class OrvellaCamera
{
    // A place, turn or distance of NaN or infinity (a script's 0/0 or x/0) would leave the camera there for good,
    // every later ray and frame drawn from nowhere: it is refused at the call, before anything moves.
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "OrvellaCamera: " + name + " must be a finite number");

    private static Vector3 Finite(Vector3 value, string name)
    {
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z))
            throw new ArgumentOutOfRangeException(name, value, "OrvellaCamera: " + name + " must be a finite number on every axis");
        return value;
    }

    private static float Length(float seconds) => seconds > 0f ? seconds : 0f;

    // An endless move never arrives nor calls back, and whatever waits on it (a story's camera step) waits for good:
    // refused at the call, before anything moves. No time (0, less, or NaN) is a jump.
    private static void Seconds(float seconds, string name)
    {
        if (float.IsPositiveInfinity(seconds)) throw new ArgumentOutOfRangeException(name, seconds, "a move's length must be a finite number of seconds, not inf");
    }

    private static bool noCameraTold;

    // The camera the moves act on. Without one (InitCamera not called yet, or its camera went with its scene) the
    // move is dropped, said once until a camera is there again, and its callback is called next frame as for a move
    // that was killed: whatever waits on it (a story's camera step) goes on instead of waiting for good. A camera going
    // at the end of this frame is none either: a move on it ended with it, its callback never called.
    private static Transform? MovedCamera(string member)
    {
        if (!ObjectLifetime.IsGoing(gameCam))
        {
            noCameraTold = false;
            return gameCam!.Transform;
        }
        if (!noCameraTold)
        {
            noCameraTold = true;
            Log.Warning("OrvellaCamera." + member + ": there is no game camera (InitCamera not called, or its camera went with its scene); the move is dropped and its callback called next frame");
        }
        return null;
    }

    // Not inside the call, as no move completes inside its own call: a callback that asks for the next move (a sway)
    // would otherwise nest without end while there is no camera, where it should wait a frame between moves.
    private static void CallBackLater(Action? callback)
    {
        if (callback is not null) MainThread.Post(callback);
    }

    // A move whose camera goes with its scene halfway ends unfinished: its callback is called next frame all the same,
    // as for a move with no camera, or whatever waited on it waited for good. A move a newer one replaced calls nothing.
    private static void CallBackAtEnd(Tween tween, Transform camera, Action onComplete)
    {
        var completed = false;
        tween.OnComplete += () =>
        {
            completed = true;
            onComplete();
        };
        tween.OnKill += () =>
        {
            if (!completed && EngineObject.IsMissing(camera)) CallBackLater(onComplete);
        };
    }

    public static void DoMoveCameraX(float x, float duration, Action? onComplete = null)
    {
        Finite(x, nameof(x));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(DoMoveCameraX)) is not { } t)
        {
            CallBackLater(onComplete);
            return;
        }
        Tweens.Kill(t);
        var tw = Tweens.To(() => t.Position.x, v => t.Position = new Vector3(v, t.Position.y, t.Position.z), x, duration).SetTarget(t);
        if (onComplete is not null) CallBackAtEnd(tw, t, onComplete);
    }

    public static void DoMoveCameraY(float y, float duration)
    {
        Finite(y, nameof(y));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(DoMoveCameraY)) is not { } t) return;
        Tweens.To(() => t.Position.y, v => t.Position = new Vector3(t.Position.x, v, t.Position.z), y, duration).SetTarget(t);
    }

    public static void DoMoveCameraZ(float z, float duration)
    {
        Finite(z, nameof(z));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(DoMoveCameraZ)) is not { } t) return;
        Tweens.To(() => t.Position.z, v => t.Position = new Vector3(t.Position.x, t.Position.y, v), z, duration).SetTarget(t);
    }

    public static void DoMoveCameraLocalZ(float delataZ, float duration)
    {
        Finite(delataZ, nameof(delataZ));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(DoMoveCameraLocalZ)) is not { } t) return;
        var v = t.TransformVector(new Vector3(0f, 0f, delataZ));
        t.TweenMove(t.Position + new Vector3(v.x, 0f, v.z), duration);
    }

    public static void DoRotateCameraXY(float xrot, float yrot, float duration)
    {
        Finite(xrot, nameof(xrot));
        Finite(yrot, nameof(yrot));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(DoRotateCameraXY)) is not { } t) return;
        var e = t.EulerAngles;
        t.TweenRotate(new Vector3(e.x + xrot, e.y + yrot, 0f), duration);
    }

    public static void FixCamePos(Vector3 pos, Vector3 angle, float duration, Action<bool>? onComplete) =>
        FixSequence(nameof(FixCamePos), pos, angle, duration, Easing.Default, onComplete, null);

    public static void FixCamePos(Vector3 pos, Vector3 angle, float duration, float rotduration, Action? onComplete) =>
        FixSeparate(nameof(FixCamePos), pos, angle, duration, rotduration, Easing.Default, onComplete);

    public static void FixCamePos_MoveFast(Vector3 pos, Vector3 angle, float duration, Action? onComplete) =>
        FixSequence(nameof(FixCamePos_MoveFast), pos, angle, duration, Ease.OutQuart, null, onComplete);

    public static void FixCamePos_MoveFast(Vector3 pos, Vector3 angle, float duration, float rotduration, Action? onComplete) =>
        FixSeparate(nameof(FixCamePos_MoveFast), pos, angle, duration, rotduration, Ease.OutQuart, onComplete);

    private static void FixSequence(string member, Vector3 pos, Vector3 angle, float duration, Ease moveEase, Action<bool>? twoState, Action? done)
    {
        Finite(pos, nameof(pos));
        Finite(angle, nameof(angle));
        Seconds(duration, nameof(duration));
        if (MovedCamera(member) is not { } t)
        {
            CallBackLater(twoState is null ? null : () => twoState(false));
            CallBackLater(done);
            return;
        }
        var seq = Tweens.Sequence();
        seq.Append(t.TweenMove(pos, duration).SetEase(moveEase));
        seq.Join(t.TweenLocalRotate(angle, duration));
        seq.SetTarget(t);
        if (twoState is not null)
        {
            // A completed sequence is also killed right after, so the two-state callback hears true, then false.
            seq.OnComplete += () => twoState(true);
            seq.OnKill += () => twoState(false);
        }
        if (done is not null) CallBackAtEnd(seq, t, done);
    }

    private static void FixSeparate(string member, Vector3 pos, Vector3 angle, float duration, float rotduration, Ease moveEase, Action? onComplete)
    {
        Finite(pos, nameof(pos));
        Finite(angle, nameof(angle));
        Seconds(duration, nameof(duration));
        Seconds(rotduration, nameof(rotduration));
        if (MovedCamera(member) is not { } t)
        {
            CallBackLater(onComplete);
            return;
        }
        var move = t.TweenMove(pos, duration).SetEase(moveEase);
        var turn = t.TweenLocalRotate(angle, rotduration);
        if (onComplete is null) return;
        // Compared as the tweens read them, a NaN or negative length as none: a NaN turn length made the turn, over at
        // once, the one to call back, with the move still on its way.
        CallBackAtEnd(Length(duration) >= Length(rotduration) ? move : turn, t, onComplete);
    }

    public static void LookAtPosition(Vector3 pos, float distance, float duration)
    {
        Finite(pos, nameof(pos));
        Finite(distance, nameof(distance));
        Seconds(duration, nameof(duration));
        if (MovedCamera(nameof(LookAtPosition)) is not { } t) return;
        // The direction is found in double precision: toward a point far off the float square of the distance
        // overflowed, and the camera neither turned toward it nor moved.
        var from = t.Position;
        double dx = (double)pos.x - from.x, dy = (double)pos.y - from.y, dz = (double)pos.z - from.z;
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz);
        var to = length > 0d ? new Vector3((float)(dx / length), (float)(dy / length), (float)(dz / length)) : Vector3.Zero;
        if (length > 0d)
        {
            var look = Quaternion.LookRotation(to, Vector3.Up);
            Tweens.To(() => t.Rotation, q => t.Rotation = q, look, duration).SetTarget(t);
        }
        t.TweenMove(from + to * distance, duration);
    }

    // Signs kept as they are: the room's scripts turn left with a positive yaw here.
    public static void AdjustCamPos(bool isleft)
    {
        if (MovedCamera(nameof(AdjustCamPos)) is not { } t) return;
        var limit = isleft ? leftLimitPos : rightLimitPos;
        float a = (float)AngleTo(limit, t.Position, t.Forward) - gameCam!.FieldOfView;
        if (!(a > 0f)) return;
        var target = t.LocalRotation * Quaternion.Euler(0f, isleft ? a : -a, 0f);
        Tweens.To(() => t.LocalRotation, q => t.LocalRotation = q, target, 0.1f).SetTarget(t);
    }

    // In double precision: the distance to a point far off overflows a float's square, which read as 90 degrees
    // whatever the direction, or as NaN and a turn that failed.
    private static double AngleTo(Vector3 point, Vector3 from, Vector3 forward)
    {
        double dx = (double)point.x - from.x, dy = (double)point.y - from.y, dz = (double)point.z - from.z;
        double length = Math.Sqrt(dx * dx + dy * dy + dz * dz) * Math.Sqrt((double)forward.x * forward.x + (double)forward.y * forward.y + (double)forward.z * forward.z);
        if (length < 1e-15) return 0d;
        double cos = (dx * forward.x + dy * forward.y + dz * forward.z) / length;
        return Math.Acos(Math.Clamp(cos, -1d, 1d)) * (180d / Math.PI);
    }

    public static void LookAroundTarget(Vector3 lookatPos, Vector2 initAngle, float dis, Character? character)
    {
        Finite(lookatPos, nameof(lookatPos));
        Finite(new Vector3(initAngle.x, initAngle.y, 0f), nameof(initAngle));
        Finite(dis, nameof(dis));
        if (camLookAroundSystem is null || EngineObject.IsMissing(camLookAroundSystem))
        {
            camLookAroundSystem = CamLookAroundSystem.Instance;
        }
        if (camLookAroundSystem is null) return;
        camLookAroundSystem.TakeCamera(gameCam);
        camLookAroundSystem.Enabled = true;
        if (HandInputController.Instance is { } input) input.stop = true;
        camLookAroundSystem.InitLimitCamera(lookatPos, initAngle, dis, new Vector2(180f, 180f), new Vector2(180f, 180f));
        if (character is not null && character.headIk is { } ik && gameCam is not null)
        {
            // Characters destroyed since (a scene's, a story's) leave the set: kept, each one pointed at the camera
            // once would stay in it for the rest of the run.
            curLookAtCamCharacters.RemoveWhere(static c => EngineObject.IsMissing(c));
            curLookAtCamCharacters.Add(character);
            ik.Enabled = true;
            // A solver a script set to nil looks nowhere, as in the frame.
            if (ik.solver is { } solver) solver.target = gameCam.Transform;
        }
    }

    public static void CloseAllLookAtCamIK()
    {
        foreach (var c in curLookAtCamCharacters)
        {
            if (!EngineObject.IsMissing(c) && c.headIk is { solver: { } solver }) solver.target = null;
        }
    }

    public static void ResetInteract()
    {
        if (HandInputController.Instance is not { } input) return;
        input.ClearSingleDrag();
        input.ClearExpand();
        input.onTouchClick = null;
    }

    public static void SwitchDrag(bool open)
    {
        if (HandInputController.Instance is { } input) input.dragEnable = open;
    }

    public static void SwitchEvent(bool open)
    {
        if (HandInputController.Instance is { } input) input.stop = !open;
    }

    public static void SwitchDragActiveRaycast(bool active)
    {
        if (HandInputController.Instance is { } input) input.activeRaycast = active;
    }

    /// <summary>
    /// The character's frame in the UI rectangle's local units: centre x, y, then width and height. A frame reaching
    /// behind the game camera is cut at its near plane, so that only what is in front is framed; null when nothing is.
    /// </summary>
    public static float[]? GetScreenFrame(Renderer body, Renderer head, RectTransform uiParent)
    {
        var b = ObjectLifetime.Required(body, nameof(body)).Bounds;
        var h = ObjectLifetime.Required(head, nameof(head)).Bounds;
        ObjectLifetime.Required(uiParent, nameof(uiParent));
        float zMin = Math.Min(Math.Min(b.Min.z, h.Min.z), Math.Min(b.Max.z, h.Max.z));
        float zMax = Math.Max(Math.Max(b.Min.z, h.Min.z), Math.Max(b.Max.z, h.Max.z));
        var hi = new Vector3(Math.Max(b.Max.x, h.Max.x), Math.Max(b.Max.y, h.Max.y), zMin);
        var lo = new Vector3(Math.Min(b.Min.x, h.Min.x), Math.Min(b.Min.y, h.Min.y), zMax);
        // A camera destroyed with its scene, before the cameras are set up again, frames nothing, as no camera does.
        if (EngineObject.IsMissing(gameCam)) return new[] { 0f, 0f, 0f, 0f };
        var cam = gameCam!;
        if (!(cam.TryWorldToScreenPoint(hi, out _) && cam.TryWorldToScreenPoint(lo, out _)))
            return FrameInFront(cam, lo, hi, uiParent);
        var hiL = ToUi(hi, uiParent);
        var loL = ToUi(lo, uiParent);
        return new[] { (hiL.x + loL.x) / 2f, (hiL.y + loL.y) / 2f, Math.Abs(hiL.x - loL.x), Math.Abs(hiL.y - loL.y) };
    }

    // The box spanned by the two corners, cut at the near plane: its corners in front and the points where its edges
    // cross the plane, framed on the screen. A point behind a perspective camera would land mirrored on the screen.
    private static float[]? FrameInFront(Camera cam, Vector3 a, Vector3 b, RectTransform uiParent)
    {
        float near = Math.Max(cam.NearClipPlane, 1e-4f);
        Span<Vector3> corners = stackalloc Vector3[8];
        Span<float> depth = stackalloc float[8];
        for (var i = 0; i < 8; i++)
        {
            corners[i] = new Vector3((i & 1) == 0 ? a.x : b.x, (i & 2) == 0 ? a.y : b.y, (i & 4) == 0 ? a.z : b.z);
            depth[i] = cam.WorldToScreenPoint(corners[i]).z;
        }
        var min = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        void Take(Vector3 world)
        {
            var local = ToUi(world, uiParent);
            min = new Vector2(Math.Min(min.x, local.x), Math.Min(min.y, local.y));
            max = new Vector2(Math.Max(max.x, local.x), Math.Max(max.y, local.y));
        }
        for (var i = 0; i < 8; i++)
        {
            if (depth[i] >= near) Take(corners[i]);
            for (var axis = 1; axis < 8; axis <<= 1)
            {
                if ((i & axis) != 0) continue;
                int j = i | axis;
                if ((depth[i] >= near) == (depth[j] >= near)) continue;
                // Depth is affine in the world position, so the crossing lies at this fraction of the edge.
                float t = (near - depth[i]) / (depth[j] - depth[i]);
                Take(Vector3.Lerp(corners[i], corners[j], t));
            }
        }
        if (float.IsPositiveInfinity(min.x)) return null;
        return new[] { (min.x + max.x) / 2f, (min.y + max.y) / 2f, max.x - min.x, max.y - min.y };
    }

    private static Vector2 ToUi(Vector3 world, RectTransform uiParent)
    {
        if (gameCam is null) return Vector2.Zero;
        var s = gameCam.WorldToScreenPoint(world);
        RectTransformUtility.ScreenPointToLocalPointInRectangle(uiParent, new Vector2(s.x, s.y), uiCam, out var local);
        return local;
    }
}
