/*
 * Turns JSON text into live objects, either a tree of scene objects or one standalone asset. Scene
 * objects are built in two passes inside an ObjectBuild bracket: the first makes objects and
 * components asleep and records their ids, the second fills fields, when any id can be resolved.
 * Listeners are bound last, because they need their targets. One AssetReadContext per file carries
 * the ids and the file name through all steps. Bundle requests arrive through ReadFromBundle,
 * which picks the route by file extension and remembers the path of what it loaded.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine.Text;

namespace Engine;

/// <summary>
/// The engine's one JSON asset form. A template (".prefab") or a scene (".scene") is
/// <c>{"objects": [{"id", "name", "parent", "active", "layer", "tag", "transform": {...}, "components": [{"$type", "id", "enabled", fields...}]}]}</c>;
/// any other asset is <c>{"$type": "TypeName", fields...}</c>. Values refer to objects in the same file by
/// <c>{"$ref": id}</c> and to other assets by <c>{"$asset": path}</c>. Every object of a file exists and every
/// reference is resolved before anything wakes. Errors name the file and the field.
/// </summary>
public static class AssetJson
{
    /// <summary>
    /// Without these options the parser would reject comments and a comma after the last item.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The extensions this form serves (besides ".prefab" and ".scene").</summary>
    public static readonly string[] AssetExtensions = { ".asset", ".mat", ".controller", ".overrideController", ".playable", ".graph", ".mask", ".spriteatlas" };

    private static bool installed;

    /// <summary>Plugs this form into the bundle reader; called by the host, harmless twice.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        AssetBundle.RegisterReader(ReadFromBundle);
    }

    /// <summary>Loads a template: its objects stay asleep outside every scene, to be instantiated.</summary>
    public static SceneObject LoadTemplate(string json, string file)
    {
        // The elements read below point into this document, so reading has to finish before it is
        // disposed.
        using var doc = Parse(json, file);
        ObjectBuild.Begin();
        // Set once EndAsTemplate has returned, so an exception before that, the root count check
        // included, makes the finally block abandon the build.
        var done = false;
        try
        {
            var roots = ReadObjects(doc.RootElement, new AssetReadContext(file));
            if (roots.Count != 1) throw new AssetFormatException(file, "objects", "a template has exactly one root object, found " + roots.Count);
            ObjectBuild.EndAsTemplate();
            done = true;
            return roots[0];
        }
        finally
        {
            if (!done) ObjectBuild.Abandon();
        }
    }

    /// <summary>Fills a scene with a file's objects, then wakes them all.</summary>
    public static IReadOnlyList<SceneObject> LoadInto(Scene scene, string json, string file)
    {
        using var doc = Parse(json, file);
        var previous = Scenes.Active;
        // Makes the target scene active while objects are created; switched records whether the
        // active scene really changed and so has to be put back.
        var switched = !ReferenceEquals(previous, scene) && Scenes.SetActive(scene);
        ObjectBuild.Begin();
        var done = false;
        try
        {
            var roots = ReadObjects(doc.RootElement, new AssetReadContext(file));
            // The earlier active scene is restored before End wakes the objects. Clearing the flag
            // afterwards keeps the finally block from restoring it a second time.
            if (switched) Scenes.SetActive(previous);
            switched = false;
            foreach (var r in roots)
            {
                // Catches roots that did not land in the target scene, for example when SetActive
                // returned false. This happens before End, so objects wake in the right scene.
                if (!ReferenceEquals(r.Scene, scene)) Scenes.MoveObject(r, scene);
            }
            // Set before End, unlike in LoadTemplate: an exception thrown by End itself does not
            // lead to Abandon as well.
            done = true;
            ObjectBuild.End();
            return roots;
        }
        finally
        {
            if (switched) Scenes.SetActive(previous);
            if (!done) ObjectBuild.Abandon();
        }
    }

    /// <summary>Reads a non-scene asset of the form {"$type": ...}; the named type must fit <paramref name="expected"/>.</summary>
    public static object Load(string json, string file, Type expected)
    {
        using var doc = Parse(json, file);
        var context = new AssetReadContext(file);
        // The empty field name stands for the top of the file, so an error there names just the
        // key, such as "$type".
        var result = ReadStandalone(doc.RootElement, expected, context, string.Empty);
        // Listeners are only collected during the read. Binding needs each call's target and
        // method filled in, so it waits until the whole body is read.
        context.BindListeners();
        return result;
    }

    /// <summary>The object or component with that id in a loaded template.</summary>
    public static EngineObject? FindById(SceneObject root, string id) =>
        AssetIds.Find(root, id);

    /// <summary>
    /// Serves both a whole file and an asset written inline where a reference is expected. An
    /// inline asset shares the outer file's context, so its ids join that file's ids and its
    /// listeners are bound by the outer load.
    /// </summary>
    internal static object ReadStandalone(JsonElement json, Type expected, AssetReadContext context, string field)
    {
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("$type", out var typeName))
            throw context.Error(field, "an asset starts with \"$type\"");
        var name = typeName.GetString() ?? string.Empty;
        var type = AssetTypes.Resolve(name) ?? throw context.Error(Join(field, "$type"), "\"" + name + "\" is not a type that files may name");
        if (!expected.IsAssignableFrom(type)) throw context.Error(Join(field, "$type"), name + " is not " + Text.Article.With(expected.Name));
        // This route makes a lone instance with no owning object, so components and scene objects
        // are refused here; ReadObjects builds those.
        if (typeof(SceneComponent).IsAssignableFrom(type) || type == typeof(SceneObject))
            throw context.Error(Join(field, "$type"), name + " lives on scene objects, in a template or a scene");
        return context.ReadAssetBody(json, type, field);
    }

    /// <summary>
    /// Rewraps a syntax error so that it names the file. The field is empty because no field has
    /// been reached when parsing fails.
    /// </summary>
    private static JsonDocument Parse(string json, string file)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new AssetFormatException(file, string.Empty, Text.JsonFault.Describe(e, json), e);
        }
    }

    /// <summary>
    /// Returns the objects without a parent, in file order. The caller must have called
    /// ObjectBuild.Begin and must end or abandon the build.
    /// </summary>
    private static List<SceneObject> ReadObjects(JsonElement root, AssetReadContext context)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            throw context.Error(string.Empty, "expected {\"objects\": [...]}");
        // Work for the second pass: the owner, the JSON still to be read and its label for errors.
        // An object's components go in by array order, followed by its transform.
        var made = new List<(SceneObject Object, JsonElement Json, string Field)>();
        var roots = new List<SceneObject>();
        var index = 0;

        // First every object and component, asleep, so that any reference can find its target.
        foreach (var o in objects.EnumerateArray())
        {
            var field = "objects[" + index++ + "]";
            if (o.ValueKind != JsonValueKind.Object) throw context.Error(field, "expected an object");
            // Refusing unknown keys turns a misspelling such as "componnents" into an error
            // instead of a silently missing part.
            foreach (var p in o.EnumerateObject())
            {
                if (p.Name is not ("id" or "name" or "parent" or "active" or "layer" or "tag" or "transform" or "components"))
                    throw context.Error(field + "." + p.Name, "unknown key");
            }
            // A missing name gives "Object", while an explicit null gives an empty name.
            var name = o.TryGetProperty("name", out var n) ? context.Read<string>(n, field + ".name") ?? string.Empty : "Object";
            var so = new SceneObject(name);
            if (o.TryGetProperty("id", out var id)) context.DefineId(context.Read<string>(id, field + ".id")!, so, field + ".id");
            if (o.TryGetProperty("parent", out var parent) && parent.ValueKind != JsonValueKind.Null)
            {
                var key = context.Read<string>(parent, field + ".parent")!;
                // Ids are defined as this loop advances, so a parent has to stand earlier in the
                // array than its children. An id that belongs to a component is refused too.
                if (!context.TryGetId(key, out var p) || p is not SceneObject ps)
                    throw context.Error(field + ".parent", "no earlier object with id \"" + key + "\"");
                so.Transform.SetParent(ps.Transform, false);
            }
            else
            {
                roots.Add(so);
            }
            if (o.TryGetProperty("active", out var active) && !context.Read<bool>(active, field + ".active")) so.SetActive(false);
            if (o.TryGetProperty("layer", out var layer)) so.Layer = ReadLayer(layer, context, field + ".layer");
            if (o.TryGetProperty("tag", out var tag)) so.Tag = context.Read<string>(tag, field + ".tag") ?? "Untagged";
            if (o.TryGetProperty("transform", out var t))
            {
                // A special transform type is added before the id below is defined, so that the id
                // is tied to the transform the object ends up with.
                if (t.TryGetProperty("$type", out var tt))
                {
                    var type = AssetTypes.Resolve(tt.GetString() ?? string.Empty);
                    if (type is null || !typeof(Transform).IsAssignableFrom(type))
                        throw context.Error(field + ".transform.$type", "\"" + tt.GetString() + "\" is not a transform type");
                    so.AddComponentAsleep(type);
                }
                if (t.TryGetProperty("id", out var tid)) context.DefineId(context.Read<string>(tid, field + ".transform.id")!, so.Transform, field + ".transform.id");
            }
            if (o.TryGetProperty("components", out var components))
            {
                if (components.ValueKind != JsonValueKind.Array) throw context.Error(field + ".components", "expected an array");
                var ci = 0;
                foreach (var c in components.EnumerateArray())
                {
                    var cf = field + ".components[" + ci++ + "]";
                    if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("$type", out var ct))
                        throw context.Error(cf, "a component needs \"$type\"");
                    var type = AssetTypes.Resolve(ct.GetString() ?? string.Empty);
                    // Transform types are refused in this array because they belong under the
                    // "transform" key; the index arithmetic of the second pass also counts on it.
                    if (type is null || !typeof(SceneComponent).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type))
                        throw context.Error(cf + ".$type", "\"" + ct.GetString() + "\" is not a component type");
                    var component = so.AddComponentAsleep(type);
                    if (c.TryGetProperty("id", out var cid)) context.DefineId(context.Read<string>(cid, cf + ".id")!, component, cf + ".id");
                    made.Add((so, c, cf));
                    // Without an "id" key, cid is a default element whose kind is Undefined, so
                    // null is passed and Remember stores nothing.
                    AssetIds.Remember(component, cid.ValueKind == JsonValueKind.String ? cid.GetString() : null);
                }
            }
            AssetIds.Remember(so, id.ValueKind == JsonValueKind.String ? id.GetString() : null);
            if (o.TryGetProperty("transform", out var transform)) made.Add((so, transform, field + ".transform"));
        }

        // Then the fields, now that every id exists.
        var componentIndex = new Dictionary<SceneObject, int>();
        // References may point forwards as well as backwards in the file, since the first pass has
        // defined the ids of all objects and components.
        foreach (var (so, json, field) in made)
        {
            // The label tells the two kinds of entry apart: "objects[0].transform" is a transform,
            // while "objects[0].components[0]" ends in a bracket.
            if (field.EndsWith(".transform", StringComparison.Ordinal))
            {
                ReadTransform(so.Transform, json, context, field);
                continue;
            }
            // Counts the components already filled on this object; a first lookup leaves ci at 0.
            // Slot 0 of ComponentList is the transform, so the first component is read from slot 1
            // and the second from slot 2. This holds only while the list keeps the order in which
            // the first pass added them.
            componentIndex.TryGetValue(so, out var ci);
            componentIndex[so] = ci + 1;
            var component = so.ComponentList[ci + 1];
            if (json.TryGetProperty("enabled", out var enabled))
            {
                if (component is not SceneBehaviour b) throw context.Error(field + ".enabled", component.GetType().Name + " cannot be disabled");
                b.Enabled = context.Read<bool>(enabled, field + ".enabled");
            }
            // "id" and "enabled" are dealt with already; unless skipped, ReadInto would look for
            // fields of those names and fail.
            context.ReadInto(component, json, field, "id", "enabled");
        }
        context.BindListeners();
        return roots;
    }

    /// <summary>
    /// A key that is absent leaves that part of the transform as it was. The three local values are
    /// set through properties and then skipped, so that ReadInto handles just the authored fields a
    /// transform subtype may add.
    /// </summary>
    private static void ReadTransform(Transform t, JsonElement json, AssetReadContext context, string field)
    {
        if (json.TryGetProperty("localPosition", out var p)) t.LocalPosition = context.Read<Vector3>(p, field + ".localPosition");
        if (json.TryGetProperty("localRotation", out var r)) t.LocalRotation = context.Read<Quaternion>(r, field + ".localRotation");
        if (json.TryGetProperty("localScale", out var s)) t.LocalScale = context.Read<Vector3>(s, field + ".localScale");
        context.ReadInto(t, json, field, "id", "localPosition", "localRotation", "localScale");
    }

    /// <summary>
    /// Takes a layer name or a number. A negative result from NameToLayer means an unknown name; as
    /// a number, 31 is the highest accepted and 32 is an error.
    /// </summary>
    private static int ReadLayer(JsonElement json, AssetReadContext context, string field)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.NameToLayer(json.GetString());
            return layer >= 0 ? layer : throw context.Error(field, "no layer named \"" + json.GetString() + "\"");
        }
        var n = context.Read<int>(json, field);
        return n is >= 0 and < 32 ? n : throw context.Error(field, "a layer is 0 to 31");
    }

    /// <summary>
    /// Avoids a leading dot at the top of a file: an empty field and "$type" give "$type", while
    /// "a" and "b" give "a.b".
    /// </summary>
    private static string Join(string field, string name) => field.Length == 0 ? name : field + "." + name;

    /// <summary>
    /// Null means this form has nothing to offer for the path and type. Extensions are compared by
    /// exact case, so ".Prefab" is not taken as a template.
    /// </summary>
    private static object? ReadFromBundle(string path, ReadOnlyMemory<byte> bytes, Type type)
    {
        var ext = Path.GetExtension(path);
        if (ext == ".prefab")
        {
            // Checked before parsing, so an unsuitable request builds no objects. A template can
            // answer for SceneObject, a type SceneObject derives from, or a component type.
            if (!type.IsAssignableFrom(typeof(SceneObject)) && !typeof(SceneComponent).IsAssignableFrom(type)) return null;
            var root = LoadTemplate(Utf8Text.Decode(bytes.Span), path);
            // The path is tied to the root, which is where the writer looks it up when it saves a
            // reference into this template.
            AssetPaths.Remember(root, path);
            // A component request is answered from the root object, and gives null if GetComponent
            // finds none.
            return typeof(SceneComponent).IsAssignableFrom(type) ? root.GetComponent(type) : root;
        }
        if (ext == ".scene") return type.IsAssignableFrom(typeof(SceneAsset)) ? new SceneAsset(path, Utf8Text.Decode(bytes.Span)) : null;
        if (Array.IndexOf(AssetExtensions, ext) < 0 || type == typeof(TextAsset)) return null;
        // Asking for object lets any nameable asset type through, so a file of another type than
        // requested yields null below instead of a format error.
        var result = Load(Utf8Text.Decode(bytes.Span), path, typeof(object));
        AssetPaths.Remember(result, path);
        return type.IsInstanceOfType(result) ? result : null;
    }
}
