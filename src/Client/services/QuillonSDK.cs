using Engine;

namespace SDK;

/// <summary>
/// The publisher-SDK facade. No SDK starts until the scripts call <c>Init</c>; it follows pause and focus with
/// the same one-flag rule as <c>Game</c>.
/// </summary>
public class QuillonSDK : EngineSingleton<QuillonSDK>
{
    public const int MessageBufferLength = 1024;

    private bool _curApplicationAlive = true;

    public bool IsApplicationAlive => _curApplicationAlive;

    private void OnApplicationPause(bool pause)
    {
        if (pause == _curApplicationAlive) _curApplicationAlive = !pause;
    }

    private void OnApplicationFocus(bool focus)
    {
        if (focus != _curApplicationAlive) _curApplicationAlive = focus;
    }
}
