using System.Collections;
using Engine;

/// <summary>
/// The marker of a typewriter (a pen or a cursor): before each character it moves, after <see cref="time"/>
/// seconds, to where the character will stand, jumping there with <see cref="b"/>, else gliding over
/// <see cref="moveTime"/> seconds.
/// </summary>
[Orvella.Lua.LuaPublished]
public class TextMeshTypeEffect : SceneBehaviour
{
    public SceneObject? go;
    public float time;
    public bool b;
    public float moveTime = 0.1f;
    private Tween? glide;

    public void Show()
    {
        if (!IsMissing(go)) go!.SetActive(true);
    }

    // The moves still waiting or gliding belong to the line that ended: left running they would pull the
    // marker back to it while the next line types.
    public void Hide()
    {
        StopAllRoutines();
        glide?.Kill();
        glide = null;
        if (!IsMissing(go) && go!.ActiveSelf) go.SetActive(false);
    }

    public void OnStep(Vector3 localPosition) => move(localPosition);

    public void move(Vector3 pos)
    {
        // A mover on an inactive object can't wait: the marker goes straight to its place.
        if (!IsActiveAndEnabled)
        {
            if (!IsMissing(go)) go!.Transform.LocalPosition = pos;
            return;
        }
        StartRoutine(Move(pos));
    }

    private IEnumerator Move(Vector3 pos)
    {
        yield return new WaitSeconds(time);
        if (IsMissing(go)) yield break;
        if (b) go!.Transform.LocalPosition = pos;
        else
        {
            glide?.Kill();
            glide = go!.Transform.TweenLocalMove(pos, moveTime).SetTarget(go.Transform);
        }
    }
}
