using Engine;
using Engine.Rendering;

/// <summary>A television whose screen the scripts can make see-through by swapping its material.</summary>
[Orvella.Lua.LuaPublished]
public sealed class TransparentTV : SceneBehaviour
{
    private Material? normalMat;
    private Renderer? _renderer;
    private bool taken;

    public Material? transparentMat { get; set; }

    private void Start() => TakeRenderer();

    // Also on the first swap: a script that swaps in the frame it added the television comes before its start,
    // and the start must not then take the see-through material for the normal one. Without a renderer, or with
    // one the scripts destroyed, the one there at the next swap is taken, with its own material as the normal one.
    private void TakeRenderer()
    {
        if (taken && !ObjectLifetime.IsGoing(_renderer)) return;
        taken = true;
        _renderer = ObjectLifetime.Standing<Renderer>(SceneObject);
        normalMat = _renderer?.Material;
    }

    public void SetTransparent(bool transparent)
    {
        TakeRenderer();
        if (_renderer is null) return;
        var material = transparent ? transparentMat : normalMat;
        // None to show would blank the screen as a destroyed one does, just as silently.
        if (transparent && material is null) throw new System.InvalidOperationException("TransparentTV on " + SceneObject.Name + ": it has no transparentMat to show");
        // A destroyed material draws nothing: the screen went blank and the swap said nothing of it. It stays as it was.
        // So does one destroyed with the frame's end, which draws nothing from the next frame.
        if (material is not null && (material.IsDestroyed || material.IsDestroyDue))
            throw new System.InvalidOperationException("TransparentTV on " + SceneObject.Name + ": its " + (transparent ? "transparentMat" : "screen's own material") + " was destroyed");
        _renderer.Material = material;
    }
}
