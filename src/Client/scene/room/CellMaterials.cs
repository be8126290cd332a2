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

    public static Mesh Mesh => _mesh ??= MeshPrimitives.Cube();
    public static Material? Free => _free ??= Make(new Color(1f, 1f, 1f, 0.18f));
    public static Material? Taken => _taken ??= Make(new Color(0.55f, 0.5f, 0.5f, 0.35f));
    public static Material? Fits => _fits ??= Make(new Color(0.45f, 0.9f, 0.55f, 0.6f));
    public static Material? Refused => _refused ??= Make(new Color(0.95f, 0.4f, 0.35f, 0.55f));
    public static Material? TakenRefused => _takenRefused ??= Make(new Color(0.8f, 0.2f, 0.2f, 0.7f));

    private static Material? Make(Color c)
    {
        if (Shader.Find("Orvella/Unlit Transparent") is not { } s) return null;
        var m = new Material(s) { Name = "Cell" };
        m.SetColor("_Color", c);
        return m;
    }
}
