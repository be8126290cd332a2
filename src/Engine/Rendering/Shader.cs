/*
 * Hands out one shared Shader per catalogue name and holds the state common to all materials:
 * property ids, global values and global keywords. Find builds a Shader the first time its name is
 * asked for and returns the same object afterwards. When ShaderCatalog registers a definition
 * again, Refresh swaps it into that object, so references already held see the new table. Property
 * names become ints through PropertyToID, and both the per-shader index and the globals are keyed
 * by those ints.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// A named shader from the <see cref="ShaderCatalog"/>, and the global property values that every
/// material falls back to.
/// </summary>
public sealed class Shader : EngineObject
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Ids and IdNames are two directions of one mapping and must grow together: IdNames[Ids[name]]
    /// is name.
    /// </summary>
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> IdNames = new();
    private static readonly Dictionary<int, MaterialValue> Globals = new();
    private Dictionary<int, ShaderProperty> _byId = new();

    private Shader(ShaderDefinition definition)
    {
        Definition = definition;
        Name = definition.Name;
        Index();
    }

    public ShaderDefinition Definition { get; private set; }

    /// <summary>Grows with each change of the definition, so a device knows to rebuild its programs.</summary>
    public int Version { get; private set; } = 1;

    public int RenderQueue => Definition.Queue;
    public int PassCount => Definition.Passes.Count;
    public static int GlobalMaximumLOD { get; set; } = 600;

    public static Shader? Find(string shaderName)
    {
        if (ByName.TryGetValue(shaderName, out var s))
        {
            return s;
        }
        var def = ShaderCatalog.Get(shaderName);
        // A miss is not remembered, so a name registered later is found by the next call.
        if (def is null)
        {
            return null;
        }
        s = new Shader(def);
        ByName[shaderName] = s;
        return s;
    }

    internal static void Refresh(ShaderDefinition definition)
    {
        // A shader nobody has asked for yet needs no update, since Find will read the new
        // definition from the catalogue.
        if (ByName.TryGetValue(definition.Name, out var s))
        {
            s.Definition = definition;
            s.Version++;
            // Must follow the assignment of Definition, which Index reads.
            s.Index();
        }
    }

    private void Index()
    {
        // Filled apart and then swapped in, so properties dropped from the new definition
        // disappear. If a name occurs twice, the later entry wins.
        var map = new Dictionary<int, ShaderProperty>();
        foreach (var p in Definition.Properties)
        {
            map[PropertyToID(p.Name)] = p;
        }
        _byId = map;
    }

    public ShaderProperty? FindProperty(int id) => _byId.TryGetValue(id, out var p) ? p : null;

    public bool HasProperty(int id) => _byId.ContainsKey(id);

    /// <summary>A stable small number for a property name, the same for every shader and material.</summary>
    public static int PropertyToID(string property)
    {
        if (!Ids.TryGetValue(property, out int id))
        {
            // The count before the add is the index the name is about to take: the first name gets
            // 0, the second 1.
            id = IdNames.Count;
            IdNames.Add(property);
            Ids[property] = id;
        }
        return id;
    }

    public static string IDToName(int id) => id >= 0 && id < IdNames.Count ? IdNames[id] : "";

    public static void SetGlobalFloat(string property, float value) => SetGlobalFloat(PropertyToID(property), value);
    public static void SetGlobalFloat(int id, float value) => Globals[id] = MaterialValue.Of(value);
    public static void SetGlobalColor(string property, Color value) => Globals[PropertyToID(property)] = MaterialValue.Of(value);
    public static void SetGlobalColor(int id, Color value) => Globals[id] = MaterialValue.Of(value);
    public static void SetGlobalVector(string property, Vector4 value) => Globals[PropertyToID(property)] = MaterialValue.Of(value);
    public static void SetGlobalVector(int id, Vector4 value) => Globals[id] = MaterialValue.Of(value);
    public static void SetGlobalTexture(string property, Texture? value) => Globals[PropertyToID(property)] = MaterialValue.Of(value);
    public static void SetGlobalTexture(int id, Texture? value) => Globals[id] = MaterialValue.Of(value);

    /// <summary>
    /// Asking for an unset name yields zero but still assigns it an id through PropertyToID.
    /// </summary>
    public static float GetGlobalFloat(string property) => Globals.TryGetValue(PropertyToID(property), out var v) ? v.Vector.x : 0f;
    public static Vector4 GetGlobalVector(string property) => Globals.TryGetValue(PropertyToID(property), out var v) ? v.Vector : default;

    internal static bool TryGetGlobal(int id, out MaterialValue value) => Globals.TryGetValue(id, out value);

    private static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    /// <summary>Keywords switched on for every material, beside each material's own.</summary>
    public static void EnableKeyword(string keyword) => GlobalKeywords.Add(keyword);

    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);

    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);

    /// <summary>
    /// Property ids are kept, so an id obtained before the reset still means the same name. Shader
    /// objects handed out earlier leave the cache, and Refresh no longer reaches them.
    /// </summary>
    public static void ResetStatics()
    {
        ByName.Clear();
        Globals.Clear();
        GlobalKeywords.Clear();
        GlobalMaximumLOD = 600;
    }
}
