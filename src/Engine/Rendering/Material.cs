/*
 * Keeps a material's own values by integer property id and resolves reads through a chain of
 * fallbacks. The typed setters wrap their argument in a MaterialValue and go through Set, which
 * stores it and raises Version; the typed getters go through Resolve and take out the part they
 * need. String overloads only turn the name into an id first. Keywords and the render queue are
 * kept beside the values and raise Version too, so a device can compare that number to see whether
 * its uploads are stale.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// A shader with an open bag of values. A value is looked up in the material, then in the globals,
/// then in the shader's defaults. Values survive a shader swap, and ints and floats share one slot.
/// </summary>
public sealed class Material : EngineObject, IMaterialProperties
{
    private static readonly int MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int ColorId = Shader.PropertyToID("_Color");
    private readonly Dictionary<int, MaterialValue> _values = new();
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    /// <summary>
    /// Negative means no queue of its own, so RenderQueue falls back to the shader's; setting
    /// RenderQueue to -1 gives the choice back to the shader.
    /// </summary>
    private int _queue = -1;

    public Material(Shader shader)
    {
        _shader = shader ?? throw new ArgumentNullException(nameof(shader), "a material needs a shader");
        Name = shader.Name;
    }

    /// <summary>A copy with the same shader, values, queue and keywords.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        // The new material holds no values yet, so the merge done by this call amounts to an exact
        // copy.
        CopyPropertiesFromMaterial(source);
    }

    protected internal override EngineObject CloneObject() => new Material(this);

    public Shader Shader
    {
        get => _shader;
        // A null is ignored and the current shader stays, so _shader is never null after
        // construction.
        set => _shader = value ?? _shader;
    }

    /// <summary>Grows with each change, for devices that cache uniform uploads.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>The queue set here, else the shader's.</summary>
    public int RenderQueue
    {
        get => _queue >= 0 ? _queue : _shader.RenderQueue;
        set { _queue = value; Version++; }
    }

    public int PassCount => _shader.PassCount;

    public Color Color
    {
        get => GetColor(ColorId);
        set => SetColor(ColorId, value);
    }

    public Texture? MainTexture
    {
        get => GetTexture(MainTexId);
        set => SetTexture(MainTexId, value);
    }

    private void Set(int id, MaterialValue v)
    {
        // Replaces the whole slot, kind included: setting a vector where a float was leaves no
        // trace of the float. Version rises even when the value is the same as before.
        _values[id] = v;
        Version++;
    }

    public void SetFloat(string property, float value) => Set(Shader.PropertyToID(property), MaterialValue.Of(value));
    public void SetFloat(int id, float value) => Set(id, MaterialValue.Of(value));
    /// <summary>
    /// Ints are stored as floats, so they are exact only up to 16777216 either way.
    /// </summary>
    public void SetInt(string property, int value) => SetFloat(property, value);
    public void SetInt(int id, int value) => SetFloat(id, value);
    public void SetColor(string property, Color value) => Set(Shader.PropertyToID(property), MaterialValue.Of(value));
    public void SetColor(int id, Color value) => Set(id, MaterialValue.Of(value));
    public void SetVector(string property, Vector4 value) => Set(Shader.PropertyToID(property), MaterialValue.Of(value));
    public void SetVector(int id, Vector4 value) => Set(id, MaterialValue.Of(value));
    public void SetTexture(string property, Texture? value) => Set(Shader.PropertyToID(property), MaterialValue.Of(value));
    /// <summary>
    /// Setting null still fills the slot: Resolve then returns that null texture and looks no
    /// further, to neither a global nor the shader's default.
    /// </summary>
    public void SetTexture(int id, Texture? value) => Set(id, MaterialValue.Of(value));
    public void SetMatrix(string property, Matrix4x4 value) => Set(Shader.PropertyToID(property), MaterialValue.Of(value));
    public void SetMatrix(int id, Matrix4x4 value) => Set(id, MaterialValue.Of(value));

    public float GetFloat(string property) => GetFloat(Shader.PropertyToID(property));
    public float GetFloat(int id) => Resolve(id).Vector.x;
    /// <summary>
    /// The cast cuts toward zero, so a stored 2.9 reads as 2 and -2.9 as -2.
    /// </summary>
    public int GetInt(string property) => (int)GetFloat(property);
    public int GetInt(int id) => (int)GetFloat(id);
    public Color GetColor(string property) => GetColor(Shader.PropertyToID(property));
    public Color GetColor(int id) => (Color)Resolve(id).Vector;
    public Vector4 GetVector(string property) => Resolve(Shader.PropertyToID(property)).Vector;
    public Vector4 GetVector(int id) => Resolve(id).Vector;
    public Texture? GetTexture(string property) => GetTexture(Shader.PropertyToID(property));
    public Texture? GetTexture(int id) => Resolve(id).Texture;

    public void SetTextureScale(string property, Vector2 scale)
    {
        // Scale and offset share one vector, scale in x and y and offset in z and w, so the half
        // not being set is read first and written back. With nothing set or declared for
        // _MainTex_ST, a scale of (2, 3) starts from (1, 1, 0, 0) and stores (2, 3, 0, 0).
        var st = GetVector(property + "_ST");
        SetVector(property + "_ST", new Vector4(scale.x, scale.y, st.z, st.w));
    }

    public void SetTextureOffset(string property, Vector2 offset)
    {
        var st = GetVector(property + "_ST");
        SetVector(property + "_ST", new Vector4(st.x, st.y, offset.x, offset.y));
    }

    public Vector2 GetTextureScale(string property)
    {
        var st = GetVector(property + "_ST");
        return new Vector2(st.x, st.y);
    }

    /// <summary>True when the material holds the value or its shader declares it.</summary>
    public bool HasProperty(string property) => HasProperty(Shader.PropertyToID(property));

    /// <summary>
    /// Globals don't count here, though Resolve would find one: a property may read as non-zero and
    /// still be reported missing.
    /// </summary>
    public bool HasProperty(int id) => _values.ContainsKey(id) || _shader.HasProperty(id);

    /// <summary>Whether this material itself holds a value (not a global or a default).</summary>
    public bool HasOwnValue(int id) => _values.ContainsKey(id);

    /// <summary>Material, then global, then the shader's default, then zero.</summary>
    public MaterialValue Resolve(int id)
    {
        // The material's own value hides a global of the same id, and a global in turn hides the
        // shader's default.
        if (_values.TryGetValue(id, out var v) || Shader.TryGetGlobal(id, out v))
        {
            return v;
        }
        // The shader's table names a default texture by string, so it is looked up among the
        // built-in ones; other kinds carry their default in the vector.
        var p = _shader.FindProperty(id);
        if (p != null)
        {
            return p.Type == ShaderPropertyType.Texture
                ? MaterialValue.Of(BuiltinTextures.Named(p.DefaultTexture))
                : new MaterialValue(p.Type, p.DefaultVector, null, default);
        }
        // A texture's tiling defaults to no scale, no offset.
        string n = Shader.IDToName(id);
        // The suffix decides because the id alone doesn't tell a tiling vector from another. Zero
        // here would squeeze a texture to a single point; other unknown ids give zero and a null
        // texture.
        return n.EndsWith("_ST", StringComparison.Ordinal)
            ? MaterialValue.Of(new Vector4(1, 1, 0, 0))
            : default;
    }

    public void EnableKeyword(string keyword)
    {
        // Version rises only if the set really changed, so enabling a keyword twice costs no new
        // upload.
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void CopyPropertiesFromMaterial(Material source)
    {
        // Values are merged: the source's overwrite those of the same id, and ids held only here
        // stay. Keywords and queue are replaced outright.
        foreach (var (k, v) in source._values)
        {
            _values[k] = v;
        }
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _queue = source._queue;
        Version++;
    }

    /// <summary>Blends floats, colours and vectors that both materials hold.</summary>
    public void Lerp(Material start, Material end, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        foreach (var (id, a) in start._values)
        {
            // Only ids that both materials hold themselves are blended; globals and shader
            // defaults play no part, and other ids keep what this material had.
            if (a.Kind is ShaderPropertyType.Texture or ShaderPropertyType.Matrix || !end._values.TryGetValue(id, out var b))
            {
                continue;
            }
            var va = a.Vector;
            var vb = b.Vector;
            // The result keeps the kind of the start value. From 2 to 4 at t = 0.25 it stores 2 +
            // (4 - 2) * 0.25 = 2.5.
            Set(id, a with { Vector = new Vector4(va.x + (vb.x - va.x) * t, va.y + (vb.y - va.y) * t, va.z + (vb.z - va.z) * t, va.w + (vb.w - va.w) * t) });
        }
    }
}
