using System.Collections.Generic;
using Engine;
using Engine.UI;

/// <summary>
/// Darkens what lies under a panel while the player guide shows. Images come back white, not to their earlier
/// colours; texts get their own colours back. Darkenings add up until the reset, which undoes them all: a text
/// darkened twice keeps the colour it had before the first. What a script recoloured meanwhile keeps its colour.
/// </summary>
[Orvella.Lua.LuaPublished]
public class PlayerGuidePanelDrakHelper : SceneBehaviour
{
    private static readonly Color GuideText = new(0.2509804f, 0.13725491f, 0.039215688f, 1f);

    private List<Image> m_imageList = new();
    private List<Text> m_textList = new();
    private List<Color> m_oldTextCols = new();
    // The colour each image of the list was last darkened to: one a script recoloured since is no longer ours to reset.
    private List<Color> m_givenImageCols = new();

    /// <summary>Colours every image on <paramref name="root"/> and its active descendants, and turns their texts dark brown.</summary>
    public void DarkPressureCanvasRenderer(SceneObject root, Color color)
    {
        if (root is null) throw new System.ArgumentException("PlayerGuidePanelDrakHelper.DarkPressureCanvasRenderer needs a root object", nameof(root));
        // Told as such: a script handed a panel it had closed reads that it is gone, not that none was given.
        if (root.IsDestroyed) throw new System.ArgumentException("PlayerGuidePanelDrakHelper.DarkPressureCanvasRenderer: the root object " + root.Name + " was destroyed", nameof(root));
        // A NaN never equals itself, so the reset would take the image for one a script recoloured and leave it so.
        if (!float.IsFinite(color.r) || !float.IsFinite(color.g) || !float.IsFinite(color.b) || !float.IsFinite(color.a))
            throw new System.ArgumentException("PlayerGuidePanelDrakHelper.DarkPressureCanvasRenderer needs a colour of finite numbers, not " + color, nameof(color));
        foreach (var image in root.GetComponentsInChildren<Image>())
        {
            image.Color = color;
            var at = m_imageList.IndexOf(image);
            if (at < 0)
            {
                m_imageList.Add(image);
                m_givenImageCols.Add(color);
            }
            else m_givenImageCols[at] = color;
        }
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            // A text still darkened keeps the colour it had before: its darkened one is not its own. One a script
            // recoloured since has that colour for its own.
            var at = m_textList.IndexOf(text);
            if (at < 0)
            {
                m_oldTextCols.Add(text.Color);
                m_textList.Add(text);
            }
            else if (text.Color != GuideText) m_oldTextCols[at] = text.Color;
            text.Color = GuideText;
        }
    }

    public void ResetCanvasRenderer()
    {
        for (var i = 0; i < m_imageList.Count; i++)
        {
            if (!m_imageList[i].IsDestroyed && m_imageList[i].Color == m_givenImageCols[i]) m_imageList[i].Color = Color.White;
        }
        for (var i = 0; i < m_textList.Count; i++)
        {
            if (!m_textList[i].IsDestroyed && m_textList[i].Color == GuideText) m_textList[i].Color = m_oldTextCols[i];
        }
        m_imageList = new List<Image>();
        m_givenImageCols = new List<Color>();
        m_textList = new List<Text>();
        m_oldTextCols = new List<Color>();
    }
}
