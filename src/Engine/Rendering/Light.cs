using System.Collections.Generic;

namespace Engine.Rendering;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,
}

/// <summary>A light. Lit shaders take the brightest enabled directional light as their main light.</summary>
public sealed class Light : SceneBehaviour
{
    private static readonly List<Light> EnabledLights = new();

    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;

    public static IReadOnlyList<Light> AllEnabled => EnabledLights;

    /// <summary>The light that lit shaders use, or null.</summary>
    public static Light? Main
    {
        get
        {
            Light? best = null;
            foreach (var l in EnabledLights)
            {
                if (l.Type == LightType.Directional && (best is null || l.Intensity > best.Intensity))
                {
                    best = l;
                }
            }
            return best;
        }
    }

    private void OnEnable() => EnabledLights.Add(this);

    private void OnDisable() => EnabledLights.Remove(this);

    public static void ResetStatics() => EnabledLights.Clear();
}
