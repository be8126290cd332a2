using System;
using System.Globalization;
using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Types segments into a label, each at its own speed: a segment is "text", a separator and a number of
/// characters per second. '^' in the text pauses for one character; rich text tags go in whole, in no time. A
/// segment that can't be read (no separator, or a speed that is no positive number) is logged once and skipped.
/// Typing appends to the label.
/// </summary>
[Orvella.Lua.LuaPublished]
public class UITextTypewriter : SceneBehaviour
{
    public string[] m_sArray = Array.Empty<string>();
    public Action? m_completeFunc;
    public Text? m_textLabel;
    public string m_sep = "";
    public int m_step;
    public int m_charIndex;
    public float m_deltaTime;
    public float m_tmpTime;
    public bool isPlay;
    public string m_curChars = "";
    // Set while the completion is being told.
    private bool completing;

    // Counted on by each start and stop: a completion callback that types the next page leaves the rest of this
    // typing's callbacks to be told.
    private int typing;

    private Engine.Text.TagScan tags;
    private string? tagsOf;
    private int tagsFrom;

    public void Initialize(Text label, string[] segments, string separator, Action? complete)
    {
        // Started on no label, it typed into nothing and then reported itself done.
        ArgumentNullException.ThrowIfNull(label);
        UIHelper.HandTextToTypewriter(label, this);
        m_textLabel = label;
        m_sArray = segments ?? Array.Empty<string>();
        m_sep = separator ?? "";
        typing++;
        m_completeFunc = complete;
        m_step = 0;
        NextSegment();
    }

    // Another typing or count written into the label takes it over: the segments left are dropped, their completion
    // never told.
    internal void Stop()
    {
        isPlay = false;
        m_sArray = Array.Empty<string>();
        m_step = 0;
        m_curChars = "";
        m_charIndex = 0;
        typing++;
        m_completeFunc = null;
    }

    private void NextSegment()
    {
        while (true)
        {
            // The scripts may write the list, the separator and the step between frames: a list set to nil has no
            // segments left, a separator set to nil cuts no segment (each is logged and skipped as one without its
            // speed), and a step below 0 starts from the first, instead of failing in every frame from then on.
            m_sArray ??= Array.Empty<string>();
            m_sep ??= "";
            if (m_step < 0) m_step = 0;
            if (m_step >= m_sArray.Length)
            {
                // Started again from its own completion with nothing to type, it is done again in the next frame: told
                // within the call, a completion that always starts again called itself until the stack ran out.
                if (completing)
                {
                    isPlay = true;
                    m_curChars = "";
                    m_charIndex = 0;
                    return;
                }
                isPlay = false;
                completing = true;
                try
                {
                    ListenerWalk.RaiseRun(ref m_completeFunc, ref typing, 0, static (l, _) => l(), "the typewriter's completion callback");
                }
                finally
                {
                    completing = false;
                }
                return;
            }
            var segment = m_sArray[m_step] ?? "";
            m_step++;
            var parts = Engine.Text.CodePoints.Split(segment, m_sep);
            if (parts.Length < 2)
            {
                TDebug.logError("=====分段打字机文本根式不对=====" + segment);
                continue;
            }
            // A speed so slow that one character's interval is endless would be waited on for good.
            if (!float.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var speed) || !(speed > 0) || float.IsInfinity(speed) ||
                !float.IsFinite(1f / speed))
            {
                TDebug.logError("=====分段打字机文本根式不对=====" + segment);
                continue;
            }
            isPlay = true;
            m_charIndex = 0;
            m_tmpTime = 0;
            m_curChars = parts[0];
            m_deltaTime = 1f / speed;
            TDebug.logDebug("DeltaTime:" + m_deltaTime.ToString(CultureInfo.InvariantCulture) + "Step:" + m_step);
            return;
        }
    }

    // Rich text tags at the typing point go in whole and take no time: typed letter by letter, "<", "<c", "<co" ...
    // showed as raw text while a coloured word came up, and the tag's letters held the typing up. Whatever is no tag
    // the label draws is typed as the letters it shows.
    private void TakeTags(StringBuilder typed)
    {
        while (m_charIndex < m_curChars.Length)
        {
            // The scan is kept for a walk forward through one text: a script that wrote the index back, or the
            // characters, starts it again.
            if (!ReferenceEquals(tagsOf, m_curChars) || m_charIndex < tagsFrom)
            {
                tags = default;
                tagsOf = m_curChars;
            }
            tagsFrom = m_charIndex;
            var end = RichTextTyping.TagEnd(m_curChars, m_charIndex, ref tags);
            if (end <= m_charIndex && m_textLabel is LinkImageText) end = LinkImageText.LinkTagEnd(m_curChars, m_charIndex, ref tags);
            if (end <= m_charIndex) return;
            typed.Append(m_curChars, m_charIndex, end - m_charIndex + 1);
            m_charIndex = end + 1;
        }
    }

    protected virtual void Update()
    {
        if (!isPlay) return;
        // A script's nil for the characters is a segment typed through, and an index it wrote below 0 types on from
        // the first character, instead of an error in every frame.
        m_curChars ??= "";
        if (m_charIndex < 0) m_charIndex = 0;
        if (m_charIndex >= m_curChars.Length)
        {
            NextSegment();
            return;
        }
        // An interval a script wrote as math.huge (one worked out from a speed of 0) would be waited on for good and
        // the completion never come: the rest of that segment is skipped, as a segment of such a speed is.
        if (float.IsPositiveInfinity(m_deltaTime))
        {
            TDebug.logError("UITextTypewriter on " + SceneObject.Name + ": a character interval of inf seconds never ends; the rest of the segment is skipped");
            NextSegment();
            return;
        }
        m_tmpTime += Time.DeltaTime;
        if (m_tmpTime < m_deltaTime) return;
        // The time past each character's interval carries to the next, and a frame longer than the interval types
        // as many as it covers: a segment keeps its characters a second whatever the frame rate.
        var due = 1;
        if (m_deltaTime > 0f && float.IsFinite(m_tmpTime))
        {
            due = (int)Math.Min(m_tmpTime / m_deltaTime, m_curChars.Length);
            m_tmpTime -= due * m_deltaTime;
        }
        else m_tmpTime = 0;
        var typed = new StringBuilder();
        for (; due > 0 && m_charIndex < m_curChars.Length; due--)
        {
            TakeTags(typed);
            if (m_charIndex >= m_curChars.Length) break;
            // One character a reader sees a step: a letter with its accents, a flag, a family of joined emoji go in
            // whole. By code points they showed the bare letter, half a flag, one person of the family at a time.
            var next = m_charIndex + Math.Max(1, StringInfo.GetNextTextElementLength(m_curChars, m_charIndex));
            var ch = m_curChars[m_charIndex..next];
            m_charIndex = next;
            if (ch != "^") typed.Append(ch);
        }
        // The tags that close what was typed go in with it: left for the next interval, the segment waited a
        // character's time on nothing to see.
        TakeTags(typed);
        if (typed.Length > 0 && m_textLabel is not null) m_textLabel.TextValue += typed.ToString();
    }
}
