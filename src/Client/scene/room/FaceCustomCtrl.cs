using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// The face-customisation screen: takes the pinch model the scripts loaded, puts it on a holder and its own
/// layer, and then serves the screen: eye and mouth sprite frames on the face material, poses with camera
/// and model placement, and the hand-held objects shown with a pose.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class FaceCustomCtrl : SceneBehaviour
{
    // Only the controllers write it: a script's write left it pointing away from the controller awake.
    public static FaceCustomCtrl? instance { get; private set; }
    public static readonly int eyeAnimIndex = Shader.PropertyToID("_EyeSpriteAnimation");
    public static readonly int mouseAnimIndex = Shader.PropertyToID("_MouthSpriteAnimation");
    private const string ModelName = "Orvella_pinchBone(Clone)";
    private const string ModelLayer = "FaceCustomization";

    public SceneObject? orvellaModel;
    public SceneObject? faceModel;
    public SceneObject? orvellaObj;
    public SceneObject? orvellaArModel;
    private SceneObject? faceCustomObj;
    private Transform? faceCustomCameraTran;
    private readonly Dictionary<string, SceneObject> handheldObjs = new(System.StringComparer.Ordinal);
    private Material? faceMaterial;
    private Animator? poseAnimator;
    private readonly string arPoseName = "arpose";
    private Engine.Routine? fadeThrough;
    private bool setUp;
    private readonly HashSet<string> toldNoModel = new(System.StringComparer.Ordinal);
    public Color ambientColor = Color.White;

    static FaceCustomCtrl() => EngineStatics.Register(static () => instance = null);

    private void Awake()
    {
        instance = this;
        Enabled = false;
    }

    private void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void onEnterFaceCustom()
    {
        // Set up once; a model that was missing (or was destroyed and loaded again) is taken on a later entry. A
        // screen lacking its scene part is still set up once: again on each entry, the model was put back where
        // the set-up places it, undoing where the player had moved it.
        if (!setUp || EngineObject.IsMissing(orvellaModel)) LoadOrvellaModel();
        else if (Going(faceCustomObj) || Going(faceCustomCameraTran?.SceneObject)) FindScenePart();
        if (!EngineObject.IsMissing(faceCustomObj)) faceCustomObj!.SetActive(true);
    }

    public void onExitFaceCustom()
    {
        RenderSettings.AmbientLight = ambientColor;
        if (!EngineObject.IsMissing(faceCustomObj)) faceCustomObj!.SetActive(false);
    }

    // A part missing at the set-up, or destroyed since, is looked for on each entry without setting the model up
    // again: one the scripts put in place later is then shown.
    // The camera alike: replaced alone, under a part still standing, the poses went on placing none. One destroyed
    // this frame stands beside the one made in its place, and a lookup by name took the going one.
    private void FindScenePart()
    {
        faceCustomObj = StandingChild(Transform, "FaceCustom")?.SceneObject;
        faceCustomCameraTran = faceCustomObj is null ? null : StandingChild(faceCustomObj.Transform, "Camera");
    }

    private static bool Going(SceneObject? obj) => EngineObject.IsMissing(obj) || obj!.IsDestroyDue;

    private static Transform? StandingChild(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyDue) return child;
        }
        return null;
    }

    private void LoadOrvellaModel()
    {
        var holder = EngineObject.IsMissing(orvellaObj) ? new SceneObject("OrvellaHolder") : orvellaObj!;
        orvellaObj = holder;
        setUp = true;
        FindScenePart();
        // Without them the screen shows nothing of its own and the poses place no camera: said once, by name.
        if (faceCustomObj is null) TDebug.logError("FaceCustomCtrl on " + SceneObject.Name + ": no child \"FaceCustom\"; the screen's scene part is not shown");
        else if (faceCustomCameraTran is null) TDebug.logError("FaceCustomCtrl on " + SceneObject.Name + ": no \"FaceCustom/Camera\"; the poses place no camera");
        TDebug.logInfo(" FaceCustomCtrl Start 　loadGameObject　");
        orvellaModel = SceneObject.Find(ModelName);
        orvellaArModel = orvellaObj;
        if (orvellaModel is null)
        {
            TDebug.logError("FaceCustomCtrl: no \"" + ModelName + "\" in the scene; the pinch model is loaded before the face screen is entered");
        }
        else
        {
            toldNoModel.Clear();
            orvellaModel.Transform.SetParent(holder.Transform, false);
            int layer = Layers.NameToLayer(ModelLayer);
            if (layer >= 0) SetLayer(orvellaModel.Transform, layer);
            // The screen's camera draws that layer and the touch control grabs the model on it: without it the model
            // cannot be taken up, which is said here, once.
            else TDebug.logError("FaceCustomCtrl: no layer is named \"" + ModelLayer + "\"; \"" + ModelName + "\" keeps its own layer and cannot be touched");
            orvellaModel.Transform.LocalPosition = new Vector3(-0.07f, -0.74f, 0f);
            holder.Transform.Position = new Vector3(0f, 0.74f, 0f);
            orvellaModel.Transform.LocalScale = Vector3.One;
            // A model loaded again brings its own head and animator; the old one's must not be kept if it has none.
            faceModel = null;
            faceMaterial = null;
            foreach (var skin in orvellaModel.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            {
                if (!skin.SceneObject.CompareTag("headAnim")) continue;
                faceModel = skin.SceneObject;
                faceMaterial = skin.Material;
                break;
            }
            poseAnimator = orvellaModel.GetComponentInChildren<Animator>(true);
            // Without them the eye and mouth frames or the poses change nothing, which is said here, once.
            if (faceModel is null) TDebug.logError("FaceCustomCtrl: \"" + ModelName + "\" has no skinned mesh tagged \"headAnim\"; eye and mouth frames change nothing");
            if (poseAnimator is null) TDebug.logError("FaceCustomCtrl: \"" + ModelName + "\" has no animator; poses change nothing");
        }
        // The objects an earlier set-up hid are no longer found by tag, so those still alive stay registered; the
        // ones that went with a destroyed model go.
        var gone = new List<string>();
        foreach (var (name, held) in handheldObjs)
        {
            if (EngineObject.IsMissing(held)) gone.Add(name);
        }
        foreach (var name in gone) handheldObjs.Remove(name);
        foreach (var held in SceneObject.FindObjectsWithTag("PinchFaceObject"))
        {
            held.SetActive(false);
            handheldObjs[held.Name] = held;
        }
        faceCustomObj?.SetActive(false);
        TDebug.logInfo(" FaceCustom Start ");
    }

    private static void SetLayer(Transform t, int layer)
    {
        t.SceneObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }

    public void SetEyeAnimIndex(int index)
    {
        SayIfNoModel(nameof(SetEyeAnimIndex));
        faceMaterial?.SetInt(eyeAnimIndex, index);
    }

    public void SetMouseAnimIndex(int index)
    {
        SayIfNoModel(nameof(SetMouseAnimIndex));
        faceMaterial?.SetInt(mouseAnimIndex, index);
    }

    // Frames and poses asked for before the screen was entered, or after the scripts destroyed its model, reach no
    // model: said once for each member until a model is set up, or the model stays as it is with no word of why.
    private void SayIfNoModel(string member)
    {
        if (setUp && !EngineObject.IsMissing(orvellaModel)) return;
        if (!toldNoModel.Add(member)) return;
        TDebug.logError("FaceCustomCtrl." + member + ": " + (!setUp ? "the face screen is not entered yet" : orvellaModel is null ? "no pinch model was found when the screen was entered" : "the pinch model was destroyed") +
            "; the model changes nothing until onEnterFaceCustom sets one up");
    }

    public void SetPoseAnimIndex(int index, Vector3 position, Vector3 rotation, Vector3 modelPosition, Vector3 modelRotation, Vector3 modelScale, string handHeldObj)
    {
        RefuseEndless(position, nameof(position), "SetPoseAnimIndex");
        RefuseEndless(rotation, nameof(rotation), "SetPoseAnimIndex");
        RefuseEndless(modelPosition, nameof(modelPosition), "SetPoseAnimIndex");
        RefuseEndless(modelRotation, nameof(modelRotation), "SetPoseAnimIndex");
        RefuseEndless(modelScale, nameof(modelScale), "SetPoseAnimIndex");
        SayIfNoModel(nameof(SetPoseAnimIndex));
        PlaceCamera(position, rotation);
        StopFadeThrough();
        if (orvellaObj is not null)
        {
            orvellaObj.Transform.LocalPosition = modelPosition;
            orvellaObj.Transform.LocalScale = modelScale;
        }
        if (orvellaModel is not null) orvellaModel.Transform.LocalEulerAngles = modelRotation;
        poseAnimator?.CrossFadeInFixedTime(PoseState(index), 0.3f);
        ShowHandHeld(handHeldObj);
    }

    public void ChangePoseAnimIndex(int index, Vector3 position, Vector3 rotation, Vector3 modelRotation, string handHeldObj, int fadeType, string poseFadeName)
    {
        RefuseEndless(position, nameof(position), "ChangePoseAnimIndex");
        RefuseEndless(rotation, nameof(rotation), "ChangePoseAnimIndex");
        RefuseEndless(modelRotation, nameof(modelRotation), "ChangePoseAnimIndex");
        SayIfNoModel(nameof(ChangePoseAnimIndex));
        PlaceCamera(position, rotation);
        if (orvellaModel is not null) orvellaModel.Transform.LocalEulerAngles = modelRotation;
        switch (fadeType)
        {
            case 1:
            case 3:
                StopFadeThrough();
                poseAnimator?.CrossFadeInFixedTime(PoseState(index), 0.4f);
                break;
            case 2:
                StopFadeThrough();
                poseAnimator?.CrossFadeInFixedTime(poseFadeName, 0.3f);
                fadeThrough = CoroutineCall.Call(FadeThrough(index));
                break;
        }
        ShowHandHeld(handHeldObj);
    }

    // A script's 0/0 or 1/0 in a placement would put the screen's camera or the model nowhere, and the screen would
    // show nothing: the pose is refused by name before anything moves.
    private static void RefuseEndless(Vector3 v, string argument, string member)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)) return;
        throw new System.ArgumentOutOfRangeException(argument, "FaceCustomCtrl." + member + ": " + argument + " must be finite; got " + v);
    }

    // A pose asked for while an earlier one still waits in its fade pose wins: the wait must not end over it.
    private void StopFadeThrough()
    {
        fadeThrough?.Stop();
        fadeThrough = null;
    }

    private IEnumerator FadeThrough(int index)
    {
        yield return new WaitSeconds(0.3f);
        if (!EngineObject.IsMissing(poseAnimator)) poseAnimator!.CrossFadeInFixedTime(PoseState(index), 0.2f);
    }

    private string PoseState(int index) => arPoseName + index.ToString(CultureInfo.InvariantCulture);

    private void PlaceCamera(Vector3 position, Vector3 rotation)
    {
        if (faceCustomCameraTran is null) return;
        faceCustomCameraTran.LocalPosition = position;
        faceCustomCameraTran.EulerAngles = rotation;
    }

    private void ShowHandHeld(string? name)
    {
        foreach (var held in handheldObjs.Values)
        {
            if (!EngineObject.IsMissing(held)) held.SetActive(false);
        }
        if (name is not null && handheldObjs.TryGetValue(name, out var shown) && !EngineObject.IsMissing(shown)) shown.SetActive(true);
    }
}
