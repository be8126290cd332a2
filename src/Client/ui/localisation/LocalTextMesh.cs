using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Makes the scene text mesh on its object follow the language: its authored text is the translation key, and a
/// font and size may be set per language (a language without an entry uses what the mesh was authored with).
/// Without a text mesh beside it the component removes itself.
/// </summary>
[Orvella.Lua.LuaPublished]
public class LocalTextMesh : SceneBehaviour, ILocal
{
    public class TextMeshLangConfig
    {
        public Font? font;
        public int fontSize;
    }

    public List<int> langenums = new();
    public List<TextMeshLangConfig> textMeshLangConfigs = new();
    private Dictionary<int, TextMeshLangConfig>? textMeshLangConfigDic;
    // Carried by a copy, which would otherwise take the translation it shows for its key (see LocalText).
    [Authored] private TextMeshLangConfig? m_defaultConfig;
    private TextMesh? m_textMesh;
    [Authored] private string m_realKey = "";
    // Carried by a copy with the key: a copy of a hidden template given its key must keep it through its own wake.
    [Authored] private bool keyGiven;
    private bool registered;

    public string RealKey => m_realKey;

    /// <summary>The text shown; a new value becomes the key and shows its translation.</summary>
    public string text
    {
        get => Mesh?.TextValue ?? "";
        set
        {
            value ??= "";
            // Before the wake (the panel still hidden) the mesh is found here, and the key kept through the wake.
            var mesh = Mesh;
            if (mesh is null || (value == m_realKey && (keyGiven || m_defaultConfig is not null))) return;
            m_realKey = value;
            keyGiven = true;
            mesh.TextValue = LocalzationMgr.IsInit ? LocalzationMgr.instance.GetText(value) : value;
        }
    }

    // The mesh found at the wake, or the one a script put in its place after destroying it, at once or with the
    // frame's end: the dying one would take every later text and language unseen, and the new one follow none.
    private TextMesh? Mesh => ObjectLifetime.IsGoing(m_textMesh) ? (m_textMesh = ObjectLifetime.Standing<TextMesh>(SceneObject) ?? m_textMesh) : m_textMesh;

    protected virtual void Awake()
    {
        m_textMesh = GetComponent<TextMesh>();
        if (m_textMesh is null)
        {
            Destroy(this);
            return;
        }
        textMeshLangConfigDic = LangConfigs.Build(langenums, textMeshLangConfigs);
        if (m_defaultConfig is null)
        {
            if (!keyGiven) m_realKey = m_textMesh.TextValue;
            m_defaultConfig = new TextMeshLangConfig { font = m_textMesh.Font, fontSize = m_textMesh.FontSize };
        }
        registered = true;
        LocalzationMgr.Join(this);
    }

    /// <summary>Shows the key's translation again, as the tables now hold it.</summary>
    public void ResolveText()
    {
        if (Mesh is not { IsDestroyed: false } mesh) return;
        mesh.TextValue = LocalzationMgr.IsInit ? LocalzationMgr.instance.GetText(m_realKey) : m_realKey;
    }

    public virtual void OnLangChange(LanguageEnum lang)
    {
        if (Mesh is not { IsDestroyed: false } mesh) return;
        ResolveText();
        var config = textMeshLangConfigDic is not null && textMeshLangConfigDic.TryGetValue((int)lang, out var c) && c is not null ? c : m_defaultConfig;
        if (config is null) return;
        // A record that sets only a size keeps the authored font, not the one the language before it chose.
        if ((config.font ?? m_defaultConfig?.font) is { } font) mesh.Font = font;
        // Nor does a record that sets only a font shrink the mesh to nothing: its size left at 0 keeps the authored one.
        mesh.FontSize = config.fontSize > 0 ? config.fontSize : m_defaultConfig?.fontSize ?? mesh.FontSize;
    }

    protected virtual void OnDestroy()
    {
        if (registered) LocalzationMgr.Leave(this);
    }
}
