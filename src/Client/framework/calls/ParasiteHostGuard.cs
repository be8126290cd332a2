using Engine;

/// <summary>
/// The first behaviour on "Util_ParasiteHost": when a script hides the host it shows it again at once, before
/// the runners after it hear of it, so the routines and delayed calls in flight keep running and their callers
/// get their answers.
/// </summary>
internal sealed class ParasiteHostGuard : SceneBehaviour
{
    private void OnDisable()
    {
        // Also called when the host or the guard is destroyed or the guard disabled; then the host is still
        // marked active and there is nothing to undo.
        if (SceneObject.IsDestroyed || SceneObject.ActiveSelf) return;
        Log.Warning("Util_ParasiteHost was made inactive; activated again so that its routines and delayed calls run");
        SceneObject.SetActive(true);
    }
}
