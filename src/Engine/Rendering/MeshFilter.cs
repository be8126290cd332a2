namespace Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : SceneComponent
{
    [Authored]
    private Mesh? sharedMesh;
    private bool _ownsMesh;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            sharedMesh = value;
            _ownsMesh = false;
        }
    }

    /// <summary>This object's own copy, made at first access so that edits touch no other object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (sharedMesh != null && !_ownsMesh)
            {
                var copy = sharedMesh.Copy();
                copy.Name = sharedMesh.Name + " Instance";
                sharedMesh = copy;
                _ownsMesh = true;
            }
            return sharedMesh;
        }
        set => SharedMesh = value;
    }
}
