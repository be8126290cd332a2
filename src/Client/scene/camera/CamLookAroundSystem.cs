using System;
using Engine;
using Engine.Rendering;

namespace GameLogic;

/// <summary>
/// Keeps the game camera on a sphere around a look-at point: pitch, yaw and distance give a goal pose that the
/// camera eases toward late in each frame, or jumps to once.
/// </summary>
public sealed class CamLookAroundSystem : Common.StageSingleton<CamLookAroundSystem>
{
    public Camera? ctrlCam;
    public float rotateSpeedX = 0.5f;
    public float rotateSpeedY = 0.5f;
    public float origDis = -1f;
    public Action? onCameraPosUpdate;
    public Action? onPressingRotate;
    public Transform? worldCameraTrans;
    private Transform? _lookatTarget;
    public float yAngleleft = 360f;
    public float yAngleright = 360f;
    public float xAngleMin;
    public float xAngleMax = 90f;
    private float _initYangle;
    private float _curCamDistance;
    private Vector3 _curLookatPos;
    private float _curAngleX, _curAngleY;
    private Quaternion _willRotation = Quaternion.Identity;
    private Vector3 _willPosition;
    private bool _withoutTransition;
    private Vector3 _disVector;
    private float _curAngleFromInit;

    public float CurAngleX => _curAngleX;
    public float CurAngleY => _curAngleY;
    public float CurAngleFromInit => _curAngleFromInit;

    private void Awake() => TakeCamera(OrvellaCamera.gameCam);

    /// <summary>Takes the camera to move; the game camera hands over a fresh one after each scene change.</summary>
    public void TakeCamera(Camera? cam)
    {
        if (cam is null || ReferenceEquals(cam, ctrlCam)) return;
        ctrlCam = cam;
        worldCameraTrans = cam.Transform;
        _willPosition = worldCameraTrans.Position;
        _willRotation = worldCameraTrans.Rotation;
        var e = worldCameraTrans.EulerAngles;
        _curAngleX = Pitch(e.x);
        _curAngleY = e.y;
    }

    // Euler angles read back in [0, 360): a camera tipped up 10 degrees reads 350, which the pitch limits would
    // clamp to their top and turn the camera over. The pitch is kept signed so that the limits see -10.
    private static float Pitch(float eulerX) => eulerX > 180f ? eulerX - 360f : eulerX;

    public float CurCamDistance
    {
        get => _curCamDistance;
        set
        {
            // Endless, the camera would stand at infinity (NaN once turned), and the ease from there toward any
            // later distance would stay NaN.
            Finite(value, nameof(CurCamDistance), nameof(value));
            SetDistance(value, _curLookatPos, nameof(CurCamDistance));
        }
    }

    // The sphere has to lie within a float's range: a far centre and a far distance put the camera at infinity,
    // and the ease from there turned it to NaN, where it stayed through every later distance and centre.
    private void SetDistance(double d, Vector3 centre, string member)
    {
        double reach = Math.Max(Math.Abs((double)centre.x), Math.Max(Math.Abs((double)centre.y), Math.Abs((double)centre.z))) + Math.Abs(d);
        if (!float.IsFinite((float)reach))
        {
            throw new ArgumentOutOfRangeException(member, d, "CamLookAroundSystem." + member + ": a distance of " + d.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                + " around " + FormattableString.Invariant($"({centre.x:R}, {centre.y:R}, {centre.z:R})") + " puts the camera beyond the range of a float; bring the centre or the camera nearer");
        }
        _curCamDistance = (float)d;
        _disVector = new Vector3(0f, 0f, -_curCamDistance);
    }

    public Vector3 CurLookatPos => _curLookatPos;

    public float CameraDir => worldCameraTrans?.EulerAngles.y ?? 0f;

    private bool Live => worldCameraTrans is not null && !EngineObject.IsMissing(worldCameraTrans);

    private void ApplyDistance(float dis, Vector3 lookat, string member)
    {
        double d = dis > 0f ? dis : Live ? DistanceTo(worldCameraTrans!.Position, lookat) : 0d;
        SetDistance(d, lookat, member);
    }

    // In double precision: to a point far off the float square of the distance overflowed, and the distance read as
    // endless though it is a float like any other.
    private static double DistanceTo(Vector3 from, Vector3 to)
    {
        double dx = (double)to.x - from.x, dy = (double)to.y - from.y, dz = (double)to.z - from.z;
        return Math.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public void InitLimitCamera(Vector3 lookatPos, Vector2 initAngle, float dis, Vector2 angleXRange, Vector2 angleYRange)
    {
        const string Member = nameof(InitLimitCamera);
        Finite(lookatPos, Member, nameof(lookatPos));
        Finite(initAngle, Member, nameof(initAngle));
        Finite(dis, Member, nameof(dis));
        Finite(angleXRange, Member, nameof(angleXRange));
        Finite(angleYRange, Member, nameof(angleYRange));
        ApplyDistance(dis, lookatPos, Member);
        _lookatTarget = null;
        _curLookatPos = lookatPos;
        yAngleleft = angleYRange.x;
        yAngleright = -angleYRange.y;
        xAngleMin = -angleXRange.y;
        xAngleMax = angleXRange.x;
        _initYangle = initAngle.y;
        _curAngleFromInit = 0f;
        RotateTo(initAngle.x, initAngle.y);
        _withoutTransition = true;
    }

    public void InitLimitCamera(Vector3 lookatPos, Vector2 initAngle, float dis)
    {
        const string Member = nameof(InitLimitCamera);
        Finite(lookatPos, Member, nameof(lookatPos));
        Finite(initAngle, Member, nameof(initAngle));
        Finite(dis, Member, nameof(dis));
        ApplyDistance(dis, lookatPos, Member);
        _lookatTarget = null;
        _curLookatPos = lookatPos;
        _initYangle = initAngle.y;
        _curAngleFromInit = 0f;
        RotateTo(initAngle.x, initAngle.y);
        _withoutTransition = true;
    }

    public void InitCamera(Vector3 target)
    {
        Finite(target, nameof(InitCamera), nameof(target));
        ApplyDistance(origDis, target, nameof(InitCamera));
        _lookatTarget = null;
        _curLookatPos = target;
        FromCurrentAngles();
    }

    public void InitCamera(SceneObject target)
    {
        var followed = Followed(target, nameof(InitCamera));
        ApplyDistance(origDis, followed.Position, nameof(InitCamera));
        _lookatTarget = followed;
        _curLookatPos = followed.Position;
        FromCurrentAngles();
    }

    public void InitCamera(SceneObject target, int angleX, int angleY, float dis, bool noTransition)
    {
        var followed = Followed(target, nameof(InitCamera));
        Finite(dis, nameof(InitCamera), nameof(dis));
        ApplyDistance(dis, followed.Position, nameof(InitCamera));
        _lookatTarget = followed;
        _curLookatPos = followed.Position;
        _curAngleX = angleX;
        KeepYaw(angleY);
        RotateCamera(0f, 0f);
        _withoutTransition = noTransition;
    }

    private void FromCurrentAngles()
    {
        if (Live)
        {
            var e = worldCameraTrans!.EulerAngles;
            _curAngleX = Pitch(e.x);
            KeepYaw(e.y);
        }
        RotateCamera(0f, 0f);
        _withoutTransition = false;
    }

    // The turn rebuilds the yaw from _initYangle and the offset, so the yaw to start from is put into the offset:
    // left as it was, a fresh camera turned to face _initYangle whatever it faced. Of the offsets that name the
    // same yaw, the one the turn limits keep is taken; when none is, the limits clamp it as any turn would.
    private void KeepYaw(float yaw)
    {
        _curAngleY = yaw;
        float offset = Mathf.Repeat(yaw - _initYangle + 180f, 360f) - 180f;
        foreach (float candidate in stackalloc[] { offset, offset + 360f, offset - 360f })
        {
            float limited = candidate > 0f ? Math.Min(candidate, yAngleleft) : Math.Max(candidate, yAngleright);
            if (limited != candidate) continue;
            _curAngleFromInit = candidate;
            return;
        }
        _curAngleFromInit = offset;
    }

    public void RotateCamera(float x, float y)
    {
        Finite(x, nameof(RotateCamera), nameof(x));
        Finite(y, nameof(RotateCamera), nameof(y));
        float pitch = Mathf.Clamp(Turn(rotateSpeedX, x) + _curAngleX, xAngleMin, xAngleMax);
        float a = _curAngleFromInit + Turn(rotateSpeedY, y);
        a = a > 0f ? Math.Min(a, yAngleleft) : Math.Max(a, yAngleright);
        // An open limit (math.huge) lets an angle grow as far as the turns take it: past a float's range it was
        // endless, and the camera NaN for good.
        if (!float.IsFinite(pitch) || !float.IsFinite(a + _initYangle))
        {
            throw new ArgumentOutOfRangeException(float.IsFinite(pitch) ? nameof(y) : nameof(x), "CamLookAroundSystem." + nameof(RotateCamera) + ": the turn takes the "
                + (float.IsFinite(pitch) ? "yaw" : "pitch") + " beyond the range of a float; the camera stays where it was");
        }
        _curAngleFromInit = a;
        _curAngleY = a + _initYangle;
        _curAngleX = pitch;
        _willRotation = Quaternion.Euler(pitch, a + _initYangle, 0f);
    }

    // The speeds are open fields: an endless one times no movement on its axis is no turn, not NaN, which would
    // stay in the angle and carry the camera off to NaN for good.
    private static float Turn(float speed, float by) => by == 0f ? 0f : speed * by;

    public void RotateTo(float x, float y)
    {
        Finite(x, nameof(RotateTo), nameof(x));
        Finite(y, nameof(RotateTo), nameof(y));
        _curAngleX = x;
        _curAngleY = y;
        _willRotation = Quaternion.Euler(x, y, 0f);
    }

    // An angle, centre or limit of NaN or infinity (a script's 0/0 or x/0) stays in the goal pose, and every later
    // turn carries it along: the camera would be drawn from nowhere until the next start. Refused at the call.
    private static void Finite(float value, string member, string name)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(name, value, "CamLookAroundSystem." + member + ": " + name + " must be a finite number");
    }

    private static void Finite(Vector2 value, string member, string name)
    {
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) throw new ArgumentOutOfRangeException(name, value, "CamLookAroundSystem." + member + ": " + name + " must be a finite number on every axis");
    }

    private static void Finite(Vector3 value, string member, string name)
    {
        if (!float.IsFinite(value.x) || !float.IsFinite(value.y) || !float.IsFinite(value.z)) throw new ArgumentOutOfRangeException(name, value, "CamLookAroundSystem." + member + ": " + name + " must be a finite number on every axis");
    }

    public void SetLookatTarget(SceneObject? target) => _lookatTarget = target is null ? null : Followed(target, nameof(SetLookatTarget));

    // A destroyed object still answers with the place it was last at: taken, the camera swung round that empty spot
    // and stayed there, and the follow that was asked for never came.
    private static Transform Followed(SceneObject target, string member)
    {
        if (target is null || EngineObject.IsMissing(target))
        {
            throw new ArgumentException("CamLookAroundSystem." + member + ": the target " + (target is null ? "is nil" : "was destroyed") + "; pass an object in the scene", nameof(target));
        }
        return target.Transform;
    }

    public void ClearTarget() => _lookatTarget = null;

    private void Update()
    {
        if (_lookatTarget is not null && !EngineObject.IsMissing(_lookatTarget)) _curLookatPos = _lookatTarget.Position;
    }

    private void LateUpdate()
    {
        if (!Live) return;
        var t = worldCameraTrans!;
        float dt = Time.SmoothDeltaTime;
        // The jump is spent by this update even when the position callback below throws.
        bool jump = _withoutTransition;
        _withoutTransition = false;
        if (t.Rotation != _willRotation)
        {
            t.Rotation = jump ? _willRotation : Quaternion.Slerp(t.Rotation, _willRotation, dt * 20f);
            _willPosition = _curLookatPos + t.Rotation * _disVector;
            t.Position = _willPosition;
        }
        else
        {
            _willPosition = _curLookatPos + t.Rotation * _disVector;
        }
        if (t.Position != _willPosition)
        {
            var eased = jump ? _willPosition : Vector3.Lerp(t.Position, _willPosition, dt * 10f);
            // Between two far points the step itself overflows a float: the camera goes to the goal instead.
            t.Position = float.IsFinite(eased.x) && float.IsFinite(eased.y) && float.IsFinite(eased.z) ? eased : _willPosition;
            // Each listener alone, every step of the ease: a script may add several and take one off from inside another.
            ListenerWalk.Raise(ref onCameraPosUpdate, static l => l(), "the orbit's position listener");
        }
    }
}
