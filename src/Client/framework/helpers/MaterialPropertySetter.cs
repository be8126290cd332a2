using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Lua;

/// <summary>
/// Sets shader properties and keywords on every material of its object's renderers (and, by default, its
/// descendants'), at once or as a tween; at most one tween runs per material. The materials are the renderers'
/// own instances, so objects sharing the asset are untouched.
/// </summary>
[LuaPublished]
public class MaterialPropertySetter : SceneBehaviour
{
    private readonly Dictionary<Material, Tween> _tweeningMats = new();
    // The property each running tween of _tweeningMats moves, under the same material.
    private readonly Dictionary<Material, string> _tweenedProperty = new();
    private readonly HashSet<(string Property, string Kind)> _toldKinds = new();
    private Renderer[]? _renderer;
    private Renderer[]? _selfRenderer;

    public bool includeChildren = true;

    /// <summary>
    /// The renderers acted on; with children, the list found at the first use that found any. A walk that finds
    /// none (a model not yet loaded under it) is not kept, or nothing set later would
    /// ever reach the renderers it gets. A kept list with a renderer gone, or going this frame, is found again: a model,
    /// a garment or a renderer swapped by the scripts is reached instead of leaving later calls on the dead one.
    /// </summary>
    public Renderer[]? Renderders
    {
        get
        {
            if (includeChildren)
            {
                // Those shown within the object, also while it is hidden: a model given its colours before it is
                // shown found none, and the calls went nowhere.
                if (AnyGoing(_renderer)) _renderer = Standing(ObjectLifetime.ShownWithin<Renderer>(SceneObject));
                return _renderer;
            }
            if (AnyGoing(_selfRenderer)) _selfRenderer = Standing(SceneObject.GetComponents<Renderer>());
            return _selfRenderer;
        }
    }

    private static bool AnyGoing(Renderer[]? kept)
    {
        if (kept is null) return true;
        foreach (var r in kept)
        {
            if (ObjectLifetime.IsGoing(r)) return true;
        }
        return false;
    }

    // The renderers found that stay; none gives none. Without children, only the first is kept, as the engine's
    // own renderer lookup gives.
    private Renderer[]? Standing(Renderer[] found)
    {
        var standing = System.Array.FindAll(found, static r => !ObjectLifetime.IsGoing(r));
        if (standing.Length == 0) return null;
        return includeChildren ? standing : new[] { standing[0] };
    }

    public void SetKeyworldEnable(string keyword, bool enable) => Each(m =>
    {
        if (enable) m.EnableKeyword(keyword);
        else m.DisableKeyword(keyword);
    });

    public void SetInt(string name, int value) => Each(m =>
    {
        StopTweenOf(m, name);
        m.SetInt(name, value);
    });

    public void SetFloat(string name, float value) => Each(m =>
    {
        StopTweenOf(m, name);
        m.SetFloat(name, value);
    });

    public void SetFloat(string name, Texture? value) => Each(m => m.SetTexture(name, value));

    public void SetVector(string name, Vector4 value) => Each(m =>
    {
        StopTweenOf(m, name);
        m.SetVector(name, value);
    });

    // A value set at once over the property a tween is still moving would be written over in the next frame: that
    // tween stops where it is. A tween of another property of the material keeps running.
    private void StopTweenOf(Material m, string name)
    {
        if (_tweeningMats.TryGetValue(m, out var running) && _tweenedProperty.TryGetValue(m, out var property) && property == name) running.Kill();
    }

    /// <summary>
    /// Sets or tweens one property by the value's kind (int, float, vector, colour; a script number arrives as a
    /// double and changes nothing). Any running tween of the material is stopped first.
    /// </summary>
    public void SetMatProperty(string propertyName, object? value, float duration = 0f)
    {
        // The value comes in untyped, past the refusal a colour argument meets: a NaN or infinite channel would
        // blend every pixel of the material into NaN. It is refused here instead, and nothing is stopped or set.
        if (value is Color c && !(float.IsFinite(c.r) && float.IsFinite(c.g) && float.IsFinite(c.b) && float.IsFinite(c.a)))
        {
            var held = float.IsNaN(c.r) || float.IsNaN(c.g) || float.IsNaN(c.b) || float.IsNaN(c.a) ? "NaN" : "an infinity";
            throw new System.ArgumentException("expected a colour of finite numbers, got one holding " + held, nameof(value));
        }
        // Endless, the tween never arrived and the property stood part way for good: refused, as a bad colour is,
        // before the running tween is stopped.
        if (float.IsPositiveInfinity(duration))
            throw new System.ArgumentException("MaterialPropertySetter.SetMatProperty: a tween's duration must be a finite number of seconds, not inf", nameof(duration));
        if (value is not (null or int or float or Vector4 or Color)) TellUnsetKind(propertyName, value);
        Each(m => SetOne(m, propertyName, value, duration));
    }

    // A value of another kind still stops the property's tween and sets nothing, which callers may rely on; the line
    // is what tells a script that its number or text went nowhere. Once per property and kind, for a per-frame call.
    private void TellUnsetKind(string propertyName, object value)
    {
        var kind = value switch
        {
            double => "a number",
            string => "a string",
            bool => "a boolean",
            LuaTable => "a table",
            LuaFunction => "a function",
            _ => Engine.Text.Article.With(value.GetType().Name),
        };
        if (!_toldKinds.Add((propertyName ?? "", kind))) return;
        Engine.Log.Warning("MaterialPropertySetter.SetMatProperty on " + Name + ": \"" + propertyName + "\" was given " + kind
            + ", which sets nothing; it takes a colour or a 4-vector (numbers go through SetFloat or SetInt)");
    }

    private void SetOne(Material m, string propertyName, object? value, float duration)
    {
        if (!m.HasProperty(propertyName)) return;
        if (_tweeningMats.TryGetValue(m, out var running)) running.Kill();
        if (value is null) return;
        Tween? tween = null;
        switch (value)
        {
            case int i when duration == 0f:
                m.SetInt(propertyName, i);
                break;
            case int i:
                tween = m.TweenFloat(propertyName, i, duration);
                break;
            case float f when duration == 0f:
                m.SetFloat(propertyName, f);
                break;
            case float f:
                tween = m.TweenFloat(propertyName, f, duration);
                break;
            case Vector4 v when duration == 0f:
                m.SetVector(propertyName, v);
                break;
            case Vector4 v:
                tween = m.TweenVector(propertyName, v, duration);
                break;
            case Color c when duration == 0f:
                m.SetColor(propertyName, c);
                break;
            case Color c:
                tween = m.TweenColor(propertyName, c, duration);
                break;
        }
        if (tween is null) return;
        _tweeningMats[m] = tween;
        _tweenedProperty[m] = propertyName;
        tween.OnKillDo(() =>
        {
            if (!_tweeningMats.TryGetValue(m, out var t) || !ReferenceEquals(t, tween)) return;
            _tweeningMats.Remove(m);
            _tweenedProperty.Remove(m);
        });
    }

    // The materials outlive the setter, and so would its tweens: a setter added later could not stop them, and
    // they would carry on over what it sets. They stop where they are.
    private void OnDestroy()
    {
        foreach (var tween in new List<Tween>(_tweeningMats.Values)) tween.Kill();
        _tweeningMats.Clear();
        _tweenedProperty.Clear();
    }

    private void Each(System.Action<Material> action)
    {
        var renderers = Renderders;
        if (renderers is null) return;
        foreach (var r in renderers)
        {
            if (EngineObject.IsMissing(r)) continue;
            foreach (var m in r.Materials)
            {
                if (m is not null) action(m);
            }
        }
    }
}
