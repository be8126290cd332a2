using System.Collections.Generic;
using System.Text;

public partial class TextMeshTyper
{
    /// <summary>
    /// Splits rich text into plain segments, each with the opening tag in force over it, so that any prefix of
    /// the plain text can be written back as valid rich text: every piece carries the tags open over it (of each
    /// kind the innermost) and is closed by those tags' own closings ("&lt;/color&gt;", "&lt;/b&gt;", "&lt;/size&gt;"). A tag that closes itself
    /// (a picture, "&lt;quad … /&gt;") opens nothing: it is a piece of its own, written with the character before it.
    /// A '&lt;' without a '&gt;' after it, a "&lt;…&gt;" the text doesn't draw as markup, or a closing tag with
    /// nothing open, is plain text.
    /// </summary>
    public class RichTextParser
    {
        public List<string> strList = new();
        public List<string> colorList = new();

        // For each segment, the tags open over it, outermost first; a tag shadowed by an inner one of its kind is
        // left out. The innermost alone (colorList) drops the rest: a bold letter of a red word lost its red.
        private readonly List<string[]> openOver = new();

        public RichTextParser(string richText)
        {
            richText ??= "";
            var stack = new Stack<string>();
            var segment = new StringBuilder();
            var i = 0;
            var scan = new Engine.Text.TagScan();
            while (i < richText.Length)
            {
                var c = richText[i];
                var closing = i + 1 < richText.Length && richText[i + 1] == '/';
                // Only what the text draws as markup is a tag: any other "<...>" ("<Enter>", a size it refuses) shows
                // as written, so it is typed as letters and never closed.
                if (c != '<' || RichTextTyping.TagEnd(richText, i, ref scan) < 0 || (closing && stack.Count == 0))
                {
                    segment.Append(c);
                    i++;
                    continue;
                }
                var tag = parseColor(richText, ref i);
                if (ClosesItself(tag))
                {
                    strList.Add(segment.ToString());
                    colorList.Add(stack.Count > 0 ? stack.Peek() : "");
                    openOver.Add(Open(stack));
                    strList.Add("");
                    colorList.Add(tag);
                    openOver.Add(new[] { tag });
                }
                else if (closing)
                {
                    openOver.Add(Open(stack));
                    colorList.Add(stack.Pop());
                    strList.Add(segment.ToString());
                }
                else
                {
                    strList.Add(segment.ToString());
                    colorList.Add(stack.Count > 0 ? stack.Peek() : "");
                    openOver.Add(Open(stack));
                    stack.Push(tag);
                }
                segment.Clear();
            }
            if (segment.Length > 0)
            {
                strList.Add(segment.ToString());
                colorList.Add(stack.Count > 0 ? stack.Peek() : "");
                openOver.Add(Open(stack));
            }
        }

        // The open tags, outermost first, each kind once: the innermost of a kind is the one in force.
        private static string[] Open(Stack<string> stack)
        {
            var open = new List<string>(stack.Count);
            var kinds = new HashSet<string>(System.StringComparer.Ordinal);
            foreach (var tag in stack)
            {
                if (kinds.Add(KindOf(tag))) open.Add(tag);
            }
            open.Reverse();
            return open.ToArray();
        }

        /// <summary>The tag that starts at <paramref name="index"/>, through its '&gt;'; the index moves past it.</summary>
        public string parseColor(string s, ref int index)
        {
            if (index < 0 || index > s.Length)
                throw new System.ArgumentOutOfRangeException(nameof(index), "a tag can't start at " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " in a text of " + s.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters");
            var end = s.IndexOf('>', index);
            var stop = end < 0 ? s.Length : end + 1;
            var tag = s[index..stop];
            index = stop;
            return tag;
        }

        /// <summary>
        /// Each picture's tag with the number of characters (code points) of plain text before it: it is shown with
        /// the last of them, or with the first character when none come before it.
        /// </summary>
        internal IEnumerable<(int Before, string Tag)> Pictures()
        {
            var before = 0;
            for (var k = 0; k < strList.Count; k++)
            {
                if (strList[k].Length == 0 && ClosesItself(colorList[k])) yield return (before, colorList[k]);
                before += Engine.Text.CodePoints.Count(strList[k]);
            }
        }

        /// <summary>The text without its tags.</summary>
        public string GetRawContent() => string.Concat(strList);

        /// <summary>The first <paramref name="len"/> characters (code points) of the plain text, as rich text.</summary>
        public string GetStr(int len)
        {
            var sb = new StringBuilder();
            var s = 0;
            var cut = false;
            for (var k = 0; k < strList.Count; k++)
            {
                var seg = strList[k];
                if (s >= len)
                {
                    // Pictures right after the last character taken come with it, so one at the end of the text is shown
                    // too; those after a segment taken only in part wait for the rest of it.
                    if (cut || len <= 0 || seg.Length > 0) break;
                    if (ClosesItself(colorList[k])) sb.Append(colorList[k]);
                    continue;
                }
                var count = Engine.Text.CodePoints.Count(seg);
                string taken;
                if (len - s > count)
                {
                    taken = seg;
                    s += count;
                }
                else
                {
                    cut = count > len - s;
                    taken = Engine.Text.CodePoints.Prefix(seg, len - s);
                    s = len;
                }
                Wrap(sb, k, taken);
            }
            return sb.ToString();
        }

        // The tags open over segment k around its text, closed innermost first. Lists a script changed by hand no
        // longer match the tags kept aside: the segment's own tag is all it gets then.
        private void Wrap(StringBuilder sb, int k, string taken)
        {
            var tags = openOver.Count == strList.Count && openOver[k] is { Length: > 0 } o && o[^1] == colorList[k] ? o
                : colorList[k].Length > 0 ? new[] { colorList[k] } : System.Array.Empty<string>();
            foreach (var tag in tags) sb.Append(tag);
            sb.Append(taken);
            for (var t = tags.Length - 1; t >= 0; t--) sb.Append(ClosingOf(tags[t]));
        }

        // Each piece is closed by its own tag's closing: "</color>" doesn't end a "<b>" or a "<size=40>", which would
        // run on over the rest of the line, and the line typed to its end would not be the line given.
        private static string ClosingOf(string tag)
        {
            if (ClosesItself(tag)) return "";
            return "</" + KindOf(tag) + ">";
        }

        // The tag's name ("color", "b", "size"); one without letters is taken as a colour.
        private static string KindOf(string tag)
        {
            var end = 1;
            while (end < tag.Length && char.IsAsciiLetter(tag[end])) end++;
            return end > 1 ? tag[1..end] : "color";
        }

        // A picture's tag draws it and opens nothing, with or without its "/".
        private static bool ClosesItself(string tag) => tag.EndsWith("/>", System.StringComparison.Ordinal) || tag.StartsWith("<quad", System.StringComparison.Ordinal);
    }
}
