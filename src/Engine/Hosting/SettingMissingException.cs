using System;

namespace Engine;

/// <summary>A setting a feature needs is missing or malformed; the message names the feature and the key.</summary>
public sealed class SettingMissingException : Exception
{
    public SettingMissingException(string feature, string key, string problem = "is not set")
        : base(feature + " needs the setting \"" + key + "\", which " + problem)
    {
        Feature = feature;
        Key = key;
    }

    public string Feature { get; }

    public string Key { get; }
}
