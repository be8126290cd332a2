using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// Anything the canvas draws. A subclass overrides <see cref="OnPopulateMesh"/> to fill its mesh and
/// <see cref="IsRaycastLocationValid"/> to refine hits; hits go by rectangle even when the mesh is empty.
/// The mesh is filled only when something marks it dirty or the rectangle's size changes.
/// </summary>
public abstract class Graphic : SceneBehaviour
{
    [Authored] private Color color = Color.White;
    private Color tintColor = Color.White;
    [Authored] private bool raycastTarget = true;
    [Authored] private object? material;
    private readonly List<UIVertex> meshVertices = new();
    private readonly List<int> meshIndices = new();
    private Vector2 filledSize = new(float.NaN, float.NaN);
    private static readonly VertexHelper Scratch = new();

    public RectTransform RectTransform => (RectTransform)Transform;

    public Color Color
    {
        get => color;
        set
        {
            if (color.Equals(value)) return;
            color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>
    /// A multiplier over <see cref="Color"/> for the drawn mesh, set by a control that shows its state (pressed,
    /// disabled) on this graphic. Kept apart so the graphic's own colour survives the state and comes back after it.
    /// </summary>
    public Color TintColor
    {
        get => tintColor;
        set
        {
            if (tintColor.Equals(value)) return;
            tintColor = value;
            SetVerticesDirty();
        }
    }

    /// <summary>Whether pointer hits can land on this graphic.</summary>
    public bool RaycastTarget
    {
        get => raycastTarget;
        set => raycastTarget = value;
    }

    /// <summary>An optional material for the drawer; graphics with the same material and texture batch together.</summary>
    public object? Material
    {
        get => material;
        set
        {
            material = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The texture sampled; none means the shared white texel, which batches with text.</summary>
    public virtual IUITexture? MainTexture => null;

    /// <summary>Grows with every mesh fill.</summary>
    public int MeshVersion { get; private set; }

    public IReadOnlyList<UIVertex> MeshVertices => meshVertices;
    public IReadOnlyList<int> MeshIndices => meshIndices;

    /// <summary>The canvas this graphic draws on, found through the parents.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>() is { } c ? c.RootCanvas : null;

    public virtual void SetVerticesDirty()
    {
        CanvasUpdates.MarkGraphicDirty(this);
    }

    public virtual void SetLayoutDirty() => CanvasUpdates.MarkLayoutDirty();

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Fills the mesh in local space. The default is one quad over the rectangle in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        vh.AddRect(RectTransform.Rect, new Rect(0, 0, 1, 1), color);
    }

    /// <summary>Refines a hit inside the rectangle; the point is in local space.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 localPoint) => true;

    /// <summary>Fills the mesh now when it is dirty or the rectangle changed size; returns whether it did.</summary>
    public bool Rebuild()
    {
        var size = RectTransform.Size;
        if (!CanvasUpdates.IsGraphicDirty(this) && size.Equals(filledSize) && !NeedsRefill()) return false;
        filledSize = size;
        CanvasUpdates.ClearGraphic(this);
        BeforeFill();
        Scratch.Clear();
        OnPopulateMesh(Scratch);
        meshVertices.Clear();
        meshIndices.Clear();
        for (var i = 0; i < Scratch.CurrentVertCount; i++) meshVertices.Add(Scratch.GetVert(i));
        if (!tintColor.Equals(Color.White))
        {
            for (var i = 0; i < meshVertices.Count; i++)
            {
                var v = meshVertices[i];
                v.color = Tint(v.color, tintColor);
                meshVertices[i] = v;
            }
        }
        var idx = Scratch.Indices;
        for (var i = 0; i < idx.Count; i++) meshIndices.Add(idx[i]);
        MeshVersion++;
        CanvasUpdates.MeshFills++;
        return true;
    }

    /// <summary>Whether something the graphic alone knows of (scale, atlas) calls for a new fill.</summary>
    internal virtual bool NeedsRefill() => false;

    /// <summary>Work before a fill that may change what the fill reads (text layout, for one).</summary>
    protected virtual void BeforeFill()
    {
    }

    protected virtual void Awake()
    {
        if (Transform is not Engine.UI.RectTransform) SceneObject.AddComponent<RectTransform>();
    }

    protected virtual void OnEnable() => SetAllDirty();

    protected virtual void OnDisable()
    {
        CanvasUpdates.MarkLayoutDirty();
        CanvasUpdates.ClearGraphic(this);
        filledSize = new Vector2(float.NaN, float.NaN);
    }

    protected virtual void OnDestroy() => CanvasUpdates.ClearGraphic(this);

    protected static Color32 Tint(Color a, Color b) => new Color(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
}
