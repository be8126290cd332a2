using System.Collections.Generic;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Styles one garment (its model, or its flat picture in a dressing screen): a colour style fills the
/// colour areas and the first print, a print style the second print. Each renderer's own material
/// instances are changed, so a garment sharing an asset material with another leaves that one alone.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class OrvellaCloth : SceneBehaviour
{
    public const string COLOR_A = "_Color1";
    public const string COLOR_B = "_Color2";
    public const string COLOR_C = "_Color3";
    public const string COLOR_D = "_Color4";
    public const string OUTLINE_COLOR = "_OutlineColor";
    public const string SHADOW_COLOR = "_SkinShadowColor";
    public const string TEXTURE_1 = "_Print";
    public const string TEXTURE_MASK_1 = "_PrintMask";
    public const string TEXTURE_ROTATE_1 = "_PrintRotate";
    public const string TEXTURE_2 = "_Print2";
    public const string TEXTURE_MASK_2 = "_PrintMask2";
    public const string TEXTURE_ROTATE_2 = "_PrintRotate2";
    public const string TEXTURE_ALPHA = "_MainTex";
    public const string TEXTURE_MASK = "_MaskTex";
    public const string AMBIENT = "_Ambient";
    public const string LIGHT_SOURCE_DIR = "_LightSourceDir";

    public List<Renderer>? renderers;
    public Vector4 lightSource = new(1f, 86.01f, 1f, 1f);
    private Image? _image;
    private Material? _imageMaterial;

    private void Start()
    {
        if (SceneObject.Name.StartsWith('S')) SetLightSource();
    }

    /// <summary>The styled renderers: set in the scene, or found once below, leaving skin, hands and arm sleeves alone.</summary>
    public List<Renderer> GetMeshRenderer()
    {
        if (renderers is not null) return renderers;
        renderers = new List<Renderer>();
        // The pieces shown within the garment, also while the garment itself is hidden with its wearer: searched then
        // for active ones only, it found none, kept that, and was never styled.
        foreach (var r in GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!ShownWithin(r.Transform)) continue;
            string n = r.SceneObject.Name;
            if (n.EndsWith("_Body", System.StringComparison.Ordinal) || n.EndsWith("Hands", System.StringComparison.Ordinal) || n.EndsWith("arm", System.StringComparison.Ordinal)) continue;
            renderers.Add(r);
        }
        return renderers;
    }

    private bool ShownWithin(Transform piece)
    {
        // The garment's own object is left out: hidden itself, it was taken for a hidden piece, and so was every piece.
        for (var t = piece; t is not null; t = t.Parent)
        {
            if (t == Transform) return true;
            if (!t.SceneObject.ActiveSelf) return false;
        }
        return true;
    }

    public void SetLightSource() => ForEachMaterial(m => m.SetVector(LIGHT_SOURCE_DIR, lightSource));

    public void SetClothColorStyle(string id, bool isUI)
    {
        // A nil id would look up "Misc/ClothColorConfig/.asset" and log a missing style with no id in it.
        System.ArgumentNullException.ThrowIfNull(id);
        var style = Load<ClothColorStyle>("Misc/ClothColorConfig/" + id + ".asset");
        if (style is null)
        {
            TDebug.logError("找不到 衣服颜色配置 " + id);
            return;
        }
        SetClothColorStyle(style, isUI);
    }

    public void SetClothColorStyle(ClothColorStyle style, bool isUI)
    {
        System.ArgumentNullException.ThrowIfNull(style);
        ForEachMaterial(m => SetMatColor(m, style, isUI));
    }

    /// <summary>The id "0" takes the second print off, and so does nil, a script's way of passing no print style.</summary>
    public void SetClothPrintStyle(string? id, bool isUI)
    {
        if (id is null or "0")
        {
            SetClothPrintStyle((ClothPrintStyle?)null, isUI);
            return;
        }
        var style = Load<ClothPrintStyle>("Misc/ClothPrintConfig/" + id + ".asset");
        if (style is null)
        {
            TDebug.logError("找不到 衣服印花配置 " + id);
            return;
        }
        SetClothPrintStyle(style, isUI);
    }

    public void SetClothPrintStyle(ClothPrintStyle? style, bool isUI) => ForEachMaterial(m => SetMatPrint(m, style, isUI));

    public void SetMatColor(Material mat, ClothColorStyle style, bool isUI)
    {
        mat.SetColor(COLOR_A, style.ColorA);
        mat.SetColor(COLOR_B, style.ColorB);
        mat.SetColor(COLOR_C, style.ColorC);
        mat.SetColor(COLOR_D, style.ColorD);
        mat.SetColor(SHADOW_COLOR, style.ShadowColor);
        mat.SetColor(OUTLINE_COLOR, style.OutLineColor);
        mat.SetTexture(TEXTURE_1, style.texture);
        mat.SetFloat(TEXTURE_ROTATE_1, isUI ? style.uiAngle : style.angle);
        mat.SetVector(TEXTURE_MASK_1, style.mask);
        mat.SetTextureOffset(TEXTURE_1, isUI ? style.uiOffset : style.offset);
        mat.SetTextureScale(TEXTURE_1, isUI ? style.uiTiling : style.tiling);
    }

    public void SetMatPrint(Material mat, ClothPrintStyle? style, bool isUI)
    {
        if (style is null)
        {
            mat.SetTexture(TEXTURE_2, null);
            return;
        }
        mat.SetTexture(TEXTURE_2, style.texture);
        mat.SetTextureOffset(TEXTURE_2, isUI ? style.uiOffset : style.offset);
        mat.SetTextureScale(TEXTURE_2, isUI ? style.uiTiling : style.tiling);
        mat.SetVector(TEXTURE_MASK_2, style.mask);
        mat.SetFloat(TEXTURE_ROTATE_2, isUI ? style.uiAngle : style.angle);
    }

    public void SetMatAlphaTex(Texture? texture) => ImageMaterial()?.SetTexture(TEXTURE_ALPHA, texture);

    public void SetMatMaskTex(Texture? texture) => ImageMaterial()?.SetTexture(TEXTURE_MASK, texture);

    // The pictures of a dressing screen come from one template and share its material: set on that, one garment's
    // cut-out showed on every picture. The image is given its own copy once, as a renderer's materials are, and again
    // when the scripts hand it another material.
    private Material? ImageMaterial()
    {
        var image = GetImage();
        if (image?.Material is not Material m) return null;
        if (!ReferenceEquals(m, _imageMaterial))
        {
            _imageMaterial = new Material(m) { Name = m.Name + " (Instance)" };
            image.Material = _imageMaterial;
        }
        return _imageMaterial;
    }

    /// <summary>The image on this object, kept once found; one the scripts destroyed, or put another in place of, is looked for again.</summary>
    public Image? GetImage()
    {
        if (!ObjectLifetime.IsGoing(_image)) return _image;
        _image = ObjectLifetime.Standing<Image>(SceneObject);
        return _image;
    }

    private void ForEachMaterial(System.Action<Material> apply)
    {
        foreach (var r in GetMeshRenderer())
        {
            // A list set in the scene may hold an empty place (a renderer that went missing): the rest is styled.
            if (EngineObject.IsMissing(r)) continue;
            foreach (var m in r.Materials)
            {
                if (m is not null) apply(m);
            }
        }
    }

    // A style the packed game lacks is told once, by the caller's line with its id: the loader's own missing-entry
    // line came first and said the same again.
    private static T? Load<T>(string path) where T : class =>
        !Res.ResLoaderCore.IsInit ? AssetSources.Load<T>("Assets/RawResources/" + path)
        : Res.ResLoaderCore.instance.GetAssetEntryByAssetName(Res.ResLoaderCore.RawResourcesRoot + path) is null ? null
        : Res.ResLoader.Load<T>(path);

    public static bool operator ==(OrvellaCloth? a, OrvellaCloth? b) => (EngineObject?)a == b;

    public static bool operator !=(OrvellaCloth? a, OrvellaCloth? b) => !(a == b);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => base.GetHashCode();
}
