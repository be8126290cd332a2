using Engine;
using Engine.Rendering;

/// <summary>A television whose screen the scripts can make see-through by swapping its material.</summary>
[Orvella.Lua.LuaPublished]
public sealed class TransparentTV : SceneBehaviour
{
    private Material? normalMat;
    private Renderer? _renderer;

    public Material? transparentMat { get; set; }

    private void Start()
    {
        _renderer = GetComponent<Renderer>();
        if (_renderer is not null) normalMat = _renderer.Material;
    }

    public void SetTransparent(bool transparent)
    {
        if (_renderer is null || _renderer.IsDestroyed) return;
        _renderer.Material = transparent ? transparentMat : normalMat;
    }
}
