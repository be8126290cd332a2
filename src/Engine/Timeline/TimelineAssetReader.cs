using System;
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>Reads a timeline from the asset form and checks what playback relies on: clips that fit their track, sane spans.</summary>
internal static class TimelineAssetReader
{
    public static object? Read(JsonElement json, Type type, AssetReadContext context, string field)
    {
        var asset = new TimelineAsset();
        context.ReadInto(asset, json, field, "name");
        if (json.TryGetProperty("name", out var n)) asset.Name = context.Read<string>(n, Join(field, "name")) ?? string.Empty;
        for (var t = 0; t < asset.Tracks.Count; t++)
        {
            var where = Join(field, "tracks[" + t.ToString(CultureInfo.InvariantCulture) + "]");
            var track = asset.Tracks[t] ?? throw context.Error(where, "a track cannot be null");
            for (var c = 0; c < track.Clips.Count; c++)
            {
                var at = where + ".clips[" + c.ToString(CultureInfo.InvariantCulture) + "]";
                var clip = track.Clips[c] ?? throw context.Error(at, "a clip cannot be null");
                if (clip.Asset is null) throw context.Error(at + ".asset", "a clip needs an asset");
                // Read into the field, a null name would reach every table keyed by clip names; as set, it is none.
                clip.DisplayName = clip.DisplayName;
                if (!track.Accepts(clip.Asset)) throw context.Error(at + ".asset", track.GetType().Name + " does not take " + clip.Asset.GetType().Name + " clips");
                if (clip.Start < 0 || clip.Duration < 0 || double.IsNaN(clip.Start) || double.IsNaN(clip.Duration))
                    throw context.Error(at, "start and duration must be 0 or more");
            }
        }
        return asset;
    }

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;
}
