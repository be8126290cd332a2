using System;
using System.Collections.Generic;

namespace Engine.UI;

public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Each frame's layout stage places it (screen canvases fill the render size, scaled by a
/// <see cref="CanvasScaler"/>), runs layout when something changed, fills dirty meshes and, only when the
/// drawn sequence changed, rebuilds its batches. Sibling order is draw order.
/// </summary>
public class Canvas : SceneBehaviour
{
    [Authored] private RenderMode renderMode;
    [Authored] private Rendering.Camera? worldCamera;
    [Authored] private float planeDistance = 100f;
    [Authored] private int sortingOrder;
    private readonly List<CanvasBatch> batches = new();
    private readonly List<CanvasBatch> spareBatches = new();
    private List<DrawItem> items = new();
    private List<DrawItem> previous = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    public RenderMode RenderMode
    {
        get => renderMode;
        set
        {
            renderMode = DefinedValue.Of(value, "Canvas", nameof(RenderMode));
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    /// <summary>The camera of a camera-space or world-space canvas.</summary>
    public Rendering.Camera? WorldCamera
    {
        get => worldCamera;
        set
        {
            worldCamera = value;
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    /// <summary>How far before its camera a camera canvas stands: endless, it stood nowhere and drew nothing, so it is refused.</summary>
    public float PlaneDistance
    {
        get => planeDistance;
        set
        {
            planeDistance = float.IsFinite(value) ? value
                : throw new ArgumentOutOfRangeException(nameof(PlaneDistance), value, "Canvas: PlaneDistance must be a finite number");
            CanvasUpdates.MarkLayoutDirty();
        }
    }

    /// <summary>Higher orders draw later and take hits first.</summary>
    public int SortingOrder { get => sortingOrder; set => sortingOrder = value; }

    /// <summary>Canvas units to screen pixels on a screen canvas (the live factor: it follows resizes).</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Transform.Parent; p is not null; p = p.Parent)
            {
                if (p.SceneObject.GetComponent<Canvas>() is { } c) root = c;
            }
            return root;
        }
    }

    /// <summary>Canvas space to world space; for an overlay canvas, to screen pixels.</summary>
    public Matrix4x4 CanvasToWorld { get; private set; } = Matrix4x4.Identity;

    private bool placedThroughCamera;

    // Placed through a camera since destroyed, the canvas holds that placement until it is placed again, yet answers
    // as an overlay at once: read as screen pixels, the stale world placement sent a point thousands of units off.
    private Matrix4x4 OverlayMapping => placedThroughCamera
        ? Matrix4x4.TRS(new Vector3(CanvasScreen.Width / 2f, CanvasScreen.Height / 2f, 0f), Quaternion.Identity, new Vector3(ScaleFactor, ScaleFactor, ScaleFactor))
        : CanvasToWorld;

    public IReadOnlyList<CanvasBatch> Batches => batches;

    /// <summary>The graphics drawn, in draw order, as of the last refresh.</summary>
    internal List<DrawItem> Items => items;

    protected virtual void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
        CanvasSystem.EnsureRegistered();
    }

    protected virtual void OnEnable()
    {
        CanvasUpdates.Add(this);
        CanvasUpdates.MarkLayoutDirty();
    }

    protected virtual void OnDisable()
    {
        CanvasUpdates.Remove(this);
        items.Clear();
        previous.Clear();
        // The batches' meshes hold GPU buffers: they go now, and an enable builds new ones.
        foreach (var b in batches) ReleaseMesh(b);
        foreach (var b in spareBatches) ReleaseMesh(b);
        batches.Clear();
        spareBatches.Clear();
    }

    private static void ReleaseMesh(CanvasBatch batch)
    {
        if (batch.Mesh is not null) DestroyImmediate(batch.Mesh);
        batch.Mesh = null;
    }

    /// <summary>Sizes and places the canvas for the current screen and camera.</summary>
    internal void Place()
    {
        var rt = RectTransform;
        var w = (float)CanvasScreen.Width;
        var h = (float)CanvasScreen.Height;
        placedThroughCamera = false;
        if (renderMode == RenderMode.WorldSpace)
        {
            ScaleFactor = 1f;
            CanvasToWorld = Transform.LocalToWorldMatrix;
            return;
        }
        var scaler = SceneObject.GetComponent<CanvasScaler>();
        var s = scaler is not null && scaler.Enabled ? scaler.FactorFor(w, h) : 1f;
        // An infinite factor (a script's, or a reference resolution so small that the ratio overflows) would size
        // the canvas to nothing and place every element at infinity or NaN.
        if (!(s > 0) || !float.IsFinite(s)) s = 1f;
        ScaleFactor = s;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w / s, h / s);
        if (renderMode == RenderMode.ScreenSpaceCamera && worldCamera is not null && !worldCamera.IsDestroyed)
        {
            var cam = worldCamera.Transform;
            var worldHeight = worldCamera.Orthographic
                ? 2f * worldCamera.OrthographicSize
                : 2f * planeDistance * MathF.Tan(worldCamera.FieldOfView * MathF.PI / 360f);
            var k = worldHeight / (h / s);
            var position = cam.Position + cam.Forward * planeDistance;
            if (!Transform.Position.Equals(position)) Transform.Position = position;
            if (!Transform.Rotation.Equals(cam.Rotation)) Transform.Rotation = cam.Rotation;
            var scale = new Vector3(k, k, k);
            if (!Transform.LossyScale.Equals(scale) && Transform.Parent is null) Transform.LocalScale = scale;
            else if (Transform.Parent is not null)
            {
                var ps = Transform.Parent.LossyScale;
                var local = new Vector3(k / ps.x, k / ps.y, k / ps.z);
                if (!Transform.LocalScale.Equals(local)) Transform.LocalScale = local;
            }
            CanvasToWorld = Transform.LocalToWorldMatrix;
            placedThroughCamera = true;
            return;
        }
        CanvasToWorld = Matrix4x4.TRS(new Vector3(w / 2f, h / 2f, 0f), Quaternion.Identity, new Vector3(s, s, s));
    }

    /// <summary>Runs every layout controller below the canvas, parents before children.</summary>
    internal void RunLayout() => LayoutPass.Run(Transform);

    /// <summary>Walks the tree, fills dirty meshes and rebuilds the batches when what is drawn changed.</summary>
    internal void Collect()
    {
        (items, previous) = (previous, items);
        items.Clear();
        var toCanvas = Transform.WorldToLocalMatrix;
        Walk(Transform, toCanvas, 1f, NoClip, 0);
        if (Same(items, previous)) return;
        BuildBatches();
    }

    private static readonly Rect NoClip = new(float.NegativeInfinity, float.NegativeInfinity, float.PositiveInfinity, float.PositiveInfinity);

    private void Walk(Transform t, Matrix4x4 toCanvas, float alpha, Rect clip, int stencil)
    {
        var so = t.SceneObject;
        if (!so.ActiveInHierarchy) return;
        if (t is RectTransform rt) rt.Sync();
        var group = so.GetComponent<CanvasGroup>();
        if (group is not null && group.IsActiveAndEnabled) alpha = group.IgnoreParentGroups ? group.Alpha : alpha * group.Alpha;
        var graphic = so.GetComponent<Graphic>();
        var live = graphic is not null && graphic.IsActiveAndEnabled;
        // A fill that raises leaves the graphic with the mesh it had; the rest of the tree is still walked.
        if (live) CanvasFaults.Run(graphic!, "mesh fill", static g => ((Graphic)g).Rebuild());
        var mask = so.GetComponent<Mask>();
        var masking = mask is not null && mask.IsActiveAndEnabled && live;
        var childClip = clip;
        if ((mask is not null && mask.IsActiveAndEnabled) || so.GetComponent<RectMask2D>() is { IsActiveAndEnabled: true })
            childClip = Intersect(clip, CanvasRect((RectTransform)t, toCanvas));
        var childStencil = stencil;
        if (live)
        {
            var m = toCanvas * t.LocalToWorldMatrix;
            if (masking)
            {
                childStencil = stencil + 1;
                items.Add(new DrawItem(graphic!, m, clip, alpha, StencilUse.Write, childStencil, mask!.ShowMaskGraphic));
            }
            else items.Add(new DrawItem(graphic!, m, clip, alpha, stencil > 0 ? StencilUse.Test : StencilUse.None, stencil, true));
        }
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), toCanvas, alpha, childClip, childStencil);
        if (masking)
            items.Add(new DrawItem(graphic!, toCanvas * t.LocalToWorldMatrix, clip, alpha, StencilUse.Erase, childStencil, false));
    }

    private static Rect CanvasRect(RectTransform rt, Matrix4x4 toCanvas)
    {
        var r = rt.Rect;
        var m = toCanvas * rt.LocalToWorldMatrix;
        // All four corners: a rotated rectangle's bounds are not spanned by two opposite corners.
        var a = m.MultiplyPoint3x4(new Vector3(r.x, r.y, 0));
        var b = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y, 0));
        var c = m.MultiplyPoint3x4(new Vector3(r.x + r.width, r.y + r.height, 0));
        var d = m.MultiplyPoint3x4(new Vector3(r.x, r.y + r.height, 0));
        return Rect.MinMaxRect(MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)),
            MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var x0 = MathF.Max(a.x, b.x);
        var y0 = MathF.Max(a.y, b.y);
        var x1 = MathF.Min(Right(a), Right(b));
        var y1 = MathF.Min(Top(a), Top(b));
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    // The unclipped rectangle stores infinities in its size, which plain sums would turn into NaN.
    private static float Right(Rect r) => float.IsPositiveInfinity(r.width) ? float.PositiveInfinity : r.x + r.width;

    private static float Top(Rect r) => float.IsPositiveInfinity(r.height) ? float.PositiveInfinity : r.y + r.height;

    private static bool Same(List<DrawItem> a, List<DrawItem> b)
    {
        if (a.Count != b.Count) return false;
        for (var i = 0; i < a.Count; i++)
        {
            if (!a[i].SameAs(b[i])) return false;
        }
        return true;
    }

    private readonly List<Rect> bounds = new();
    private readonly List<int> depths = new();
    private readonly List<int> keys = new();
    private readonly List<int> drawOrder = new();
    private readonly List<(IUITexture Texture, object? Material)> keyList = new();

    private void BuildBatches()
    {
        CanvasUpdates.BatchBuilds++;
        // Back to front onto the spares, which are taken from the end: each batch comes back in its old place, and
        // its mesh keeps its size while the canvas keeps its shape.
        for (var i = batches.Count - 1; i >= 0; i--) spareBatches.Add(batches[i]);
        batches.Clear();
        SortForBatching();
        CanvasBatch? current = null;
        foreach (var index in drawOrder)
        {
            var item = items[index];
            var g = item.Graphic;
            var texture = g.MainTexture ?? UIAtlas.Shared;
            if (current is null || !ReferenceEquals(current.Texture, texture) || !Equals(current.Material, g.Material) ||
                current.Stencil != item.Stencil || current.StencilRef != item.StencilRef || current.WritesColour != item.Colour)
            {
                if (current is not null && current.VertexList.Count == 0) spareBatches.Add(current);
                else if (current is not null) batches.Add(current);
                current = TakeBatch();
                current.Reset(texture, g.Material, item.Stencil, item.StencilRef, item.Colour);
            }
            Append(current, item);
        }
        if (current is not null && current.VertexList.Count > 0) batches.Add(current);
        else if (current is not null) spareBatches.Add(current);
    }

    // Graphics that overlap nothing of another texture may move next to others of their own texture: each gets
    // a depth one above the deepest earlier graphic it overlaps that needs another draw (the same if it shares
    // that draw's texture), and draws go by depth, then texture. What overlaps keeps its order, so the picture
    // is the same with fewer draws. Canvases with stencil masks keep plain sibling order.
    private void SortForBatching()
    {
        drawOrder.Clear();
        var n = items.Count;
        var stencil = false;
        for (var i = 0; i < n; i++)
        {
            drawOrder.Add(i);
            stencil |= items[i].Stencil != StencilUse.None;
        }
        if (stencil || n < 2) return;
        bounds.Clear();
        depths.Clear();
        keys.Clear();
        keyList.Clear();
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            bounds.Add(MeshBounds(item));
            keys.Add(KeyOf(item.Graphic));
            var depth = 0;
            for (var j = 0; j < i; j++)
            {
                if (!Overlap(bounds[i], bounds[j])) continue;
                var d = depths[j] + (keys[j] == keys[i] ? 0 : 1);
                if (d > depth) depth = d;
            }
            depths.Add(depth);
        }
        drawOrder.Sort(byDrawOrder ??= CompareDrawOrder);
    }

    // Made once: the batches of a canvas that changes every frame are sorted every frame.
    private Comparison<int>? byDrawOrder;

    private int CompareDrawOrder(int a, int b)
    {
        if (depths[a] != depths[b]) return depths[a].CompareTo(depths[b]);
        if (keys[a] != keys[b]) return keys[a].CompareTo(keys[b]);
        return a.CompareTo(b);
    }

    private int KeyOf(Graphic g)
    {
        var texture = g.MainTexture ?? UIAtlas.Shared;
        for (var k = 0; k < keyList.Count; k++)
        {
            if (ReferenceEquals(keyList[k].Texture, texture) && Equals(keyList[k].Material, g.Material)) return k;
        }
        keyList.Add((texture, g.Material));
        return keyList.Count - 1;
    }

    private static Rect MeshBounds(in DrawItem item)
    {
        var verts = item.Graphic.MeshVertices;
        if (verts.Count == 0) return new Rect(float.NaN, float.NaN, 0, 0);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < verts.Count; i++)
        {
            var p = item.ToCanvas.MultiplyPoint3x4(verts[i].position);
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    // Touching edges count as overlap: anti-aliased borders bleed a pixel.
    private static bool Overlap(Rect a, Rect b) =>
        a.x <= b.x + b.width && b.x <= a.x + a.width && a.y <= b.y + b.height && b.y <= a.y + a.height;

    private CanvasBatch TakeBatch()
    {
        if (spareBatches.Count == 0) return new CanvasBatch();
        var b = spareBatches[^1];
        spareBatches.RemoveAt(spareBatches.Count - 1);
        return b;
    }

    private void Append(CanvasBatch batch, in DrawItem item)
    {
        var verts = item.Graphic.MeshVertices;
        var idx = item.Graphic.MeshIndices;
        var m = item.ToCanvas;
        var clipped = !float.IsInfinity(item.Clip.width) || !float.IsInfinity(item.Clip.height);
        var quads = verts.Count % 4 == 0 && idx.Count == verts.Count / 4 * 6;
        if (!clipped || !quads)
        {
            var start = batch.VertexList.Count;
            for (var i = 0; i < verts.Count; i++) batch.VertexList.Add(Place(verts[i], m, item.Alpha));
            for (var i = 0; i < idx.Count; i++) batch.IndexList.Add(start + idx[i]);
            return;
        }
        for (var q = 0; q < verts.Count; q += 4)
        {
            var tl = Place(verts[q], m, item.Alpha);
            var tr = Place(verts[q + 1], m, item.Alpha);
            var br = Place(verts[q + 2], m, item.Alpha);
            var bl = Place(verts[q + 3], m, item.Alpha);
            if (!ClipQuad(ref tl, ref tr, ref br, ref bl, item.Clip)) continue;
            var start = batch.VertexList.Count;
            batch.VertexList.Add(tl);
            batch.VertexList.Add(tr);
            batch.VertexList.Add(br);
            batch.VertexList.Add(bl);
            for (var k = 0; k < 6; k++) batch.IndexList.Add(start + idx[q / 4 * 6 + k] - q);
        }
    }

    private static UIVertex Place(UIVertex v, Matrix4x4 m, float alpha)
    {
        v.position = m.MultiplyPoint3x4(v.position);
        if (alpha < 1f) v.color.a = (byte)(v.color.a * alpha + 0.5f);
        return v;
    }

    // Cuts an axis-aligned quad (top left, top right, bottom right, bottom left) to the clip rectangle, moving
    // texture coordinates with the edges. Other shapes stay whole when they touch the rectangle at all.
    private static bool ClipQuad(ref UIVertex tl, ref UIVertex tr, ref UIVertex br, ref UIVertex bl, Rect clip)
    {
        var x0 = MathF.Min(MathF.Min(tl.position.x, tr.position.x), MathF.Min(br.position.x, bl.position.x));
        var x1 = MathF.Max(MathF.Max(tl.position.x, tr.position.x), MathF.Max(br.position.x, bl.position.x));
        var y0 = MathF.Min(MathF.Min(tl.position.y, tr.position.y), MathF.Min(br.position.y, bl.position.y));
        var y1 = MathF.Max(MathF.Max(tl.position.y, tr.position.y), MathF.Max(br.position.y, bl.position.y));
        var cx0 = clip.x;
        var cy0 = clip.y;
        var cx1 = Right(clip);
        var cy1 = Top(clip);
        if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1) return false;
        if (x0 >= cx0 && x1 <= cx1 && y0 >= cy0 && y1 <= cy1) return true;
        var aligned = tl.position.x == bl.position.x && tr.position.x == br.position.x && tl.position.y == tr.position.y && bl.position.y == br.position.y;
        if (!aligned || x1 - x0 <= 0 || y1 - y0 <= 0) return true;
        var nx0 = MathF.Max(x0, cx0);
        var nx1 = MathF.Min(x1, cx1);
        var ny0 = MathF.Max(y0, cy0);
        var ny1 = MathF.Min(y1, cy1);
        var left = tl.position.x <= tr.position.x;
        var top = tl.position.y >= bl.position.y;
        Move(ref tl, left ? nx0 : nx1, top ? ny1 : ny0, tl, tr, bl);
        Move(ref bl, left ? nx0 : nx1, top ? ny0 : ny1, bl, br, tl);
        Move(ref tr, left ? nx1 : nx0, top ? ny1 : ny0, tr, tl, br);
        Move(ref br, left ? nx1 : nx0, top ? ny0 : ny1, br, bl, tr);
        return true;
    }

    // Moves a corner, sliding its texture coordinate along its horizontal and vertical neighbours.
    private static void Move(ref UIVertex v, float x, float y, UIVertex self, UIVertex horizontal, UIVertex vertical)
    {
        var dx = horizontal.position.x - self.position.x;
        var dy = vertical.position.y - self.position.y;
        var uv = self.uv0;
        if (dx != 0) uv += (horizontal.uv0 - self.uv0) * ((x - self.position.x) / dx);
        if (dy != 0) uv += (vertical.uv0 - self.uv0) * ((y - self.position.y) / dy);
        v.position = new Vector3(x, y, self.position.z);
        v.uv0 = uv;
    }

    /// <summary>A ray through a screen point, in this canvas's space.</summary>
    public Ray ScreenRayInCanvas(Vector2 screenPoint)
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay || worldCamera is null || worldCamera.IsDestroyed)
        {
            if (renderMode != RenderMode.WorldSpace)
            {
                var inv = OverlayMapping.Inverse;
                var p = inv.MultiplyPoint3x4(new Vector3(screenPoint.x, screenPoint.y, 0f));
                return new Ray(new Vector3(p.x, p.y, -1000f), new Vector3(0f, 0f, 1f));
            }
        }
        if (worldCamera is null || worldCamera.IsDestroyed) return new Ray(new Vector3(screenPoint.x, screenPoint.y, -1000f), new Vector3(0, 0, 1));
        var ray = worldCamera.ScreenPointToRay(new Vector3(screenPoint.x, screenPoint.y, 0f));
        var w2c = Transform.WorldToLocalMatrix;
        return new Ray(w2c.MultiplyPoint3x4(ray.origin), w2c.MultiplyVector(ray.direction));
    }

    /// <summary>A canvas-space point to screen pixels.</summary>
    public Vector2 CanvasToScreen(Vector3 canvasPoint)
    {
        if (renderMode == RenderMode.ScreenSpaceOverlay || worldCamera is null || worldCamera.IsDestroyed)
        {
            var screen = OverlayMapping.MultiplyPoint3x4(canvasPoint);
            return new Vector2(screen.x, screen.y);
        }
        var s = worldCamera.WorldToScreenPoint(CanvasToWorld.MultiplyPoint3x4(canvasPoint));
        return new Vector2(s.x, s.y);
    }
}

/// <summary>One graphic as drawn: its placement in canvas space, clip, group alpha and stencil state.</summary>
internal readonly struct DrawItem
{
    public readonly Graphic Graphic;
    public readonly int MeshVersion;
    public readonly Matrix4x4 ToCanvas;
    public readonly Rect Clip;
    public readonly float Alpha;
    public readonly StencilUse Stencil;
    public readonly int StencilRef;
    public readonly bool Colour;
    private readonly IUITexture? texture;
    private readonly object? material;

    public DrawItem(Graphic graphic, Matrix4x4 toCanvas, Rect clip, float alpha, StencilUse stencil, int stencilRef, bool colour)
    {
        Graphic = graphic;
        MeshVersion = graphic.MeshVersion;
        ToCanvas = toCanvas;
        Clip = clip;
        Alpha = alpha;
        Stencil = stencil;
        StencilRef = stencilRef;
        Colour = colour;
        texture = graphic.MainTexture;
        material = graphic.Material;
    }

    public bool SameAs(in DrawItem o) =>
        ReferenceEquals(Graphic, o.Graphic) && MeshVersion == o.MeshVersion && ToCanvas.Equals(o.ToCanvas) && Clip.Equals(o.Clip) &&
        Alpha == o.Alpha && Stencil == o.Stencil && StencilRef == o.StencilRef && Colour == o.Colour &&
        ReferenceEquals(texture, o.texture) && Equals(material, o.material);
}
