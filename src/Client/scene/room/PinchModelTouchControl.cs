using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Lets the player handle the pinch model while editing the face: one finger on the model drags its holder,
/// one finger beside it turns the model (within the scripts' limits), two fingers or the wheel scale the
/// holder, and a tap that changed nothing is reported. Touches count only inside the screen's active
/// rectangle, given by three anchor objects of the face screen.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class PinchModelTouchControl : SceneBehaviour
{
    private const string ModelLayer = "FaceCustomization";
    private const float RayLength = 10f;

    public static PinchModelTouchControl? touchControl;
    public static Vector3 scal = new(0.1f, 0.1f, 0.1f);

    public bool controlTheModel;
    public Transform? model;
    public Transform? modelParent;
    public float distance = 10f;
    public float scaleFactor = 0.003f;
    public float defaultFiled = 40f;
    public float beforeFiled = 40f;
    public float maxDistance = 30f;
    public float minDistance = 5f;
    public Text? pos;
    public Text? boo;
    public float xSpeed = 4f;
    public Vector2 oldPosition1;
    public Vector2 oldPosition2;
    public Camera? m_Camera;
    public bool useMouse = true;
    public Vector3 minScaleFactor;
    public Vector3 maxScaleFactor;
    public Vector3 minRotateAngle;
    public Vector3 maxRotateAngle;
    public float minOffset;
    public float maxOffset;
    public Vector3 arMinAnchor;
    public Vector3 arMaxAnchor;
    public Vector3 arSubMaxAnchor;
    private SceneObject? pinchMainBackground;
    private readonly Corner minCorner = new("viewLeftAnchor");
    private readonly Corner maxCorner = new("controlMaskAnchor");
    private readonly Corner subMaxCorner = new("viewRightUpAnchor");
    public float xMin = -100f;
    public float xMax = 100f;
    public float zMin = -100f;
    public float zMax = 100f;
    public bool isFaceDown;
    public bool isShowDragTips;
    private bool m_IsSingleFinger;

    // The previous frame had two or more fingers down. A pinch whose fingers lift in the same frame (the mirrored
    // finger always does) never ends as a one-finger touch, so the frame after it ends the touch here.
    private bool wasPinching;
    private Vector3 v;
    private Transform? tran;
    private bool isMove;
    private bool isMoveModel;
    public System.Action? onDragError;
    public System.Action? onTouchMask;

    static PinchModelTouchControl() => EngineStatics.Register(static () =>
    {
        touchControl = null;
        scal = new Vector3(0.1f, 0.1f, 0.1f);
    });

    /// <summary>The scale limits; the size limits follow their x (dataSize is not used).</summary>
    public void SetScaleFactor(Vector3 MinFactor, Vector3 MaxFactor, Vector3 dataSize)
    {
        RefuseEndless(MinFactor, nameof(MinFactor));
        RefuseEndless(MaxFactor, nameof(MaxFactor));
        minScaleFactor = MinFactor;
        maxScaleFactor = MaxFactor;
        minDistance = MinFactor.x * 10f;
        maxDistance = MaxFactor.x * 10f;
        isShowDragTips = false;
    }

    public void SetAngleFactor(Vector3 MinRotate, Vector3 MaxRotate)
    {
        RefuseNaN(MinRotate, nameof(MinRotate), nameof(SetAngleFactor));
        RefuseNaN(MaxRotate, nameof(MaxRotate), nameof(SetAngleFactor));
        minRotateAngle = MinRotate;
        maxRotateAngle = MaxRotate;
    }

    // A limit that is no number compares false both ways, so it silently stops limiting: a pinch then shrinks the
    // holder through zero and turns it inside out. Refused by name, as the size fields themselves refuse NaN.
    private static void RefuseNaN(Vector3 v, string argument, string member)
    {
        if (!float.IsNaN(v.x) && !float.IsNaN(v.y) && !float.IsNaN(v.z)) return;
        throw new System.ArgumentOutOfRangeException(argument, "PinchModelTouchControl." + member + ": " + argument + " must be a number; got " + v);
    }

    // An endless scale limit lets the holder grow without end: its size would be infinite. Only the scale limits are
    // held to finite numbers; an endless turn limit still limits one side.
    private static void RefuseEndless(Vector3 v, string argument)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)) return;
        throw new System.ArgumentOutOfRangeException(argument, "PinchModelTouchControl." + nameof(SetScaleFactor) + ": " + argument + " must be a finite number; got " + v);
    }

    public void InitModel(bool isInitAnchor)
    {
        touchControl = this;
        m_Camera = GetComponent<Camera>();
        modelParent = model?.Parent;
        arMinAnchor = minCorner.Bind();
        arMaxAnchor = maxCorner.Bind();
        arSubMaxAnchor = subMaxCorner.Bind();
        pinchMainBackground = SceneObject.Find("pinchMainBackground");
        // Without these every touch is ignored, and nothing else would say why.
        var missing = new System.Collections.Generic.List<string>();
        if (m_Camera is null) missing.Add("camera on " + Name);
        if (model is null) missing.Add("model (set model before InitModel)");
        // The upper right corner is read only while the background stands.
        foreach (var corner in pinchMainBackground is null ? new[] { minCorner, maxCorner } : new[] { minCorner, maxCorner, subMaxCorner })
        {
            if (!corner.Bound) missing.Add("anchor object \"" + corner.Name + "\"");
        }
        if (missing.Count > 0) TDebug.logError("PinchModelTouchControl.InitModel found no " + string.Join(", no ", missing) + ": touches on the face screen are ignored");
    }

    // A touch that ends while the control is off or hidden is never seen to end: a grab it made would stay, and
    // the next touch anywhere would drag the model from where this one left it.
    private void OnDisable() => LetGo();

    private void LetGo()
    {
        wasPinching = false;
        isMove = false;
        tran = null;
        isMoveModel = false;
    }

    // The scripts reach the control through the static: gone with the face screen, it must read as nil.
    private void OnDestroy()
    {
        if (ReferenceEquals(touchControl, this)) touchControl = null;
    }

    /// <summary>
    /// One corner of the active rectangle and the anchor object it is read from. The anchors are laid out by the
    /// screen's canvas, so they move when the window is resized while the screen is open; the corner follows its
    /// anchor, unless a script has since set the corner itself.
    /// </summary>
    private sealed class Corner(string name)
    {
        private Transform? anchor;
        private Vector3 read;

        public string Name => name;

        public bool Bound => anchor is not null;

        public Vector3 Bind()
        {
            anchor = SceneObject.Find(name)?.Transform;
            return read = anchor?.Position ?? Vector3.Zero;
        }

        public void Follow(ref Vector3 corner)
        {
            if (anchor is null || anchor.IsDestroyed || corner.x != read.x || corner.y != read.y || corner.z != read.z) return;
            corner = read = anchor.Position;
        }
    }

    private bool isInArRect(Vector2 screen)
    {
        var cam = GameLogic.OrvellaCamera.uiCam;
        if (EngineObject.IsMissing(cam)) return false;
        minCorner.Follow(ref arMinAnchor);
        maxCorner.Follow(ref arMaxAnchor);
        subMaxCorner.Follow(ref arSubMaxAnchor);
        var w = cam!.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        var corner = pinchMainBackground is { IsDestroyed: false } bg && bg.ActiveInHierarchy ? arSubMaxAnchor : arMaxAnchor;
        return arMinAnchor.x < w.x && w.x < corner.x && arMinAnchor.y < w.y && w.y < corner.y;
    }

    private void Update()
    {
        // A camera destroyed under the control still answers with where it stood: one put in its place is taken
        // up, and with none the control lets go.
        if (EngineObject.IsMissing(m_Camera)) m_Camera = ObjectLifetime.Standing<Camera>(SceneObject);
        if (!controlTheModel || m_Camera is null)
        {
            LetGo();
            return;
        }
        int touches = Input.TouchCount;
        if (touches == 1) OneFinger(Input.GetTouch(0));
        else if (touches >= 2) TwoFingers(Input.GetTouch(0), Input.GetTouch(1));
        else if (wasPinching) isMoveModel = false;
        wasPinching = touches >= 2;
        if (useMouse) mouseControl();
    }

    private void OneFinger(Touch touch)
    {
        var p = touch.position;
        var w = PointerWorld(p);
        bool inside = isInArRect(p);
        if ((touch.phase == TouchPhase.Began || !m_IsSingleFinger) && inside && HitsModel(p) && modelParent is not null)
        {
            isMove = true;
            v = modelParent.Position - w;
            tran = modelParent;
        }
        if (touch.phase == TouchPhase.Moved && inside)
        {
            isMoveModel = true;
            if (tran is not null && isMove) tran.Position = new Vector3(w.x + v.x, w.y + v.y, 0f);
            else RotateModel(touch);
        }
        if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            isMove = false;
            tran = null;
            if (inside && !isMoveModel) Tell(onTouchMask, nameof(onTouchMask));
            isMoveModel = false;
        }
        m_IsSingleFinger = true;
    }

    private void TwoFingers(Touch first, Touch second)
    {
        isMove = false;
        tran = null;
        // The first frame of a pinch, also one whose fingers came down together: its spread is measured from here.
        if (m_IsSingleFinger || !wasPinching)
        {
            oldPosition1 = first.position;
            oldPosition2 = second.position;
            isMoveModel = true;
        }
        if (first.phase == TouchPhase.Moved || second.phase == TouchPhase.Moved) ScaleModel(first.position, second.position);
        m_IsSingleFinger = false;
    }

    // The pointer's world point at the depth of what is dragged, for the finger and the mouse alike: at depth 0 a
    // perspective camera gives its own position for every point, and the model would never follow the finger.
    // The grab and the moves take the same depth, so the model doesn't jump when it is picked up.
    private Vector3 PointerWorld(Vector2 screen)
    {
        var dragged = modelParent ?? model;
        float depth = dragged is null ? 0f : Mathf.Abs(dragged.Position.z - m_Camera!.Transform.Position.z);
        return m_Camera!.ScreenToWorldPoint(new Vector3(screen.x, screen.y, depth));
    }

    private bool HitsModel(Vector2 p) => Physics.Raycast(m_Camera!.ScreenPointToRay(p), out _, RayLength, Layers.GetMask(ModelLayer));

    private void RotateModel(Touch touch)
    {
        if (model is null) return;
        var before = model.LocalEulerAngles;
        bool portrait = Input.DeviceOrientation is DeviceOrientation.Portrait or DeviceOrientation.PortraitUpsideDown;
        float d = portrait ? touch.deltaPosition.y : touch.deltaPosition.x;
        float degrees = d * -xSpeed / 3.5f * Time.DeltaTime;
        // An endless speed (the field is open to scripts) turns by no angle at all: the turn would be NaN for good.
        if (!float.IsFinite(degrees)) return;
        model.Rotate(portrait ? Vector3.Right : Vector3.Up, degrees, TransformSpace.World);
        if (minRotateAngle.y == 0f || maxRotateAngle.y == 0f) return;
        float past = PastLimit(model.LocalEulerAngles.y);
        if (past == 0f) return;
        // A model already past its limits (narrowed by the scripts, or a pose set beyond them) may turn back
        // towards them: were that undone too, every turn would be, and the model would stay there for good.
        if (past < PastLimit(before.y)) return;
        // Undone before the scripts hear of it: a callback that raises must not leave the model past its limit,
        // where every later turn would be undone back to that same angle.
        model.LocalEulerAngles = before;
        if (!isShowDragTips)
        {
            isShowDragTips = true;
            Tell(onDragError, nameof(onDragError));
        }
    }

    // How far a local yaw lies outside the limits, in degrees; 0 within them.
    private float PastLimit(float yaw)
    {
        if (yaw > 180f) yaw -= 360f;
        if (yaw < minRotateAngle.y) return minRotateAngle.y - yaw;
        return yaw > maxRotateAngle.y ? yaw - maxRotateAngle.y : 0f;
    }

    // A script callback that raises is logged by name; the touch that called it is still handled to its end.
    private static void Tell(System.Action? callback, string what)
    {
        if (callback is null) return;
        try
        {
            callback();
        }
        catch (System.Exception e)
        {
            Log.Exception(e, "PinchModelTouchControl." + what);
        }
    }

    private void ScaleModel(Vector2 p0, Vector2 p1)
    {
        if (!isInArRect(p0)) return;
        float change = (p0 - p1).Magnitude - (oldPosition1 - oldPosition2).Magnitude;
        SetDistance(distance + change * scaleFactor * Time.DeltaTime);
        oldPosition1 = p0;
        oldPosition2 = p1;
    }

    private void SetDistance(float value)
    {
        // An endless factor times a paused frame's 0 is no size: every later step would start from NaN.
        if (float.IsNaN(value)) return;
        var limited = Mathf.Clamp(value, minDistance, maxDistance);
        // The limit fields are open to scripts too: an endless upper one with an endless step or size is no size.
        if (float.IsInfinity(limited)) return;
        // A lower limit at or below zero (the scripts give it, or write it) lets a pinch shrink the holder through
        // zero and turn the model inside out: the size stops where it last was one.
        if (!(limited > 0f)) return;
        distance = limited;
        modelParent ??= model?.Parent;
        if (modelParent is not null) modelParent.LocalScale = scal * distance;
    }

    private void mouseControl()
    {
        float wheel = Input.MouseScrollDelta.y;
        if (wheel != 0f) SetDistance(distance - wheel * scaleFactor);
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0) && isInArRect(pointer)) MoveModel(pointer);
        if (Input.GetMouseButton(0) && model is not null && tran is not null)
        {
            var w = PointerWorld(pointer);
            tran.Position = new Vector3(w.x + v.x, w.y + v.y, 0f);
        }
        if (Input.GetMouseButtonUp(0)) tran = null;
    }

    private void MoveModel(Vector3 point)
    {
        if (modelParent is null || !Physics.Raycast(m_Camera!.ScreenPointToRay(point), out _, RayLength, Layers.GetMask(ModelLayer))) return;
        var w = PointerWorld(point);
        v = modelParent.Position - w;
        tran = modelParent;
    }
}
