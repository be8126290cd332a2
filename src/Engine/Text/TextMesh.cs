using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Text drawn as a mesh in the scene rather than on a canvas: the same layout and rich text as a label, glyphs
/// from the shared atlas, drawn by the mesh renderer on its object with the transparent unlit shader. One local
/// unit holds ten font pixels at character size 1; the anchor says which point of the text sits at the origin.
/// The mesh follows every change at once, so a caller may read the renderer's bounds right after setting text.
/// </summary>
public class TextMesh : SceneBehaviour
{
    /// <summary>Font pixels rasterised per layout pixel, so that text seen up close stays sharp.</summary>
    private const float RasterScale = 2f;

    [Authored] private string text = "";
    [Authored] private Font? font;
    [Authored] private int fontSize = 32;
    [Authored] private FontStyle fontStyle;
    [Authored] private float characterSize = 1f;
    [Authored] private float lineSpacing = 1f;
    [Authored] private TextAnchor anchor = TextAnchor.UpperLeft;
    [Authored] private Color color = Color.White;
    [Authored] private bool richText = true;
    private readonly TextGenerator generator = new();
    private Mesh? mesh;
    private MeshRenderer? meshRenderer;
    private int builtGeneration = -1;

    public string TextValue
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Rebuild();
        }
    }

    public Font Font { get => font ??= Font.Default; set { font = value; Rebuild(); } }
    public int FontSize { get => fontSize; set { fontSize = value; Rebuild(); } }
    public FontStyle FontStyle { get => fontStyle; set { fontStyle = DefinedValue.Of(value, "TextMesh", nameof(FontStyle)); Rebuild(); } }
    // The mesh's corners are these times the glyphs': endless, every corner was endless or NaN and the text drew
    // nothing or garbage without a word, so it is refused.
    public float CharacterSize { get => characterSize; set { characterSize = Finite(value, nameof(CharacterSize)); Rebuild(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = Finite(value, nameof(LineSpacing)); Rebuild(); } }

    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new System.ArgumentOutOfRangeException(name, value, "TextMesh: " + name + " must be a finite number");
    public TextAnchor Anchor { get => anchor; set { anchor = DefinedValue.Of(value, "TextMesh", nameof(Anchor)); Rebuild(); } }
    public Color Color { get => color; set { color = value; Rebuild(); } }
    public bool RichText { get => richText; set { richText = value; Rebuild(); } }

    /// <summary>The size a font size of 0 stands for.</summary>
    public int EffectiveFontSize => fontSize > 0 ? fontSize : 32;

    /// <summary>The renderer that draws the text (added with a filter when the object has none).</summary>
    public MeshRenderer Renderer
    {
        get
        {
            Attach();
            return meshRenderer!;
        }
    }

    /// <summary>The laid-out characters of the last build, as the label's generator reports them.</summary>
    public TextGenerator CachedTextGenerator => generator;

    /// <summary>Rasterises every character of <paramref name="characters"/> now, so that typing them later adds no glyph work.</summary>
    public void RequestCharacters(string characters)
    {
        var px = (int)(EffectiveFontSize * RasterScale);
        foreach (var rune in characters.EnumerateRunes()) UIAtlas.Shared.Glyph(Font, rune.Value, px, StyleBits);
    }

    /// <summary>The advance of one character in font pixels at the mesh's font size and style.</summary>
    public float GetCharacterAdvance(int codepoint)
    {
        var px = (int)(EffectiveFontSize * RasterScale);
        return UIAtlas.Shared.Glyph(Font, codepoint, px, StyleBits).Advance / RasterScale;
    }

    private int StyleBits => fontStyle switch
    {
        FontStyle.Bold => 1,
        FontStyle.Italic => 2,
        FontStyle.BoldAndItalic => 3,
        _ => 0,
    };

    protected virtual void Awake() => Rebuild();

    // New glyphs may restart the shared atlas, which moves every glyph: build again then, and keep the texture fresh.
    protected virtual void LateUpdate()
    {
        if (builtGeneration != UIAtlas.Shared.Generation) Rebuild();
        else if (meshRenderer is not null && meshRenderer.SharedMaterial is { } m) m.MainTexture = CanvasDrawer.TextureFor(UIAtlas.Shared);
    }

    protected virtual void OnDestroy()
    {
        if (mesh is not null) DestroyImmediate(mesh);
    }

    private void Attach()
    {
        if (meshRenderer is not null && !meshRenderer.IsDestroyed) return;
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        meshRenderer = GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();
        mesh ??= new Mesh { Name = "Text mesh" };
        filter.SharedMesh = mesh;
        if (meshRenderer.SharedMaterial is null && Shader.Find("Orvella/Unlit Transparent") is { } shader)
        {
            meshRenderer.SharedMaterial = new Material(shader) { Name = "Text mesh" };
        }
    }

    /// <summary>Lays the text out and refills the mesh.</summary>
    public void Rebuild()
    {
        if (IsDestroyed) return;
        Attach();
        var (ax, ay) = (((int)anchor) % 3 * 0.5f, ((int)anchor) / 3 * 0.5f);
        generator.Populate(text, new TextGenerationSettings
        {
            Font = Font,
            FontSize = EffectiveFontSize,
            FontStyle = fontStyle,
            LineSpacing = lineSpacing,
            RichText = richText,
            Alignment = anchor,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Color = color,
            GenerationExtents = Vector2.Zero,
            Pivot = new Vector2(ax, 1f - ay),
            ScaleFactor = RasterScale,
        });
        builtGeneration = UIAtlas.Shared.Generation;
        var unit = characterSize / 10f;
        var verts = generator.Verts;
        var quads = (verts.Count - 4) / 4;
        var positions = new List<Vector3>(quads * 4);
        var uvs = new List<Vector2>(quads * 4);
        var colors = new List<Color32>(quads * 4);
        var triangles = new List<int>(quads * 6);
        for (var q = 0; q < quads; q++)
        {
            var v0 = verts[q * 4];
            var v2 = verts[q * 4 + 2];
            // Tags and spaces lay degenerate quads: they draw nothing, so the mesh leaves them out.
            if (v0.position.x == v2.position.x || v0.position.y == v2.position.y) continue;
            var start = positions.Count;
            for (var k = 0; k < 4; k++)
            {
                var v = verts[q * 4 + k];
                positions.Add(new Vector3(v.position.x * unit, v.position.y * unit, 0f));
                uvs.Add(v.uv0);
                colors.Add(v.color);
            }
            triangles.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        mesh!.Clear(false);
        mesh.Vertices = positions.ToArray();
        mesh.Uv = uvs.ToArray();
        mesh.Colors32 = colors.ToArray();
        mesh.Triangles = triangles.ToArray();
        if (meshRenderer!.SharedMaterial is { } material) material.MainTexture = CanvasDrawer.TextureFor(UIAtlas.Shared);
    }
}
