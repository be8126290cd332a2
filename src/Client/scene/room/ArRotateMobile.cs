using Engine;

/// <summary>
/// Turns the pinch model's holder between portrait and landscape in the AR-style view, and tells the
/// scripts when the phone changes orientation (A, B and C stand in for the three on a desktop).
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class ArRotateMobile : SceneBehaviour
{
    public Transform? model;
    public Transform? modelParent;
    public bool isFaceDown;
    public bool isLandRight;
    public bool isListenRotate;
    public System.Action? onPortrait;
    public System.Action? onLandscapeLeft;
    public System.Action? onLandscapeRight;
    public string? mobileState;
    private const string ModelName = "Orvella_pinchBone(Clone)";

    // The device's orientation when a key last stood in for a turn. The device has not turned while it still reads
    // this, so its own reading must not take the key's state back; the desktop's device always reads one of the three.
    private DeviceOrientation? keyHeldAt;

    public void InitModel() => isListenRotate = true;

    public void RotatePanel() => TurnHolder(-90f, nameof(RotatePanel));

    public void InvertPanel() => TurnHolder(0f, nameof(InvertPanel));

    private void TurnHolder(float roll, string member)
    {
        // A model the scripts destroyed and loaded again is looked for anew, with its new holder.
        if (EngineObject.IsMissing(model))
        {
            model = SceneObject.Find(ModelName)?.Transform;
            modelParent = null;
        }
        // Nothing to turn is said, or the panel stays as it is with no word of why.
        if (model is null)
        {
            TDebug.logError("ArRotateMobile." + member + ": no \"" + ModelName + "\" in the scene; nothing turns");
            return;
        }
        if (EngineObject.IsMissing(modelParent)) modelParent = model.Parent;
        if (modelParent is null)
        {
            TDebug.logError("ArRotateMobile." + member + ": \"" + ModelName + "\" stands on no holder; nothing turns (the face screen puts it on one when entered)");
            return;
        }
        float yaw = modelParent.LocalEulerAngles.y;
        modelParent.TweenLocalRotate(new Vector3(0f, yaw, roll), 1f);
    }

    private void Update()
    {
        if (!isListenRotate) return;
        var o = Input.DeviceOrientation;
        if (Input.GetKeyDown(Key.A)) ReportKey("LandscapeLeft", o);
        if (Input.GetKeyDown(Key.B)) ReportKey("LandscapeRight", o);
        if (Input.GetKeyDown(Key.C)) ReportKey("Portrait", o);
        if (keyHeldAt is { } held)
        {
            if (o == held) return;
            keyHeldAt = null;
        }
        if (mobileState != "Portrait" && o == DeviceOrientation.Portrait) Report("Portrait");
        else if (mobileState != "LandscapeLeft" && o == DeviceOrientation.LandscapeLeft) Report("LandscapeLeft");
        else if (mobileState != "LandscapeRight" && o == DeviceOrientation.LandscapeRight) Report("LandscapeRight");
    }

    private void ReportKey(string state, DeviceOrientation now)
    {
        keyHeldAt = now;
        Report(state);
    }

    private void Report(string state)
    {
        try
        {
            // Each listener alone: a script may add several to a turn, and take one off from inside another. One that
            // closes the turner's panel leaves those after it untold, as they would hear from a turner gone.
            if (state == "Portrait") ListenerWalk.Raise(ref onPortrait, static l => l(), "the portrait turn's listener", this);
            else if (state == "LandscapeLeft") ListenerWalk.Raise(ref onLandscapeLeft, static l => l(), "the left landscape turn's listener", this);
            else ListenerWalk.Raise(ref onLandscapeRight, static l => l(), "the right landscape turn's listener", this);
        }
        finally
        {
            // Reported even when the script's callback raises, or the same state would be reported every frame.
            mobileState = state;
            TDebug.logInfo(state);
        }
    }
}
