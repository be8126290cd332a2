/*
 * Turns a sprite and its fill settings into the quads that Graphic.Rebuild collects, and can
 * refine pointer hits by the sprite's alpha. Setters only store a value and mark the mesh dirty;
 * the next Rebuild calls OnPopulateMesh, which takes the rectangle from DrawRect and hands it to
 * FillSliced, to FillFilled or to a single AddRect. FillFilled crops a quad for the straight fills
 * and passes the radial one to FillRadial, which walks the rectangle's edge through EdgePoint. The
 * sprite's pixel size also serves as the preferred size for layout.
 */
using System;

namespace Engine.UI;

public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite drawn whole, nine-sliced or filled (horizontal, vertical, radial); tiles draw as simple.</summary>
public class Image : Graphic, ILayoutElement
{
    [Authored] private Sprite? sprite;
    [Authored] private ImageType type;
    [Authored] private FillMethod fillMethod;
    [Authored] private float fillAmount = 1f;
    /// <summary>
    /// Not range checked: the straight fills treat anything but 1 as 0, and the radial fill treats
    /// anything outside 1 to 3 as the bottom.
    /// </summary>
    [Authored] private int fillOrigin;
    [Authored] private bool fillClockwise = true;
    [Authored] private bool preserveAspect;

    /// <summary>Hits need at least this alpha at the sprite texel; 0 takes the whole rectangle.</summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value)) return;
            sprite = value;
            // Layout is marked as well as the mesh, because the preferred size comes from the
            // sprite. The settings below change only the vertices.
            SetAllDirty();
        }
    }

    /// <summary>The sprite that was set in the template, kept by scripts that swap pictures back.</summary>
    public Sprite? OverrideSprite { get => Sprite; set => Sprite = value; }

    public ImageType Type { get => type; set { type = DefinedValue.Of(value, "Image", nameof(Type)); SetVerticesDirty(); } }
    public FillMethod FillMethod { get => fillMethod; set { fillMethod = DefinedValue.Of(value, "Image", nameof(FillMethod)); SetVerticesDirty(); } }
    // Clamping lets NaN through, and every vertex of the fill would be NaN from it.
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            var v = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(FillAmount), "An image's fill amount is a fraction from 0 to 1, not NaN.") : Mathf.Clamp01(value);
            // The comparison follows the clamp, so setting 1.2 on a full image costs no refill.
            if (v == fillAmount) return;
            fillAmount = v;
            SetVerticesDirty();
        }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get => fillOrigin; set { fillOrigin = value; SetVerticesDirty(); } }
    public bool FillClockwise { get => fillClockwise; set { fillClockwise = value; SetVerticesDirty(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }

    /// <summary>The sprite's picture; without a sprite, a texture the owner put in its own material's "_MainTex".</summary>
    public override IUITexture? MainTexture =>
        sprite?.Texture ?? (Material is Engine.Rendering.Material m ? CanvasDrawer.OwnTextureOf(m) as IUITexture : null);

    /// <summary>
    /// Without a sprite the image asks for no room; the flexible sizes of -1 below mean it claims
    /// no share of spare space.
    /// </summary>
    public virtual float PreferredWidth => sprite?.Rect.width ?? 0f;
    public virtual float PreferredHeight => sprite?.Rect.height ?? 0f;
    public virtual float MinWidth => 0f;
    public virtual float MinHeight => 0f;
    public virtual float FlexibleWidth => -1f;
    public virtual float FlexibleHeight => -1f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        // Without a sprite there is no size to take, so the anchors stay as they are too.
        if (sprite is null) return;
        // The anchors are brought together first, so that SizeDelta is the whole size and not an
        // addition to a stretch between them.
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = sprite.Rect.Size;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = DrawRect();
        // Without a sprite the quad samples the atlas's white texel and shows as plain colour.
        var uv = sprite?.UvRect ?? UIAtlas.WhiteUv;
        // Only the graphic's own colour goes in here. Rebuild multiplies TintColor over the
        // finished vertices, so using it here would apply it twice.
        Color32 c = Color;
        // A sliced image whose sprite has no border falls through to the single quad, as does one
        // without a sprite.
        if (type == ImageType.Sliced && sprite is not null && sprite.Border != default) FillSliced(vh, r, c);
        else if (type == ImageType.Filled) FillFilled(vh, r, uv, c);
        else vh.AddRect(r, uv, c);
    }

    /// <summary>
    /// Fits the sprite's proportions into the rectangle and shares the spare room out by the pivot.
    /// A 50x50 sprite on a 200x100 rectangle has aspect 1 against 2, so it draws 100 wide, and a
    /// pivot of 0.5 moves it 50 to the right.
    /// </summary>
    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!preserveAspect || sprite is null || sprite.Rect.height <= 0 || r.height <= 0) return r;
        var aspect = sprite.Rect.width / sprite.Rect.height;
        // A sprite with no width draws no wider than itself: on a rectangle with no width either, the height counted
        // from it would be 0/0.
        if (aspect <= 0 || r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * RectTransform.Pivot.x, r.y, w, r.height);
        }
        // The rectangle is the narrower shape here, so width is the limit: the same sprite on
        // 100x200 draws 100 high, moved up 50 by a pivot of 0.5.
        var h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * RectTransform.Pivot.y, r.width, h);
    }

    /// <summary>
    /// Cuts the rectangle and the sprite at the same four lines per axis and pairs the cells up.
    /// Border x and z are the left and right margins, y and w the bottom and top, in sprite pixels.
    /// </summary>
    private void FillSliced(VertexHelper vh, Rect r, Color32 c)
    {
        var s = sprite!;
        var b = s.Border;
        var tw = (float)s.Texture.Width;
        var th = (float)s.Texture.Height;
        // Borders shrink evenly when the rectangle is smaller than both together.
        var sx = b.x + b.z > r.width && b.x + b.z > 0 ? r.width / (b.x + b.z) : 1f;
        var sy = b.y + b.w > r.height && b.y + b.w > 0 ? r.height / (b.y + b.w) : 1f;
        Span<float> xs = stackalloc float[] { r.x, r.x + b.x * sx, r.x + r.width - b.z * sx, r.x + r.width };
        Span<float> ys = stackalloc float[] { r.y, r.y + b.y * sy, r.y + r.height - b.w * sy, r.y + r.height };
        // Texture coordinates keep the full borders even when the drawn ones shrink, so a corner
        // is scaled down and not cropped.
        Span<float> us = stackalloc float[] { s.Rect.x / tw, (s.Rect.x + b.x) / tw, (s.Rect.x + s.Rect.width - b.z) / tw, (s.Rect.x + s.Rect.width) / tw };
        Span<float> vs = stackalloc float[] { s.Rect.y / th, (s.Rect.y + b.y) / th, (s.Rect.y + s.Rect.height - b.w) / th, (s.Rect.y + s.Rect.height) / th };
        for (var iy = 0; iy < 3; iy++)
        {
            for (var ix = 0; ix < 3; ix++)
            {
                // Skips cells without area, such as the edge of a zero border or a middle squeezed
                // out by the scaling above.
                if (xs[ix + 1] - xs[ix] <= 0 || ys[iy + 1] - ys[iy] <= 0) continue;
                vh.AddRect(Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), Rect.MinMaxRect(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), c);
            }
        }
    }

    private void FillFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        // Nothing is added, so the mesh is empty, yet hits still go by the rectangle.
        if (fillAmount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Position and texture are cut by the same fraction, so the picture is
                    // uncovered rather than squeezed. At 0.25 from the right, a rectangle 200 wide
                    // draws its last 50 with the last quarter of the texture.
                    var w = r.width * fillAmount;
                    var uw = uv.width * fillAmount;
                    if (fillOrigin == 1) vh.AddRect(new Rect(r.x + r.width - w, r.y, w, r.height), new Rect(uv.x + uv.width - uw, uv.y, uw, uv.height), c);
                    else vh.AddRect(new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                    break;
                }
            case FillMethod.Vertical:
                {
                    var h = r.height * fillAmount;
                    var uh = uv.height * fillAmount;
                    if (fillOrigin == 1) vh.AddRect(new Rect(r.x, r.y + r.height - h, r.width, h), new Rect(uv.x, uv.y + uv.height - uh, uv.width, uh), c);
                    else vh.AddRect(new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                    break;
                }
            default:
                FillRadial(vh, r, uv, c);
                break;
        }
    }

    // The swept area as quads (centre, two edge points, a corner where the sweep passes one), one per eighth.
    private void FillRadial(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        // Angles run counterclockwise from the right, hence 270 for the bottom. Origin 2 at a fill
        // of 0.25 clockwise goes from 90 down to 0 and covers the top right quarter.
        var startAngle = fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        var sweep = 360f * fillAmount;
        // The step count is fixed, so each quad spans 11.25 degrees at a full fill and half that
        // at 0.5.
        const int steps = 32;
        var centre = r.Center;
        var prev = EdgePoint(r, startAngle);
        for (var i = 1; i <= steps; i++)
        {
            var t = sweep * i / steps;
            var angle = fillClockwise ? startAngle - t : startAngle + t;
            var next = EdgePoint(r, angle);
            // The edge point half a step back lies between prev and next, and gives the quad its
            // fourth vertex.
            var mid = EdgePoint(r, fillClockwise ? startAngle - sweep * (i - 0.5f) / steps : startAngle + sweep * (i - 0.5f) / steps);
            vh.AddQuad(Vert(centre, r, uv, c), Vert(prev, r, uv, c), Vert(mid, r, uv, c), Vert(next, r, uv, c));
            prev = next;
        }
    }

    /// <summary>
    /// Maps a point's place in the rectangle to the same place in the texture area, so the picture
    /// stays still while the sweep grows.
    /// </summary>
    private static UIVertex Vert(Vector2 p, Rect r, Rect uv, Color32 c) =>
        new(new Vector3(p.x, p.y, 0f), c, new Vector2(uv.x + (p.x - r.x) / r.width * uv.width, uv.y + (p.y - r.y) / r.height * uv.height));

    // Where a ray from the centre at this angle leaves the rectangle.
    private static Vector2 EdgePoint(Rect r, float degrees)
    {
        var rad = degrees * MathF.PI / 180f;
        var dx = MathF.Cos(rad);
        var dy = MathF.Sin(rad);
        var hx = r.width / 2f;
        var hy = r.height / 2f;
        // The nearer side wins. In a 200x100 rectangle at 45 degrees, tx is about 141 and ty about
        // 71, so the ray leaves through the top, 50 right of and 50 above the centre. A direction
        // nearly parallel to a side never reaches it, hence MaxValue.
        var tx = MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(r.Center.x + dx * t, r.Center.y + dy * t);
    }

    public override bool IsRaycastLocationValid(Vector2 localPoint)
    {
        if (AlphaHitTestMinimumThreshold <= 0f || sprite is null) return true;
        var r = RectTransform.Rect;
        var u = (localPoint.x - r.x) / r.width;
        var v = (localPoint.y - r.y) / r.height;
        // The hit's fraction of the rectangle picks a texel inside the sprite's part of the
        // texture.
        var px = (int)(sprite.Rect.x + u * sprite.Rect.width);
        var py = (int)(sprite.Rect.y + v * sprite.Rect.height);
        var t = sprite.Texture;
        // A point on the far edge can land one texel past the texture, which would index outside
        // the row or the array.
        if (px < 0 || py < 0 || px >= t.Width || py >= t.Height) return false;
        // Four bytes per texel with alpha last. Texel (20, 4) in a texture 64 wide reads byte
        // 1107, and a threshold of 0.5 needs a value of at least 128 there.
        return t.Pixels[(py * t.Width + px) * 4 + 3] / 255f >= AlphaHitTestMinimumThreshold;
    }
}
