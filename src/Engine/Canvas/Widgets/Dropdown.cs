using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// A button that opens a list of options below itself; a click on an option selects it and closes the list, a
/// click anywhere else closes it. The list is built on opening from <see cref="Options"/>: one row per option,
/// a copy of <see cref="template"/>'s item row when one is given, else a plain row.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    public Text? captionText;
    public Image? captionImage;
    public RectTransform? template;
    public float itemHeight = 40f;
    public Color listColor = new(1f, 1f, 1f, 1f);
    public Color itemTextColor = new(0.2f, 0.2f, 0.2f, 1f);
    private int value;
    private SceneObject? list;
    private SceneObject? blocker;

    public List<string> Options { get; } = new();

    /// <summary>The option pictures by index, beside <see cref="Options"/>; a missing or null entry shows none.</summary>
    public List<Sprite?> OptionImages { get; } = new();

    public Sprite? OptionImage(int index) => index >= 0 && index < OptionImages.Count ? OptionImages[index] : null;

    public UIEvent<int> OnValueChanged { get; }

    public Dropdown() => OnValueChanged = new(this) { Name = nameof(OnValueChanged), TellsLatestValue = true, Held = () => value };

    public bool IsExpanded => list is not null && !list.IsDestroyed;

    public int Value
    {
        get => value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int v) => Set(v, false);

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        OptionImages.Clear();
        value = 0;
        RefreshShownValue();
    }

    protected virtual void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Mathf.Clamp(v, 0, Options.Count - 1);
        var changed = v != value;
        value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.InvokeHeld(v);
    }

    public void RefreshShownValue()
    {
        if (captionText is not null && !captionText.IsDestroyed) captionText.TextValue = value < Options.Count ? Options[value] : "";
        if (captionImage is not null && !captionImage.IsDestroyed)
        {
            captionImage.Sprite = OptionImage(value);
            captionImage.Enabled = captionImage.Sprite is not null;
        }
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    public virtual void Show()
    {
        // A hidden drop-down is a closed one, as one hidden while open is: its list and blocker would stand on the
        // canvas over a box no one sees, and the blocker take every click on the screen.
        if (IsExpanded || !ShownOrShowing()) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        if (canvas is null) return;
        var rt = (RectTransform)Transform;
        // A full-screen blocker under the list takes the click that closes it.
        blocker = new SceneObject("Blocker");
        var blockRect = blocker.AddComponent<RectTransform>();
        blockRect.SetParent(canvas.Transform, false);
        blockRect.Stretch();
        var blockImage = blocker.AddComponent<Image>();
        blockImage.Color = new Color(0, 0, 0, 0);
        blocker.AddComponent<Button>().OnClick.AddListener(Hide);

        list = new SceneObject("Dropdown List");
        var listRect = list.AddComponent<RectTransform>();
        listRect.SetParent(canvas.Transform, false);
        var width = rt.Size.x;
        listRect.SizeDelta = new Vector2(width, itemHeight * Options.Count);
        var corner = canvas.Transform.WorldToLocalMatrix.MultiplyPoint3x4(rt.TransformPoint(new Vector3(rt.Rect.x, rt.Rect.y, 0)));
        listRect.Pivot = new Vector2(0f, 1f);
        listRect.AnchoredPosition = new Vector2(corner.x, corner.y);
        list.AddComponent<Image>().Color = listColor;
        for (var i = 0; i < Options.Count; i++)
        {
            var index = i;
            var shown = Options[i];
            var row = template is not null ? EngineObject.Instantiate(template.SceneObject, listRect) : new SceneObject("Item");
            row.Name = "Item " + i + ": " + Options[i];
            row.SetActive(true);
            var rowRect = row.GetComponent<RectTransform>() ?? row.AddComponent<RectTransform>();
            rowRect.SetParent(listRect, false);
            rowRect.AnchorMin = new Vector2(0, 1);
            rowRect.AnchorMax = new Vector2(1, 1);
            rowRect.Pivot = new Vector2(0.5f, 1f);
            rowRect.SizeDelta = new Vector2(0, itemHeight);
            rowRect.AnchoredPosition = new Vector2(0, -itemHeight * i);
            var bg = row.GetComponent<Image>() ?? row.AddComponent<Image>();
            bg.Color = i == value ? new Color(0.9f, 0.9f, 0.9f, 1f) : listColor;
            var label = row.GetComponentInChildren<Text>();
            if (label is null)
            {
                var lo = new SceneObject("Label");
                var lr = lo.AddComponent<RectTransform>();
                lr.SetParent(rowRect, false);
                lr.Stretch();
                lr.SizeDelta = new Vector2(-20, 0);
                label = lo.AddComponent<Text>();
                label.Alignment = TextAnchor.MiddleLeft;
                label.FontSize = (int)(itemHeight * 0.5f);
                label.Color = itemTextColor;
                label.RaycastTarget = false;
            }
            label.TextValue = Options[i];
            if (OptionImage(i) is { } picture) ShowPicture(row, label, picture);
            (row.GetComponent<Button>() ?? row.AddComponent<Button>()).OnClick.AddListener(() =>
            {
                // Options changed while the list was open (new ones under a held row) are not picked by a row that
                // showed another: the list only closes, and shows the new ones when opened again.
                if (index < Options.Count && Options[index] == shown) Value = index;
                Hide();
            });
        }
    }

    // Live, or on its way: a panel that opens its drop-down as it shows runs its own enable before the drop-down,
    // further down, has heard that it shows too. Every object up the chain set active is shown, or about to be.
    private bool ShownOrShowing()
    {
        if (IsActiveAndEnabled) return true;
        if (IsDestroyed || !IsAttached || !Enabled || SceneObject.IsTemplate) return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.IsDestroyed || o.Destroying || o.Building || !o.ActiveSelf) return false;
        }
        return true;
    }

    // The row's picture: its "Item Image" child when the template has one, else a square at the row's left.
    private void ShowPicture(SceneObject row, Text label, Sprite picture)
    {
        var holder = row.Transform.Find("Item Image")?.SceneObject;
        if (holder is null)
        {
            holder = new SceneObject("Item Image");
            var r = holder.AddComponent<RectTransform>();
            r.SetParent(row.Transform, false);
            r.AnchorMin = r.AnchorMax = new Vector2(0f, 0.5f);
            r.Pivot = new Vector2(0f, 0.5f);
            r.SizeDelta = new Vector2(itemHeight * 0.7f, itemHeight * 0.7f);
            r.AnchoredPosition = new Vector2(itemHeight * 0.2f, 0f);
            var shift = itemHeight * 0.9f;
            var lr = label.RectTransform;
            lr.OffsetMin = new Vector2(lr.OffsetMin.x + shift, lr.OffsetMin.y);
        }
        var image = holder.GetComponent<Image>() ?? holder.AddComponent<Image>();
        image.RaycastTarget = false;
        image.Sprite = picture;
        image.PreserveAspect = true;
    }

    public virtual void Hide()
    {
        if (list is not null) EngineObject.Destroy(list);
        if (blocker is not null) EngineObject.Destroy(blocker);
        list = null;
        blocker = null;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }
}
