using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// Lets the player scrub an animation by dragging down and to the left across this object's collider (up
/// and to the right winds it back). Reaching the end tells the scripts once through "FinishDragMiren".
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class DragBlendshape : SceneBehaviour
{
    public static readonly Vector3 nullpos = new(10000f, 10000f, 0f);

    public Animator? anim;
    private float _speed = 3f;
    private float _curPercent;
    private Vector3 _lastInputPoint = nullpos;
    private bool _inprocessing;

    private void Update()
    {
        if (Input.GetMouseButton(0)) Drag(Input.MousePosition);
        if (Input.GetMouseButtonUp(0))
        {
            _inprocessing = false;
            _lastInputPoint = nullpos;
        }
    }

    // A drag this object no longer sees the end of (it was hidden or switched off) is over: otherwise the
    // next press anywhere would go on scrubbing from the old point.
    private void OnDisable()
    {
        _inprocessing = false;
        _lastInputPoint = nullpos;
    }

    private void Drag(Vector3 pointer)
    {
        var cam = GameLogic.OrvellaCamera.gameCam;
        if (EngineObject.IsMissing(cam)) return;
        foreach (var hit in Physics.RaycastAll(cam!.ScreenPointToRay(pointer), 10f))
        {
            if (!_inprocessing && !ReferenceEquals(hit.collider.SceneObject, SceneObject)) continue;
            if (_lastInputPoint == nullpos)
            {
                _lastInputPoint = pointer;
                return;
            }
            _inprocessing = true;
            var delta = pointer - _lastInputPoint;
            if (delta.x < -2f && delta.y < -2f)
            {
                _curPercent += Time.DeltaTime * _speed;
                TDebug.logInfo("+++++++++++++++++++++++" + _curPercent.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            else if (delta.x > 2f && delta.y > 2f)
            {
                _curPercent -= Time.DeltaTime * _speed;
                TDebug.logInfo("-----------------------" + _curPercent.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            try
            {
                if (_curPercent >= 1f) LuaMsgHelper.onMessage("FinishDragMiren", null);
            }
            finally
            {
                // A listener that raises still leaves the scrub at the end, from this point on.
                _curPercent = Mathf.Clamp(_curPercent, 0f, 0.999f);
                // An animator destroyed since the scene set it has no state to scrub; the drag still counts to its end.
                if (!EngineObject.IsMissing(anim)) AnimatorHelper.SetPercent(anim!, _curPercent);
                _lastInputPoint = pointer;
            }
            return;
        }
    }
}
