using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The run's settings: a package's settings.json (nested objects flatten to dotted keys) with "KEY=VALUE"
/// overrides on top. Keys and passwords live here, never in code: a feature asks with <see cref="Require"/>, so a
/// missing one fails that feature by name and nothing else.
/// </summary>
public static class AppSettings
{
    private static readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    // Keys whose malformed value has been reported, so that a value read every frame is said once.
    private static readonly HashSet<string> Reported = new(StringComparer.Ordinal);

    static AppSettings() => EngineStatics.Register(() =>
    {
        lock (Gate)
        {
            Values.Clear();
            Reported.Clear();
        }
    });

    /// <summary>Replaces every setting with the file's (a missing file gives none) and then the overrides.</summary>
    public static void Load(string? file, IEnumerable<string>? overrides = null)
    {
        var fresh = new Dictionary<string, string>(StringComparer.Ordinal);
        if (file is not null && File.Exists(file))
        {
            // A pipe, socket or device is listed as a file: opening a pipe waited for a writer, and start-up with it.
            if (FileKinds.IsNoRegularFile(file)) throw new FormatException(Path.GetFileName(file) + ": not a file but a pipe, socket or device");
            string? text = null;
            try
            {
                text = File.ReadAllText(file);
                using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException(Path.GetFileName(file) + ": the top level must be an object");
                Flatten(doc.RootElement, string.Empty, fresh);
            }
            catch (JsonException e)
            {
                throw new FormatException(Path.GetFileName(file) + ": " + Text.JsonFault.Describe(e, text), e);
            }
        }
        lock (Gate)
        {
            Values.Clear();
            Reported.Clear();
            foreach (var (k, v) in fresh) Values[k] = v;
        }
        if (overrides is null) return;
        foreach (var o in overrides) Override(o);
    }

    /// <summary>Applies one "KEY=VALUE" override.</summary>
    public static void Override(string assignment)
    {
        var eq = assignment.IndexOf('=');
        if (eq <= 0) throw new FormatException("an override is KEY=VALUE, not \"" + assignment + "\"");
        Set(assignment[..eq].Trim(), assignment[(eq + 1)..]);
    }

    public static void Set(string key, string value)
    {
        lock (Gate)
        {
            Values[key] = value;
            Reported.Remove(key);
        }
    }

    public static void Remove(string key)
    {
        lock (Gate)
        {
            Values.Remove(key);
            Reported.Remove(key);
        }
    }

    public static bool Has(string key)
    {
        lock (Gate) return Values.ContainsKey(key);
    }

    public static string? Get(string key)
    {
        lock (Gate) return Values.TryGetValue(key, out var v) ? v : null;
    }

    public static IReadOnlyDictionary<string, string> Snapshot()
    {
        lock (Gate) return new Dictionary<string, string>(Values, StringComparer.Ordinal);
    }

    public static string GetString(string key, string fallback) => Get(key) ?? fallback;

    /// <summary>
    /// A text that names something (an id, a package): null when the key is missing, and null too, reported once
    /// naming the key, when it is set to nothing or to blanks, which name nothing (every install given an empty id
    /// would share one record). <paramref name="fallback"/> says what is used instead.
    /// </summary>
    public static string? GetName(string key, string fallback)
    {
        if (Get(key) is not { } s) return null;
        if (!string.IsNullOrWhiteSpace(s)) return s;
        bool first;
        lock (Gate) first = Reported.Add(key);
        if (first)
            Log.Warning("setting \"" + key + "\" is empty and names nothing: using " + fallback);
        return null;
    }

    // A value that is set but can't be read falls back to the default, and says so once, naming the key: a typo in
    // a setting must not pass for the setting's absence.
    public static int GetInt(string key, int fallback)
    {
        if (Get(key) is not { } s) return fallback;
        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        return Malformed(key, s, "a whole number", fallback);
    }

    public static float GetFloat(string key, float fallback)
    {
        if (Get(key) is not { } s) return fallback;
        if (float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)) return v;
        return Malformed(key, s, "a number", fallback);
    }

    /// <summary>
    /// A whole number from <paramref name="min"/> to <paramref name="max"/>; one outside is reported once, naming
    /// the key and the range, and gives the default, as a malformed one does: a negative time-out or a port of
    /// 70000 is a typo, not a wish.
    /// </summary>
    public static int GetInt(string key, int fallback, int min, int max)
    {
        var v = GetInt(key, fallback);
        if (v >= min && v <= max || Get(key) is not { } s) return v;
        return Malformed(key, s, string.Format(CultureInfo.InvariantCulture, "a whole number from {0} to {1}", min, max), fallback);
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>; one outside is reported as <see cref="GetInt(string, int, int, int)"/> says.</summary>
    public static float GetFloat(string key, float fallback, float min, float max)
    {
        var v = GetFloat(key, fallback);
        if (v >= min && v <= max || Get(key) is not { } s) return v;
        return Malformed(key, s, string.Format(CultureInfo.InvariantCulture, "a number from {0} to {1}", min, max), fallback);
    }

    /// <summary>One of the names of <typeparamref name="T"/>, in any case; a number or another name is reported once and gives the default.</summary>
    public static T GetEnum<T>(string key, T fallback) where T : struct, Enum
    {
        if (Get(key) is not { } s) return fallback;
        foreach (var name in Enum.GetNames<T>())
        {
            if (string.Equals(name, s.Trim(), StringComparison.OrdinalIgnoreCase)) return Enum.Parse<T>(name);
        }
        return Malformed(key, s, "one of " + string.Join(", ", Enum.GetNames<T>()), fallback);
    }

    public static bool GetBool(string key, bool fallback) => Get(key) switch
    {
        null => fallback,
        "true" or "1" or "yes" or "on" => true,
        "false" or "0" or "no" or "off" => false,
        var s => Malformed(key, s, "true or false", fallback),
    };

    /// <summary>
    /// A host name or an IP address (an IPv6 one with or without its brackets), given back without brackets; a blank,
    /// a path, a port or a scheme is reported once and gives the default.
    /// </summary>
    public static string GetHost(string key, string fallback)
    {
        if (Get(key) is not { } s) return fallback;
        var host = s.Trim();
        if (host.Length > 2 && host[0] == '[' && host[^1] == ']') host = host[1..^1];
        return Uri.CheckHostName(host) is UriHostNameType.Dns or UriHostNameType.IPv4 or UriHostNameType.IPv6
            ? host
            : Malformed(key, s, "a host name or an IP address", fallback);
    }

    private static T Malformed<T>(string key, string value, string wanted, T fallback)
    {
        bool first;
        lock (Gate) first = Reported.Add(key);
        if (first)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "setting \"{0}\" is \"{1}\", not {2}: using {3}", key, value, wanted, fallback));
        return fallback;
    }

    /// <summary>The value a feature cannot work without; throws naming the feature and the key.</summary>
    public static string Require(string key, string feature) =>
        Get(key) is { Length: > 0 } v ? v : throw new SettingMissingException(feature, key);

    public static int RequireInt(string key, string feature) =>
        int.TryParse(Require(key, feature), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v : throw new SettingMissingException(feature, key, "is not a whole number");

    /// <summary>A key given as hex digits, as cipher keys are.</summary>
    public static byte[] RequireHex(string key, string feature)
    {
        try
        {
            return Convert.FromHexString(Require(key, feature));
        }
        catch (FormatException)
        {
            throw new SettingMissingException(feature, key, "is not hex digits");
        }
    }

    private static void Flatten(JsonElement e, string prefix, Dictionary<string, string> into)
    {
        foreach (var p in e.EnumerateObject())
        {
            var key = prefix.Length == 0 ? p.Name : prefix + "." + p.Name;
            switch (p.Value.ValueKind)
            {
                case JsonValueKind.Object:
                    Flatten(p.Value, key, into);
                    break;
                case JsonValueKind.String:
                    into[key] = p.Value.GetString()!;
                    break;
                case JsonValueKind.Null:
                    break;
                default:
                    into[key] = p.Value.GetRawText();
                    break;
            }
        }
    }
}
