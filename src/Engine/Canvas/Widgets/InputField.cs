using System;
using System.Text;
using Engine.Text;

namespace Engine.UI;

public enum InputContentType
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
    Password,
}

/// <summary>
/// A text box: a click selects it and puts the caret at the end; typed text goes in at the caret; backspace,
/// delete, arrows, home and end edit and move; return ends editing (single line) and so does a press elsewhere.
/// The caret is a thin image beside the text that blinks while selected.
/// </summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    public int characterLimit;
    public InputContentType contentType;
    public bool multiLine;
    public float caretBlinkRate = 0.85f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    private string text = "";
    private int caret;
    private bool focused;
    private float blinkStart;
    private Image? caretImage;

    public UIEvent<string> OnValueChanged { get; }

    public UIEvent<string> OnEndEdit { get; }

    public InputField()
    {
        OnValueChanged = new(this) { Name = nameof(OnValueChanged), TellsLatestValue = true, Held = () => text };
        OnEndEdit = new(this) { Name = nameof(OnEndEdit) };
    }

    public bool IsFocused => focused;

    public string Text
    {
        get => text;
        set => SetText(value ?? "", true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? "", false);

    protected virtual void SetText(string value, bool notify)
    {
        // Cut where a whole character ends: the limit counts code points, but a cut inside an accented letter or a
        // joined family of emoji would leave the letter bare or some of the family.
        if (characterLimit > 0 && CodePoints.Count(value) > characterLimit) value = value[..TextElements.Floor(value, CodePoints.IndexOf(value, characterLimit))];
        if (value == text) return;
        text = value;
        caret = Math.Min(caret, text.Length);
        // New text under an old caret (a listener's rewrite while typing) may put it between the halves of a pair.
        if (caret > 0 && caret < text.Length && char.IsLowSurrogate(text[caret]) && char.IsHighSurrogate(text[caret - 1])) caret++;
        Show();
        if (notify) OnValueChanged.InvokeHeld(text);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Show();
    }

    // A field hidden while typing ends its edit there: shown again it waits for a tap instead of taking keys.
    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        ActivateInputField();
    }

    // Selected first, then focused: a field that answers its selection by closing itself (until a later click
    // opens it) would otherwise undo the very activation that selected it.
    // A hidden field is left as it is, as a tap could not reach it: selected, it took the keyboard from the field
    // being typed in, ending that edit, and focused nothing.
    public void ActivateInputField()
    {
        if (IsDestroyed || !IsActiveAndEnabled) return;
        EventSystem.Current?.SetSelectedGameObject(SceneObject);
        if (IsDestroyed || !IsActiveAndEnabled) return;
        focused = true;
        caret = text.Length;
        blinkStart = Time.UnscaledTime;
        Show();
    }

    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        Show();
        OnEndEdit.Invoke(text);
    }

    public override void OnDeselect(BaseEventData e)
    {
        base.OnDeselect(e);
        DeactivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData e)
    {
        if (!focused) return;
        // The keys are the text's while it is typed in: no move, submit or cancel besides.
        e.Use();
        var changed = false;
        var typed = Input.InputString;
        // The limit goes by code point. Typing, deleting and the caret go by the character a reader sees, so an
        // accented letter or a joined family of emoji goes in, goes out and is stepped over whole.
        for (int i = 0, end; i < typed.Length; i = end)
        {
            var ch = typed[i];
            end = i + System.Globalization.StringInfo.GetNextTextElementLength(typed, i);
            if (ch == '\r' || ch == '\n')
            {
                // A line break is a character of its own ("\r\n" one of them), never joined to the one before.
                if (multiLine) changed |= Insert("\n");
                continue;
            }
            if (!Takes(typed, i, end)) continue;
            changed |= Insert(typed[i..end]);
        }
        if (Input.GetKeyDown(Key.Backspace) && caret > 0)
        {
            var start = TextElements.Previous(text, caret);
            text = text.Remove(start, caret - start);
            caret = start;
            changed = true;
        }
        if (Input.GetKeyDown(Key.Delete) && caret < text.Length)
        {
            text = text.Remove(caret, TextElements.Next(text, caret) - caret);
            changed = true;
        }
        if (Input.GetKeyDown(Key.LeftArrow) && caret > 0) caret = TextElements.Previous(text, caret);
        if (Input.GetKeyDown(Key.RightArrow) && caret < text.Length) caret = TextElements.Next(text, caret);
        if (Input.GetKeyDown(Key.Home)) caret = 0;
        if (Input.GetKeyDown(Key.End)) caret = text.Length;
        if (changed)
        {
            blinkStart = Time.UnscaledTime;
            OnValueChanged.InvokeHeld(text);
        }
        Show();
        if (!multiLine && Input.GetKeyDown(Key.Return)) EventSystem.Current?.SetSelectedGameObject(null);
        if (Input.GetKeyDown(Key.Escape)) EventSystem.Current?.SetSelectedGameObject(null);
    }

    private bool Insert(string s)
    {
        if (characterLimit > 0 && CodePoints.Count(text) + CodePoints.Count(s) > characterLimit) return false;
        text = text.Insert(caret, s);
        caret += s.Length;
        return true;
    }

    /// <summary>Whether a typed character fits the content type at the caret.</summary>
    protected virtual bool Accepts(char ch) => contentType switch
    {
        InputContentType.IntegerNumber => char.IsDigit(ch) || (ch == '-' && caret == 0 && !text.Contains('-')),
        InputContentType.DecimalNumber => char.IsDigit(ch) || (ch == '.' && !text.Contains('.')) || (ch == '-' && caret == 0 && !text.Contains('-')),
        InputContentType.Alphanumeric => char.IsLetterOrDigit(ch),
        _ => true,
    };

    // A typed character is judged by all its parts, not its first: a digit with a keycap or an accent is no digit,
    // though a letter keeps its accents in a field for letters and digits. A part outside the first plane is judged
    // whole in such a field, where a rare Chinese character is a letter: by its first half it was none.
    private bool Takes(string typed, int start, int end)
    {
        for (var k = start; k < end;)
        {
            System.Text.Rune.DecodeFromUtf16(typed.AsSpan(k, end - k), out var rune, out var length);
            var fits = rune.IsBmp || contentType != InputContentType.Alphanumeric ? Accepts(typed[k]) : System.Text.Rune.IsLetterOrDigit(rune);
            if (k == start)
            {
                if (char.IsControl(typed[k]) || !fits) return false;
            }
            else if (!fits)
            {
                var kind = System.Text.Rune.GetUnicodeCategory(rune);
                if (contentType != InputContentType.Alphanumeric
                    || (kind != System.Globalization.UnicodeCategory.NonSpacingMark && kind != System.Globalization.UnicodeCategory.SpacingCombiningMark))
                    return false;
            }
            k += length;
        }
        return true;
    }

    private string Shown => contentType == InputContentType.Password ? new string('*', CodePoints.Count(text)) : text;

    protected virtual void Show()
    {
        if (textComponent is not null && !textComponent.IsDestroyed)
        {
            textComponent.SupportRichText = false;
            textComponent.TextValue = Shown;
        }
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.Enabled = text.Length == 0 && !focused;
        PlaceCaret();
    }

    protected virtual void Update()
    {
        if (!focused || caretImage is null) return;
        // A rate that is no finite number above 0 (a script's NaN or math.huge) keeps the caret shown: counted, it
        // gave NaN, and the caret stayed hidden for good.
        var on = !(caretBlinkRate > 0 && float.IsFinite(caretBlinkRate)) || ((Time.UnscaledTime - blinkStart) * caretBlinkRate * 2 % 2) < 1;
        if (caretImage.Enabled != on) caretImage.Enabled = on;
    }

    // The caret stands at the right edge of the character before it, on that character's line.
    private void PlaceCaret()
    {
        if (textComponent is null || textComponent.IsDestroyed) return;
        if (caretImage is null || caretImage.IsDestroyed)
        {
            var so = new SceneObject("Caret");
            caretImage = so.AddComponent<Image>();
            caretImage.RaycastTarget = false;
            so.Transform.SetParent(textComponent.Transform, false);
        }
        caretImage.Enabled = focused;
        if (!focused) return;
        CanvasUpdates.ForceUpdateCanvases();
        var gen = textComponent.CachedTextGenerator;
        var height = textComponent.FontSize * 1.2f;
        Vector2 at;
        // The shown text's index of the caret: a password shows one star per code point.
        var shownCaret = contentType == InputContentType.Password ? CodePoints.Count(text[..caret]) : caret;
        if (shownCaret > 0 && shownCaret - 1 < gen.Characters.Count)
        {
            var c = gen.Characters[shownCaret - 1];
            at = new Vector2(c.CursorPos.x + c.CharWidth, c.CursorPos.y);
        }
        else if (gen.Characters.Count > 0) at = gen.Characters[0].CursorPos;
        else
        {
            var r = textComponent.RectTransform.Rect;
            at = new Vector2(r.x, r.y + (r.height - height) / 2 + textComponent.FontSize * 0.25f);
        }
        var rt = caretImage.RectTransform;
        rt.Pivot = new Vector2(0f, 0f);
        rt.SizeDelta = new Vector2(2f, height);
        rt.AnchoredPosition = new Vector2(at.x, at.y - textComponent.FontSize * 0.25f);
        caretImage.Color = caretColor;
    }
}
