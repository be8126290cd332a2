namespace Engine;

/// <summary>A raw event from the window (or a test or a replay), applied at the start of a frame.</summary>
public readonly record struct InputEvent(InputEventKind Kind, int Code, float X, float Y, string? Text)
{
    public static InputEvent PointerMove(float x, float y) => new(InputEventKind.PointerMove, 0, x, y, null);
    public static InputEvent Button(int button, bool down) => new(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, button, 0, 0, null);
    public static InputEvent KeyChange(Key key, bool down) => new(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, (int)key, 0, 0, null);
    public static InputEvent Typed(string text) => new(InputEventKind.Text, 0, 0, 0, text);
    public static InputEvent Scroll(float x, float y) => new(InputEventKind.Scroll, 0, x, y, null);
}

public enum InputEventKind
{
    PointerMove,
    ButtonDown,
    ButtonUp,
    KeyDown,
    KeyUp,
    Text,
    Scroll,
}
