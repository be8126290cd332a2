using Engine;

namespace Orvella_Event;

public enum ScreenEffectKind
{
    fadein = 1,
    fadeout = 2,
}

/// <summary>
/// Fades the screen mask and hands on when the fade is done, staying live; the next screen-effect cell replaces it
/// and the event's stop fades the current mask out.
/// </summary>
[CellMenu("相机/屏幕效果")]
public sealed class ScreenEffectCell : FlowCell
{
    public static ScreenEffectCell? singleton;

    public ScreenEffectKind effect = ScreenEffectKind.fadein;
    public float duration;
    public Color color = new(0f, 0f, 0f, 1f);

    static ScreenEffectCell() => EngineStatics.Register(static () => singleton = null);

    public override void onEnter(Cell? preCell)
    {
        base.onEnter(preCell);
        // Only a different cell is replaced: a replay of this one must not exit itself.
        if (singleton is { } previous && !ReferenceEquals(previous, this)) previous.onExit();
        singleton = this;
        var run = enteredRun;
        var entry = entries;
        // A cell replaced before its fade is done still leads its own road on when the fade comes back.
        context.ScreenEffect((int)effect, color, duration, () =>
        {
            if (IsLatestEntry(run, entry)) onFinished();
        });
    }

    public override void onFinished() => ContinueIfEnabled("to");

    public void CloseScreenMask() => owner?.context?.ScreenEffect(2, new Color(0f, 0f, 0f, 0f), duration, null);
}
