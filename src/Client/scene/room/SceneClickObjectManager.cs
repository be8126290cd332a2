using Engine;
using Engine.UI;
using GameLogic;

/// <summary>
/// Turns a tap on a room object into the scripts' "AnimatorObjectClick" event. Only objects on the layers the
/// scripts name are clickable; the character's own layer never is, and a press that wandered is a drag, not a tap.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class SceneClickObjectManager : EngineSingleton<SceneClickObjectManager>
{
    public const string ClickEvent = "AnimatorObjectClick";
    private const float RayLength = 10f;

    private Vector3 _firstTouchPos;
    // The press under way may end as a tap: it began with clicks on and not over the interface. One that began on a
    // panel is the panel's, also when the panel closed under the finger before the release.
    private bool _pressMayTap;
    private int _clickLayers;

    public bool disableClick { get; set; }

    private float _dragThreshold = 5f;

    /// <summary>Screen pixels a desktop press may move and still count as a tap.</summary>
    public float dragThreshold
    {
        get => _dragThreshold;
        // A tap counts when it moved less than this, and no distance is below 0, a negative number or NaN: every tap
        // on the room would count as a drag, without a word. Endless is a choice, though: nothing is then a drag.
        set => _dragThreshold = value > 0f
            ? value
            : throw new System.ArgumentException("SceneClickObjectManager.dragThreshold: takes a distance in pixels above 0, not " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Makes the named layers (and only those) clickable.</summary>
    public void InitClickAnimator(string[] layers)
    {
        // No list at all (one held in a variable never set) is the script's slip, not an empty list: taken for one,
        // it made nothing in the room clickable without a word. The layers set before stay.
        System.ArgumentNullException.ThrowIfNull(layers);
        _clickLayers = ClickableLayers.MaskOf(layers, "SceneClickObjectManager.InitClickAnimator");
    }

    private static bool OverUI() => EventSystem.Current is { } es && es.IsPointerOverGameObject();

    private void Update()
    {
        // Shut down (its object stays, as every manager's does) it hears no taps until it is made again.
        if (disableClick || !Initialized)
        {
            _pressMayTap = false;
            return;
        }
        if (DeviceProfile.IsMobilePlatform)
        {
            // Phones count a touch as it begins: the drag handlers own everything after that.
            if (Input.TouchCount == 0) return;
            var touch = Input.GetTouch(0);
            if (touch.phase == TouchPhase.Began && !OverUI()) ClickTest(new Vector3(touch.position.x, touch.position.y, 0f));
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            _firstTouchPos = Input.MousePosition;
            _pressMayTap = !OverUI();
        }
        if (Input.GetMouseButtonUp(0))
        {
            var pointer = Input.MousePosition;
            var mayTap = _pressMayTap;
            _pressMayTap = false;
            if (mayTap && (pointer - _firstTouchPos).Magnitude < dragThreshold && !OverUI()) ClickTest(pointer);
        }
    }

    private void ClickTest(Vector3 screen)
    {
        if (OrvellaCamera.gameCam is not { } cam || cam.IsDestroyed) return;
        if (!Physics.Raycast(cam.ScreenPointToRay(screen), out var hit, RayLength, _clickLayers)) return;
        var target = hit.collider.SceneObject;
        int role = Layers.NameToLayer("Role");
        if (role >= 0 && target.Layer == role) return;
        Vortan.Events.fire2Lua(ClickEvent, target);
        OrvellaCamera.ShowFakeBg(false);
    }
}
