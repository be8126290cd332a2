using Engine;
using Engine.Animation;

/// <summary>
/// The two animators of a date scene, the face on this object or below and the body above it: a choice
/// the scripts make reaches both as the parameter "choose", and clips tell the scripts of an interaction.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class DateAnimatorCtrl : SceneBehaviour
{
    // Only the controller writes it: a script that set it to nil had the bridge's date calls refused as with no date
    // scene awake while one was.
    public static DateAnimatorCtrl? instance { get; private set; }

    private Animator? _faceAnimator;
    private Animator? _bodyAnimator;
    private bool _woke;

    // A choice made while the scene's object was still hidden, before this woke: given to the animators at the wake.
    private int? _pendingChoose;

    static DateAnimatorCtrl() => EngineStatics.Register(static () => instance = null);

    private void Awake()
    {
        instance = this;
        FindAnimators();
        _woke = true;
        if (_pendingChoose is int value) SetChoose(value);
        _pendingChoose = null;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void InteractEvent() => Vortan.Events.fire2Lua("onInteractEvent");

    // Scene bindings still call it; the date scenes play their states through the controller's own transitions.
    public void playAnimator(string state)
    {
    }

    public void setChooseState(int index)
    {
        TDebug.logInfo(" setChooseState " + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        int value = index == 1 ? 1 : 2;
        if (_woke) SetChoose(value);
        else _pendingChoose = value;
    }

    // The face on this object or below, the body from the parent up; ones the scripts destroyed are passed over.
    private void FindAnimators()
    {
        _faceAnimator = System.Array.Find(GetComponentsInChildren<Animator>(), static a => !ObjectLifetime.IsGoing(a));
        _bodyAnimator = null;
        for (var t = Transform.Parent; t is not null && _bodyAnimator is null; t = t.Parent) _bodyAnimator = ObjectLifetime.Standing<Animator>(t.SceneObject);
    }

    private void SetChoose(int value)
    {
        // A model made anew brings its own animator: the choice goes to the one there now, not the destroyed one.
        if (ObjectLifetime.IsGoing(_faceAnimator) || ObjectLifetime.IsGoing(_bodyAnimator)) FindAnimators();
        _faceAnimator?.SetInteger("choose", value);
        _bodyAnimator?.SetInteger("choose", value);
    }
}
