using System;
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

    // The main light's colour times its intensity reaches every lit pixel of every frame: an endless or NaN one lit
    // the whole room with NaN, without a word, so it is refused where a script sets it.
    public Color Color
    {
        get => color;
        set => color = float.IsFinite(value.r) && float.IsFinite(value.g) && float.IsFinite(value.b) && float.IsFinite(value.a) ? value
            : throw new ArgumentOutOfRangeException(nameof(Color), value, "Light: Color must be a colour of finite numbers, not " + value);
    }
    [Authored]
    private float intensity = 1f;

    public float Intensity
    {
        get => intensity;
        set => intensity = float.IsFinite(value) ? value
            : throw new ArgumentOutOfRangeException(nameof(Intensity), value, "Light: Intensity must be a finite number, not " + value);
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
