using Engine;

namespace UI.Component;

/// <summary>A movement stick that moves, and reports, only along y.</summary>
[Orvella.Lua.LuaPublished]
public class YMovementJoystick : MovementJoystick
{
    protected override void onOffset(ref Vector2 offset)
    {
        offset.x = 0;
        base.onOffset(ref offset);
    }
}
