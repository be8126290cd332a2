using System;

namespace Engine;

/// <summary>Reveals a text one UTF-16 unit at a time (surrogate pairs together), setting it only when it changes.</summary>
internal sealed class TypingTween : Tween
{
    private readonly Action<string> setter;
    private readonly string text;
    private int shown = -1;

    public TypingTween(Action<string> setter, string text, float duration)
        : base(duration)
    {
        this.setter = setter;
        this.text = text;
        SetEase(Ease.Linear);
    }

    protected override float Distance() => text.Length;

    protected override void Apply(float fraction)
    {
        var count = (int)MathF.Round(fraction * text.Length);
        if (count > 0 && count < text.Length && char.IsHighSurrogate(text[count - 1])) count++;
        if (count == shown) return;
        shown = count;
        setter(count >= text.Length ? text : text[..count]);
    }
}
