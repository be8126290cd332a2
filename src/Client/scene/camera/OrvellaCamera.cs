using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace GameLogic;

/// <summary>
/// The room's cameras as the scripts, the story and the room components reach them: moves and fixed poses on
/// tweens, the hand-over to the orbit, the touch switches, the fake background, bloom, flash, blur and darkening.
/// </summary>
[Orvella.Lua.LuaPublished]
public static partial class OrvellaCamera
{
    public static Camera? gameCam { get; set; }
    public static Camera? staticCam { get; set; }
    public static Camera? fakeStaticCam { get; set; }
    public static RawImage? fakeStaticImg { get; set; }
    public static Camera? uiCam { get; set; }
    private static GaussianBlur? gaussianBlur;
    private static RawImage? flashImg;
    private static CamLookAroundSystem? camLookAroundSystem;
    private static MobileBloom? mainBloom;
    private static bool useBloom;
    private static Action? onInitCamera;
    // The game camera's last darkening asked for while there was none to take it; kept apart from the bloom's,
    // so that neither request replaces the other.
    private static Action? heldDarkening;
    private static readonly HashSet<Character> curLookAtCamCharacters = new();
    // An endless limit point can be turned toward by no angle: it is refused when set, not at every later turn.
    public static Vector3 leftLimitPos { get; set => field = Finite(value, nameof(leftLimitPos)); } = new(3.48f, 1.12f, 1.354f);
    public static Vector3 rightLimitPos { get; set => field = Finite(value, nameof(rightLimitPos)); } = new(-4.67f, 1.12f, 1.354f);
    private static RenderTexture? _fakeBgRT;
    public static bool useFakeBg { get; set; }
    private static int _fakeRTAA = 1;
    private static Vector2 _fakeSize;
    private static SceneObject? _fakebgFloor;

    static OrvellaCamera() => EngineStatics.Register(static () =>
    {
        gameCam = staticCam = fakeStaticCam = uiCam = null;
        noCameraTold = false;
        fakeStaticImg = flashImg = null;
        gaussianBlur = null;
        camLookAroundSystem = null;
        mainBloom = null;
        useBloom = false;
        onInitCamera = null;
        heldDarkening = null;
        curLookAtCamCharacters.Clear();
        leftLimitPos = new Vector3(3.48f, 1.12f, 1.354f);
        rightLimitPos = new Vector3(-4.67f, 1.12f, 1.354f);
        _fakeBgRT = null;
        useFakeBg = false;
        _fakeRTAA = 1;
        _fakeSize = Vector2.Zero;
        _fakebgFloor = null;
    });

    public static GaussianBlur? Blur => gaussianBlur;
    public static CamLookAroundSystem? LookAround => camLookAroundSystem;
    public static MobileBloom? Bloom => mainBloom;
    public static RenderTexture? FakeBackground => _fakeBgRT;

    public static void InitCamera()
    {
        gameCam = Camera.Main;
        var camObj = gameCam?.SceneObject;
        staticCam = camObj?.Transform.Find("StaticSceneCamera")?.SceneObject.GetComponent<Camera>();
        if (staticCam is not null) staticCam.Enabled = false;
        fakeStaticCam = camObj?.Transform.Find("FakeSceneCamera")?.SceneObject.GetComponent<Camera>();
        if (fakeStaticCam is not null) fakeStaticCam.Enabled = false;
        fakeStaticImg = fakeStaticCam?.SceneObject.GetComponentInChildren<RawImage>(true);
        gaussianBlur = camObj?.GetComponent<GaussianBlur>();
        // The UI root of the first scene counts even when no script has asked for it yet: a script that sets the
        // cameras up first thing would otherwise be left without a UI camera, and every screen-to-UI conversion
        // would answer (0, 0). A game without a UI root gets none made here.
        uiCam = UI.UIRoot.IsInit || EngineObject.FindObjectOfType<UI.UIRoot>() is not null ? UI.UIRoot.instance.Canvas?.WorldCamera : null;
        var flashObj = uiCam is not null && uiCam.Transform.ChildCount > 0 ? uiCam.Transform.GetChild(0).SceneObject : null;
        flashImg = flashObj?.GetComponent<RawImage>();
        // Hidden until a flash only when it is the flash: a script's own first child of the UI camera stays shown.
        if (flashImg is not null) flashObj!.SetActive(false);
        // The orbit holds the camera it woke with; a scene change destroys that camera, so it is made anew.
        if (camLookAroundSystem is null || EngineObject.IsMissing(camLookAroundSystem) || !ReferenceEquals(camLookAroundSystem.ctrlCam, gameCam))
        {
            camLookAroundSystem = CamLookAroundSystem.Instance;
            if (camLookAroundSystem is not null)
            {
                camLookAroundSystem.TakeCamera(gameCam);
                camLookAroundSystem.Enabled = false;
            }
        }
        if (gameCam is not null) gameCam.Transform.Rotation = Quaternion.Euler(0f, 180f, 0f);
        ShowFakeBg(false);
        WindowChange.StoreCameraHandler(OnWindowResize);
        if (onInitCamera is { } pending)
        {
            onInitCamera = null;
            pending();
        }
        if (heldDarkening is { } darkening)
        {
            heldDarkening = null;
            darkening();
        }
    }

    private static readonly WindowChange.OnWindowResize OnWindowResize = static () => ShowFakeBg(false);

    public static void ShowFakeBg(bool enable)
    {
        int aa = QualitySettings.AntiAliasing;
        // One a script destroyed, also earlier this frame, is made anew rather than drawn into and shown for good.
        if (_fakeBgRT is null || _fakeBgRT.IsDestroyed || _fakeBgRT.IsDestroyDue || _fakeRTAA != aa || _fakeSize.x != Screen.Width || _fakeSize.y != Screen.Height)
        {
            // The picture of the old size is no longer shown anywhere: free it with its replacement.
            if (_fakeBgRT is not null)
            {
                if (fakeStaticImg is not null && ReferenceEquals(fakeStaticImg.Texture, _fakeBgRT)) fakeStaticImg.Texture = null;
                _fakeBgRT.Release();
                EngineObject.Destroy(_fakeBgRT);
            }
            _fakeSize = new Vector2(Screen.Width, Screen.Height);
            _fakeBgRT = new RenderTexture(Screen.Width, Screen.Height, 24) { Name = "FakeBackground" };
            _fakeRTAA = aa;
            _fakeBgRT.AntiAliasing = Math.Max(1, _fakeRTAA);
        }
        // The floor of a scene that was left is gone: the next scene's floor is looked for.
        if (EngineObject.IsMissing(_fakebgFloor)) _fakebgFloor = SceneObject.FindWithTag("fakebgfloor");
        useFakeBg = enable;
        if (enable)
        {
            // A game camera destroyed with its scene, before the cameras are set up again, has no layers to change.
            if (!EngineObject.IsMissing(gameCam)) CameraHelper.SwitchQuietly(gameCam!, "StaticScene", false);
            _fakebgFloor?.SetActive(true);
            if (staticCam is not null)
            {
                // The static camera draws to the screen again and the active target is given back however the
                // drawing ends: left on the picture, the camera kept it as its target and reads of the screen read it.
                var previous = RenderTexture.Active;
                try
                {
                    RenderTexture.Active = _fakeBgRT;
                    staticCam.TargetTexture = _fakeBgRT;
                    staticCam.Render();
                }
                finally
                {
                    RenderTexture.Active = previous;
                    staticCam.TargetTexture = null;
                }
            }
            if (fakeStaticImg is not null) fakeStaticImg.Texture = _fakeBgRT;
            if (fakeStaticCam is not null) fakeStaticCam.Enabled = true;
        }
        else
        {
            _fakebgFloor?.SetActive(false);
            if (fakeStaticCam is not null) fakeStaticCam.Enabled = false;
            if (!EngineObject.IsMissing(gameCam)) CameraHelper.SwitchQuietly(gameCam!, "StaticScene", true);
            if (fakeStaticImg is not null) fakeStaticImg.Texture = null;
        }
    }

    public static void SwitchBloom(bool open)
    {
        useBloom = open;
        // A camera going at the end of this frame is as good as gone: switched on it, the bloom went with it, and the
        // camera the next room wakes with was never told.
        if (ObjectLifetime.IsGoing(gameCam))
        {
            onInitCamera = () => SwitchBloom(open);
            return;
        }
        // After a scene change the bloom found first belongs to a camera that is gone (or no longer the game camera).
        if (EngineObject.IsMissing(mainBloom) || !ReferenceEquals(mainBloom!.SceneObject, gameCam!.SceneObject))
        {
            mainBloom = gameCam!.SceneObject.GetComponent<MobileBloom>();
        }
        if (mainBloom is not null) mainBloom.Enabled = open;
    }

    public static void FlashScreen(float duration)
    {
        // Endless, the flash never faded and its image stayed up over the screen.
        if (float.IsPositiveInfinity(duration)) throw new ArgumentOutOfRangeException(nameof(duration), duration, "a flash's length must be a finite number of seconds, not inf");
        if (flashImg is null) return;
        var img = flashImg;
        // A flash that is still fading would switch the new one off when it ends: it gives way.
        Tweens.Kill(img);
        img.SceneObject.SetActive(true);
        img.Color = new Color(1f, 1f, 1f, 0f);
        var up = Tweens.To(() => img.Color.a, a => img.Color = new Color(1f, 1f, 1f, a), 1f, 0.1f * duration).SetTarget(img);
        up.OnComplete += () =>
        {
            img.SceneObject.SetActive(true);
            var down = Tweens.To(() => img.Color.a, a => img.Color = new Color(1f, 1f, 1f, a), 0f, 0.9f * duration).SetTarget(img);
            down.OnKill += () =>
            {
                if (!EngineObject.IsMissing(img)) img.SceneObject.SetActive(false);
            };
        };
    }

    public static void SetGaussianBlurActive(bool active) => gaussianBlur?.Blur(active, false);

    public static void BlendBlur(bool active, float duration) => gaussianBlur?.BlendBlur(active, duration);

    /// <summary>Without a blur on the game camera the tween is dropped and its callback called next frame, as a move's is.</summary>
    public static void TweenBlur(float from, float to, float time, Action? call)
    {
        if (!EngineObject.IsMissing(gaussianBlur))
        {
            gaussianBlur!.TweenBlur(from, to, time, call);
            return;
        }

        CallBackLater(call);
    }

    public static void KillBlendBlurTween() => gaussianBlur?.KillBlendBlurTween();

    public static void SetUICameraDarkEffect(bool flag, IList<int> radius, IList<Vector2> offset, IList<SceneObject?> objs) =>
        DarkEffect(uiCam, true, flag, radius, offset, objs, true);

    public static void SetCameraDarkEffect(bool flag, IList<int> radius, IList<Vector2> offset, IList<SceneObject?> objs, bool isIndoorSet = false)
    {
        // With no game camera, or one going at the end of this frame (its room is being left), the darkening waits
        // for the camera the next room wakes with, as the bloom does: switched on the dying camera it went with it.
        // The lists are checked now, so a short one still fails this call.
        if (ObjectLifetime.IsGoing(gameCam))
        {
            CheckDarkItems(radius, offset, objs);
            heldDarkening = () => SetCameraDarkEffect(flag, radius, offset, objs, isIndoorSet);
            return;
        }
        DarkEffect(gameCam, false, flag, radius, offset, objs, isIndoorSet);
    }

    private static void CheckDarkItems(IList<int> radius, IList<Vector2> offset, IList<SceneObject?> objs)
    {
        if (radius.Count < objs.Count || offset.Count < objs.Count)
        {
            throw new ArgumentException($"{objs.Count} objects need as many radii and offsets; got {radius.Count} radii and {offset.Count} offsets");
        }
        for (int i = 0; i < objs.Count; i++) CameraDarkItem.Finite(offset[i]);
    }

    private static void DarkEffect(Camera? cam, bool uiForm, bool flag, IList<int> radius, IList<Vector2> offset, IList<SceneObject?> objs, bool indoor)
    {
        // A camera that went with its scene is as absent as one never found.
        if (EngineObject.IsMissing(cam)) return;
        var effect = cam!.SceneObject.GetComponent<CameraDarkEffectControl>();
        if (effect is null)
        {
            // A new darkening starts switched off, so that turning it on fades it in.
            effect = cam.SceneObject.AddComponent<CameraDarkEffectControl>();
            effect.Enabled = false;
        }
        effect.isIndoorSet = indoor;
        if (!uiForm || flag)
        {
            // Checked before the old items go, so a short list fails this call and leaves the darkening as it was.
            CheckDarkItems(radius, offset, objs);
            effect._items.Clear();
            for (int i = 0; i < objs.Count; i++)
            {
                var o = objs[i];
                if (o is null || EngineObject.IsMissing(o)) continue;
                effect._items.Add(new CameraDarkItem(o.Transform, radius[i], offset[i]));
            }
        }
        if (flag == effect.Enabled) return;
        effect.Enabled = flag;
        if (flag) effect.DarkColorLerp(0.47f, 1.5f);
        else effect.DarkColorLerp(0f, 0.3f);
    }

    /// <summary>0 screen overlay, 1 screen space with a camera, 2 world space.</summary>
    public static void SwitchRenderModel(int type)
    {
        // Any other number names no mode: the canvas would be laid out, drawn and hit-tested each by its own guess.
        if (!Enum.IsDefined((RenderMode)type))
            throw new ArgumentOutOfRangeException(nameof(type), type, "OrvellaCamera.SwitchRenderModel: the render mode is 0 (screen overlay), 1 (screen space with a camera) or 2 (world space), not " + type);
        if (UI.UIRoot.IsInit && UI.UIRoot.instance.Canvas is { } canvas) canvas.RenderMode = (RenderMode)type;
    }
}
