using Engine;
using Engine.Rendering;

/// <summary>Sets or clears a named layer's bit in a camera's culling mask.</summary>
[Orvella.Lua.LuaPublished]
public static class CameraHelper
{
    private static readonly ToldNames unknownLayers = new(64);

    static CameraHelper() => EngineStatics.Register(static () => unknownLayers.Clear());

    public static void AddLayer(Camera camera, string layerName) => Switch(camera, layerName, true, nameof(AddLayer));

    public static void RemoveLayer(Camera camera, string layerName) => Switch(camera, layerName, false, nameof(RemoveLayer));

    private static void Switch(Camera camera, string layerName, bool on, string member)
    {
        ObjectLifetime.Required(camera, nameof(camera));
        System.ArgumentNullException.ThrowIfNull(layerName);
        if (Layers.NameToLayer(layerName) < 0)
        {
            // Nothing changes, as before; the line is what tells a misspelt layer from a switch that took. Once a name.
            if (unknownLayers.FirstTime(layerName, out var full))
                Log.Warning("CameraHelper." + member + ": \"" + layerName + "\" is not a layer; the culling mask of " + camera.SceneObject.Name + " is left as it was");
            else if (full)
                Log.Warning("CameraHelper." + member + ": " + unknownLayers.Bound + " names that are not layers have been named; further ones are not named, and each leaves the culling mask as it was");
            return;
        }
        SwitchQuietly(camera, layerName, on);
    }

    // The game camera's own switch of the static room: a game that names no such layer has no static room to take
    // out of view, and hears nothing of it.
    internal static void SwitchQuietly(Camera camera, string layerName, bool on)
    {
        int layer = Layers.NameToLayer(layerName);
        if (layer < 0) return;
        if (on) camera.CullingMask |= 1 << layer;
        else camera.CullingMask &= ~(1 << layer);
    }
}
