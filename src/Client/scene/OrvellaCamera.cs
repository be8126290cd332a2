using Engine.Rendering;

namespace GameLogic;

/// <summary>The game camera and the UI camera, for projections between the room and the panels.</summary>
[Orvella.Lua.LuaPublished]
public static class OrvellaCamera
{
    public static Camera? gameCam;
    public static Camera? uiCam;

    static OrvellaCamera() => Engine.EngineStatics.Register(static () => gameCam = uiCam = null);
}
