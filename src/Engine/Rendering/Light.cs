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

    [Authored]
    private LightType type = LightType.Directional;

    public LightType Type
    {
        get => type;
        set => type = value;
    }
    [Authored]
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set => color = value;
    }
    [Authored]
    private float intensity = 1f;

    public float Intensity
    {
        get => intensity;
        set => intensity = value;
    }
    [Authored]
    private float range = 10f;

    public float Range
    {
        get => range;
        set => range = value;
    }
    [Authored]
    private float spotAngle = 30f;

    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = value;
    }
    [Authored]
    private int cullingMask = -1;

    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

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
