using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// A label whose authored text is its translation key; it shows the current language's text and may take
/// a font and size per language (a language without an entry uses what the label was authored with).
/// </summary>
[Orvella.Lua.LuaPublished]
public class LocalText : Text, ILocal
{
    public class TextLangConfig
    {
        public Font? font;
        public int fontSize;
    }

    public List<int> languageEnums = new();
    public List<TextLangConfig> textLangConfigs = new();
    private Dictionary<int, TextLangConfig>? textLangConfigDic;
    // Carried by a copy: a label copied after it woke shows a translation, not its key, and may wear another
    // language's font, so the copy keeps the original's key and authored look instead of reading its own.
    [Authored] private TextLangConfig? m_defaultConfig;
    [Authored] private string m_realKey = "";
    // Carried by a copy with the key: a copy of a hidden template given its key must keep it through its own wake.
    [Authored] private bool keyGiven;

    public string RealKey => m_realKey;

    public override string TextValue
    {
        get => base.TextValue;
        set
        {
            value ??= "";
            // Before the wake the key is not known yet (the authored text becomes it then): an empty text given
            // meanwhile is a real one, not the unset key, and must be kept.
            if (value == m_realKey && (keyGiven || m_defaultConfig is not null)) return;
            m_realKey = value;
            keyGiven = true;
            base.TextValue = LocalzationMgr.IsInit ? LocalzationMgr.instance.GetText(value) : value;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        textLangConfigDic = LangConfigs.Build(languageEnums, textLangConfigs);
        if (m_defaultConfig is null)
        {
            // A key given before the wake (the panel still hidden) is kept: the shown text may be its translation.
            if (!keyGiven) m_realKey = base.TextValue;
            m_defaultConfig = new TextLangConfig { font = Font, fontSize = FontSize };
        }
        LocalzationMgr.Join(this);
    }

    /// <summary>Shows the key's translation again, as the tables now hold it.</summary>
    public void ResolveText() => base.TextValue = LocalzationMgr.IsInit ? LocalzationMgr.instance.GetText(m_realKey) : m_realKey;

    public virtual void OnLangChange(LanguageEnum lang)
    {
        ResolveText();
        // A record left empty in the list is no record: the authored look, not the one the language before left.
        var config = textLangConfigDic is not null && textLangConfigDic.TryGetValue((int)lang, out var c) && c is not null ? c : m_defaultConfig;
        if (config is null) return;
        // A record that sets only a font (its size left at 0) keeps the authored size: a size of 0 drew the text a
        // pixel high, so the label vanished in that language.
        FontSize = config.fontSize > 0 ? config.fontSize : m_defaultConfig?.fontSize ?? FontSize;
        // A record that sets only a size keeps the authored font, not the one the language before it chose.
        if ((config.font ?? m_defaultConfig?.font) is { } font) Font = font;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalzationMgr.Leave(this);
    }
}
