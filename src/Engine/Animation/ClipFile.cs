/*
 * Turns the JSON text of an animation clip into an AnimationClip and hooks that parser into asset
 * loading. Install registers a reader with AssetBundle, which decodes the bytes and hands the text
 * to Read. Read parses the document, takes the clip's own settings first, then builds curves and
 * events in file order. Small helpers do the typed reads, so that a wrong kind of value surfaces
 * as an AssetFormatException carrying the file and the place in it. The only state kept between
 * calls is the flag that stops a second registration.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// The ".anim" file: a clip as JSON.
/// <code>
/// { "name": "wave", "length": 2, "loop": false,
///   "curves": [ { "path": "Bip001/Arm", "target": "Rotation", "interpolation": "Linear",
///                 "times": [0, 1], "values": [0,0,0,1, 0,0,0.7071,0.7071] } ],
///   "events": [ { "time": 0.5, "functionName": "Hit", "stringParameter": "", "floatParameter": 0, "intParameter": 0 } ] }
/// </code>
/// Cubic curves add "inTangents" and "outTangents"; "property" names the blend shape, material value or field.
/// </summary>
public static class ClipFile
{
    private static bool installed;

    /// <summary>Plugs ".anim" into the asset readers; harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        // A null result declines the request. The extension test is case-sensitive, so "wave.ANIM"
        // is declined, and the type test accepts AnimationClip or anything it derives from or
        // implements, so asking for a base type also works.
        AssetBundle.RegisterReader(static (path, bytes, type) =>
            path.EndsWith(".anim", StringComparison.Ordinal) && type.IsAssignableFrom(typeof(AnimationClip))
                ? Read(Text.Utf8Text.Decode(bytes.Span), path)
                : null);
    }

    public static AnimationClip Read(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(file, "json", Text.JsonFault.Describe(e, json));
        }
        // The elements read below are views into this document, so everything the clip keeps must
        // be copied out before it is disposed. Field runs its delegate at once, which keeps the
        // lambdas inside that lifetime.
        using (doc)
        {
            var root = doc.RootElement;
            // Checked first because TryGetProperty throws InvalidOperationException on anything
            // but an object.
            if (root.ValueKind != JsonValueKind.Object) throw new AssetFormatException(file, "", "a clip is a JSON object");
            // A missing name falls back to the file name without its extension, while an explicit
            // null gives an empty name.
            var name = root.TryGetProperty("name", out var n) ? Field(file, "name", () => n.GetString() ?? "") : System.IO.Path.GetFileNameWithoutExtension(file);
            var clip = new AnimationClip(name);
            if (root.TryGetProperty("length", out var len)) clip.Length = Field(file, "length", len.GetSingle);
            if (root.TryGetProperty("loop", out var loop)) clip.IsLooping = Field(file, "loop", loop.GetBoolean);
            if (root.TryGetProperty("curves", out var curves))
            {
                int i = 0;
                foreach (var c in Field(file, "curves", curves.EnumerateArray))
                {
                    string field = "curves[" + i.ToString(CultureInfo.InvariantCulture) + "]";
                    try
                    {
                        var target = Named<CurveTarget>(file, field + ".target", Required(file, field, c, "target"));
                        var mode = c.TryGetProperty("interpolation", out var im) ? Named<CurveInterpolation>(file, field + ".interpolation", im) : CurveInterpolation.Linear;
                        // The ClipCurve constructor checks the key order and array sizes. A
                        // Rotation curve with 2 times needs 8 values, so 7 make it throw
                        // ArgumentException, which the catch below reports under, say,
                        // "curves[0]". Missing tangents stay null, which only a Cubic curve
                        // refuses.
                        clip.AddCurve(new ClipCurve(
                            c.TryGetProperty("path", out var p) ? p.GetString() ?? "" : "",
                            target,
                            c.TryGetProperty("property", out var pr) ? pr.GetString() ?? "" : "",
                            mode,
                            Floats(Required(file, field, c, "times")),
                            Floats(Required(file, field, c, "values")),
                            c.TryGetProperty("inTangents", out var it) ? Floats(it) : null,
                            c.TryGetProperty("outTangents", out var ot) ? Floats(ot) : null));
                    }
                    catch (Exception e) when (e is ArgumentException or KeyNotFoundException or InvalidOperationException or FormatException)
                    {
                        throw new AssetFormatException(file, field, e.Message);
                    }
                    i++;
                }
            }
            if (root.TryGetProperty("events", out var events))
            {
                var list = new List<AnimationEvent>();
                var k = 0;
                foreach (var e in Field(file, "events", events.EnumerateArray))
                {
                    var at = "events[" + k++.ToString(CultureInfo.InvariantCulture) + "]";
                    // Absent members take empty or zero defaults, so even {} yields an event at
                    // time 0. No object reference is read from the file.
                    list.Add(Field(file, at, () => new AnimationEvent
                    {
                        time = e.TryGetProperty("time", out var t) ? t.GetSingle() : 0f,
                        functionName = e.TryGetProperty("functionName", out var f) ? f.GetString() ?? "" : "",
                        stringParameter = e.TryGetProperty("stringParameter", out var s) ? s.GetString() ?? "" : "",
                        floatParameter = e.TryGetProperty("floatParameter", out var fl) ? fl.GetSingle() : 0f,
                        intParameter = e.TryGetProperty("intParameter", out var ip) ? ip.GetInt32() : 0,
                    }));
                }
                clip.Events = list.ToArray();
            }
            return clip;
        }
    }

    // A value of the wrong kind ("length": "long") names its field instead of escaping as a bare JSON error.
    private static T Field<T>(string file, string field, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException or ArgumentException)
        {
            throw new AssetFormatException(file, field, e.Message);
        }
    }

    // The key and the value at fault, named: the reader's own "The given key was not present in the dictionary." and
    // "Requested value 'x' was not found." name neither.
    private static JsonElement Required(string file, string field, JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) ? v : throw new AssetFormatException(file, field, "\"" + key + "\" is missing");

    /// <summary>
    /// Letter case is ignored, so "rotation" works. TryParse also accepts numeric text such as
    /// "99", which IsDefined then rejects because no member has that value.
    /// </summary>
    private static T Named<T>(string file, string field, JsonElement e) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new AssetFormatException(file, field, Text.JsonFault.Shown(e) + " is not one of " + string.Join(", ", Enum.GetNames<T>()));

    private static float[] Floats(JsonElement array)
    {
        // GetArrayLength throws InvalidOperationException when the element is not an array, and
        // GetSingle does so for an entry that is not a number. Read's catch turns either into an
        // error naming the curve.
        var values = new float[array.GetArrayLength()];
        int i = 0;
        foreach (var v in array.EnumerateArray()) values[i++] = v.GetSingle();
        return values;
    }
}
