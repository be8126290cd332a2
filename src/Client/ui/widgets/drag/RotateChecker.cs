using Engine;

namespace UI.Component;

/// <summary>
/// Tilts its object by where it stands on the screen: upright at the centre, turned by <see cref="LeftRight"/>
/// degrees about y at the right edge and by −<see cref="UpDown"/> about x at the top edge.
/// </summary>
[Orvella.Lua.LuaPublished]
public class RotateChecker : SceneBehaviour
{
    public Engine.UI.Canvas? _canvas;
    public float LeftRight;
    public float UpDown;
    public Vector3 _v;

    public void SetLeftRight(float value) => LeftRight = value;

    public void SetLeftDown(float value) => UpDown = value;

    private void Update() => Set();

    public void Set()
    {
        _canvas ??= MainCanvas.Find(this);
        if (_canvas is null) return;
        var s = MainCanvas.ScreenPoint(_canvas, Transform.Position);
        int w2 = Engine.UI.CanvasScreen.Width / 2, h2 = Engine.UI.CanvasScreen.Height / 2;
        // A screen of no size has no centre to measure from.
        if (w2 == 0 || h2 == 0) return;
        var v = new Vector3(-(UpDown * (s.y - h2) / h2), LeftRight * (s.x - w2) / w2, Transform.EulerAngles.z);
        // A tilt a script set to math.huge or NaN gives no angle; written, the NaN stayed in the rotation, and every
        // later tilt carried it along. The object stands as it is until the tilt is a number again. Said once.
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y) || !float.IsFinite(v.z))
        {
            if (!refused)
            {
                refused = true;
                TDebug.logWarning("RotateChecker on {0}: the tilt is not a finite number (left-right {1}, up-down {2}); the object is left as it stands",
                    SceneObject.Name, LeftRight, UpDown);
            }
            return;
        }
        // Mended, it is said again should it be set so once more.
        refused = false;
        _v = v;
        Transform.EulerAngles = _v;
    }

    private bool refused;
}
