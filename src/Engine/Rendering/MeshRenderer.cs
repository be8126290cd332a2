namespace Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? DrawMesh => GetComponent<MeshFilter>()?.SharedMesh;
}
