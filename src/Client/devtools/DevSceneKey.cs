using System;
using Engine;

namespace Orvella.Client.DevTools;

/// <summary>
/// A development scene's stand-in for the editor's menu: a key that runs one action of its tool, such as
/// opening a window again after its own close button hid it.
/// </summary>
public sealed class DevSceneKey : SceneBehaviour
{
    public Key Key = Key.None;
    public Action? Pressed;

    private void Update()
    {
        if (Key != Key.None && Input.GetKeyDown(Key)) Pressed?.Invoke();
    }
}
