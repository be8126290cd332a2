using Engine;
using Engine.Rendering;

/// <summary>Writes three ramp values into a text material every frame, and once more when switched off or destroyed.</summary>
public class SetTextMaterialProperty : SceneBehaviour
{
    public float RampAngleValue;
    public string RampAngleName = "";
    public string RampIntensityName = "";
    public float RampIntensityValue;
    public string RampPositionName = "";
    public float RampPositionValue;
    public Material? material;

    private void Write()
    {
        if (material is null) return;
        MaterialWrites.Float(material, RampAngleName, RampAngleValue);
        MaterialWrites.Float(material, RampIntensityName, RampIntensityValue);
        MaterialWrites.Float(material, RampPositionName, RampPositionValue);
    }

    private void Update() => Write();

    private void OnDisable() => Write();

    private void OnDestroy() => Write();
}
