using Engine;
using Engine.UI;
using Engine.Video;

namespace UI;

/// <summary>
/// Builds the first scene's UI without bundles: the engine's camera and canvases, <see cref="WindowChange"/>
/// and <see cref="UIRoot"/> on the main canvas, the loading background on the lowest canvas and the start-up
/// progress bar on the overlay. Start-up calls it once; it returns the persistent parent.
/// </summary>
public static class UIScene
{
    public static readonly Vector2 ReferenceResolution = new(1138f, 640f);

    private const string LoadingBackgroundName = "LoadingBG";
    private const string ProgressBarName = "InitProgress";

    public static SceneObject Build()
    {
        RegisterBuiltins();
        var parent = UIRoots.Build(ReferenceResolution);
        var main = parent.Transform.Find("UIRoot")!.SceneObject;
        var lowest = parent.Transform.Find("UILowestRoot")!;
        var overlay = parent.Transform.Find("UIOverlayRoot")!;

        var bg = Stretched<VideoImage>(lowest, LoadingBackgroundName);
        bg.RaycastTarget = false;
        var cg = Stretched<VideoImage>(bg.Transform, "CG");
        cg.RaycastTarget = false;
        cg.Color = new Color(1f, 1f, 1f, 0f);
        var player = cg.SceneObject.AddComponent<VideoPlayer>();
        cg.player = player;
        bg.SceneObject.SetActive(false);

        var bar = new SceneObject(ProgressBarName);
        var barRect = bar.AddComponent<RectTransform>();
        barRect.SetParent(overlay, false);
        barRect.AnchorMin = barRect.AnchorMax = new Vector2(0.5f, 0f);
        barRect.SizeDelta = new Vector2(600f, 16f);
        barRect.AnchoredPosition = new Vector2(0f, 60f);
        bar.AddComponent<Image>().Color = new Color(0.25f, 0.2f, 0.18f, 0.8f);
        var fill = Stretched<Image>(barRect, "Fill");
        fill.Color = new Color(0.95f, 0.72f, 0.45f, 1f);
        var slider = bar.AddComponent<Slider>();
        slider.fillRect = fill.RectTransform;
        slider.Interactable = false;
        var label = Stretched<Text>(barRect, "Text");
        label.RectTransform.AnchoredPosition = new Vector2(0f, 28f);
        label.Alignment = TextAnchor.MiddleCenter;
        label.FontSize = 20;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // The line stands above a bar thinner than its glyphs, in the bar's light tone on the dark start-up screen.
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.Color = new Color(1f, 0.94f, 0.86f, 1f);
        bar.SetActive(false);

        AttachRoot(main, lowest, overlay);
        return parent;
    }

    /// <summary>
    /// Makes the canvas registry again once a script destroyed it: back on its main canvas when that still stands;
    /// with the main canvas gone too, on a new one under the UI parent, drawn by its camera, with the loading
    /// background and progress bar that are still there; with the parent gone too, the whole first-scene UI. Toasts
    /// and panels made afterwards then land on a canvas.
    /// </summary>
    internal static UIRoot RebuildRoot()
    {
        var parent = SceneObject.Find(UIRoots.ParentName);
        // A parent destroyed this frame still stands to the frame's end: what went under it would go with it.
        if (ObjectLifetime.IsGoing(parent)) return Build().Transform.Find("UIRoot")!.SceneObject.GetComponent<UIRoot>()!;
        // The registry alone gone, its canvas still stands with the panels on it: the registry goes back there, where
        // a second main canvas beside it would split the panels already shown from what is shown after.
        if (parent.Transform.Find("UIRoot")?.SceneObject is { } standing && !ObjectLifetime.IsGoing(standing) && ObjectLifetime.Standing<Canvas>(standing) is not null)
        {
            return AttachRoot(standing, parent.Transform.Find("UILowestRoot"), parent.Transform.Find("UIOverlayRoot"));
        }

        var camera = parent.Transform.Find("Camera")?.SceneObject.GetComponent<Engine.Rendering.Camera>();
        var main = UIRoots.AddCanvas(parent, "UIRoot", camera, 0, ReferenceResolution);
        return AttachRoot(main, parent.Transform.Find("UILowestRoot"), parent.Transform.Find("UIOverlayRoot"));
    }

    // The main canvas's own components, and the registry's references to the start-up screen on the other two.
    private static UIRoot AttachRoot(SceneObject main, Transform? lowest, Transform? overlay)
    {
        if (ObjectLifetime.Standing<WindowChange>(main) is null) main.AddComponent<WindowChange>();
        var ui = main.AddComponent<UIRoot>();
        var bg = lowest?.Find(LoadingBackgroundName);
        ui.staticImg = bg?.SceneObject.GetComponent<VideoImage>();
        ui.cgimg = bg?.Find("CG")?.SceneObject.GetComponent<VideoImage>();
        ui.mediaPlayer = ui.cgimg?.SceneObject.GetComponent<VideoPlayer>();
        var bar = overlay?.Find(ProgressBarName);
        ui.initProgressor = bar?.SceneObject.GetComponent<Slider>();
        ui.initProgressTxt = bar?.Find("Text")?.SceneObject.GetComponent<Text>();
        return ui;
    }

    /// <summary>The built-in templates the UI code loads by name: the toast.</summary>
    public static void RegisterBuiltins()
    {
        BuiltinResources.Register(Common.Alert.TemplateResource, () =>
        {
            var so = new SceneObject(Common.Alert.TemplateResource);
            var rt = so.AddComponent<RectTransform>();
            rt.SizeDelta = new Vector2(560f, 72f);
            // A toast is seen, never touched: the control under it keeps the player's click.
            var plate = so.AddComponent<Image>();
            plate.Color = new Color(0.18f, 0.14f, 0.12f, 0.85f);
            plate.RaycastTarget = false;
            so.AddComponent<CanvasGroup>().BlocksRaycasts = false;
            var text = Stretched<Text>(rt, "Text");
            text.FontSize = 28;
            text.Color = new Color(1f, 0.96f, 0.9f, 1f);
            text.RaycastTarget = false;
            so.SetActive(false);
            EngineObject.DontDestroyOnLoad(so);
            return so;
        });
    }

    private static T Stretched<T>(Transform parent, string name) where T : SceneComponent
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.Stretch();
        return so.AddComponent<T>();
    }
}
