using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// A view of the scene, perspective or orthographic. Enabled cameras draw each frame in depth order;
/// <see cref="Render"/> draws one on demand, even when disabled. Screen points are render pixels from the
/// bottom left; viewport points run 0 to 1; the z of a point is its distance along the camera's forward.
/// </summary>
public sealed class Camera : SceneBehaviour
{
    private static readonly List<Camera> EnabledCameras = new();
    private Matrix4x4? _projection;
    private float? _aspect;
    private bool _toldNoDepth, _toldNoSize;

    [Authored]
    private float fieldOfView = 60f;

    // The projection is made of these each frame: one endless value (a script's math.huge, or a number past a
    // float's range) made every matrix NaN, and the camera drew nothing without a word, so it is refused here.
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Camera: " + name + " must be a finite number");

    // The projection divides by it: 0 made every drawn point NaN, and the view showed nothing without a word.
    private static float NotZero(float value, string name) =>
        value != 0f ? value : throw new ArgumentOutOfRangeException(name, value, "Camera: " + name + " must not be 0");

    public float FieldOfView
    {
        get => fieldOfView;
        set => fieldOfView = value > 0f && value < 180f ? value
            : throw new ArgumentOutOfRangeException(nameof(FieldOfView), value, "Camera: FieldOfView must be a number of degrees above 0 and below 180");
    }
    [Authored]
    private bool orthographic;

    public bool Orthographic
    {
        get => orthographic;
        set => orthographic = value;
    }
    [Authored]
    private float orthographicSize = 5f;

    public float OrthographicSize
    {
        get => orthographicSize;
        set => orthographicSize = NotZero(Finite(value, nameof(OrthographicSize)), nameof(OrthographicSize));
    }
    [Authored]
    private float nearClipPlane = 0.3f;

    public float NearClipPlane
    {
        get => nearClipPlane;
        set => nearClipPlane = Finite(value, nameof(NearClipPlane));
    }
    [Authored]
    private float farClipPlane = 1000f;

    public float FarClipPlane
    {
        get => farClipPlane;
        set => farClipPlane = Finite(value, nameof(FarClipPlane));
    }
    [Authored]
    private float depth;

    public float Depth
    {
        get => depth;
        set => depth = value;
    }
    [Authored]
    private CameraClearFlags clearFlags = CameraClearFlags.Skybox;

    public CameraClearFlags ClearFlags
    {
        get => clearFlags;
        set => clearFlags = DefinedValue.Of(value, "Camera", nameof(ClearFlags));
    }
    [Authored]
    private Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);

    public Color BackgroundColor
    {
        get => backgroundColor;
        set => backgroundColor = value;
    }

    /// <summary>Layers drawn, as a bit mask (all by default).</summary>
    [Authored]
    private int cullingMask = -1;

    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    /// <summary>Where it draws; null is the screen buffer.</summary>
    [Authored]
    private RenderTexture? targetTexture;

    public RenderTexture? TargetTexture
    {
        get => targetTexture;
        set => targetTexture = value;
    }

    /// <summary>The viewport as a fraction of the target.</summary>
    [Authored]
    private Rect rect = new(0f, 0f, 1f, 1f);

    public Rect Rect
    {
        get => rect;
        set => rect = value;
    }

    public static Camera? Main
    {
        get
        {
            foreach (var c in EnabledCameras)
            {
                if (c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The camera drawing right now (inside effects and renderer callbacks), else null.</summary>
    public static Camera? Current { get; internal set; }

    public static int AllCamerasCount => EnabledCameras.Count;

    public int TargetWidth => TargetTexture?.Width ?? Screen.Width;
    public int TargetHeight => TargetTexture?.Height ?? Screen.Height;

    public Rect PixelRect
    {
        get
        {
            float w = TargetWidth, h = TargetHeight;
            float x0 = Math.Clamp(Rect.x, 0f, 1f) * w, y0 = Math.Clamp(Rect.y, 0f, 1f) * h;
            float x1 = Math.Clamp(Rect.x + Rect.width, 0f, 1f) * w, y1 = Math.Clamp(Rect.y + Rect.height, 0f, 1f) * h;
            return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
        }
    }

    public float Aspect
    {
        get
        {
            if (_aspect is { } a)
            {
                return a;
            }
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => _aspect = NotZero(Finite(value, nameof(Aspect)), nameof(Aspect));
    }

    /// <summary>World to camera space. Camera space looks down -z, as the projection expects.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.TRS(t.Position, t.Rotation, Vector3.One);
            return Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * world.Inverse;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            if (_projection is { } p)
            {
                return p;
            }
            float aspect = Aspect, near = NearClipPlane, far = FarClipPlane;
            // The planes are set one at a time, so equal ones can't be refused where they are set; the depth between
            // them is divided by, and with none every point was NaN. A stored size of 0 likewise.
            if (far == near)
            {
                far = near + MathF.Max(MathF.Abs(near) * 1e-3f, 1e-3f);
                if (!_toldNoDepth) Log.Warning("Camera on " + SceneObject.Name + ": NearClipPlane and FarClipPlane are both " + near.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", which leaves no depth; the far plane is put at " + far.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _toldNoDepth = true;
            }
            else _toldNoDepth = false;
            if (Orthographic)
            {
                float h = OrthographicSize;
                if (h == 0f)
                {
                    h = 5f;
                    if (!_toldNoSize) Log.Warning("Camera on " + SceneObject.Name + ": OrthographicSize 0 shows nothing; 5 is used");
                    _toldNoSize = true;
                }
                float w = h * aspect;
                return Matrix4x4.Ortho(-w, w, -h, h, near, far);
            }
            return Matrix4x4.Perspective(FieldOfView, aspect, near, far);
        }
        set => _projection = value;
    }

    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(position);
        var clip = ProjectionMatrix * new Vector4(view.x, view.y, view.z, 1f);
        float w = MathF.Abs(clip.w) < 1e-7f ? 1e-7f : clip.w;
        return new Vector3(clip.x / w * 0.5f + 0.5f, clip.y / w * 0.5f + 0.5f, -view.z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 v)
    {
        var r = PixelRect;
        return new Vector3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = PixelRect;
        return new Vector3(r.width > 0 ? (s.x - r.x) / r.width : 0f, r.height > 0 ? (s.y - r.y) / r.height : 0f, s.z);
    }

    /// <summary>
    /// The screen pixel of a world point, z its depth in front of the camera. A point behind a perspective camera
    /// has a negative z and its x and y mirrored through the centre: whoever places or picks by it tests z, or uses
    /// <see cref="TryWorldToScreenPoint"/>.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position) => ViewportToScreenPoint(WorldToViewportPoint(position));

    /// <summary>
    /// As <see cref="WorldToScreenPoint"/>, false for a point that a perspective camera cannot see at any place on
    /// the screen: one behind it or level with it, whose pixel would be mirrored or infinitely far.
    /// </summary>
    public bool TryWorldToScreenPoint(Vector3 position, out Vector3 screen)
    {
        screen = WorldToScreenPoint(position);
        return Orthographic || screen.z > 1e-6f;
    }

    /// <summary>A ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 v)
    {
        var inv = (ProjectionMatrix * WorldToCameraMatrix).Inverse;
        float nx = v.x * 2f - 1f, ny = v.y * 2f - 1f;
        var near = Unproject(inv, nx, ny, -1f);
        var far = Unproject(inv, nx, ny, 1f);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 s) => ViewportPointToRay(ScreenToViewportPoint(s));

    public Ray ScreenPointToRay(Vector2 s) => ScreenPointToRay(new Vector3(s.x, s.y, 0f));

    /// <summary>The world point at the viewport point, z world units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        var ray = ViewportPointToRay(v);
        var forward = Transform.Forward;
        float along = Vector3.Dot(ray.direction, forward);
        float startDepth = Vector3.Dot(ray.origin - Transform.Position, forward);
        float t = MathF.Abs(along) < 1e-7f ? 0f : (v.z - startDepth) / along;
        return ray.origin + ray.direction * t;
    }

    public Vector3 ScreenToWorldPoint(Vector3 s) => ViewportToWorldPoint(ScreenToViewportPoint(s));

    private static Vector3 Unproject(Matrix4x4 inv, float x, float y, float z)
    {
        var p = inv * new Vector4(x, y, z, 1f);
        return new Vector3(p.x / p.w, p.y / p.w, p.z / p.w);
    }

    /// <summary>
    /// Draws this camera now into its target, also when it is disabled, with the camera canvases it shows: a
    /// picture taken through a UI camera holds its UI, as the screen does.
    /// </summary>
    public void Render()
    {
        SceneRenderer.RenderCamera(this);
        Engine.UI.CanvasDrawer.DrawOnDemand(this);
    }

    private void OnEnable() => EnabledCameras.Add(this);

    private void OnDisable() => EnabledCameras.Remove(this);

    /// <summary>Enabled cameras by depth; equal depths keep the order they were enabled in.</summary>
    internal static void SortedByDepth(List<Camera> into)
    {
        into.Clear();
        into.AddRange(EnabledCameras);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Depth > c.Depth)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = c;
        }
    }

    public static void ResetStatics()
    {
        EnabledCameras.Clear();
        Current = null;
    }
}
