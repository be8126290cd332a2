using Engine.UI;

public enum AudioSliderState
{
    Normal = 0,
    Down = 1,
    Up = 2,
}

/// <summary>A slider that records whether it is pressed; one state shared by every audio slider.</summary>
[Orvella.Lua.LuaPublished]
public class AudioSlider : Slider
{
    static AudioSlider() => Engine.EngineStatics.Register(static () => State = AudioSliderState.Normal);

    public static AudioSliderState State { get; private set; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        State = AudioSliderState.Down;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        State = AudioSliderState.Up;
    }

    public void ResetSlider() => State = AudioSliderState.Normal;
}
