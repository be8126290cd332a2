using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Writes its fields into the material of a UI graphic or a renderer every frame, on that object's own copy of
/// the material, found once.
/// </summary>
public class SetObjectMaterialProprety : SceneBehaviour
{
    public SceneComponent? target;
    public bool isinit;
    public Material? material;
    public string propertyName = "";
    public float propertyValue;
    public string colorName = "";
    public Color colorValue;
    public string Vector4Name = "";
    public Vector4 Vector4Value;

    // The copies made for graphics, so that a second setter on the same graphic writes the copy it shows rather
    // than copying it again and leaving the first setter writing a material nothing draws.
    private static System.Runtime.CompilerServices.ConditionalWeakTable<Graphic, Material> ownCopies = new();

    // Which graphic each of those copies was made for.
    private static System.Runtime.CompilerServices.ConditionalWeakTable<Material, Graphic> copiedFor = new();

    static SetObjectMaterialProprety() => EngineStatics.Register(static () =>
    {
        ownCopies = new();
        copiedFor = new();
    });

    private void Start() => UpdateMat();

    private void Update() => UpdateMat();

    public void UpdateMat()
    {
        // Copied with its object (a card made from one on show), a setter holds the copy its original found for
        // that one's graphic: written on, the two cards would show whichever value came last. It finds its own.
        if (isinit && target is Graphic mine && material is not null && copiedFor.TryGetValue(material, out var owner) && !ReferenceEquals(owner, mine)) isinit = false;
        // A copy a script destroyed, at once or with the frame's end, is found anew: written on for good, the dead
        // one left the picture drawn with none.
        if (isinit && material is { } found && (found.IsDestroyed || found.IsDestroyDue)) isinit = false;
        if (!isinit)
        {
            material = GetMaterial();
            isinit = true;
        }
        MaterialWrites.Write(material, Vector4Name, Vector4Value, propertyName, propertyValue, colorName, colorValue);
    }

    public Material? GetMaterial()
    {
        switch (target)
        {
            case Graphic g:
                var shared = g.Material as Material;
                if (shared is { IsDestroyed: false, IsDestroyDue: false } && ownCopies.TryGetValue(g, out var own) && ReferenceEquals(own, shared)) return own;
                // A graphic without a material of its own gets a copy of the UI's default one.
                var copy = shared is not null ? new Material(shared) : Shader.Find("Orvella/Unlit Transparent") is { } s ? new Material(s) : null;
                g.Material = copy;
                if (copy is not null)
                {
                    ownCopies.AddOrUpdate(g, copy);
                    copiedFor.AddOrUpdate(copy, g);
                }
                return copy;
            case Renderer r:
                // A mesh's own material a script destroyed stays in its slot: it is copied anew there, as a graphic's is.
                var mat = r.Material;
                if (mat is { IsDestroyed: true } or { IsDestroyDue: true }) r.Material = mat = new Material(mat);
                return mat;
            default:
                return null;
        }
    }
}
