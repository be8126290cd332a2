using System;
using Engine.Text;

namespace Engine;

/// <summary>Reveals a text one code point at a time (an emoji whole), setting it only when it changes.</summary>
internal sealed class TypingTween : Tween
{
    private readonly Action<string> setter;
    private readonly string text;
    private readonly int length;
    private int shown = -1;

    public TypingTween(Action<string> setter, string text, float duration)
        : base(duration)
    {
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.text = text;
        length = CodePoints.Count(text);
        SetEase(Ease.Linear);
    }

    protected override float Distance() => length;

    protected override void Apply(float fraction)
    {
        var count = Math.Clamp((int)MathF.Round(fraction * length), 0, length);
        if (count == shown) return;
        shown = count;
        setter(count >= length ? text : CodePoints.Prefix(text, count));
    }
}
