/*
 * Reports mistakes in JSON asset files to a problem list and keeps going after most of them. Check
 * parses a file, gathers its ids, then hands the root to a Walk made for that file: Objects for
 * templates and scenes, Standalone for single assets. The walk descends by .NET type as well as by
 * JSON: ResolveType turns "$type" into a type, Fields pairs keys with its authored fields, and
 * Value picks a check by field type, which may lead back to Fields, Material or Reference. The
 * path string handed down as at tells where in the file a problem lies.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Text.Json;
using Engine;
using Engine.Rendering;

namespace Orvella.Packer.Checks;

/// <summary>
/// Templates, scenes and materials read as the asset reader will read them: each <c>$type</c> a type files may
/// name and of the kind its place wants, each field one of that type's authored fields, each enum name one of its
/// values, each <c>$asset</c> and asset path packed or built in, each <c>$ref</c> an id of the file.
/// </summary>
public sealed class AssetFormCheck : IContentCheck
{
    // Every file of the JSON asset form: templates, scenes and the assets the reader builds by "$type".
    private static readonly string[] Extensions = new[] { ".prefab", ".scene" }.Concat(AssetJson.AssetExtensions).ToArray();
    /// <summary>
    /// The only keys an entry of "objects" may have. The list also feeds the suggestion for a
    /// misspelt key, so a key added to the format must be added here or it is reported as unknown.
    /// </summary>
    private static readonly string[] ObjectKeys = { "id", "name", "parent", "active", "layer", "tag", "transform", "components" };
    // Values the reader takes in forms of their own (arrays, "#RRGGBB", key lists), not as fields.
    private static readonly Type[] ValueForms =
    {
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Rect), typeof(Bounds), typeof(Curve),
    };

    /// <summary>
    /// Material keys are compared with this list, not with AuthoredFields. Of these, Material looks
    /// into the values of "shader" and "properties" alone.
    /// </summary>
    private static readonly string[] MaterialKeys = { "$type", "shader", "name", "renderQueue", "keywords", "properties" };

    /// <summary>
    /// The comparison is case-sensitive and sees only the last extension: "Door.prefab" is handled,
    /// "Door.PREFAB" is not.
    /// </summary>
    public bool Handles(string source) => Array.IndexOf(Extensions, Path.GetExtension(source)) >= 0;

    /// <summary>
    /// Adds to problems and returns nothing; a file with no mistakes leaves the list as it was.
    /// </summary>
    public void Check(ContentFile file, PackedContent content, List<PackProblem> problems)
    {
        JsonDocument document;
        try
        {
            // Comments and trailing commas are let through, so neither counts as a mistake.
            document = JsonDocument.Parse(file.Bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            problems.Add(new PackProblem(file.Source, (int)(e.LineNumber ?? 0) + 1, "", "not JSON: " + e.Message));
            return;
        }
        // The elements the walk reads belong to the document and can't be used once it is
        // disposed, so the whole walk has to finish inside this block.
        using (document)
        {
            // The ids are gathered before the walk starts, because a $ref may point at an object
            // that comes later in the file.
            var walk = new Walk(file, content, problems, new JsonLines(file.Bytes), Ids(document.RootElement));
            switch (Path.GetExtension(file.Source))
            {
                case ".prefab" or ".scene":
                    walk.Objects(document.RootElement);
                    break;
                // A .mat file must name Material or a type derived from it. The default case
                // passes object, to which every type is assignable, so there only the exclusions
                // inside Standalone narrow the choice.
                case ".mat":
                    walk.Standalone(document.RootElement, typeof(Material), "");
                    break;
                default:
                    walk.Standalone(document.RootElement, typeof(object), "");
                    break;
            }
        }
    }

    // Every id the file defines, wherever it stands: $ref may point at any of them.
    private static HashSet<string> Ids(JsonElement root)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var stack = new Stack<JsonElement>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    // Only string ids are collected. The value is pushed below either way, and one
                    // that is neither object nor array is dropped when popped.
                    if (p.Name == "id" && p.Value.ValueKind == JsonValueKind.String)
                        ids.Add(p.Value.GetString()!);
                    stack.Push(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in e.EnumerateArray())
                    stack.Push(item);
            }
        }
        return ids;
    }

    /// <summary>
    /// Holds what stays the same for one file, so the methods pass along only the element, the type
    /// it should have and its path, such as "objects[2].components[0].speed".
    /// </summary>
    private sealed class Walk(ContentFile file, PackedContent content, List<PackProblem> problems, JsonLines lines, HashSet<string> ids)
    {
        public void Objects(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                Problem("", "expected {\"objects\": [...]}");
                return;
            }
            int i = 0;
            int roots = 0;
            // Ids of the objects already passed, filled by ObjectKeysRead as the loop advances. A
            // parent is looked up here and not in ids, which is what enforces parents before
            // children.
            var earlier = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in objects.EnumerateArray())
            {
                // The index advances before the entry is judged, so a bad entry still takes its
                // number: if the first is not an object, the next is still "objects[1]".
                var at = "objects[" + i++ + "]";
                if (o.ValueKind != JsonValueKind.Object)
                {
                    Problem(at, "expected an object");
                    continue;
                }
                // An unknown key is reported but doesn't end the check of the object; its known
                // keys are still read.
                foreach (var p in o.EnumerateObject().Where(p => Array.IndexOf(ObjectKeys, p.Name) < 0))
                    Problem(Join(at, p.Name), "no such key on an object" + Suggest(p.Name, ObjectKeys));
                ObjectKeysRead(o, at, earlier, ref roots);
                if (o.TryGetProperty("transform", out var transform))
                    Component(transform, Join(at, "transform"), isTransform: true);
                if (o.TryGetProperty("components", out var components) && components.ValueKind == JsonValueKind.Array)
                {
                    int c = 0;
                    foreach (var component in components.EnumerateArray())
                        Component(component, Join(at, "components[" + c++ + "]"), isTransform: false);
                }
            }
            // Only templates are held to one root; a scene may have any number. An empty "objects"
            // list gives 0 and is reported too.
            if (Path.GetExtension(file.Source) == ".prefab" && roots != 1)
                Problem("objects", "a template has exactly one root object, found " + roots);
        }

        // The object's own keys, as the reader takes them: a parent is an object before it, an id is used once.
        private void ObjectKeysRead(JsonElement o, string at, HashSet<string> earlier, ref int roots)
        {
            Leaf(o, "name", typeof(string), at);
            Leaf(o, "tag", typeof(string), at);
            Leaf(o, "active", typeof(bool), at);
            // A layer is written as a name or as a number. For a number, Leaf runs first, so a
            // value the reader rejects is reported once and never reaches GetInt32; after that 31
            // passes, while -1 and 32 are reported.
            if (o.TryGetProperty("layer", out var layer))
            {
                if (layer.ValueKind == JsonValueKind.String)
                {
                    // A negative result means no layer has that name. Suggestions come from the 32
                    // layer slots, leaving out those with an empty name.
                    if (Layers.NameToLayer(layer.GetString()) < 0)
                        Problem(Join(at, "layer"), "no layer named \"" + layer.GetString() + "\"" + Suggest(layer.GetString()!, Enumerable.Range(0, 32).Select(Layers.LayerToName).Where(n => n.Length > 0)));
                }
                else if (Leaf(o, "layer", typeof(int), at) && layer.GetInt32() is < 0 or >= 32)
                    Problem(Join(at, "layer"), "a layer is 0 to 31");
            }
            // A null parent means the same as none, and both make the object a root. A parent that
            // is given but wrong doesn't count as a root, so that mistake does not also upset the
            // count for a template.
            if (o.TryGetProperty("parent", out var parent) && parent.ValueKind != JsonValueKind.Null)
            {
                if (Leaf(o, "parent", typeof(string), at) && !earlier.Contains(parent.GetString()!))
                    Problem(Join(at, "parent"), "no earlier object with id \"" + parent.GetString() + "\"" + Suggest(parent.GetString()!, earlier));
            }
            else
            {
                roots++;
            }
            // Add returns false for an id already present, which is how a repeat is found. It must
            // come after the parent test: were the id added earlier, an object naming itself as
            // parent would pass.
            if (o.TryGetProperty("id", out var id) && Leaf(o, "id", typeof(string), at) && !earlier.Add(id.GetString()!))
                Problem(Join(at, "id"), "the id \"" + id.GetString() + "\" is used twice");
        }

        /// <summary>
        /// True also when the key is absent, because these keys are optional. Callers that go on to
        /// use the value therefore fetch it with TryGetProperty first.
        /// </summary>
        private bool Leaf(JsonElement o, string key, Type type, string at)
            => !o.TryGetProperty(key, out var value) || Read(value, type, Join(at, key));

        // A plain value read by the game's own reader, so that its shape is judged as the game will judge it.
        private bool Read(JsonElement json, Type type, string at)
        {
            try
            {
                // The value read is thrown away; what matters is whether the reader throws
                // AssetFormatException.
                new AssetReadContext(file.Source).ReadValue(json, type, at);
                return true;
            }
            catch (AssetFormatException e)
            {
                // PackProblem carries the file and the path separately, so they are cut from the
                // front of the message when it starts with them: "a.prefab: objects[0].name: bad
                // value" becomes "bad value". A message with another beginning is kept whole.
                var prefix = file.Source + ": " + (e.Field.Length == 0 ? "" : e.Field + ": ");
                Problem(e.Field, e.Message.StartsWith(prefix, StringComparison.Ordinal) ? e.Message[prefix.Length..] : e.Message);
                return false;
            }
        }

        private void Component(JsonElement json, string at, bool isTransform)
        {
            if (json.ValueKind != JsonValueKind.Object)
            {
                Problem(at, "expected an object");
                return;
            }
            Type type = typeof(Transform);
            // A transform may leave out "$type" and is then a plain Transform. A component may
            // not: when the key is missing, named is an undefined element, which ResolveType takes
            // as an empty name and reports.
            if (json.TryGetProperty("$type", out var named) || !isTransform)
            {
                // The two places exclude each other: "transform" takes Transform and types derived
                // from it, "components" takes the other scene components.
                bool Fits(Type t) => isTransform ? typeof(Transform).IsAssignableFrom(t) : typeof(SceneComponent).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t);
                var resolved = ResolveType(named, Join(at, "$type"), Fits, isTransform ? "a transform type" : "a component type");
                // ResolveType has already reported the problem, and without a type there are no
                // fields to compare the keys with.
                if (resolved == null)
                    return;
                type = resolved;
            }
            // These keys belong to the place and are not looked up among the authored fields. The
            // lists differ, so "enabled" on a transform is still compared with that type's fields.
            var skip = isTransform ? new[] { "id", "localPosition", "localRotation", "localScale" } : new[] { "id", "enabled" };
            Fields(json, type, at, skip);
        }

        /// <summary>
        /// Takes the root of an asset file, with an empty path, or an asset written inline in a
        /// field, which arrives from Reference with the field's type as expected.
        /// </summary>
        public void Standalone(JsonElement json, Type expected, string at)
        {
            if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("$type", out var named))
            {
                Problem(at, "an asset starts with \"$type\"");
                return;
            }
            // Scene components and SceneObject are refused even when the expected type would admit
            // them, object included.
            var type = ResolveType(named, Join(at, "$type"), t => expected.IsAssignableFrom(t) && !typeof(SceneComponent).IsAssignableFrom(t) && t != typeof(SceneObject), expected == typeof(object) ? "a type that files may name" : Engine.Text.Article.With(expected.Name) + " type");
            if (type == null)
                return;
            // Materials and types with their own readers must be picked out before Fields, which
            // would judge their keys as authored fields.
            if (typeof(Material).IsAssignableFrom(type))
            {
                Material(json, at);
                return;
            }
            if (HasOwnReader(type))
            {
                Assets(json, at);
                return;
            }
            Fields(json, type, at, "name");
        }

        // Nodes and timelines have readers of their own; their references are still checked.
        private static bool HasOwnReader(Type type) => typeof(NodeGraph).IsAssignableFrom(type) || typeof(TimelineAsset).IsAssignableFrom(type);

        private void Material(JsonElement json, string at)
        {
            foreach (var p in json.EnumerateObject())
            {
                var field = Join(at, p.Name);
                if (Array.IndexOf(MaterialKeys, p.Name) < 0)
                    Problem(field, "no such field on Material" + Suggest(p.Name, MaterialKeys));
                else if (p.Name == "properties" && p.Value.ValueKind == JsonValueKind.Object)
                {
                    // A property written as an object is taken as a texture reference. Numbers,
                    // arrays and strings are not examined here.
                    foreach (var prop in p.Value.EnumerateObject().Where(v => v.Value.ValueKind == JsonValueKind.Object))
                        Reference(prop.Value, typeof(Texture), Join(field, prop.Name));
                }
            }
            // The name is looked up only when content has a list of shaders; if ShaderNames is
            // null, any string is accepted.
            if (!json.TryGetProperty("shader", out var shader) || shader.ValueKind != JsonValueKind.String)
                Problem(Join(at, "shader"), "missing: a material names its shader");
            else if (content.ShaderNames is { } shipped && !shipped.Contains(shader.GetString()!))
                Problem(Join(at, "shader"), "no shader \"" + shader.GetString() + "\" ships with the game" + Suggest(shader.GetString()!, shipped));
        }

        private void Fields(JsonElement json, Type type, string at, params string[] skip)
        {
            var fields = AuthoredFields.Of(type);
            foreach (var p in json.EnumerateObject())
            {
                // Keys with "$" are instructions to the reader, not fields. Callers have dealt
                // with "$type" before coming here, so it is passed over, and any other such key is
                // reported.
                if (p.Name.StartsWith('$'))
                {
                    if (p.Name != "$type")
                        Problem(Join(at, p.Name), "no such key here" + Suggest(p.Name, new[] { "$type" }));
                    continue;
                }
                if (Array.IndexOf(skip, p.Name) >= 0)
                    continue;
                // An exact match goes first, so a type with both "size" and "Size" gets the right
                // one; only then is case ignored, and "SIZE" takes whichever is listed first.
                var field = fields.FirstOrDefault(f => f.Name == p.Name) ?? fields.FirstOrDefault(f => string.Equals(f.Name, p.Name, StringComparison.OrdinalIgnoreCase));
                if (field == null)
                {
                    Problem(Join(at, p.Name), "no field \"" + p.Name + "\" on " + Name(type) + Suggest(p.Name, fields.Select(f => f.Name)));
                    continue;
                }
                Value(p.Value, field.FieldType, Join(at, p.Name));
            }
        }

        /// <summary>
        /// Chooses the check from the declared type, calling itself for elements and dictionary
        /// values. The order of the tests matters: the special forms must be caught before the end,
        /// where a type is treated as a plain record of fields.
        /// </summary>
        private void Value(JsonElement json, Type type, string at)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return;
            // A nullable field is judged as its inner type: for int?, null has already passed
            // above and 5 is checked as an int.
            if (Nullable.GetUnderlyingType(type) is { } inner)
                type = inner;
            if (type.IsEnum)
            {
                // TryParse alone is too lenient, as it also takes numbers in text: "7" parses for
                // an enum whose values are 0 to 2, and IsDefined then rejects it. Names are
                // case-sensitive.
                if (json.ValueKind == JsonValueKind.String && !(Enum.TryParse(type, json.GetString(), false, out var parsed) && Enum.IsDefined(type, parsed!)))
                    Problem(at, "\"" + json.GetString() + "\" is not a " + type.Name + Suggest(json.GetString()!, Enum.GetNames(type)));
                return;
            }
            if (typeof(Material).IsAssignableFrom(type))
            {
                // An object with neither "$asset" nor "$ref" is a material written in place and
                // needs no "$type". Reference would let such an object pass without looking at its
                // keys, so it goes to Material directly.
                if (json.ValueKind == JsonValueKind.Object && !json.TryGetProperty("$asset", out _) && !json.TryGetProperty("$ref", out _))
                    Material(json, at);
                else
                    Reference(json, type, at);
                return;
            }
            if (typeof(EngineObject).IsAssignableFrom(type) || type == typeof(object))
            {
                Reference(json, type, at);
                return;
            }
            if (type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || Array.IndexOf(ValueForms, type) >= 0)
            {
                Read(json, type, at);
                return;
            }
            // Arrays and lists give their element type, and an event is written as an array of its
            // calls. Any other type leaves element null and goes on to the tests below.
            Type? element = type.IsArray ? type.GetElementType()
                : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
                : IsEvent(type) ? typeof(PersistentCall)
                : null;
            if (element != null)
            {
                if (json.ValueKind == JsonValueKind.Array)
                {
                    int i = 0;
                    foreach (var item in json.EnumerateArray())
                        Value(item, element, at + "[" + i++ + "]");
                }
                else
                {
                    Problem(at, "expected an array, found " + json.ValueKind.ToString().ToLowerInvariant());
                }
                return;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            {
                if (json.ValueKind == JsonValueKind.Object)
                {
                    // Each value is checked as the dictionary's value type, with its key as the
                    // next step of the path.
                    foreach (var p in json.EnumerateObject())
                        Value(p.Value, type.GetGenericArguments()[1], Join(at, p.Name));
                }
                return;
            }
            // Only objects meant for a plain class or struct go further. Other collection types,
            // and JSON that is not an object, end here without a report.
            if (json.ValueKind != JsonValueKind.Object || typeof(IEnumerable).IsAssignableFrom(type))
                return;
            if (json.TryGetProperty("$asset", out _))
            {
                // A plain class that is an asset (a sprite cut from a picture) loads by reference too.
                Reference(json, type, at);
                return;
            }
            if (json.TryGetProperty("$ref", out _))
            {
                // Only engine objects are pointed at within a file; a record read this way would come out empty.
                Problem(at, Name(type) + " can't be pointed at with $ref: it fills engine objects (components, materials, textures) only");
                return;
            }
            // The declared type holds unless "$type" names another assignable to it, so a field of
            // a base type can be checked against the fields of a derived one.
            var actual = type;
            if (json.TryGetProperty("$type", out var named))
            {
                actual = ResolveType(named, Join(at, "$type"), t => type.IsAssignableFrom(t), Engine.Text.Article.With(type.Name));
                if (actual == null)
                    return;
            }
            if (HasOwnReader(actual))
            {
                Assets(json, at);
                return;
            }
            Fields(json, actual, at, "id");
        }

        private void Reference(JsonElement json, Type type, string at)
        {
            switch (json.ValueKind)
            {
                // A bare string counts as an asset path only where an engine object is expected;
                // for a field declared as object it is not looked up.
                case JsonValueKind.String when typeof(EngineObject).IsAssignableFrom(type):
                    Asset(json.GetString()!, at);
                    return;
                case JsonValueKind.Object:
                    // The forms are tried in this order, so beside "$asset" a "$ref" is not looked
                    // at. An inline "$type" goes back to Standalone, with a field declared as
                    // object narrowed to EngineObject.
                    if (json.TryGetProperty("$asset", out var asset))
                    {
                        if (asset.ValueKind == JsonValueKind.String)
                            Asset(asset.GetString()!, Join(at, "$asset"));
                        else
                            Problem(Join(at, "$asset"), "$asset must be a path");
                    }
                    else if (json.TryGetProperty("$ref", out var id))
                    {
                        var key = id.GetString();
                        if (key == null || !ids.Contains(key))
                            Problem(Join(at, "$ref"), "no object with id \"" + key + "\" in this file" + Suggest(key ?? "", ids));
                    }
                    else if (json.TryGetProperty("$type", out _))
                        Standalone(json, type == typeof(object) ? typeof(EngineObject) : type, at);
                    return;
            }
        }

        // Every $asset below a value that has a reader of its own.
        private void Assets(JsonElement json, string at)
        {
            // Goes through the value without regard to types: only "$asset" strings are looked up,
            // while field names, "$type" and "$ref" inside it are left alone.
            if (json.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in json.EnumerateObject())
                {
                    if (p.Name == "$asset" && p.Value.ValueKind == JsonValueKind.String)
                        Asset(p.Value.GetString()!, Join(at, "$asset"));
                    else
                        Assets(p.Value, Join(at, p.Name));
                }
            }
            else if (json.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var item in json.EnumerateArray())
                    Assets(item, at + "[" + i++ + "]");
            }
        }

        private void Asset(string path, string at)
        {
            // Anything from the first "#" on names a part inside the file and is cut off before
            // the lookup: "icons.png#star" is looked up as "icons.png".
            var hash = path.IndexOf('#', StringComparison.Ordinal);
            var file = hash < 0 ? path : path[..hash];
            if (!content.Has(file))
            {
                var near = content.Nearest(file);
                Problem(at, "no asset \"" + file + "\" is packed or built in" + (near == null ? "" : " (did you mean " + near + "?)"));
            }
        }

        /// <summary>
        /// Returns null only after adding a problem, so callers just stop. A type that exists but
        /// doesn't fit the place is reported like an unknown one.
        /// </summary>
        private Type? ResolveType(JsonElement named, string at, Func<Type, bool> fits, string wanted)
        {
            var name = named.ValueKind == JsonValueKind.String ? named.GetString()! : "";
            if (name.Length == 0)
            {
                Problem(at, "needs \"$type\", " + wanted);
                return null;
            }
            var type = AssetTypes.Resolve(name);
            if (type != null && fits(type))
                return type;
            // Candidates take the form the name was written in: full names if it contains a dot,
            // short names if not. They pass through fits too, so a suggested type is one this
            // place accepts.
            var candidates = AssetTypes.Known().Where(fits).Select(t => name.Contains('.', StringComparison.Ordinal) ? Name(t) : t.Name);
            // A transform listed among the components is the likeliest way to meet this: say where it goes.
            var hint = type != null && typeof(Transform).IsAssignableFrom(type) ? ": an object's transform goes in its \"transform\"" : Suggest(name, candidates);
            Problem(at, "\"" + name + "\" is not " + wanted + hint);
            return null;
        }

        /// <summary>
        /// The path is both shown in the problem and used to find its line, so a change to how
        /// paths are built affects both.
        /// </summary>
        private void Problem(string at, string message) => problems.Add(new PackProblem(file.Source, lines.Of(at), at, message));
    }

    /// <summary>
    /// Gives an empty string when no known name is near, so callers can append the result without a
    /// test.
    /// </summary>
    private static string Suggest(string wrong, IEnumerable<string> known) =>
        NearestName.Find(wrong, known) is { } near ? " (did you mean " + near + "?)" : "";

    /// <summary>
    /// Nested types are shown with a dot: "Game.Door+State" becomes "Game.Door.State".
    /// </summary>
    private static string Name(Type t) => t.FullName!.Replace('+', '.');

    /// <summary>
    /// The root has an empty path, so its keys get no leading dot: "" and "shader" give "shader",
    /// "objects[0]" and "name" give "objects[0].name". Callers append array indexes themselves.
    /// </summary>
    private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

    /// <summary>
    /// Three shapes count as an event: SceneEvent or a type derived from it, SceneEvent&lt;T&gt;
    /// itself, and a class whose immediate base is SceneEvent&lt;T&gt;. The generic ones are
    /// compared by definition, because each T makes a different type.
    /// </summary>
    private static bool IsEvent(Type type) =>
        typeof(SceneEvent).IsAssignableFrom(type)
        || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SceneEvent<>)
        || type.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(SceneEvent<>);
}
