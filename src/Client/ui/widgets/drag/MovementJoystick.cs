using Engine;
using Engine.Animation;
using Engine.UI;

namespace UI.Component;

/// <summary>
/// A stick that turns its offset into a direction (offset ÷ ring radius, not limited to length 1) and into two
/// float parameters of the animator on the same object.
/// </summary>
[Orvella.Lua.LuaPublished]
public class MovementJoystick : Joystick
{
    public Vector2 _vector;
    public Animator? animator;
    public string _horizontal = "horizontal";
    public string _vertical = "vertical";

    protected override void Start()
    {
        base.Start();
        _vector = Vector2.Zero;
        animator = SceneObject.GetComponent<Animator>();
        SetParameters(Vector2.Zero);
    }

    public virtual Vector2 vector() => _vector;

    protected override void onOffset(ref Vector2 offset)
    {
        // A ring of no size has no direction to give.
        if (!(farthest > 0)) return;
        _vector = offset / farthest;
        SetParameters(_vector);
    }

    public override void OnEndDrag(PointerEventData? e)
    {
        base.OnEndDrag(e);
        _vector = Vector2.Zero;
        SetParameters(Vector2.Zero);
    }

    private void SetParameters(Vector2 v)
    {
        if (animator is null) return;
        // A name a script set to nil is a parameter taken away: the other is still set, where the missing name
        // failed every drag step and the release before the other was reached.
        if (_horizontal is not null) animator.SetFloat(_horizontal, v.x);
        if (_vertical is not null) animator.SetFloat(_vertical, v.y);
    }
}
