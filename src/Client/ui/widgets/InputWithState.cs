using System;

namespace UI.Base;

public enum InputState
{
    none = 0,
    down = 1,
    held = 2,
    up = 3,
}

/// <summary>Turns a per-frame "is there input" flag into the four states of a press.</summary>
public class InputWithState
{
    public InputState inputState = InputState.none;

    public bool down => inputState == InputState.down;
    public bool held => inputState == InputState.held;
    public bool up => inputState == InputState.up;

    /// <summary>Called once a frame by the owner.</summary>
    public void updateInputState(bool hasInput)
    {
        inputState = inputState switch
        {
            InputState.none => hasInput ? InputState.down : InputState.none,
            InputState.down => hasInput ? InputState.held : InputState.up,
            InputState.held => hasInput ? InputState.held : InputState.up,
            InputState.up => hasInput ? InputState.down : InputState.none,
            _ => throw new ArgumentOutOfRangeException(nameof(inputState), inputState, "Not an input state."),
        };
    }
}
