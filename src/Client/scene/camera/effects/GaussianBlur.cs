using System;
using Engine;
using Engine.Rendering;

/// <summary>
/// A separable Gaussian blur of the camera's picture: live every frame, or frozen once and shown until switched
/// off. The frozen picture is also handed to a background material.
/// </summary>
[Orvella.Lua.LuaPublished]
public class GaussianBlur : SceneBehaviour
{
    private static readonly int OffsetsId = Shader.PropertyToID("_offsets");
    private static readonly int BackgroundId = Shader.PropertyToID("_MainTexture");

    public Material? BgMaterial { get; set; }
    // Handed to the shader as the pass offsets in every live frame: an infinite one (a script's x/0) blurred the
    // picture into nothing there is to draw, with no word of why.
    public float BlurRadius
    {
        get => _blurRadius;
        set => _blurRadius = float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "GaussianBlur.BlurRadius: a finite radius, not " + Radius(value));
    }

    private float _blurRadius = 1f;
    public int downSample { get; set; } = 2;
    // Each pass pair draws the reduced picture twice in every frame the blur is live: a count a script got wrong
    // (2^31 − 1) froze the game inside one frame. Below 0 is taken as none, as before.
    public int iteration
    {
        get => _iteration;
        set => _iteration = value <= MaxIterations
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "GaussianBlur.iteration: at most " + MaxIterations + " pass pairs a frame");
    }

    private int _iteration = 1;
    private const int MaxIterations = 32;
    public Material? _Material { get; set; }
    public bool isDynamic { get; set; } = true;
    public bool reBlur { get; set; }
    public RenderTexture? cacheTexture;
    private Tween? _BlendBlurTween1;
    private Tween? _BlendBlurTween2;
    private Tween? _BlendBlurTween3;
    // Raised while the running fade and tween are ended: what their callbacks ask for then is refused.
    private bool _givingWay;

    public RenderTexture? CacheTexture => cacheTexture;

    private void Awake() => _Material ??= EffectMaterials.Make(EffectMaterials.Blur);

    public void Blur(bool active, bool dynamic)
    {
        // A fade-out still running gives way first: its end would switch this blur off, and meanwhile its steps
        // would keep changing the radius and the reduction under it. Its end restores both before this applies.
        _BlendBlurTween1?.Kill();
        _BlendBlurTween2?.Kill();
        Apply(active, dynamic);
    }

    private void Apply(bool active, bool dynamic)
    {
        Enabled = active;
        isDynamic = dynamic;
        reBlur = true;
        if (!active) ReleaseCache();
    }

    // The one place that gives the frozen picture back, so it is never returned twice. The background lets go of
    // it too: the pool hands it to its next user, whose drawing the background would otherwise show.
    private void ReleaseCache()
    {
        if (cacheTexture is null) return;
        var cache = cacheTexture;
        cacheTexture = null;
        if (BgMaterial is { } bg && ReferenceEquals(bg.GetTexture(BackgroundId), cache)) bg.SetTexture(BackgroundId, null);
        RenderTexture.ReleaseTemporary(cache);
    }

    public void BlendBlur(bool active, float duration)
    {
        if (Refused(nameof(BlendBlur))) return;
        Seconds(duration, nameof(duration), nameof(BlendBlur));
        // A fade or tween still running gives way first: its end would otherwise switch this blur off or move
        // its radius, and a second fade would lose the handles that stop it.
        KillBlendBlurTween();
        if (active)
        {
            Blur(true, false);
            return;
        }
        Enabled = true;
        isDynamic = true;
        bool firstDone = false, secondDone = false;
        BlurRadius = 3f;
        downSample = 2;
        var first = Tweens.To(() => BlurRadius, v => BlurRadius = MathF.Round(v), 0f, duration).SetTarget(this);
        var second = Tweens.To(() => (float)downSample, v => downSample = (int)MathF.Round(v), 0f, duration).SetTarget(this);
        _BlendBlurTween1 = first;
        _BlendBlurTween2 = second;
        first.OnKill += () =>
        {
            if (ReferenceEquals(_BlendBlurTween1, first)) _BlendBlurTween1 = null;
            firstDone = true;
            if (secondDone) EndFade();
        };
        second.OnKill += () =>
        {
            if (ReferenceEquals(_BlendBlurTween2, second)) _BlendBlurTween2 = null;
            secondDone = true;
            if (firstDone) EndFade();
        };
    }

    private void EndFade()
    {
        Apply(false, false);
        BlurRadius = 3f;
        downSample = 2;
    }

    public void TweenBlur(float from, float to, float time, Action? call)
    {
        if (Refused(nameof(TweenBlur))) return;
        // Checked before the running tweens end and the blur goes live: a NaN start was written into the radius at
        // every step and at the end, and every later live blur handed it to the shader.
        if (!float.IsFinite(from)) throw new ArgumentException("GaussianBlur.TweenBlur takes a finite start radius, not " + Radius(from), nameof(from));
        if (!float.IsFinite(to)) throw new ArgumentException("GaussianBlur.TweenBlur takes a finite end radius, not " + Radius(to), nameof(to));
        Seconds(time, nameof(time), nameof(TweenBlur));
        KillBlendBlurTween();
        Enabled = true;
        isDynamic = true;
        BlurRadius = from;
        var t = Tweens.To(() => BlurRadius, v => BlurRadius = v, to, time).SetTarget(this);
        t.OnKill += () =>
        {
            if (ReferenceEquals(_BlendBlurTween3, t)) _BlendBlurTween3 = null;
            call?.Invoke();
        };
        _BlendBlurTween3 = t;
    }

    private static string Radius(float r) => r.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Ends the running fade and tween, whose callbacks are told. A fade or tween that one of those callbacks asks
    /// for is refused: the kill, or the newer request that kills them, has the last word, instead of a chained fade
    /// running on with no handle left to stop it.
    /// </summary>
    public void KillBlendBlurTween()
    {
        if (_givingWay) return;
        _givingWay = true;
        try
        {
            _BlendBlurTween1?.Kill();
            _BlendBlurTween2?.Kill();
            _BlendBlurTween3?.Kill();
        }
        finally
        {
            _givingWay = false;
        }
    }

    // An endless fade or tween never ends nor calls back: the blur stayed on for good, and whatever waited on it waited
    // too. No time (0, less, or NaN) is a jump.
    private static void Seconds(float seconds, string argument, string member)
    {
        if (float.IsPositiveInfinity(seconds)) throw new ArgumentException("GaussianBlur." + member + " takes a finite number of seconds, not inf", argument);
    }

    private bool Refused(string request)
    {
        if (!_givingWay) return false;
        Log.Warning("GaussianBlur." + request + " on " + SceneObject.Name + " asked for by the callback of a blur that is giving way: refused");
        return true;
    }

    // Off, the background stops showing the blur: it lets go of the frozen picture it was given (kept here for
    // the next time the blur is switched on), and its own main texture is left as its author set it.
    private void OnDisable()
    {
        if (BgMaterial is { } bg && cacheTexture is not null && ReferenceEquals(bg.GetTexture(BackgroundId), cacheTexture)) bg.SetTexture(BackgroundId, null);
    }

    private void OnDestroy() => ReleaseCache();

    private void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        // A shift of 32 or more would wrap round to a small one: past 30 every side is one pixel anyway.
        int shift = Math.Clamp(downSample, 0, 30);
        int w = Math.Max(1, source.Width >> shift), h = Math.Max(1, source.Height >> shift);
        if (isDynamic)
        {
            // A blit that fails (a material a script destroyed) still gives both back: the camera goes on drawing
            // every frame, and each frame would take two more.
            var a = RenderTexture.GetTemporary(w, h, 0, source.Format);
            var b = RenderTexture.GetTemporary(w, h, 0, source.Format);
            try
            {
                BlurInto(source, a, b, destination);
            }
            finally
            {
                RenderTexture.ReleaseTemporary(a);
                RenderTexture.ReleaseTemporary(b);
            }
            return;
        }
        // A frozen picture a script destroyed, this frame or before, is blurred anew rather than shown destroyed.
        if (!reBlur && cacheTexture is not null && !cacheTexture.IsDestroyed && !cacheTexture.IsDestroyDue)
        {
            BgMaterial?.SetTexture(BackgroundId, cacheTexture);
            Graphics.Blit(cacheTexture, destination);
            return;
        }
        ReleaseCache();
        cacheTexture = RenderTexture.GetTemporary(w, h, 0, source.Format);
        var tmp = RenderTexture.GetTemporary(w, h, 0, source.Format);
        try
        {
            BlurInto(source, cacheTexture, tmp, destination);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(tmp);
        }
        reBlur = false;
    }

    // The picture blurred into its own target, handed to the background, and drawn on.
    private void BlurInto(RenderTexture source, RenderTexture picture, RenderTexture scratch, RenderTexture? destination)
    {
        Graphics.Blit(source, picture);
        Passes(picture, scratch);
        BgMaterial?.SetTexture(BackgroundId, cacheTexture);
        Graphics.Blit(picture, destination);
    }

    private void Passes(RenderTexture a, RenderTexture b)
    {
        if (_Material is null) return;
        for (int i = 0; i < iteration; i++)
        {
            _Material.SetVector(OffsetsId, new Vector4(0f, BlurRadius, 0f, 0f));
            Graphics.Blit(a, b, _Material, 0);
            _Material.SetVector(OffsetsId, new Vector4(BlurRadius, 0f, 0f, 0f));
            Graphics.Blit(b, a, _Material, 0);
        }
    }
}
