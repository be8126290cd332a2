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

    // Set on the views a container makes itself, whose looks are the shared defaults: one a script destroyed is made
    // anew there, and these views take it up rather than drawing the destroyed one for good.
    internal bool sharedLooks;

    public int Mode { get; private set; } = -1;

    public void SetMode(int mode)
    {
        if (mode is < 0 or > 4) return;
        var mat = Look(mode);
        // One destroyed with the frame's end too: put on the renderer, it drew nothing from the next frame.
        if (sharedLooks && mat is { IsDestroyed: true } or { IsDestroyDue: true })
        {
            TakeSharedLooks();
            mat = Look(mode);
        }
        Mode = mode;
        // A renderer the scripts destroyed, and maybe made anew, is looked for again.
        if (ObjectLifetime.IsGoing(render)) render = ObjectLifetime.Standing<MeshRenderer>(SceneObject);
        if (render is not null && mat is not null) render.SharedMaterial = mat;
    }

    private Material? Look(int mode) => mode switch
    {
        0 => enableMat,
        1 => disableMat,
        2 => previewMat,
        3 => enableFlashMat,
        _ => disableFlashMat,
    };

    internal void TakeSharedLooks()
    {
        enableMat = CellMaterials.Free;
        disableMat = CellMaterials.Taken;
        previewMat = CellMaterials.Fits;
        enableFlashMat = CellMaterials.Refused;
        disableFlashMat = CellMaterials.TakenRefused;
    }
}
