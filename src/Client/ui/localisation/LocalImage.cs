using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>An image whose picture may differ per language.</summary>
[Orvella.Lua.LuaPublished]
public class LocalImage : Image, ILocal
{
    public class ImageLangConfig
    {
        public Sprite? sprite;
    }

    public List<int> languageEnums = new();
    public List<ImageLangConfig> imageLangConfigs = new();
    private Dictionary<int, ImageLangConfig>? imageLangConfigDic;
    // Carried by a copy, which would otherwise take the language's picture it shows as its default (see LocalText).
    [Authored] private ImageLangConfig? m_defaultConfig;

    protected override void Awake()
    {
        base.Awake();
        imageLangConfigDic = LangConfigs.Build(languageEnums, imageLangConfigs);
        m_defaultConfig ??= new ImageLangConfig { sprite = Sprite };
        LocalzationMgr.Join(this);
    }

    public virtual void OnLangChange(LanguageEnum lang)
    {
        // A record left empty in the list, or one with no picture in it, is no record: the authored picture shows,
        // not none, as a label's record without a font keeps the authored font.
        var config = imageLangConfigDic is not null && imageLangConfigDic.TryGetValue((int)lang, out var c) && c is not null ? c : m_defaultConfig;
        Sprite = config?.sprite ?? m_defaultConfig?.sprite;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalzationMgr.Leave(this);
    }
}
