using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Orvella.Lua;

/// <summary>
/// Fades the character by switching its materials to the transparent twins of their shaders (name +
/// "_Transparent") and tweening the global "_Opacity". A fade puts the opaque shaders back at its end (or
/// when replaced); a fade to hide leaves them transparent until a fade back to the model.
/// </summary>
[LuaPublished]
public sealed class CharacterAlphaFader : SceneBehaviour
{
    private Tween? _tween;
    private readonly List<Material> _allmaterials = new();
    private readonly Dictionary<Material, Shader> _cachedShaders = new();
    // The twin each cached material was given: only a material still on it is switched back, so a shader that a
    // script or the wardrobe put on a garment mid-fade stays.
    private readonly Dictionary<Material, Shader> _twins = new();
    private bool _destroyed;

    public List<Material> AllMats => _allmaterials;

    public void Init()
    {
        _allmaterials.Clear();
        // The garments shown on her, also while her object is hidden: dressed or faded then, she found none, and
        // once shown a fade left her as she was.
        foreach (var r in ObjectLifetime.ShownWithin<SkinnedMeshRenderer>(SceneObject))
        {
            foreach (var m in r.Materials)
            {
                if (m is not null) _allmaterials.Add(m);
            }
        }
        // Garments changed while she is hidden or mid-fade join the transparent ones at once: left opaque they
        // would stand in the room while she is invisible. The fade that shows her again restores them with the rest.
        if (_cachedShaders.Count > 0) ReplaceMat(true);
    }

    public void Fade(float from, float to, float time, System.Action? callback = null) => Run(from, to, time, callback, switchFirst: true, restoreAtEnd: true);

    public void FadeToHide(float from, float to, float time, System.Action? callback = null) => Run(from, to, time, callback, switchFirst: true, restoreAtEnd: false);

    public void FadeToModel(float from, float to, float time, System.Action? callback = null) => Run(from, to, time, callback, switchFirst: false, restoreAtEnd: true);

    public void Test() => Fade(1f, 0f, 1f, () =>
    {
        TDebug.logInfo("end");
        Fade(0f, 1f, 1f, () => TDebug.logInfo("end2"));
    });

    private void Run(float from, float to, float time, System.Action? callback, bool switchFirst, bool restoreAtEnd)
    {
        // The opacity is one global value that every transparent material reads: a NaN (a script's 0/0) would
        // stay in it after the fade, so it is refused before the running fade is touched.
        if (!float.IsFinite(from) || !float.IsFinite(to))
            throw new System.ArgumentOutOfRangeException(float.IsFinite(from) ? nameof(to) : nameof(from), "CharacterAlphaFader: a fade's opacities must be numbers; got " +
                from.ToString(System.Globalization.CultureInfo.InvariantCulture) + " to " + to.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        // Endless, the fade never arrived nor called back: she stood part way, her garments on the transparent
        // shaders, for good. Refused, as a bad opacity is, before the running fade is touched.
        // NaN with it: taken as no time, she vanished or appeared at once.
        if (float.IsPositiveInfinity(time) || float.IsNaN(time))
            throw new System.ArgumentOutOfRangeException(nameof(time), "CharacterAlphaFader: a fade's length must be a finite number of seconds, not " + (float.IsNaN(time) ? "NaN" : "inf"));
        if (RefusedAsDestroyed(from, to)) return;
        if (_tween is { } old)
        {
            _tween = null;
            old.Kill(false);
            // The replaced fade's callback destroyed the character there and then: nothing is left to fade, and a
            // tween started now would drive the global opacity with no fader left to end it.
            if (RefusedAsDestroyed(from, to)) return;
            // The replaced fade's callback started a fade of its own: that one was asked for last and runs,
            // and this one counts as replaced at once, so no two fades drive the opacity and the shaders.
            if (_tween is not null)
            {
                RunCallback(callback);
                return;
            }
        }
        if (switchFirst) ReplaceMat(true);
        bool completed = false;
        float value = from;
        SetAlpha(from);
        var tween = Tweens.To(() => value, v =>
        {
            value = v;
            SetAlpha(v);
        }, to, time);
        _tween = tween;
        tween.OnComplete += () =>
        {
            completed = true;
            if (ReferenceEquals(_tween, tween)) _tween = null;
            if (restoreAtEnd) ReplaceMat(false);
            callback?.Invoke();
        };
        tween.OnKill += () =>
        {
            if (completed) return;
            if (ReferenceEquals(_tween, tween)) _tween = null;
            if (restoreAtEnd) ReplaceMat(false);
            callback?.Invoke();
        };
    }

    /// <summary>
    /// Switches to the transparent twins, remembering the opaque originals, or back to them. A material whose
    /// original is remembered already (it is transparent now) keeps that original, so a fade started while hidden
    /// still finds the way back to opaque.
    /// </summary>
    public void ReplaceMat(bool isAlpha)
    {
        if (!isAlpha)
        {
            RestoreCached();
            return;
        }
        foreach (var m in _allmaterials)
        {
            // The list is open to the scripts, and a nil in it must not stop the switch half way.
            if (m is null || m.IsDestroyed) continue;
            var current = m.Shader;
            if (_cachedShaders.ContainsKey(m))
            {
                if (_twins.TryGetValue(m, out var given) && ReferenceEquals(given, current)) continue;
                // Given another shader since it was switched: that one is now the original.
                _cachedShaders.Remove(m);
                _twins.Remove(m);
            }
            var twin = GetShader(current.Name + "_Transparent");
            if (twin is null)
            {
                TDebug.logDebug("Shader Not Found：" + current.Name + "_Transparent");
                continue;
            }
            _cachedShaders[m] = current;
            _twins[m] = twin;
            m.Shader = twin;
        }
    }

    // Every material switched is switched back, also one that a later Init no longer lists (its garment was
    // put away meanwhile): it would otherwise stay transparent when the garment is shown again.
    private void RestoreCached()
    {
        foreach (var (m, original) in _cachedShaders)
        {
            if (!m.IsDestroyed && _twins.TryGetValue(m, out var twin) && ReferenceEquals(m.Shader, twin)) m.Shader = original;
        }
        _cachedShaders.Clear();
        _twins.Clear();
    }

    public Shader? GetShader(string shadername)
    {
        var s = Shader.Find(shadername);
        if (s is not null) return s;
        s = LoadShader("Shaders/" + shadername + ".shader");
        if (s is not null) return s;
        int slash = shadername.LastIndexOf('/');
        return LoadShader("Shaders/" + shadername[(slash + 1)..] + ".shader");
    }

    // A garment without a twin is expected, and said on the debug channel only: the loader, which logs an error for
    // every path its map lacks, is asked only for a shader it holds.
    private static Shader? LoadShader(string path)
    {
        if (!Res.ResLoaderCore.IsInit) return AssetSources.Load<Shader>("Assets/RawResources/" + path);
        return Res.ResLoaderCore.instance.GetAssetEntryByAssetName(Res.ResLoaderCore.RawResourcesRoot + path) is null ? null : Res.ResLoader.Load<Shader>(path);
    }

    // Open to the scripts as well: as for a fade, a NaN or an infinity would stay in the value every transparent
    // material reads.
    public void SetAlpha(float f)
    {
        if (!float.IsFinite(f))
            throw new System.ArgumentOutOfRangeException(nameof(f), "CharacterAlphaFader.SetAlpha: the opacity must be a number; got " + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".");
        Shader.SetGlobalFloat("_Opacity", f);
    }

    /// <summary>
    /// A running fade ends with the fader as a kill ends it: its callback runs once, a fade that would show the
    /// character puts the opaque shaders back (the character may outlive its fader), and a fade to hide leaves
    /// her hidden. The opacity is left alone from then on.
    /// </summary>
    private void OnDestroy()
    {
        _destroyed = true;
        if (_tween is { } running)
        {
            _tween = null;
            running.Kill(false);
        }

        _cachedShaders.Clear();
        _twins.Clear();
    }

    // Asked from the callback of the fade that the destruction ended: as on any destroyed fader, no fade.
    private bool RefusedAsDestroyed(float from, float to)
    {
        if (!_destroyed) return false;
        TDebug.logError("CharacterAlphaFader.Fade: the character is destroyed; no fade from {0} to {1}", from, to);
        return true;
    }

    private static void RunCallback(System.Action? callback)
    {
        try
        {
            callback?.Invoke();
        }
        catch (System.Exception e)
        {
            Log.Exception(e, "CharacterAlphaFader callback");
        }
    }

    public static bool operator ==(CharacterAlphaFader? a, CharacterAlphaFader? b) => (EngineObject?)a == b;

    public static bool operator !=(CharacterAlphaFader? a, CharacterAlphaFader? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => base.GetHashCode();
}
