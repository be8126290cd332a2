using System;
using Engine.Text;

namespace Engine.Gui;

public static partial class Gui
{
    // The text field that has the keyboard, by its id in the pass; 0 when none does. Its place among the pass's
    // controls tells it from a neighbour that takes its id when a control before it goes or comes.
    private static int keyboardId;
    private static int keyboardIndex;

    /// <summary>Whether a text field of the last pass has the keyboard.</summary>
    public static bool EditingText => keyboardId != 0;

    /// <summary>
    /// A one-line text field: a press on it takes the keyboard, a press elsewhere, Return or Escape gives it
    /// back. While it has the keyboard, typed characters go on the end and Backspace takes the last one off.
    /// Returns the text after this pass's typing; <paramref name="maxLength"/> below 0 allows any length.
    /// </summary>
    public static string TextField(Rect position, string text, int maxLength = -1, GuiStyle? style = null)
    {
        style ??= SkinStyle(static k => k.TextField);
        text ??= string.Empty;
        var id = nextId++;
        var r = Offset(position);
        var index = Controls.Count;
        if (down && Hover(r))
        {
            keyboardId = id;
            keyboardIndex = index;
        }
        // A press elsewhere gives the keyboard back; so does a control going or coming before the field, which
        // would hand its typing to the neighbour now numbered as it was.
        else if (keyboardId == id && (down || !SameBefore(index, keyboardIndex, text))) keyboardId = 0;
        bool editing = keyboardId == id;
        if (editing)
        {
            text = Edit(text, maxLength);
            if (Input.GetKeyDown(Key.Return) || Input.GetKeyDown(Key.Escape))
            {
                keyboardId = 0;
                editing = false;
            }
        }
        Controls.Add(new GuiControl(text, r, Clip));
        DrawBackground(r, style);
        if (editing) Draws.Solid(new Rect(r.x, r.y + r.height - 2, r.width, 2), new Color(0.2f, 0.55f, 0.95f, 1), Clip);
        DrawText(r, text, style, Engine.UI.TextAnchor.MiddleLeft);
        if (editing)
        {
            var textWidth = string.IsNullOrEmpty(text) ? 0 : CalcSize(text, style).x - style.Padding.Horizontal;
            var x = MathF.Min(r.x + style.Padding.Left + textWidth + 1, r.x + r.width - 3);
            var size = style.FontSize > 0 ? style.FontSize : GuiSkin.DefaultFontSize;
            Draws.Solid(new Rect(x, r.y + (r.height - size) / 2, 2, size), style.TextColor, Clip);
        }
        return text;
    }

    private static string Edit(string text, int maxLength)
    {
        // The length is counted, and backspace steps, by code point: an emoji is one character. Typing goes in by
        // the character a reader sees, so an accented letter or a joined family of emoji goes in whole or not at all.
        var typed = Input.InputString;
        if (typed.Length > 0)
        {
            var edited = new System.Text.StringBuilder(text);
            var count = CodePoints.Count(text);
            for (int i = 0, end; i < typed.Length; i = end)
            {
                end = i + System.Globalization.StringInfo.GetNextTextElementLength(typed, i);
                var n = CodePoints.Count(typed[i..end]);
                if (char.IsControl(typed[i]) || (maxLength >= 0 && count + n > maxLength)) continue;
                edited.Append(typed, i, end - i);
                count += n;
            }
            text = edited.ToString();
        }
        if (Input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..CodePoints.Previous(text, text.Length)];
        return text;
    }

    public static partial class Layout
    {
        public static string TextField(string text, params GuiLayoutOption[] options) => TextField(text, -1, SkinStyle(static k => k.TextField), options);

        public static string TextField(string text, int maxLength, GuiStyle style, params GuiLayoutOption[] options)
        {
            // Sized for its text, but never narrower than a few characters, so that an empty field can be hit.
            var size = CalcSize(string.IsNullOrEmpty(text) ? "MMMMMM" : text, style);
            return Gui.TextField(Place(size, style, options), text, maxLength, style);
        }
    }
}
