using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// A text label with inline pictures (quad tags, drawn by image children over their placeholders) and links
/// (anchor tags, drawn in <see cref="linkColor"/>; a click on the link text raises <see cref="onHrefClick"/>).
/// Vertex indices count four per character of the output text, tags included, as the text generator lays out.
/// </summary>
[Orvella.Lua.LuaPublished]
public class LinkImageText : Text, IPointerClickHandler
{
    /// <summary>One link: its first and last vertex and its hit boxes, one per line it covers.</summary>
    public class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    public class HrefClickEvent : UIEvent<string>
    {
        public HrefClickEvent()
        {
        }

        public HrefClickEvent(EngineObject? sender)
            : base(sender)
        {
        }
    }

    private static readonly StringBuilder s_TextBuilder = new();
    // Matched without backtracking: a text that opens many links or pictures and closes none was otherwise searched
    // again from every opening to its end, and a long letter of them stood the game still for seconds at every rebuild.
    private static readonly Regex s_ImageRegex = new("<quad name=(.+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?) />", RegexOptions.Singleline | RegexOptions.NonBacktracking);
    // A link left open runs to the end of the text: a typewriter typing one shows it as a link, not its raw tag.
    private static readonly Regex s_HrefRegex = new("<a href=([^>\\n\\s]+)>(.*?)(</a>|\\z)", RegexOptions.Singleline | RegexOptions.NonBacktracking);

    /// <summary>Loads a picture by name; without it pictures come from the built-in resources. Never a file path.</summary>
    public static Func<string, Sprite?>? funLoadSprite;

    private const string DefaultLinkColor = "blue";
    public string linkColor = DefaultLinkColor;
    private bool toldNoLinkColor;
    protected string m_OutputText = "";
    protected readonly List<Image> m_ImagesPool = new();
    protected readonly List<int> m_ImagesVertexIndex = new();
    protected readonly List<HrefInfo> m_HrefInfos = new();
    private HrefClickEvent m_OnHrefClick;
    private readonly HashSet<string> reportedSizes = new(StringComparer.Ordinal);
    // By picture name: a loader that raises is asked again at every rebuild of the label (a colour fading each
    // frame), and said each time it filled the log.
    private readonly RepeatedFailures failedPictures = new();
    private readonly HashSet<string> picturesOfText = new(StringComparer.Ordinal);
    // The texts are the scripts' (chat, a server's strings): one bad size after another would otherwise keep every
    // one and say each. Past this many the rest are left out without a word, and that is said once.
    private const int MaxReportedSizes = 16;

    static LinkImageText()
    {
        EngineStatics.Register(() => funLoadSprite = null);
    }

    // Named, so a listener that fails is told as this label's onHrefClick listener, not as a nameless event's.
    public LinkImageText()
    {
        m_OnHrefClick = new(this);
        m_OnHrefClick.NameAs(this, nameof(onHrefClick));
    }

    /// <summary>The event a click on a link raises; a script may hand over one of its own, but not nil, which no click could raise.</summary>
    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set
        {
            m_OnHrefClick = value ?? throw new ArgumentNullException(nameof(onHrefClick), "LinkImageText.onHrefClick takes a LinkImageText.HrefClickEvent, not nil");
            value.NameAs(this, nameof(onHrefClick));
        }
    }

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    /// <summary>Replaces every link listener by this one.</summary>
    public void RegisterHrefAction(Action<string> action)
    {
        // A missing function is refused here, where the script can see it, and the old listeners stay.
        ArgumentNullException.ThrowIfNull(action);
        m_OnHrefClick.RemoveAllListeners();
        m_OnHrefClick.AddListener(action);
    }

    protected override string TextForLayout => m_OutputText;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        UpdateQuadImage();
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateQuadImage();
    }

    /// <summary>
    /// The index of the '&gt;' closing a link's opening or closing tag at <paramref name="i"/>, or -1: a typewriter
    /// puts them in whole, as it does the tags every label draws.
    /// </summary>
    internal static int LinkTagEnd(string text, int i, ref Engine.Text.TagScan scan)
    {
        if (text[i] != '<' || i + 1 >= text.Length) return -1;
        var end = scan.NextClose(text, i + 1);
        if (end < 0) return -1;
        var body = text.AsSpan(i + 1, end - i - 1);
        if (body.SequenceEqual("/a")) return end;
        const string open = "a href=";
        if (body.Length <= open.Length || !body.StartsWith(open, StringComparison.Ordinal)) return -1;
        foreach (var c in body[open.Length..])
        {
            if (char.IsWhiteSpace(c)) return -1;
        }
        return end;
    }

    /// <summary>The drawn text: links become colour tags; their vertex spans are recorded.</summary>
    protected virtual string GetOutputText(string outputText)
    {
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        var index = 0;
        foreach (Match match in s_HrefRegex.Matches(outputText))
        {
            s_TextBuilder.Append(outputText, index, match.Index - index);
            s_TextBuilder.Append("<color=").Append(LinkColor()).Append('>');
            var group = match.Groups[1];
            var body = match.Groups[2].Value;
            m_HrefInfos.Add(new HrefInfo
            {
                startIndex = s_TextBuilder.Length * 4,
                endIndex = (s_TextBuilder.Length + body.Length - 1) * 4 + 3,
                name = group.Value,
            });
            s_TextBuilder.Append(body);
            s_TextBuilder.Append("</color>");
            index = match.Index + match.Length;
        }
        s_TextBuilder.Append(outputText, index, outputText.Length - index);
        return s_TextBuilder.ToString();
    }

    // A colour left nil or empty (a variable never set) wrote "<color=>": the links came out white, under a warning
    // of a rich text colour the script never wrote. They keep the default colour, and the label names the setting.
    private string LinkColor()
    {
        if (!string.IsNullOrEmpty(linkColor)) return linkColor;
        if (!toldNoLinkColor)
        {
            toldNoLinkColor = true;
            Log.Warning("LinkImageText " + Name + ": linkColor is " + (linkColor is null ? "nil" : "empty") + ", so its links are drawn in " + DefaultLinkColor);
        }
        return DefaultLinkColor;
    }

    protected void UpdateQuadImage()
    {
        m_OutputText = GetOutputText(TextValue);
        m_ImagesVertexIndex.Clear();
        picturesOfText.Clear();
        foreach (Match match in s_ImageRegex.Matches(m_OutputText))
        {
            var sizeText = match.Groups[2].Value;
            // A percent size matches the pattern but is no number, and a run of digits past a float's range reads as
            // infinity; one past the largest the text lays out takes a character's room there, under a picture that
            // covers everything: say so once and leave that picture out.
            if (!float.TryParse(sizeText, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || !(size <= TextGenerator.LargestTagSize))
            {
                if (reportedSizes.Count < MaxReportedSizes && reportedSizes.Add(sizeText))
                {
                    Log.Error("LinkImageText " + Name + ": picture size \"" + sizeText + "\" is not a number of pixels up to " + TextGenerator.LargestTagSize.ToString(CultureInfo.InvariantCulture) + "; the picture is left out."
                        + (reportedSizes.Count == MaxReportedSizes ? " Further such sizes on this label are not said." : ""));
                }
                continue;
            }
            m_ImagesVertexIndex.Add(match.Index * 4 + 3);
            // An image destroyed, also earlier this frame, is passed over: the picture would go with it.
            m_ImagesPool.RemoveAll(Going);
            if (m_ImagesPool.Count == 0)
            {
                m_ImagesPool.AddRange(GetComponentsInChildren<Image>(true));
                m_ImagesPool.RemoveAll(Going);
            }
            if (m_ImagesVertexIndex.Count > m_ImagesPool.Count)
            {
                var go = new SceneObject("Image") { Layer = SceneObject.Layer };
                go.AddComponent<Engine.UI.RectTransform>();
                go.Transform.SetParent(Transform, false);
                go.Transform.LocalPosition = Vector3.Zero;
                go.Transform.LocalRotation = Quaternion.Identity;
                go.Transform.LocalScale = Vector3.One;
                var made = go.AddComponent<Image>();
                made.RaycastTarget = false;
                m_ImagesPool.Add(made);
            }
            var name = match.Groups[1].Value;
            picturesOfText.Add(name);
            var img = m_ImagesPool[m_ImagesVertexIndex.Count - 1];
            if (img.Sprite is null || img.Sprite.Name != name) img.Sprite = LoadPicture(name);
            img.RectTransform.SizeDelta = new Vector2(size, size);
            img.Enabled = true;
        }
        for (var i = m_ImagesVertexIndex.Count; i < m_ImagesPool.Count; i++)
        {
            if (m_ImagesPool[i] is { IsDestroyed: false } spare) spare.Enabled = false;
        }
        // A picture no longer in the text is said again if it fails once it comes back.
        if (!failedPictures.IsEmpty) failedPictures.Prune(n => picturesOfText.Contains((string)n));
    }

    private static bool Going(Image? image) => ObjectLifetime.IsGoing(image);

    // A loader that fails costs that one picture: the others are still placed and the spare images still hidden.
    private Sprite? LoadPicture(string name)
    {
        try
        {
            // A loader of a machine closed by a relaunch can only answer nothing: let go, the pictures come from the
            // built-in resources again, and it no longer pins that machine.
            if (funLoadSprite is { } closed && Orvella.Lua.LuaFunction.IsOfClosedState(closed))
            {
                funLoadSprite = null;
            }

            if (funLoadSprite is null) return BuiltinResources.Load<Sprite>(name);
            var sprite = funLoadSprite(name);
            failedPictures.RanThrough(name);
            return sprite;
        }
        catch (Exception e)
        {
            if (failedPictures.IsNew(name, e)) Log.Exception(e, "LinkImageText " + Name + ": its picture loader funLoadSprite, loading the picture \"" + name + "\"");
            return null;
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        base.OnPopulateMesh(vh);
        var count = vh.CurrentVertCount;
        for (var i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            var v = m_ImagesVertexIndex[i];
            var image = m_ImagesPool[i];
            if (image is null || image.IsDestroyed) continue;
            // A picture on a line the label cuts off has no placeholder to sit on: shown, it stayed where it was
            // last put (a new one at the label's centre), over the text that is drawn. It shows again once its
            // line fits.
            image.Enabled = v < count;
            if (v >= count) continue;
            var bl = vh.GetVert(v);
            var size = image.RectTransform.SizeDelta;
            image.Transform.LocalPosition = new Vector3(bl.position.x + size.x / 2f, bl.position.y + size.y / 2f, 0f);
            var anchor = vh.GetVert(v - 3);
            for (var k = v - 2; k <= v; k++)
            {
                var vert = vh.GetVert(k);
                vert.position = anchor.position;
                vh.SetVert(k, vert);
            }
        }
        // The indices stay: a later fill for a new size places the pictures again.
        var lineStarts = LineStarts();
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            if (href.startIndex >= count) continue;
            var first = vh.GetVert(href.startIndex).position;
            var box = new Rect(first.x, first.y, 0, 0);
            for (var i = href.startIndex; i < href.endIndex && i < count; i++)
            {
                var p = vh.GetVert(i).position;
                // A new box at each character the layout put first on a line. Going by x alone split a line at a
                // glyph leaning left of the one before (a bold or emoji in the link), and missed a new line for a
                // link that began at the left edge: one box over both lines opened the link from the plain text
                // after it.
                var lineStart = i > href.startIndex && i % 4 == 0 && lineStarts.Contains(i / 4);
                if (lineStart)
                {
                    href.boxes.Add(box);
                    box = new Rect(p.x, p.y, 0, 0);
                }
                else box = Encapsulate(box, p);
            }
            href.boxes.Add(box);
        }
    }

    // The characters that begin the second and later lines of the last layout.
    private HashSet<int> LineStarts()
    {
        var starts = new HashSet<int>();
        var lines = CachedTextGenerator.Lines;
        for (var l = 1; l < lines.Count; l++) starts.Add(lines[l].StartCharIdx);
        return starts;
    }

    private static Rect Encapsulate(Rect r, Vector3 p) =>
        Rect.MinMaxRect(MathF.Min(r.x, p.x), MathF.Min(r.y, p.y), MathF.Max(r.x + r.width, p.x), MathF.Max(r.y + r.height, p.y));

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local)) return;
        foreach (var href in m_HrefInfos)
        {
            foreach (var box in href.boxes)
            {
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(href.name);
                    return;
                }
            }
        }
    }
}
