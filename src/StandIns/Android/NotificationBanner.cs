using System;
using Engine;
using Engine.UI;

namespace Orvella.StandIns.Android;

/// <summary>
/// How a shown notification looks on the desktop: a rounded card that slides down from the top edge of the
/// window with the title and the text, stays a few seconds and slides away. One card at a time; a newer one
/// replaces it.
/// </summary>
public sealed class NotificationBanner
{
    public const float ShowSeconds = 4f;
    private const float SlideSeconds = 0.25f;
    private const float Height = 132f;
    private const int Radius = 18;
    private static Sprite? round;

    private SceneObject? root;
    private RectTransform? card;
    private Text? title;
    private Text? body;
    private double shownAt = double.NegativeInfinity;

    /// <summary>The title of the card on screen, or null when none shows.</summary>
    public string? Showing { get; private set; }

    public void Show(string? titleText, string? bodyText)
    {
        Build();
        title!.TextValue = titleText ?? "";
        body!.TextValue = bodyText ?? "";
        root!.SetActive(true);
        shownAt = Time.RealtimeSinceStartup;
        Showing = titleText ?? "";
        Place();
    }

    /// <summary>Takes the card off the screen at once, as the phone does when its shown notifications are cleared.</summary>
    public void Hide()
    {
        if (root) root!.SetActive(false);
        Showing = null;
    }

    /// <summary>Moves the card for this frame; called once a frame.</summary>
    public void Tick()
    {
        if (Showing is null || root is null) return;
        if (Time.RealtimeSinceStartup - shownAt > ShowSeconds + SlideSeconds)
        {
            root.SetActive(false);
            Showing = null;
            return;
        }
        Place();
    }

    private void Place()
    {
        var t = Time.RealtimeSinceStartup - shownAt;
        var inside = Math.Min(1, Math.Min(t, ShowSeconds + SlideSeconds - t) / SlideSeconds);
        var eased = 1 - (1 - inside) * (1 - inside);
        card!.AnchoredPosition = new Vector2(0, (float)(Height + 16 - eased * (Height + 32)));
    }

    private void Build()
    {
        if (root && card is not null) return;
        root = new SceneObject("PhoneNotificationBanner");
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 30000;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1136, 640);

        var shadow = Panel("Shadow", root.GetComponent<RectTransform>()!, new Color(0, 0, 0, 0.18f));
        card = shadow;
        card.AnchorMin = new Vector2(0.5f, 1);
        card.AnchorMax = new Vector2(0.5f, 1);
        card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(560, Height);

        var face = Panel("Card", card, new Color(0.99f, 0.97f, 0.93f, 0.97f));
        face.Stretch();
        face.SizeDelta = new Vector2(-6, -6);
        face.AnchoredPosition = new Vector2(-2, 3);

        var accent = Panel("Accent", face, new Color(0.93f, 0.52f, 0.38f, 1));
        accent.AnchorMin = new Vector2(0, 0);
        accent.AnchorMax = new Vector2(0, 1);
        accent.Pivot = new Vector2(0, 0.5f);
        accent.SizeDelta = new Vector2(10, -24);
        accent.AnchoredPosition = new Vector2(16, 0);

        title = Label("Title", face, 30, new Color(0.24f, 0.17f, 0.14f, 1), FontStyle.Bold, -16);
        body = Label("Body", face, 22, new Color(0.38f, 0.31f, 0.27f, 1), FontStyle.Normal, -58, 2);
    }

    private static RectTransform Panel(string name, RectTransform parent, Color color)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        image.Sprite = Round();
        image.Type = ImageType.Sliced;
        return rect;
    }

    // A white rounded square, sliced so the card keeps its corners at any size.
    private static Sprite Round()
    {
        if (round is not null) return round;
        const int size = Radius * 2 + 2;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Distance outside the rounded square: corners measure to their circle, edges to the side.
                var qx = Math.Abs(x + 0.5f - size / 2f) - (size / 2f - Radius);
                var qy = Math.Abs(y + 0.5f - size / 2f) - (size / 2f - Radius);
                var d = qx > 0 && qy > 0 ? MathF.Sqrt(qx * qx + qy * qy) - Radius : Math.Max(qx, qy) - Radius;
                var alpha = Math.Clamp(0.5f - d, 0, 1);
                var at = (y * size + x) * 4;
                pixels[at] = pixels[at + 1] = pixels[at + 2] = 255;
                pixels[at + 3] = (byte)(alpha * 255);
            }
        }
        round = new Sprite(new UITexture(size, size, pixels), new Rect(0, 0, size, size), new Vector4(Radius, Radius, Radius, Radius), "banner-round");
        return round;
    }

    private static Text Label(string name, RectTransform parent, int size, Color color, FontStyle style, float top, int lines = 1)
    {
        var o = new SceneObject(name);
        var rect = o.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = new Vector2(1, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(-72, size * 1.35f * lines);
        rect.AnchoredPosition = new Vector2(44, top);
        var text = o.AddComponent<Text>();
        text.FontSize = size;
        text.FontStyle = style;
        text.Color = color;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
        return text;
    }
}
