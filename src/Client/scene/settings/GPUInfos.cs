using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;

/// <summary>A table from graphics-device names (or, on iOS, processor types) to authored values.</summary>
public sealed class GPUInfos : EngineObject, IRecordCallbacks
{
    public List<string> names = new();
    public List<string> values = new();
    public Dictionary<string, string> dict = new(StringComparer.Ordinal);

    // The two lists are authored by hand: a pair without its other half, a name left empty or a name given twice is
    // refused with one line, and the rest of the table still loads.
    public void OnAfterDeserialize()
    {
        dict.Clear();
        if (names.Count != values.Count)
            TDebug.logWarning("GPUInfos: {0} names but {1} values; the {2} unpaired entries are ignored",
                names.Count, values.Count, Math.Abs(names.Count - values.Count));
        for (int i = 0; i < names.Count && i < values.Count; i++)
        {
            if (string.IsNullOrEmpty(names[i]))
                TDebug.logWarning("GPUInfos: names[{0}] is empty; its value is ignored", i);
            else if (!dict.TryAdd(names[i], values[i]))
                TDebug.logWarning("GPUInfos: names[{0}] \"{1}\" is already listed; the first entry is kept", i, names[i]);
        }
    }

    public void OnBeforeSerialize()
    {
        names = new List<string>(dict.Keys);
        values = new List<string>(dict.Values);
    }

    public string? GetValue()
    {
        string? key = DeviceProfile.Platform switch
        {
            RuntimePlatform.Android => ShortName(DeviceProfile.GraphicsDeviceName),
            RuntimePlatform.IPhonePlayer => DeviceProfile.ProcessorType,
            _ => null,
        };
        return key is not null && dict.TryGetValue(key, out var v) ? v : null;
    }

    // Names are counted and cut by code point, so a character outside the basic plane is never split.
    private static string ShortName(string name) =>
        Engine.Text.CodePoints.Count(name) > 20 ? name[..Engine.Text.CodePoints.IndexOf(name, 17)] + "..." : name;

    public bool IsIPhoneX() => DeviceProfile.Platform == RuntimePlatform.IPhonePlayer && DeviceProfile.DeviceModel is "iPhone10,3" or "iPhone10,6";

    public int GetIPhoneBigVersion()
    {
        if (DeviceProfile.Platform != RuntimePlatform.IPhonePlayer) return 0;
        var m = DeviceProfile.DeviceModel;
        if (!m.StartsWith("iPhone", StringComparison.Ordinal)) return 0;
        var rest = m[6..];
        int comma = rest.IndexOf(',');
        return int.TryParse(comma < 0 ? rest : rest[..comma], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }
}
