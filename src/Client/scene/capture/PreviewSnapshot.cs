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

    /// <summary>A new snapshot takes the preview's place: a held one it shows is shown no more, and goes.</summary>
    internal static void Replaced(Image preview)
    {
        foreach (var held in preview.SceneObject.GetComponents<PreviewSnapshot>())
        {
            if (held.snapshot is not { } shot || !CallCamera.Shows(preview, shot)) continue;
            held.snapshot = null;
            Destroy(shot);
            Destroy(held);
        }
    }

    private void OnDestroy()
    {
        if (snapshot is { } shot && CallCamera.Shows(preview, shot)) Destroy(shot);
        snapshot = null;
    }
}
