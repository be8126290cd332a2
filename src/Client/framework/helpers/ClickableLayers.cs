using System.Collections.Generic;
using Engine;

/// <summary>
/// The mask of the layers a script names as tappable. A name with no layer behind it (a typo, or a layer the scene
/// never named) adds nothing, and the objects meant to be tappable stayed silent with no word of why: each such
/// name is told, as the caller's.
/// </summary>
internal static class ClickableLayers
{
    public static int MaskOf(IEnumerable<string> names, string caller)
    {
        var mask = 0;
        var place = 0;
        foreach (var name in names)
        {
            place++;
            // A hole in the script's list (a layer name held in a variable never set) is told as the hole it is:
            // told as a layer named "", it sent the author looking for an empty name.
            if (name is null)
            {
                Log.Warning(caller + ": layer name [" + place + "] is nil, so it makes nothing clickable");
                continue;
            }

            var layer = Layers.NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
            else Log.Warning(caller + ": no layer is named \"" + name + "\", so nothing on it is clickable");
        }

        return mask;
    }
}
