using System;
using System.Collections;
using System.Collections.Generic;
using System.Threading;
using Engine;
using Engine.Rendering;

namespace GameLogic;

/// <summary>The pixels of one lightmap texture, row by row bottom first.</summary>
public sealed class Colors
{
    public Color[] colors = Array.Empty<Color>();
}

/// <summary>One lightmap set: a texture per slot, and the pixel copies the CPU blend reads (made on demand).</summary>
[Serializable]
public sealed class LightmapTextures
{
    public Texture2D?[] textures = Array.Empty<Texture2D?>();
    public Colors[]? colors;

    // The textures the pixel copies were taken from: a set whose textures have been swapped since is copied again.
    [NonSerialized]
    internal Texture2D?[]? copiedFrom;

    /// <summary>One new RGB24 texture per pixel copy: alpha does not survive a CPU blend.</summary>
    public Texture2D[] Lit2Texture(int width, int height, TextureFormat format = TextureFormat.RGB24)
    {
        var list = colors ?? Array.Empty<Colors>();
        var result = new Texture2D[list.Length];
        for (int i = 0; i < list.Length; i++) result[i] = Lit2Texture(list[i], i, width, height);
        return result;
    }

    /// <summary>The texture of one pixel copy, told as the lightmap in the given slot when it can't be made.</summary>
    internal static Texture2D Lit2Texture(Colors? copy, int slot, int width, int height)
    {
        // The copies are open to scripts: one set to nil failed as a bare missing value, naming no lightmap.
        var pixels = copy?.colors ?? throw new InvalidOperationException("lightmap " + slot + " of the set has no pixel copy");
        // One of another size was told only as the texture being made, a name every lightmap of the set shares
        // (a size no texture can have is the texture's to refuse).
        if (width > 0 && height > 0 && pixels.Length != (long)width * height)
            throw new InvalidOperationException("lightmap " + slot + " of the set has " + pixels.Length + " pixels, not the " + (long)width * height + " of a " + width + " by " + height + " texture");
        var t = new Texture2D(width, height, TextureFormat.RGB24, true) { WrapMode = TextureWrapMode.Clamp, Name = "BlendedLightmap" };
        t.SetPixels(pixels);
        t.Apply(true);
        return t;
    }
}

/// <summary>
/// Installs one baked lightmap set as the scene's lightmaps, switches sets at once, or cross-fades to another set
/// on a worker thread (CPU) or through a blend material (GPU).
/// </summary>
[Orvella.Lua.LuaPublished]
public class LightmapManager : SceneBehaviour
{
    public sealed class LightMapDatas
    {
        public LightmapData[] datas = Array.Empty<LightmapData>();
    }

    /// <summary>One blend step for the worker: mixes pixel copies into its own arrays, then sets the flag.</summary>
    public sealed class CpuBlendJob
    {
        public readonly LightmapTextures fromTex;
        public readonly LightmapTextures toTex;
        public readonly float percent;
        private int _finished;
        public readonly LightmapTextures resultTextures;

        public CpuBlendJob(LightmapTextures from, LightmapTextures to, float percent)
        {
            CheckPercent(percent);
            // A step with no set to blend to was taken, and failed at its run on a bare null reference.
            fromTex = from ?? throw new ArgumentNullException(nameof(from));
            toTex = to ?? throw new ArgumentNullException(nameof(to));
            this.percent = percent;
            // One result a pixel copy the worker mixes: the copies stand for the set's textures, which a script may
            // have set to nil since they were taken.
            resultTextures = new LightmapTextures { colors = new Colors[from.colors?.Length ?? from.textures?.Length ?? 0] };
        }

        public bool finished => Volatile.Read(ref _finished) == 1;

        /// <summary>Why the step could not mix, once <see cref="finished"/>; none when it did.</summary>
        public string? failure;

        public void Execute()
        {
            try
            {
                // A job made by hand may be given sets whose pixels were never copied: that is said, not a bare
                // null reference.
                var from = fromTex.colors ?? throw new InvalidOperationException("the current set has no pixel copies");
                var to = toTex.colors ?? throw new InvalidOperationException("the target set has no pixel copies");
                if (to.Length < from.Length) throw new InvalidOperationException("the target set has " + to.Length + " lightmaps, the current one " + from.Length);
                for (int i = 0; i < from.Length; i++)
                {
                    var a = from[i]?.colors ?? throw new InvalidOperationException("lightmap " + i + " of the current set has no pixel copy");
                    var b = to[i]?.colors ?? throw new InvalidOperationException("lightmap " + i + " of the target set has no pixel copy");
                    resultTextures.colors![i] = new Colors { colors = LerpColors(a, b, percent) };
                }
            }
            catch (Exception e)
            {
                // The worker has no caller: the main thread reads the failure with the flag.
                failure = e.Message;
            }
            // Release order: the arrays (or the failure) are complete before the main thread can see the flag.
            Volatile.Write(ref _finished, 1);
        }

        public static Color[] LerpColors(Color[] a, Color[] b, float t)
        {
            CheckPercent(t);
            t = Mathf.Clamp01(t);
            var r = new Color[a.Length];
            int n = Math.Min(a.Length, b.Length);
            for (int p = 0; p < n; p++) r[p] = Color.Lerp(a[p], b[p], t);
            for (int p = n; p < a.Length; p++) r[p] = a[p];
            return r;
        }
    }

    public Material? opMat;
    public List<LightmapTextures> lightmapTextures = new();

    // The list is open to scripts: set to nil it is a list of no sets, where every switch and blend failed naming nothing.
    private List<LightmapTextures> Sets => lightmapTextures ??= new();
    public Texture2D?[] resultLightMapTextures = Array.Empty<Texture2D?>();
    private Material[] _gpuCalcuMats = Array.Empty<Material>();
    private RenderTexture[] _gpuRenderTextures = Array.Empty<RenderTexture>();
    private int _curTexturesIndex;
    private LightMapDatas?[] _lightmapDatas = Array.Empty<LightMapDatas?>();
    private LightMapDatas? _curLightmap;
    private bool _gpuInit;
    private bool _inBlending;
    private Texture2D[]? _installedBlend;
    private Routine? _blend;

    // Result textures the GPU blend made for slots the scene gave none.
    private readonly List<Texture2D> _madeResults = new();

    // Blend results a manager that has gone left on screen: nothing else frees them once a set replaces them.
    private static readonly List<Texture2D> left = new();

    static LightmapManager() => EngineStatics.Register(static () => left.Clear());

    public int CurrentIndex => _curTexturesIndex;
    public bool InBlending => _inBlending;

    private void Awake()
    {
        // Without a blend material from the scene the built-in one serves, when it is loaded.
        opMat ??= Shader.Find("Hidden/Orvella/LightmapBlend") is { } blend ? new Material(blend) : null;
        Init();
    }

    public void Init()
    {
        _lightmapDatas = new LightMapDatas?[Math.Max(4, Sets.Count)];
        DirectChangeLightMap(0);
    }

    private LightmapTextures? Set(int index) => index >= 0 && index < Sets.Count && Sets[index] is { } set ? Whole(set) : null;

    // A set's textures are open to scripts: set to nil they are a set of no lightmaps.
    private static LightmapTextures Whole(LightmapTextures set)
    {
        set.textures ??= Array.Empty<Texture2D?>();
        return set;
    }

    // The result slots are open to scripts too, also once the blend targets are made: a slot emptied, its texture
    // destroyed, or an array cut short or set to nil, gets a texture of its lightmap's size again when a blend next
    // writes it. Written into, a destroyed one was shown as the room's lightmap, and stayed so after the blend.
    private Texture2D ResultSlot(int slot, int width, int height)
    {
        resultLightMapTextures ??= Array.Empty<Texture2D?>();
        if (resultLightMapTextures.Length <= slot) Array.Resize(ref resultLightMapTextures, slot + 1);
        if (resultLightMapTextures[slot] is { IsDestroyed: false, IsDestroyDue: false } made) return made;
        var fresh = new Texture2D(width, height, TextureFormat.RGBA32, false);
        _madeResults.Add(fresh);
        return resultLightMapTextures[slot] = fresh;
    }

    public void DirectChangeLightMap(int index)
    {
        if (Set(index) is not { } set) return;
        RefuseDestroyed(set, index, nameof(DirectChangeLightMap));
        Install(index, set);
    }

    // A texture a script destroyed, at once or with the frame's end, has no pixels left to light with: installed,
    // its slot drew as no lightmap at all, with no word of why.
    private static void RefuseDestroyed(LightmapTextures set, int index, string member)
    {
        for (int i = 0; i < set.textures.Length; i++)
        {
            if (set.textures[i] is { } t && (t.IsDestroyed || t.IsDestroyDue))
                throw new ArgumentException("LightmapManager." + member + ": lightmap " + i + " of set " + index + " has been destroyed; give the set a texture there again before switching to it", nameof(index));
        }
    }

    private void Install(int index, LightmapTextures set)
    {
        // A cross-fade under way ends first: left running it would write its blend over this set to its end.
        if (_blend is { } running)
        {
            _blend = null;
            running.Stop();
        }
        if (index >= _lightmapDatas.Length) Array.Resize(ref _lightmapDatas, index + 1);
        // Built once per set, and again when the set's textures have changed since: a set the scripts or a loaded
        // room swapped in would otherwise be switched to with the lightmaps of the one it replaced.
        var entry = _lightmapDatas[index];
        if (entry is null || !Holds(entry, set.textures)) entry = _lightmapDatas[index] = new LightMapDatas { datas = Slots(set.textures) };
        _curLightmap = entry;
        LightmapSettings.lightmaps = entry.datas;
        _curTexturesIndex = index;
        // A finished cross-fade's textures are no longer shown.
        if (_installedBlend is not null)
        {
            foreach (var t in _installedBlend) Destroy(t);
            _installedBlend = null;
        }
        FreeLeft();
    }

    private static void FreeLeft() => left.RemoveAll(static t =>
    {
        if (Shown(t)) return false;
        Destroy(t);
        return true;
    });

    private static bool Shown(Texture texture)
    {
        foreach (var slot in LightmapSettings.lightmaps)
        {
            if (ReferenceEquals(slot?.lightmapColor, texture)) return true;
        }
        return false;
    }

    private static bool Holds(LightMapDatas entry, Texture2D?[] textures)
    {
        if (entry.datas.Length != textures.Length) return false;
        for (int i = 0; i < textures.Length; i++)
        {
            if (!ReferenceEquals(entry.datas[i].lightmapColor, textures[i])) return false;
        }
        return true;
    }

    private static LightmapData[] Slots(IReadOnlyList<Texture?> textures)
    {
        var slots = new LightmapData[textures.Count];
        for (int i = 0; i < slots.Length; i++) slots[i] = new LightmapData { lightmapColor = textures[i] };
        return slots;
    }

    public void InternalSetLightmap(Texture?[]? textures)
    {
        if (textures is null) return;
        // As with a set switched to: a texture destroyed, at once or with the frame's end, drew its slot with no
        // lightmap and nothing said why.
        for (int i = 0; i < textures.Length; i++)
        {
            if (textures[i] is { } t && (t.IsDestroyed || t.IsDestroyDue))
                throw new ArgumentException("LightmapManager.InternalSetLightmap: lightmap " + i + " has been destroyed", nameof(textures));
        }
        Show(textures);
    }

    // The blend's own installs: what it shows was made by it or checked when it began.
    private static void Show(Texture?[] textures)
    {
        LightmapSettings.lightmaps = Slots(textures);
        FreeLeft();
    }

    public void BlendChangeLightMap(int index, float blendTime, bool useGpu)
    {
        // An infinite time never runs out: the blend would hold the flag, and every later blend, for good.
        if (float.IsPositiveInfinity(blendTime))
            throw new ArgumentOutOfRangeException(nameof(blendTime), blendTime, "LightmapManager.BlendChangeLightMap: the blend time must be a finite number (0 or less switches at once)");
        if (_inBlending || index == _curTexturesIndex || index < 0 || index >= Sets.Count) return;
        var from = Set(_curTexturesIndex);
        var to = Set(index);
        if (from is null || to is null) return;
        RefuseDestroyed(to, index, nameof(BlendChangeLightMap));
        if (useGpu && opMat is null) return;
        // No time means at once: a zero duration would only divide by zero, and a NaN one (a 0/0) would never
        // be passed, so the fade would hold the blending flag for ever and refuse every later one.
        // No frames either on an inactive object, where the blend's task would never start and the set named
        // current would never be shown: there it is installed at once too.
        if (!(blendTime > 0f) || !SceneObject.ActiveInHierarchy)
        {
            DirectChangeLightMap(index);
            return;
        }
        // Pixels that cannot be copied (a lightmap left unreadable) refuse the blend before the index moves. So does
        // a target that can't be sampled into the old layout, though its pixel copies came with the set.
        LightmapTextures? mixTo = null;
        if (useGpu)
        {
            InitGpu();
        }
        else
        {
            PrepateThreadColors(from);
            PrepateThreadColors(to);
            mixTo = Matched(from, to);
        }
        _curTexturesIndex = index;
        _blend = StartRoutine(useGpu ? GpuBlend(from, to, blendTime) : CpuBlend(from, to, mixTo!, blendTime));
    }

    public void InitCpu()
    {
        PrepateThreadColors(Set(0));
        PrepateThreadColors(Set(1));
    }

    // Each set's pixels are copied the first time a blend needs them, whatever its index, and again once its
    // textures have been swapped (pixel copies a scene gave with the set are kept).
    private static void PrepateThreadColors(LightmapTextures? set)
    {
        if (set is null) return;
        if (set.colors is not null && (set.copiedFrom is null || SameTextures(set.copiedFrom, set.textures))) return;
        var copies = new Colors[set.textures.Length];
        for (int i = 0; i < copies.Length; i++) copies[i] = new Colors { colors = set.textures[i]?.GetPixels() ?? Array.Empty<Color>() };
        set.colors = copies;
        set.copiedFrom = (Texture2D?[])set.textures.Clone();
    }

    // The worker mixes pixel by pixel in the layout of the set it leaves. A target lightmap of another size is
    // sampled into that layout first: mixed as it was, its rows fell out of line and the pixels it lacked kept
    // the old set's light, so the fade ended on neither set.
    private static LightmapTextures Matched(LightmapTextures from, LightmapTextures to)
    {
        var colors = to.colors!;
        Colors[]? matched = null;
        for (int i = 0; i < colors.Length && i < from.textures.Length; i++)
        {
            if (from.textures[i] is not { } source || i >= to.textures.Length || to.textures[i] is not { } target) continue;
            if (source.Width == target.Width && source.Height == target.Height) continue;
            matched ??= (Colors[])colors.Clone();
            var px = new Color[source.Width * source.Height];
            for (int y = 0; y < source.Height; y++)
            {
                for (int x = 0; x < source.Width; x++)
                {
                    px[y * source.Width + x] = target.GetPixelBilinear((x + 0.5f) / source.Width, (y + 0.5f) / source.Height);
                }
            }
            matched[i] = new Colors { colors = px };
        }
        return matched is null ? to : new LightmapTextures { textures = to.textures, colors = matched };
    }

    private static bool SameTextures(Texture2D?[] a, Texture2D?[] b)
    {
        if (a.Length != b.Length) return false;
        for (int i = 0; i < a.Length; i++)
        {
            if (!ReferenceEquals(a[i], b[i])) return false;
        }
        return true;
    }

    private void InitGpu()
    {
        if (_gpuInit || opMat is null) return;
        var first = Set(0);
        int n = first?.textures.Length ?? 0;
        _gpuCalcuMats = new Material[n];
        _gpuRenderTextures = new RenderTexture[n];
        for (int i = 0; i < n; i++)
        {
            var (w, h) = SlotSize(first!, i);
            _gpuCalcuMats[i] = new Material(opMat);
            _gpuRenderTextures[i] = new RenderTexture(w, h, 0) { Name = "LightmapBlend" };
        }
        // Slots the scene gives no result texture for (too few, or left empty) get one of their lightmap's size.
        for (int i = 0; i < n; i++)
        {
            var (w, h) = SlotSize(first!, i);
            ResultSlot(i, w, h);
        }
        _gpuInit = true;
    }

    // The blend targets are made for the first set's lightmaps; a later set with more of them gets targets for
    // the rest when it is blended. Left at the first set's count, its further lightmaps were dropped from the room
    // by the fade and stayed gone after it.
    private void GrowGpu(LightmapTextures from, int count)
    {
        if (!_gpuInit || opMat is null || _gpuCalcuMats.Length >= count) return;
        int had = _gpuCalcuMats.Length;
        Array.Resize(ref _gpuCalcuMats, count);
        Array.Resize(ref _gpuRenderTextures, count);
        for (int i = had; i < count; i++)
        {
            var (w, h) = SlotSize(from, i);
            _gpuCalcuMats[i] = new Material(opMat);
            _gpuRenderTextures[i] = new RenderTexture(w, h, 0) { Name = "LightmapBlend" };
            ResultSlot(i, w, h);
        }
    }

    // What a GPU step shows: the blended slots, then the target's own lightmaps for the slots it has beyond them.
    // The result slots past the target's count belong to no lightmap of it and are not shown.
    private Texture?[] GpuShown(LightmapTextures from, LightmapTextures to, Texture2D?[] result)
    {
        int blended = Math.Min(Math.Min(from.textures.Length, to.textures.Length), _gpuCalcuMats.Length);
        var shown = new Texture?[Math.Max(to.textures.Length, blended)];
        for (int i = 0; i < shown.Length; i++) shown[i] = i < blended && i < result.Length ? result[i] : to.textures[i];
        return shown;
    }

    // The blend's own targets, material copies and results go with it: a room that is left and entered again makes
    // a new manager, and each made its own set that nothing freed. What it installed stays, as the room's lightmaps.
    private void OnDestroy()
    {
        foreach (var target in _gpuRenderTextures) DestroyImmediate(target);
        foreach (var mat in _gpuCalcuMats) DestroyImmediate(mat);
        _gpuRenderTextures = Array.Empty<RenderTexture>();
        _gpuCalcuMats = Array.Empty<Material>();
        _gpuInit = false;
        // Blend results still on screen stay, as the room's lightmaps, until a set replaces them.
        foreach (var t in _installedBlend ?? Array.Empty<Texture2D>()) Leave(t);
        foreach (var t in _madeResults) Leave(t);
        _installedBlend = null;
        _madeResults.Clear();
    }

    private static void Leave(Texture2D texture)
    {
        if (Shown(texture)) left.Add(texture);
        else Destroy(texture);
    }

    // Each lightmap keeps its own size through the blend, as the worker's blend keeps it: one size for all
    // stretched the smaller lightmaps and cut the resolution of the larger.
    private static (int Width, int Height) SlotSize(LightmapTextures set, int slot) =>
        slot < set.textures.Length && set.textures[slot] is { } t ? (t.Width, t.Height) : (256, 256);

    private void FitSlot(LightmapTextures from, int slot)
    {
        if (slot >= from.textures.Length || from.textures[slot] is not { } source) return;
        var target = _gpuRenderTextures[slot];
        if (target.Width != source.Width || target.Height != source.Height) target.Resize(source.Width, source.Height);
        var result = ResultSlot(slot, source.Width, source.Height);
        if (result.Width != source.Width || result.Height != source.Height) result.Reinitialize(source.Width, source.Height, result.Format);
    }

    // A NaN passes the clamp of a blend's percent and mixed every pixel of the lightmaps to NaN without a word.
    private static void CheckPercent(float percent)
    {
        if (float.IsNaN(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "a lightmap blend's percent must be a number from 0 to 1, not NaN");
    }

    public Texture2D?[] GetGpuCaculateResult(LightmapTextures from, LightmapTextures to, float percent)
    {
        CheckPercent(percent);
        Whole(from);
        Whole(to);
        // Only the slots both sets have: a set may hold fewer lightmaps than the first, or more.
        int n = Math.Min(to.textures.Length, from.textures.Length);
        GrowGpu(from, n);
        n = Math.Min(n, _gpuCalcuMats.Length);
        for (int i = 0; i < n; i++)
        {
            var mat = _gpuCalcuMats[i];
            mat.SetTexture("_ToTexture", to.textures[i]);
            mat.SetFloat("_Blend", percent);
            // The draw makes its target the active one: what was active before is given back however the pass
            // ends (a result texture the scene left unreadable fails the read), or every later read of the screen
            // would read the blend's target instead.
            FitSlot(from, i);
            var previous = RenderTexture.Active;
            try
            {
                Graphics.Blit(from.textures[i], _gpuRenderTextures[i], mat, 0);
                RenderTexture.Active = _gpuRenderTextures[i];
                var result = ResultSlot(i, _gpuRenderTextures[i].Width, _gpuRenderTextures[i].Height);
                result.ReadPixels(new Rect(0, 0, _gpuRenderTextures[i].Width, _gpuRenderTextures[i].Height), 0, 0);
                result.Apply();
            }
            finally
            {
                RenderTexture.Active = previous;
            }
        }
        return resultLightMapTextures;
    }

    // Both blends lower the flag however they end: finished, stopped by deactivation or destruction, or thrown
    // out of; a flag left raised would refuse every later blend. One that ends any other way than at its last step
    // installs its set at once: the index already names that set, so a later blend to it would be refused as done
    // while the lightmaps stayed where the blend left them.
    private IEnumerator GpuBlend(LightmapTextures from, LightmapTextures to, float blendTime)
    {
        _inBlending = true;
        bool finished = false;
        try
        {
            float elapsed = 0f, start = Time.UnscaledTime;
            while (elapsed <= blendTime)
            {
                elapsed = Time.UnscaledTime - start;
                Show(GpuShown(from, to, GetGpuCaculateResult(from, to, elapsed / blendTime)));
                yield return null;
            }
            Show(GpuShown(from, to, GetGpuCaculateResult(from, to, 1f)));
            finished = true;
        }
        finally
        {
            _inBlending = false;
            _blend = null;
            if (!finished) EndStopped();
        }
    }

    // What the index names is what is shown again: the stopped blend's set, or one switched to meanwhile.
    // The switch lets the blend's textures go.
    // A set whose texture went meanwhile is still the one named, and is shown as it stands.
    private void EndStopped()
    {
        if (Set(_curTexturesIndex) is { } set) Install(_curTexturesIndex, set);
    }

    private IEnumerator CpuBlend(LightmapTextures from, LightmapTextures to, LightmapTextures mixTo, float blendTime)
    {
        _inBlending = true;
        bool finished = false;
        try
        {
            float elapsed = 0f, start = Time.UnscaledTime;
            CpuBlendJob? job = null;
            while (true)
            {
                if (job is not null)
                {
                    if (job.failure is { } why)
                    {
                        TDebug.logError("lightmap blend to set " + _curTexturesIndex + " stopped: " + why);
                        // The index names the target already: it is shown at once, as when a blend is stopped.
                        yield break;
                    }
                    // Either set's textures may have been set to nil since the last step: read as a set of none.
                    var (shown, textures) = SizedLike(Whole(from), Whole(to), job.resultTextures);
                    Show(shown);
                    if (_installedBlend is not null)
                    {
                        foreach (var t in _installedBlend) Destroy(t);
                    }
                    _installedBlend = textures;
                }
                if (elapsed > blendTime)
                {
                    finished = true;
                    yield break;
                }
                elapsed = Time.UnscaledTime - start;
                var step = new CpuBlendJob(from, mixTo, elapsed / blendTime);
                job = step;
                var worker = new Thread(step.Execute) { IsBackground = true, Name = "LightmapBlend" };
                worker.Start();
                while (!step.finished) yield return null;
            }
        }
        finally
        {
            _inBlending = false;
            _blend = null;
            if (!finished) EndStopped();
        }
    }

    // Each blended lightmap takes the size of the one it replaces: a baked set's lightmaps need not share one size.
    // Only slots that hold a lightmap in both sets are blended; the others show the new set's slot as it is. One
    // the old set left empty has no pixels to mix (made into a texture, they failed the whole fade), and one the
    // new set leaves empty has nothing to end on.
    private static (Texture?[] Shown, Texture2D[] Made) SizedLike(LightmapTextures from, LightmapTextures to, LightmapTextures blended)
    {
        var colors = blended.colors ?? Array.Empty<Colors>();
        var shown = new Texture?[Math.Max(to.textures.Length, colors.Length)];
        var made = new List<Texture2D>(colors.Length);
        for (int i = 0; i < shown.Length; i++)
        {
            var source = i < from.textures.Length ? from.textures[i] : null;
            var target = i < to.textures.Length ? to.textures[i] : null;
            if (source is null || target is null || i >= colors.Length)
            {
                shown[i] = target;
                continue;
            }
            // Made on its own slot's number: a set of this one copy told every refusal as lightmap 0.
            var t = LightmapTextures.Lit2Texture(colors[i], i, source.Width, source.Height);
            made.Add(t);
            shown[i] = t;
        }
        return (shown, made.ToArray());
    }

    private int NextSet => Sets.Count == 0 ? 0 : (_curTexturesIndex + 1) % Sets.Count;

    public void test1() => DirectChangeLightMap(NextSet);

    public void test2() => BlendChangeLightMap(NextSet, 2f, false);

    public void test3() => BlendChangeLightMap(NextSet, 2f, true);
}
