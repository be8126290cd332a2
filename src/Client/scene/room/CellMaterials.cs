using Engine;
using Engine.Rendering;

/// <summary>The default looks of the five cell modes, shared by every built-in cell view.</summary>
internal static class CellMaterials
{
    private static Mesh? _mesh;
    private static Material? _free, _taken, _fits, _refused, _takenRefused;

    static CellMaterials() => EngineStatics.Register(static () =>
    {
        _mesh = null;
        _free = _taken = _fits = _refused = _takenRefused = null;
    });

    // Made once and shared; one a script destroyed (reached through a cell's renderer) is made anew for the cells
    // shown after it, or every later cell would draw the destroyed one.
    public static Mesh Mesh => EngineObject.IsMissing(_mesh) || _mesh!.IsDestroyDue ? _mesh = MeshPrimitives.Cube() : _mesh;
    public static Material? Free => Live(ref _free, new Color(1f, 1f, 1f, 0.18f));
    public static Material? Taken => Live(ref _taken, new Color(0.55f, 0.5f, 0.5f, 0.35f));
    public static Material? Fits => Live(ref _fits, new Color(0.45f, 0.9f, 0.55f, 0.6f));
    public static Material? Refused => Live(ref _refused, new Color(0.95f, 0.4f, 0.35f, 0.55f));
    public static Material? TakenRefused => Live(ref _takenRefused, new Color(0.8f, 0.2f, 0.2f, 0.7f));

    private static Material? Live(ref Material? kept, Color c)
    {
        if (EngineObject.IsMissing(kept) || kept!.IsDestroyDue) kept = Make(c);
        return kept;
    }

    private static Material? Make(Color c)
    {
        if (Shader.Find("Orvella/Unlit Transparent") is not { } s) return null;
        var m = new Material(s) { Name = "Cell" };
        m.SetColor("_Color", c);
        return m;
    }
}
