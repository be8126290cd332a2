using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Darkens what lies under a panel while the player guide shows. Images come back white, not to their earlier
/// colours; texts get their own colours back. Each darkening forgets the previous one's lists.
/// </summary>
[Orvella.Lua.LuaPublished]
public class PlayerGuidePanelDrakHelper : SceneBehaviour
{
    private static readonly Color GuideText = new(0.2509804f, 0.13725491f, 0.039215688f, 1f);

    private List<Image> m_imageList = new();
    private List<Text> m_textList = new();
    private List<Color> m_oldTextCols = new();

    /// <summary>Colours every image on <paramref name="root"/> and its active descendants, and turns their texts dark brown.</summary>
    public void DarkPressureCanvasRenderer(SceneObject root, Color color)
    {
        // Refused before the lists are replaced: the darkening already shown can still be undone.
        if (IsMissing(root)) throw new System.ArgumentException("PlayerGuidePanelDrakHelper.DarkPressureCanvasRenderer needs a root object", nameof(root));
        m_imageList = new List<Image>();
        m_textList = new List<Text>();
        m_oldTextCols = new List<Color>();
        foreach (var image in root.GetComponentsInChildren<Image>())
        {
            image.Color = color;
            m_imageList.Add(image);
        }
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            m_oldTextCols.Add(text.Color);
            text.Color = GuideText;
            m_textList.Add(text);
        }
    }

    public void ResetCanvasRenderer()
    {
        foreach (var image in m_imageList)
        {
            if (!image.IsDestroyed) image.Color = Color.White;
        }
        for (var i = 0; i < m_textList.Count; i++)
        {
            if (!m_textList[i].IsDestroyed) m_textList[i].Color = m_oldTextCols[i];
        }
    }
}
