using System;
using System.Collections.Generic;
using Engine;
using Engine.Rendering;

namespace GameLogic;

public partial class HouseEnvironmentCtrl
{
    // A blend's percent is clamped into [0, 1], but a NaN passes any clamp and turned every colour, angle and
    // global of the blend into NaN without a word: it is refused where a script hands it over.
    private static class BlendPercent
    {
        public static void Check(float percent)
        {
            if (float.IsNaN(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "a blend's percent must be a number from 0 to 1, not NaN");
        }
    }

    public interface IAdjustByPercent
    {
        bool isEnable { get; }

        /// <summary>Applies the blend of this group toward the same group of another preset and returns it.</summary>
        IEffectSupport Adjust(HouseEnvironmentCtrl context, IAdjustByPercent next, float percent);
    }

    public interface IEffectSupport
    {
        void Execute(HouseEnvironmentCtrl context);
    }

    [Serializable]
    public sealed class AmbientColor : IAdjustByPercent, IEffectSupport
    {
        public bool disable;
        public Color ambientcolor = new(0.3f, 0.3f, 0.3f, 1f);
        public Color backgroundcolor = Color.White;
        public Color light01MatColor = Color.White;
        public Vector3 characterlightAngle;

        public bool isEnable => !disable;

        public AmbientColor Copy() => (AmbientColor)MemberwiseClone();

        public IEffectSupport Adjust(HouseEnvironmentCtrl context, IAdjustByPercent next, float percent)
        {
            var to = (AmbientColor)next;
            BlendPercent.Check(percent);
            var b = new AmbientColor
            {
                ambientcolor = Color.Lerp(ambientcolor, to.ambientcolor, percent),
                backgroundcolor = Color.Lerp(backgroundcolor, to.backgroundcolor, percent),
                light01MatColor = Color.Lerp(light01MatColor, to.light01MatColor, percent),
                characterlightAngle = Vector3.Lerp(characterlightAngle, to.characterlightAngle, percent),
            };
            b.Execute(context);
            return b;
        }

        public void Execute(HouseEnvironmentCtrl context)
        {
            RenderSettings.AmbientLight = ambientcolor;
            if (context.backgroundPic is { } bg && bg.Material is { } m) m.SetColor("_TintColor", backgroundcolor);
            if (context.characterLight is { } l) l.Transform.LocalEulerAngles = characterlightAngle;
            context.light01Mat?.SetColor("_Color", light01MatColor);
        }
    }

    [Serializable]
    public sealed class VolumeLight : IAdjustByPercent, IEffectSupport
    {
        public bool disable;
        public Color sunlightColor = Color.White;
        public Color matcolor = new(1f, 0.85f, 0.6f, 0.5f);
        public float width = 0.6f;
        public float tweak = 1f;
        public float detailY = 0.1f;
        public Vector3 pos;
        public Vector3 rot;
        public Vector3 scale = Vector3.One;

        public bool isEnable => !disable;

        public VolumeLight Copy() => (VolumeLight)MemberwiseClone();

        public IEffectSupport Adjust(HouseEnvironmentCtrl context, IAdjustByPercent next, float percent)
        {
            var to = (VolumeLight)next;
            BlendPercent.Check(percent);
            var b = new VolumeLight
            {
                sunlightColor = Color.Lerp(sunlightColor, to.sunlightColor, percent),
                matcolor = Color.Lerp(matcolor, to.matcolor, percent),
                width = Mathf.Lerp(width, to.width, percent),
                tweak = Mathf.Lerp(tweak, to.tweak, percent),
                detailY = Mathf.Lerp(detailY, to.detailY, percent),
                pos = Vector3.Lerp(pos, to.pos, percent),
                rot = Vector3.Lerp(rot, to.rot, percent),
                scale = Vector3.Lerp(scale, to.scale, percent),
            };
            b.Execute(context);
            return b;
        }

        public void Execute(HouseEnvironmentCtrl context)
        {
            context.TakeBeamMaterials();
            foreach (var mat in new[] { context._sunLightMat, context._sunLightMat1 })
            {
                if (mat is null) continue;
                mat.SetColor("_Color", matcolor);
                mat.SetFloat("_Width", width);
                mat.SetFloat("_Tweak", tweak);
                mat.SetVector("_DetailAnim", new Vector4(0f, detailY, 0f, 0f));
            }
            foreach (var beam in new[] { context.sunLightbeam, context.sunLightbeam1 })
            {
                if (beam?.Transform.Parent is { } parent) parent.LocalEulerAngles = rot;
            }
            if (context.sunLight is { } sun) sun.Color = sunlightColor;
        }
    }

    [Serializable]
    public sealed class ShaderColor : IAdjustByPercent, IEffectSupport
    {
        public bool disable;
        public Color _SpecialShadowColor = new(0.55f, 0.45f, 0.6f, 1f);
        public Vector4 _ShadowMaskChannel = new(0f, 0f, 0f, 1f);
        public float _index;

        public bool isEnable => !disable;

        public ShaderColor Copy() => (ShaderColor)MemberwiseClone();

        public IEffectSupport Adjust(HouseEnvironmentCtrl context, IAdjustByPercent next, float percent)
        {
            var to = (ShaderColor)next;
            BlendPercent.Check(percent);
            // Toward a target of 0 the switch runs up to 4; the final application then sets 0.
            float target = to._index == 0f ? 4f : to._index;
            var b = new ShaderColor
            {
                _SpecialShadowColor = Color.Lerp(_SpecialShadowColor, to._SpecialShadowColor, percent),
                _ShadowMaskChannel = Vector4.Lerp(_ShadowMaskChannel, to._ShadowMaskChannel, percent),
                _index = Mathf.Lerp(_index, target, percent),
            };
            b.Execute(context);
            return b;
        }

        public void Execute(HouseEnvironmentCtrl context)
        {
            Shader.SetGlobalColor("_SpecialShadowColor", _SpecialShadowColor);
            Shader.SetGlobalVector("_ShadowMaskChannel", _ShadowMaskChannel);
            Shader.SetGlobalFloat("_SunSwitch", _index);
        }
    }

    [Serializable]
    public sealed class DeskLamp : IAdjustByPercent, IEffectSupport
    {
        public bool disable;
        public Color color = new(1f, 0.8f, 0.5f, 0.6f);
        public float alpha;

        public bool isEnable => !disable;

        public DeskLamp Copy() => (DeskLamp)MemberwiseClone();

        public IEffectSupport Adjust(HouseEnvironmentCtrl context, IAdjustByPercent next, float percent)
        {
            var to = (DeskLamp)next;
            BlendPercent.Check(percent);
            var b = new DeskLamp { color = Color.Lerp(color, to.color, percent) };
            b.Execute(context);
            return b;
        }

        public void Execute(HouseEnvironmentCtrl context)
        {
            if (context.lampLight is not { } lamp) return;
            lamp.color = color;
            lamp.UpdateAfterManualPropertyChange();
        }
    }

    /// <summary>
    /// A preset's own lightmap textures. Presets do not switch lightmaps when applied or blended (the lightmap
    /// manager cross-fades them); a preset's set is installed, or blended toward another on the GPU, only when
    /// asked directly. The blend's materials and render targets, and the installed slots, are shared by every
    /// preset: one set of them serves all.
    /// </summary>
    [Serializable]
    public sealed class LightmapParam
    {
        private const int GpuSize = 256;

        public static Material[] _gpuCalcuMats = Array.Empty<Material>();
        public static RenderTexture[] _gpuRenderTextures = Array.Empty<RenderTexture>();
        public static bool _gpuInit;
        public static LightmapManager.LightMapDatas data = new();

        // A reset only forgets them: the device they were made on may be gone already.
        static LightmapParam() => EngineStatics.Register(static () =>
        {
            _gpuCalcuMats = Array.Empty<Material>();
            _gpuRenderTextures = Array.Empty<RenderTexture>();
            _gpuInit = false;
            data = new LightmapManager.LightMapDatas();
        });

        public bool disable;
        public Texture2D?[] lightmapTextures = Array.Empty<Texture2D?>();

        // The textures are open to scripts: set to nil they are a preset of no lightmaps, where installing or
        // blending them failed naming nothing.
        private Texture2D?[] Textures => lightmapTextures ??= Array.Empty<Texture2D?>();

        /// <summary>Once for all presets: a copy of the controller's blend material and a render target per texture of this preset.</summary>
        public void InitGpu(HouseEnvironmentCtrl context)
        {
            if (_gpuInit || context.lightmapOperateMat is null) return;
            var n = Textures.Length;
            _gpuCalcuMats = new Material[n];
            _gpuRenderTextures = new RenderTexture[n];
            for (int i = 0; i < n; i++)
            {
                _gpuCalcuMats[i] = new Material(context.lightmapOperateMat);
                _gpuRenderTextures[i] = new RenderTexture(GpuSize, GpuSize, 0) { Name = "PresetLightmapBlend" };
            }
            _gpuInit = true;
        }

        /// <summary>
        /// Blends toward <paramref name="next"/> at <paramref name="percent"/> on the GPU, slot by slot, into the
        /// controller's result set, and installs it. Slots beyond the shared targets, or without a texture, or a
        /// controller without a result set, are skipped.
        /// </summary>
        public void Adjust(HouseEnvironmentCtrl context, LightmapParam next, float percent)
        {
            ArgumentNullException.ThrowIfNull(next);
            BlendPercent.Check(percent);
            // The preset blended from is drawn too: a destroyed texture draws as none, and the blend started from black.
            RefuseDestroyed(nameof(Adjust), " blended from");
            next.RefuseDestroyed(nameof(Adjust), " blended toward");
            InitGpu(context);
            var result = context.resultLightMapTextures;
            if (result is null) return;
            // Without a blend material nothing is drawn: installing the result set then put empty slots in place of
            // the scene's lightmaps, and the house went dark where the blend should have been.
            if (!_gpuInit)
            {
                TDebug.logError("HouseEnvironmentCtrl: a preset's lightmaps blend through lightmapOperateMat, which is not set; the lightmaps are left as they are");
                return;
            }
            if (result.Textures.Length < next.Textures.Length) Array.Resize(ref result.lightmapTextures, next.Textures.Length);
            for (int i = 0; i < next.Textures.Length && i < _gpuCalcuMats.Length && i < Textures.Length; i++)
            {
                if (lightmapTextures[i] is not { } from || next.lightmapTextures[i] is not { } to) continue;
                var mat = _gpuCalcuMats[i];
                mat.SetTexture("_ToTexture", to);
                mat.SetFloat("_Blend", Math.Clamp(percent, 0f, 1f));
                var target = _gpuRenderTextures[i];
                // The draw makes its target the active one; what was active before is given back however the read
                // ends, or later reads of the screen would find the blend's target.
                var previous = RenderTexture.Active;
                try
                {
                    Graphics.Blit(from, target, mat, 0);
                    RenderTexture.Active = target;
                    // One a script destroyed is made again: written into, it was installed as the lightmap.
                    var read = result.lightmapTextures[i];
                    if (read is null || read.IsDestroyed || read.IsDestroyDue || read.Width != target.Width || read.Height != target.Height)
                        result.lightmapTextures[i] = read = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32, false);
                    read.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
                    read.Apply();
                }
                finally
                {
                    RenderTexture.Active = previous;
                }
            }
            result.Execute();
        }

        // A texture a script destroyed, at once or with the frame's end, has no pixels left to light with: installed or
        // blended toward, its slot drew as no lightmap at all, with no word of why.
        private void RefuseDestroyed(string member, string role = "")
        {
            for (int i = 0; i < Textures.Length; i++)
            {
                if (Textures[i] is { } t && (t.IsDestroyed || t.IsDestroyDue))
                    throw new ArgumentException("HouseEnvironmentCtrl.LightmapParam." + member + ": lightmap " + i + " of the preset" + role + " has been destroyed; give the preset a texture there again first");
            }
        }

        /// <summary>Installs this preset's textures as the scene's lightmap slots, one slot per texture.</summary>
        public void Execute()
        {
            RefuseDestroyed(nameof(Execute));
            var slots = new LightmapData[Textures.Length];
            for (int i = 0; i < slots.Length; i++) slots[i] = new LightmapData { lightmapColor = lightmapTextures[i] };
            data.datas = slots;
            LightmapSettings.lightmaps = data.datas;
        }
    }

    [Serializable]
    public sealed class EnvirParam
    {
        public AmbientColor ambient = new();
        public LightmapParam lightmap = new();
        public VolumeLight sun = new();
        public ShaderColor shaderParam = new();
        public DeskLamp desklamp = new();
        public List<IAdjustByPercent> members = new();

        /// <summary>Copies of the groups, so that later edits of a preset take effect only after reloading.</summary>
        public void InitMemberList()
        {
            // The groups are open to scripts: one left nil is named, where the copy failed without saying which.
            var missing = sun is null ? nameof(sun) : ambient is null ? nameof(ambient) : shaderParam is null ? nameof(shaderParam) : desklamp is null ? nameof(desklamp) : null;
            if (missing is not null) throw new InvalidOperationException("the preset's " + missing + " group is nil");
            members = new List<IAdjustByPercent> { sun!.Copy(), ambient!.Copy(), shaderParam!.Copy(), desklamp!.Copy() };
        }

        // The list is open to scripts: one left nil is named, where applying or blending the preset failed on a
        // null reference that said neither what was missing nor how to mend it.
        internal List<IAdjustByPercent> Members => members ?? throw new InvalidOperationException(NoMembers);

        internal const string NoMembers = "the preset's member list (members) is nil; LoadCfg builds it again";

        public void Execute(HouseEnvironmentCtrl context)
        {
            // The list is open to scripts: a nil in it is passed over, as a disabled group is, and the groups after
            // it still apply instead of leaving the house lit half by this preset.
            foreach (var g in Members)
            {
                if (g is { isEnable: true } and IEffectSupport effect) effect.Execute(context);
            }
        }

        public static void Adjust(HouseEnvironmentCtrl context, EnvirParam from, EnvirParam to, float percent)
        {
            BlendPercent.Check(percent);
            var fromMembers = from.Members;
            var toMembers = to.Members;
            for (int k = 0; k < fromMembers.Count; k++)
            {
                if (fromMembers[k] is { isEnable: true } a && Counterpart(toMembers, k, a.GetType()) is { isEnable: true } b) a.Adjust(context, b, percent);
            }
        }

        // A group blends toward the target's group of its own kind: the one in its place, or else the first of that
        // kind. The lists are open to scripts, and one built or sorted in another order failed every blend on a
        // cast, so that the preset could be switched to but never blended to. A kind the target lacks is not blended.
        private static IAdjustByPercent? Counterpart(List<IAdjustByPercent> members, int k, Type kind)
        {
            if (k < members.Count && members[k]?.GetType() == kind) return members[k];
            foreach (var m in members)
            {
                if (m?.GetType() == kind) return m;
            }
            return null;
        }
    }

    [Serializable]
    public sealed class EnvirParamManifest
    {
        public EnvirParam[] param = Array.Empty<EnvirParam>();
    }
}
