using Engine;

/// <summary>The two joystick axes; the arrow keys stand in for them on the desktop.</summary>
public class JoystickAxis
{
    public virtual Vector2 vector()
    {
        float h = (Input.GetKey(Key.RightArrow) ? 1f : 0f) - (Input.GetKey(Key.LeftArrow) ? 1f : 0f);
        float v = (Input.GetKey(Key.UpArrow) ? 1f : 0f) - (Input.GetKey(Key.DownArrow) ? 1f : 0f);
        return new Vector2(h, v);
    }
}
