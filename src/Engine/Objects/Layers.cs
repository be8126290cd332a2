/*
 * Maps layer numbers to names and back through one table of 32 strings, where an empty string
 * marks an unnamed layer. Reset fills the table at first use and is registered with EngineStatics
 * to restore the built-in names.
 */
using System;

namespace Engine;

/// <summary>The 32 named layers. An unknown name is -1 and adds no bit to a mask.</summary>
public static class Layers
{
    private static readonly string[] Names = new string[32];

    static Layers()
    {
        Reset();
        EngineStatics.Register(Reset);
    }

    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    public static int NameToLayer(string? name)
    {
        // Without this check an empty name would match the first unnamed slot.
        if (string.IsNullOrEmpty(name)) return -1;
        return Array.IndexOf(Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : string.Empty;

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            // GetMask("Default", "UI") gives 1 | 32 = 33. Layer 31 sets the sign bit, so a mask
            // can be negative.
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "A layer is 0 to 31.");
        Names[layer] = name ?? string.Empty;
    }

    private static void Reset()
    {
        // Clears names given through SetName before the built-in ones return.
        Array.Fill(Names, string.Empty);
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }
}
