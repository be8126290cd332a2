namespace Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : SceneComponent
{
    private Mesh? _mesh;
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own copy, made at first access so that edits touch no other object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh != null && !_ownsMesh)
            {
                var copy = _mesh.Copy();
                copy.Name = _mesh.Name + " Instance";
                _mesh = copy;
                _ownsMesh = true;
            }
            return _mesh;
        }
        set => SharedMesh = value;
    }
}
