using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// One card of a <see cref="UIGallery"/>: its track value <see cref="v"/> decides where it stands, how large and how
/// opaque it is. Its images and labels keep their own colours and share the card's opacity.
/// </summary>
[Orvella.Lua.LuaPublished]
public class UIGalleryItem : SceneBehaviour
{
    public int id;
    public UIGallery? parent;
    public RectTransform? rect;
    public Image? img;
    public List<Image> imgList = new();
    public List<Text> txtList = new();
    public float v;
    public Vector3 p;
    public Vector3 s;
    public float sv;
    public Color color;

    public void Init(UIGallery gallery)
    {
        // Taken up by no carousel, the card was never placed again, whatever moved it.
        System.ArgumentNullException.ThrowIfNull(gallery);
        parent = gallery;
        rect = Transform as RectTransform;
        if (img is not null) color = img.Color;
    }

    public void Drag(float d)
    {
        // A card moved by NaN or an infinity has no place on the track again: it stood there unseen for good, and
        // was taken as the first or last card by every wrap after.
        if (!float.IsFinite(d))
            throw new System.ArgumentOutOfRangeException(nameof(d), d, "UIGalleryItem.Drag: the step must be a finite number");
        v += d;
        Refresh();
    }

    public void Refresh()
    {
        if (parent is null) return;
        var x = parent.GetPosition(v);
        var scale = parent.GetScale(v);
        if (!float.IsFinite(x) || !float.IsFinite(scale))
        {
            parent.Unplaced(this);
            return;
        }
        if (rect is not null)
        {
            var at = rect.AnchoredPosition;
            rect.AnchoredPosition = new Vector2(x, at.y);
            p = new Vector3(rect.AnchoredPosition.x, at.y, rect.LocalPosition.z);
        }
        else
        {
            // A card made as a plain object holding its pictures has no anchors: it stands by its local place. Left
            // alone, every such card stayed on the centre, whole and opaque, however the carousel turned.
            var at = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(x, at.y, at.z);
            p = Transform.LocalPosition;
        }
        var alpha = parent.GetApa(v);
        if (img is not null) img.Color = new Color(color.r, color.g, color.b, alpha);
        // A script may set either list to nil: that is no images or labels to fade with the card. Walked by index:
        // this runs for every card in every frame of a turn, and an enumerator through the interface went on the heap.
        for (var k = 0; k < (imgList?.Count ?? 0); k++)
        {
            var i = imgList![k];
            if (i) i.Color = new Color(i.Color.r, i.Color.g, i.Color.b, alpha);
        }
        for (var k = 0; k < (txtList?.Count ?? 0); k++)
        {
            var t = txtList![k];
            if (t) t.Color = new Color(t.Color.r, t.Color.g, t.Color.b, alpha);
        }
        s = new Vector3(scale, scale, 1);
        Transform.LocalScale = s;
        sv = scale;
    }
}
