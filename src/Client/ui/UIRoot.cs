using Engine;
using Engine.UI;
using Engine.Video;

namespace UI;

/// <summary>
/// The canvas registry: finds the three canvases of the first scene at wake, prepares them and hands them out;
/// owns the start-up progress bar and the loading background (a static picture with an optional video over it).
/// </summary>
[Orvella.Lua.LuaPublished]
public class UIRoot : EngineSingleton<UIRoot, UIRootFactory>
{
    public const string BackgroundPath = "UI/Common/BG/LoadBackground.png";

    public SceneBehaviour? soundLauncher;
    public VideoImage? cgimg;
    public VideoImage? staticImg;
    public VideoPlayer? mediaPlayer;
    public Slider? initProgressor;
    public Text? initProgressTxt;
    private bool _hasFilledTexture;
    private Tween? _fadeTweener;
    // The player the fade listens to: the one in use when the video was last shown, once.
    private VideoPlayer? _listenedPlayer;

    public Canvas? Canvas { get; private set; }
    public Transform? root { get; private set; }
    public Canvas? lowestCanvas { get; private set; }
    public Transform? lowestRoot { get; private set; }
    public Canvas? overlayCanvas { get; private set; }
    public Transform? overlayRoot { get; private set; }

    protected virtual void Awake()
    {
        // Its own canvas first: made anew in the frame a script destroyed the old one, the search by name would
        // find that one, still standing to the frame's end, and hand out a dead root for the rest of the run.
        var main = SceneObject.Name == "UIRoot" ? SceneObject : SceneObject.Find("UIRoot");
        root = main?.Transform;
        if (main is not null)
        {
            main.Transform.Position = new Vector3(10000f, 0f, 0f);
            Canvas = main.GetComponent<Canvas>();
            if (Canvas is not null && main.GetComponent<UICoordinateConvertor>() is null) main.AddComponent<UICoordinateConvertor>();
        }
        (lowestRoot, lowestCanvas) = Prepare(Transform.Parent, "UILowestRoot");
        (overlayRoot, overlayCanvas) = Prepare(Transform.Parent, "UIOverlayRoot");
        if (Transform.Parent is { } parent) DontDestroyOnLoad(parent.SceneObject);
    }

    // The canvases beside its own first: a UI made anew in the frame the old one was destroyed in has its
    // namesakes still standing, to go at the frame's end.
    private static (Transform?, Canvas?) Prepare(Transform? parent, string name)
    {
        var so = parent?.Find(name)?.SceneObject ?? SceneObject.Find(name);
        if (so is null) return (null, null);
        so.Transform.Position = new Vector3(10000f, 0f, 0f);
        var canvas = so.GetComponent<Canvas>();
        if (canvas is not null && so.GetComponent<CanvasScaler>() is { } scaler) UICoordinateConvertor.SetCanvasScalerMatch(scaler);
        return (so.Transform, canvas);
    }

    public void ShowBG(bool showVideo)
    {
        if (staticImg is not null)
        {
            staticImg.SceneObject.SetActive(true);
            if (!_hasFilledTexture || staticImg.DefaultTexture is null)
            {
                _hasFilledTexture = true;
                staticImg.DefaultTexture = Res.ResLoader.Load<object>(BackgroundPath) as IUITexture;
            }
        }
        if (mediaPlayer is null) return;
        if (showVideo)
        {
            mediaPlayer.Open();
            mediaPlayer.Play();
            // One listener, on the player in use: a player the scripts assign later gets it, the old one lets go,
            // and showing again never stacks fades.
            if (!ReferenceEquals(_listenedPlayer, mediaPlayer))
            {
                if (_listenedPlayer is not null) _listenedPlayer.EventRaised -= OnVideoEvent;
                _listenedPlayer = mediaPlayer;
                mediaPlayer.EventRaised += OnVideoEvent;
            }
        }
        else
        {
            mediaPlayer.Close();
            KillFade();
            SetVideoAlpha(0f);
        }
    }

    public void HideBG(bool unloadTexture, bool unloadVideo)
    {
        if (unloadTexture) staticImg?.ClearTextures();
        if (unloadVideo)
        {
            mediaPlayer?.Close();
            KillFade();
            SetVideoAlpha(0f);
        }
        staticImg?.SceneObject.SetActive(false);
    }

    private void OnVideoEvent(VideoPlayer player, VideoEvent e)
    {
        // A listener heard before this one may have closed the video on this very frame (the background hidden
        // once the video starts): a fade then would leave the picture opaque over no frame, a flat block of colour.
        if (e != VideoEvent.FirstFrameReady || cgimg is null || !ReferenceEquals(player, mediaPlayer) || !player.IsOpen) return;
        // A first frame during a fade (the video shown again) lets the running fade finish instead of snapping it.
        if (_fadeTweener is { IsActive: true }) return;
        var fade = cgimg.TweenAlpha(1f, 1f);
        fade.OnKill += () =>
        {
            if (ReferenceEquals(_fadeTweener, fade)) _fadeTweener = null;
            SetVideoAlpha(1f);
        };
        _fadeTweener = fade;
    }

    private void KillFade()
    {
        var fade = _fadeTweener;
        _fadeTweener = null;
        fade?.Kill();
    }

    private void SetVideoAlpha(float a)
    {
        if (cgimg is null) return;
        var c = cgimg.Color;
        c.a = a;
        cgimg.Color = c;
    }

    /// <summary>The running fade of the video picture, or none.</summary>
    public Tween? FadeTweener => _fadeTweener;
}

/// <summary>Makes the canvas registry on a main canvas of its own, as the first scene has it.</summary>
public sealed class UIRootFactory : IManagerFactory
{
    public IManagerBase? create() => UIScene.RebuildRoot();
}
