using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The saved-preferences store: small values by key, kept in "preferences.json" under the persistent data path.
/// Loaded on first use, saved by <see cref="Save"/> and when the app quits; the file is written to a temporary
/// name and renamed, so a crash never leaves half a file.
/// </summary>
public static class Preferences
{
    private static readonly object Gate = new();
    private static Dictionary<string, JsonElement>? values;
    private static bool dirty;
    private static bool hooked;

    static Preferences() => EngineStatics.Register(() =>
    {
        lock (Gate)
        {
            values = null;
            dirty = false;
            hooked = false;
        }
    });

    private static string FilePath => Path.Combine(AppPaths.PersistentDataPath, "preferences.json");

    public static bool HasKey(string key)
    {
        lock (Gate) return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        lock (Gate) dirty |= Values().Remove(key);
    }

    public static string GetString(string key, string fallback = "")
    {
        lock (Gate) return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;
    }

    public static int GetInt(string key, int fallback = 0)
    {
        lock (Gate) return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : fallback;
    }

    public static float GetFloat(string key, float fallback = 0f)
    {
        lock (Gate) return Values().TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
    }

    public static void SetString(string key, string value) => Put(key, JsonSerializer.SerializeToElement(value ?? string.Empty));

    public static void SetInt(string key, int value) => Put(key, JsonSerializer.SerializeToElement(value));

    // The store is JSON, which has no NaN or infinity: the serializer refused one in its own words, naming no key,
    // and the value held before stayed.
    public static void SetFloat(string key, float value) => Put(key, float.IsFinite(value)
        ? JsonSerializer.SerializeToElement(value)
        : throw new ArgumentException("the preference " + key + " can't hold " + value.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": only a finite number is kept", nameof(value)));

    /// <summary>
    /// Writes the store if anything changed since the last save. A write that fails says why and leaves the
    /// changes unsaved, so that the next save (or the one at quit) writes them.
    /// </summary>
    public static void Save()
    {
        Dictionary<string, JsonElement> copy;
        lock (Gate)
        {
            if (!dirty || values is null) return;
            copy = new Dictionary<string, JsonElement>(values, StringComparer.Ordinal);
            dirty = false;
        }
        var temporary = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(AppPaths.PersistentDataPath);
            // The temporary's name is fixed, and whatever stands under it is stale and goes: a pipe, socket or device
            // was opened for the write, which waited for a reader, and a link had the store written where it points.
            File.Delete(temporary);
            File.WriteAllText(temporary, JsonSerializer.Serialize(copy));
            File.Move(temporary, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            lock (Gate) dirty = true;
            try
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
            }
            throw new IOException("preferences can't be saved to " + FilePath + ": " + DiskErrors.Reason(e), e);
        }
    }

    private static void Put(string key, JsonElement value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            Values()[key] = value;
            dirty = true;
        }
    }

    private static Dictionary<string, JsonElement> Values()
    {
        if (!hooked)
        {
            hooked = true;
            App.Quitting += Save;
        }
        if (values is not null) return values;
        values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        try
        {
            // A pipe, socket or device is listed as a file: opening a pipe waited for a writer, and the game with it.
            if (FileKinds.IsNoRegularFile(FilePath)) throw new IOException("it is a pipe, socket or device, not a file");
            if (File.Exists(FilePath))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(FilePath));
                foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            // A damaged store starts empty rather than stopping the game; the damaged file is kept aside.
            var aside = FilePath + ".damaged";
            try
            {
                File.Move(FilePath, aside, overwrite: true);
                Log.Warning("preferences: " + FilePath + " is damaged (" + e.Message + "); it is kept as " + aside + " and the store starts empty");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning("preferences: " + FilePath + " is damaged (" + e.Message + ") and can't be set aside: " + DiskErrors.Reason(again) + "; the store starts empty");
            }
        }
        return values;
    }
}
