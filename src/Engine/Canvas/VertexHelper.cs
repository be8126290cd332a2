using System.Collections.Generic;

namespace Engine.UI;

/// <summary>The mesh a graphic fills: vertices and triangle indices, reused between fills.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int CurrentVertCount => vertices.Count;
    public IReadOnlyList<UIVertex> Vertices => vertices;
    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(UIVertex v) => vertices.Add(v);

    public void AddVert(Vector3 position, Color32 color, Vector2 uv) => vertices.Add(new UIVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    public UIVertex GetVert(int index) => vertices[index];

    public void SetVert(int index, UIVertex v) => vertices[index] = v;

    /// <summary>Adds a quad from four vertices in order top left, top right, bottom right, bottom left... or any winding loop.</summary>
    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        var start = vertices.Count;
        vertices.Add(a);
        vertices.Add(b);
        vertices.Add(c);
        vertices.Add(d);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>An axis-aligned quad from a rectangle and matching texture coordinates.</summary>
    public void AddRect(Rect r, Rect uv, Color32 color)
    {
        AddQuad(
            new UIVertex(new Vector3(r.x, r.y + r.height, 0f), color, new Vector2(uv.x, uv.y + uv.height)),
            new UIVertex(new Vector3(r.x + r.width, r.y + r.height, 0f), color, new Vector2(uv.x + uv.width, uv.y + uv.height)),
            new UIVertex(new Vector3(r.x + r.width, r.y, 0f), color, new Vector2(uv.x + uv.width, uv.y)),
            new UIVertex(new Vector3(r.x, r.y, 0f), color, new Vector2(uv.x, uv.y)));
    }
}
