using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Fades the alpha of materials, renderers' own materials and UI graphics together with a tween. With
/// <see cref="collectChildren"/> the object's renderers and graphics (and those of its active children) join the
/// lists on the first change, once.
/// </summary>
[Orvella.Lua.LuaPublished]
public class AlphaFader : SceneBehaviour
{
    public List<Material> matList = new();
    public List<Renderer> renderList = new();
    public List<Graphic> graphicList = new();
    public bool collectChildren;
    public Tween? tween;
    public float from;
    public float to;
    public float time;
    private bool collected;

    /// <summary>Tweens alpha from <paramref name="alphaFrom"/> to <paramref name="to"/>; an earlier fade keeps running.</summary>
    public Tween FadeAlpha(float alphaFrom, float to, float time, Action? onEnd, Ease ease)
    {
        var value = Alpha(alphaFrom, nameof(alphaFrom), nameof(FadeAlpha));
        // Endless, the fade never arrived nor told its end: what it faded stood part way for good. NaN was taken as
        // no time, and the fade was over at once.
        if (float.IsPositiveInfinity(time) || float.IsNaN(time))
            throw new ArgumentException(nameof(AlphaFader) + "." + nameof(FadeAlpha) + ": a fade's length must be a finite number of seconds, not " + (float.IsNaN(time) ? "NaN" : "inf"), nameof(time));
        var t = Tweens.To(() => value, v =>
        {
            value = v;
            SetAlpha(v);
        }, to, time).SetEase(ease).SetTarget(this);
        if (onEnd is not null) t.OnComplete += onEnd;
        tween = t;
        return t;
    }

    public void SetAlpha(float f)
    {
        Alpha(f, nameof(f), nameof(SetAlpha));
        // A script may set a list to nil: that is nothing of that kind to fade, where every step of the fade failed
        // and left the rest half faded.
        matList ??= new List<Material>();
        renderList ??= new List<Renderer>();
        graphicList ??= new List<Graphic>();
        // A fader on a hidden panel has nothing active to collect yet: it collects on the first change once shown,
        // instead of marking an empty collection done and fading nothing for good.
        if (collectChildren && !collected && SceneObject.ActiveInHierarchy)
        {
            collected = true;
            renderList.AddRange(GetComponentsInChildren<Renderer>(false));
            graphicList.AddRange(GetComponentsInChildren<Graphic>(false));
        }
        foreach (var m in matList)
        {
            if (!IsMissing(m)) m.Color = getAlphaColor(m.Color, f);
        }
        foreach (var r in renderList)
        {
            if (!IsMissing(r) && r.Material is { } m) m.Color = getAlphaColor(m.Color, f);
        }
        foreach (var g in graphicList)
        {
            if (!IsMissing(g)) g.Color = getAlphaColor(g.Color, f);
        }
    }

    // A script's 0/0 would be written into every colour of the lists, for good with SetAlpha and for the whole
    // fade with a start of a fade (the tween checks only its end): it is refused before anything changes.
    // The text names the call as the scripts know it, so that they are told the fader's name once.
    private static float Alpha(float f, string argument, string member) => float.IsFinite(f)
        ? f
        : throw new ArgumentException(nameof(AlphaFader) + "." + member + ": an alpha must be a finite number, not " + f.ToString(System.Globalization.CultureInfo.InvariantCulture), argument);

    public void Test() => FadeAlpha(from, to, time, null, Ease.Linear);

    public Color getAlphaColor(Color c, float f) => new(c.r, c.g, c.b, f);
}
