using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Holds the last snapshot of a camera panel that went while a preview of its own, which stays, still showed it:
/// the snapshot goes with that preview. One a script has since put elsewhere is the script's and stays.
/// </summary>
internal sealed class PreviewSnapshot : SceneBehaviour
{
    private Image? preview;
    private Texture2D? snapshot;

    internal void Hold(Image shownIn, Texture2D shot)
    {
        preview = shownIn;
        snapshot = shot;
    }

    private void OnDestroy()
    {
        if (snapshot is { } shot && CallCamera.Shows(preview, shot)) Destroy(shot);
        snapshot = null;
    }
}
