using System.Collections.Generic;

namespace Engine.UI;

public enum StencilUse
{
    None,

    /// <summary>Draws where the stencil equals the reference.</summary>
    Test,

    /// <summary>A mask's graphic: raises the stencil from reference − 1 to the reference where it covers.</summary>
    Write,

    /// <summary>Undoes a mask's write after its children, lowering it back to reference − 1.</summary>
    Erase,
}

/// <summary>
/// One draw call of a canvas: vertices in the canvas's own space (see <see cref="Canvas.CanvasToWorld"/>), all
/// sharing a texture, a material and a stencil state.
/// </summary>
public sealed class CanvasBatch
{
    internal readonly List<UIVertex> VertexList = new();
    internal Rendering.Mesh? Mesh;
    internal int MeshVersion = -1;
    internal readonly List<int> IndexList = new();

    public IUITexture Texture { get; internal set; } = UIAtlas.Shared;
    public object? Material { get; internal set; }
    public StencilUse Stencil { get; internal set; }
    public int StencilRef { get; internal set; }

    /// <summary>False for a mask graphic that only writes the stencil.</summary>
    public bool WritesColour { get; internal set; } = true;

    /// <summary>Grows with every refill, so that a drawer re-uploads only changed batches.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<UIVertex> Vertices => VertexList;
    public IReadOnlyList<int> Indices => IndexList;

    internal void Reset(IUITexture texture, object? material, StencilUse stencil, int stencilRef, bool colour)
    {
        Texture = texture;
        Material = material;
        Stencil = stencil;
        StencilRef = stencilRef;
        WritesColour = colour;
        VertexList.Clear();
        IndexList.Clear();
        Version++;
    }
}
