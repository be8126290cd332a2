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

    // Whether the press that set the shared state down is this slider's.
    private bool holdsPress;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        State = AudioSliderState.Down;
        holdsPress = true;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        State = AudioSliderState.Up;
        holdsPress = false;
    }

    // Hidden or destroyed under the finger, the slider never hears the release: its press ends here, or the state
    // every audio slider shares would stay down for the next panel's slider.
    protected override void OnDisable()
    {
        base.OnDisable();
        if (!holdsPress) return;
        holdsPress = false;
        if (State == AudioSliderState.Down) State = AudioSliderState.Up;
    }

    public void ResetSlider() => State = AudioSliderState.Normal;
}
