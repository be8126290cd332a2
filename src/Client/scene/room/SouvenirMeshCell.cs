using Engine;
using Engine.Rendering;

/// <summary>The view of one cell: its renderer shows the material of the cell's mode.</summary>
[Orvella.Lua.LuaPublished]
public class SouvenirMeshCell : SceneBehaviour
{
    public Material? enableMat;
    public Material? disableMat;
    public Material? previewMat;
    public Material? enableFlashMat;
    public Material? disableFlashMat;
    private MeshRenderer? render;

    public int Mode { get; private set; } = -1;

    public void SetMode(int mode)
    {
        var mat = mode switch
        {
            0 => enableMat,
            1 => disableMat,
            2 => previewMat,
            3 => enableFlashMat,
            4 => disableFlashMat,
            _ => null,
        };
        if (mode is < 0 or > 4) return;
        Mode = mode;
        // A renderer the scripts destroyed, and maybe made anew, is looked for again.
        if (ObjectLifetime.IsGoing(render)) render = ObjectLifetime.Standing<MeshRenderer>(SceneObject);
        if (render is not null && mat is not null) render.SharedMaterial = mat;
    }
}
