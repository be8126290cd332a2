/*
 * Turns a tree of live scene objects into indented JSON text. Collect first walks the tree and
 * gives every object and component an id, so that a reference can be written whichever way it
 * points. WriteObjects then emits the objects in that same order, and WriteFields and WriteValue
 * recurse through their authored fields by runtime type. The id table is passed down all the way,
 * and WriteReference uses it to tell objects of this file from outside assets. A dotted field
 * label travels along to name the place in errors.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes templates, scenes and other assets in the form <see cref="AssetJson"/> reads: ids for every object and
/// component, references within the file by id and to loaded assets by their path. A reference to anything else
/// cannot be saved and is an error naming the field.
/// </summary>
public static class AssetJsonWriter
{
    /// <summary>
    /// Saves the object with its whole subtree; the object itself may sit under a parent, which is
    /// left out.
    /// </summary>
    public static string WriteTemplate(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // A destroyed object has let go of its components and children: what would be saved is no template.
        if (root.IsDestroyed) throw new ArgumentException("the SceneObject was destroyed", nameof(root));
        return WriteObjects(new[] { root });
    }

    private static string WriteObjects(IReadOnlyList<SceneObject> roots)
    {
        // Compares by reference, so two objects that call themselves equal still get separate ids.
        var ids = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var order = new List<SceneObject>();
        foreach (var r in roots) Collect(r, order, ids);
        return Write(w =>
        {
            w.WriteStartObject();
            w.WriteStartArray("objects");
            for (var i = 0; i < order.Count; i++)
            {
                var o = order[i];
                var field = "objects[" + i + "]";
                w.WriteStartObject();
                w.WriteString("id", ids[o]);
                w.WriteString("name", o.Name);
                // The parent is written only if it is part of this save. A root taken from under
                // some other object finds no id here and so becomes a root in the file.
                if (o.Transform.Parent is { } parent && ids.TryGetValue(parent.SceneObject, out var pid)) w.WriteString("parent", pid);
                // Active, layer 0 and "Untagged" are left out, which relies on a newly made
                // SceneObject starting with these values when the file is read.
                if (!o.ActiveSelf) w.WriteBoolean("active", false);
                if (o.Layer != 0) w.WriteNumber("layer", o.Layer);
                if (o.Tag != "Untagged") w.WriteString("tag", o.Tag);
                var t = o.Transform;
                w.WriteStartObject("transform");
                // Written for transform subtypes alone; without the key the reader keeps the
                // transform the new object already has.
                if (t.GetType() != typeof(Transform)) w.WriteString("$type", TypeName(t.GetType(), field + ".transform"));
                w.WriteString("id", ids[t]);
                WriteNumbers(w, "localPosition", field + ".transform.localPosition", t.LocalPosition.x, t.LocalPosition.y, t.LocalPosition.z);
                WriteNumbers(w, "localRotation", field + ".transform.localRotation", t.LocalRotation.x, t.LocalRotation.y, t.LocalRotation.z, t.LocalRotation.w);
                WriteNumbers(w, "localScale", field + ".transform.localScale", t.LocalScale.x, t.LocalScale.y, t.LocalScale.z);
                WriteFields(w, t, ids, field + ".transform");
                w.WriteEndObject();
                w.WriteStartArray("components");
                var ci = 0;
                foreach (var c in o.ComponentList)
                {
                    // The transform has its own key above. Because ci advances only for components
                    // that are written, the index in an error matches the position in the output
                    // array.
                    if (c is Transform || c.IsDestroyed) continue;
                    var cf = field + ".components[" + ci++ + "]";
                    w.WriteStartObject();
                    w.WriteString("$type", TypeName(c.GetType(), cf));
                    w.WriteString("id", ids[c]);
                    if (c is SceneBehaviour { Enabled: false }) w.WriteBoolean("enabled", false);
                    WriteFields(w, c, ids, cf);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Visits a parent before its children, which the reader depends on: it accepts a parent only
    /// if it came earlier in the array.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> order, Dictionary<object, string> ids)
    {
        ids[o] = "o" + order.Count;
        order.Add(o);
        // The table's size makes the number unique across the file. A root with a transform and
        // one component gets "o0", "o0c1" and "o0c2"; its first child is then "o1" and that
        // child's transform "o1c4".
        foreach (var c in o.ComponentList) ids[c] = ids[o] + "c" + ids.Count;
        foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, order, ids);
    }

    private static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        // This inner block must close before the stream is read, since disposing the writer
        // flushes its buffered end. The relaxed encoder leaves characters such as & and most
        // non-ASCII letters readable instead of escaping them.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            body(w);
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// Uses the same AuthoredFields list as the reader, so both sides agree on the names. Delegate
    /// fields are passed over, as a delegate has no form here.
    /// </summary>
    private static void WriteFields(Utf8JsonWriter w, object target, Dictionary<object, string> ids, string field)
    {
        foreach (var f in AuthoredFields.Of(target.GetType()))
        {
            if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(target), f.FieldType, ids, Join(field, f.Name));
        }
    }

    /// <summary>
    /// Must write exactly one value for each call, because the caller has just written a property
    /// name or is inside an array. The declared type matters just for collections and records,
    /// where it decides whether "$type" is needed.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type declared, Dictionary<object, string> ids, string field)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case Enum e: w.WriteStringValue(e.ToString()); return;
            // Casting back to float loses nothing and keeps the short form: 0.1 is written as 0.1,
            // not with the extra digits of its double value.
            case float f: w.WriteNumberValue((float)Finite(f, field)); return;
            case double d: w.WriteNumberValue(Finite(d, field)); return;
            case decimal m: w.WriteNumberValue(m); return;
            // Written as its code, so 'A' becomes 65; the reader takes a char from a number as
            // well.
            case char c: w.WriteNumberValue(c); return;
            // Has to come before the general integer case, where Convert.ToInt64 would overflow
            // for values above 9223372036854775807.
            case ulong ul: w.WriteNumberValue(ul); return;
            // Catches the remaining integer types, from sbyte and byte up to long, all of which
            // fit in 64 signed bits.
            case IConvertible when value.GetType().IsPrimitive: w.WriteNumberValue(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); return;
            case Vector2 v2: WriteNumbers(w, null, field, v2.x, v2.y); return;
            case Vector3 v3: WriteNumbers(w, null, field, v3.x, v3.y, v3.z); return;
            case Vector4 v4: WriteNumbers(w, null, field, v4.x, v4.y, v4.z, v4.w); return;
            case Quaternion q: WriteNumbers(w, null, field, q.x, q.y, q.z, q.w); return;
            case Color col: WriteNumbers(w, null, field, col.r, col.g, col.b, col.a); return;
            case Color32 c32:
                Color asColor = c32;
                WriteNumbers(w, null, field, asColor.r, asColor.g, asColor.b, asColor.a);
                return;
            case Rect r: WriteNumbers(w, null, field, r.x, r.y, r.width, r.height); return;
            case Bounds bounds:
                w.WriteStartObject();
                w.WritePropertyName("center");
                WriteNumbers(w, null, field + ".center", bounds.center.x, bounds.center.y, bounds.center.z);
                w.WritePropertyName("size");
                WriteNumbers(w, null, field + ".size", bounds.Size.x, bounds.Size.y, bounds.Size.z);
                w.WriteEndObject();
                return;
            case Curve curve:
                w.WriteStartObject();
                w.WriteStartArray("keys");
                foreach (var k in curve.Keys) WriteNumbers(w, null, field + ".keys", k.time, k.value, k.inTangent, k.outTangent);
                w.WriteEndArray();
                w.WriteString("preWrap", curve.PreWrap.ToString());
                w.WriteString("postWrap", curve.PostWrap.ToString());
                w.WriteEndObject();
                return;
            case EngineObject eo:
                WriteReference(w, eo, ids, field);
                return;
            // An event is saved as the bare array of its calls, the shape from which the reader
            // rebuilds it.
            case SceneEvent plain:
                WriteValue(w, plain.Calls, typeof(List<PersistentCall>), ids, field);
                return;
            case { } when IsGenericEvent(value.GetType()):
                // The type argument is not known here, so the list is fetched by reflection; the
                // field must stay public and be named Calls.
                WriteValue(w, value.GetType().GetField("Calls")!.GetValue(value), typeof(List<PersistentCall>), ids, field);
                return;
        }
        if (value is IDictionary dictionary)
        {
            w.WriteStartObject();
            // The last type argument is the value type: for Dictionary<string, Color> it is Color.
            var valueType = declared.IsGenericType ? declared.GetGenericArguments()[^1] : typeof(object);
            foreach (DictionaryEntry e in dictionary)
            {
                w.WritePropertyName(Convert.ToString(e.Key, System.Globalization.CultureInfo.InvariantCulture)!);
                WriteValue(w, e.Value, valueType, ids, field + "." + e.Key);
            }
            w.WriteEndObject();
            return;
        }
        if (value is IList list)
        {
            // Arrays are lists as well, so both kinds arrive here. The element type is passed on
            // so that an item of a subtype gets its "$type".
            var element = declared.IsArray ? declared.GetElementType()! : declared.IsGenericType ? declared.GetGenericArguments()[0] : typeof(object);
            w.WriteStartArray();
            var i = 0;
            foreach (var item in list) WriteValue(w, item, element, ids, field + "[" + i++ + "]");
            w.WriteEndArray();
            return;
        }
        w.WriteStartObject();
        // The reader makes an instance of the declared type unless told otherwise, so any other
        // runtime type has to be named.
        if (value.GetType() != declared) w.WriteString("$type", TypeName(value.GetType(), field));
        WriteFields(w, value, ids, field);
        w.WriteEndObject();
    }

    /// <summary>
    /// The order of the tests matters. When a loaded template is saved again, its root has both an
    /// id in this file and a remembered path; trying the id first keeps the reference inside the
    /// file.
    /// </summary>
    private static void WriteReference(Utf8JsonWriter w, EngineObject target, Dictionary<object, string> ids, string field)
    {
        if (target.IsDestroyed)
        {
            // A destroyed target counts as no target, so the field reads back empty instead of
            // failing the save.
            w.WriteNullValue();
            return;
        }
        w.WriteStartObject();
        if (ids.TryGetValue(target, out var id))
        {
            w.WriteString("$ref", id);
        }
        else if (AssetPaths.Of(target) is { } path)
        {
            w.WriteString("$asset", path);
        }
        else if (target is SceneComponent or SceneObject && (target is SceneObject so ? so : ((SceneComponent)target).SceneObject) is { IsTemplate: true } owner &&
                 AssetPaths.Of(owner.Transform.Root.SceneObject) is { } templatePath && AssetIds.IdOf(target) is { } innerId)
        {
            // Points at an object inside another template by the template's path and the id the
            // object had in that file. This needs an owner marked as template, a remembered path
            // on its topmost object and a remembered id on the target.
            w.WriteString("$asset", templatePath);
            w.WriteString("$ref", innerId);
        }
        else
        {
            throw new InvalidOperationException(field + ": " + target.Name + " is neither in this file nor a loaded asset, so it cannot be saved");
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// With a name it writes a whole property; with null it writes just the array, for use after a
    /// property name or inside another array.
    /// </summary>
    private static void WriteNumbers(Utf8JsonWriter w, string? name, string field, params float[] values)
    {
        if (name is not null) w.WriteStartArray(name);
        else w.WriteStartArray();
        for (var i = 0; i < values.Length; i++)
        {
            // Finite is called here for its exception, and the label is built only on failure,
            // such as "objects[0].transform.localPosition[1]".
            if (!float.IsFinite(values[i])) Finite(values[i], field + "[" + i + "]");
            w.WriteNumberValue(values[i]);
        }
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity: the writer refused one in its own words, naming no field of the template.
    private static double Finite(double d, string field) =>
        double.IsFinite(d) ? d : throw new InvalidOperationException(field + ": the number " + d.ToString(System.Globalization.CultureInfo.InvariantCulture) + " has no form in JSON");

    /// <summary>
    /// Nested types are written with a dot, so "Engine.Outer+Inner" becomes "Engine.Outer.Inner".
    /// Resolving the name back to the same type proves that the reader will find it; an ambiguous
    /// or unlisted name fails the save instead.
    /// </summary>
    private static string TypeName(Type t, string field)
    {
        var name = t.FullName!.Replace('+', '.');
        if (!AssetTypes.IsNameable(t) || AssetTypes.Resolve(name) != t)
            throw new InvalidOperationException(field + ": " + t.Name + " is not a type that files may name");
        return name;
    }

    /// <summary>
    /// True for SceneEvent&lt;T&gt; itself and for a class deriving directly from it; a class two
    /// levels down is not recognised. The reader applies the same test to generic events.
    /// </summary>
    private static bool IsGenericEvent(Type t) =>
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>)) ||
        (t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(SceneEvent<>));

    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;
}
