using Engine;
using Engine.Rendering;

/// <summary>Sets or clears a named layer's bit in a camera's culling mask.</summary>
[Orvella.Lua.LuaPublished]
public static class CameraHelper
{
    public static void AddLayer(Camera camera, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer >= 0) ObjectLifetime.Required(camera, nameof(camera)).CullingMask |= 1 << layer;
    }

    public static void RemoveLayer(Camera camera, string layerName)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer >= 0) ObjectLifetime.Required(camera, nameof(camera)).CullingMask &= ~(1 << layer);
    }
}
