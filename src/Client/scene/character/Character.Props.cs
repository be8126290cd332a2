using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Animation;

public sealed partial class Character
{
    // Props the clips attach (by prop name) and room objects they borrow (by tag): the maps hold the live
    // instances, the lists are snapshots walked instead of the maps, so handlers may change the maps meanwhile.
    private readonly Dictionary<string, SceneObject> _addedGos = new(System.StringComparer.Ordinal);
    private List<KeyValuePair<string, SceneObject>> addedGosRefList = new();
    private readonly Dictionary<string, SceneObject> _gotGos = new(System.StringComparer.Ordinal);
    private readonly Dictionary<string, SceneObject> _gotGosRawDic = new(System.StringComparer.Ordinal);
    private List<KeyValuePair<string, SceneObject>> _gotGosRefList = new();
    private readonly HashSet<string> waitDestroyGos = new(System.StringComparer.Ordinal);
    private readonly HashSet<string> waitBackGos = new(System.StringComparer.Ordinal);
    private System.Action? _onObjsDestroy;

    /// <summary>The transform of an effect spawned by a clip: local position and Euler angles.</summary>
    public sealed class EventTransform
    {
        public Vector3 pos;
        public Vector3 rot;

        /// <summary>Reads "px,py,pz,rx,ry,rz"; anything but six finite numbers leaves both as they are.</summary>
        public void Set(string? s)
        {
            var f = (s ?? "").Split(',');
            if (f.Length != 6) return;
            var v = new float[6];
            for (int i = 0; i < 6; i++)
            {
                // "NaN" or a number too large for a float would place the effect nowhere, and everything under it too.
                if (!float.TryParse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return;
            }
            pos = new Vector3(v[0], v[1], v[2]);
            rot = new Vector3(v[3], v[4], v[5]);
        }

        public override string ToString() => string.Format(CultureInfo.InvariantCulture, "{0},{1},{2},{3},{4},{5}", pos.x, pos.y, pos.z, rot.x, rot.y, rot.z);
    }

    // ---- clip events of the body ----

    /// <summary>"path[,delay[,state]]": attaches the template "Models/path" under the character, or keeps the one attached.</summary>
    private void add(AnimationEvent e)
    {
        var f = e.stringParameter.Split(',');
        string path = f[0];
        int slash = path.LastIndexOf('/');
        string name = (slash >= 0 ? path[(slash + 1)..] : path).Replace(".prefab", "", System.StringComparison.Ordinal);
        waitDestroyGos.Remove(name);
        float delay = -1f;
        string state = "";
        if (f.Length is 2 or 3) delay = PropDelay(e, f[1]);
        if (f.Length == 3) state = f[2];
        // A prop that goes at this frame's end (a script destroyed it, or its delay ran out) is made anew, or the
        // character would stand without it from the next frame on.
        if (!_addedGos.TryGetValue(name, out var prop) || EngineObject.IsMissing(prop) || prop.IsDestroyDue)
        {
            var template = Load<SceneObject>("Models/" + path);
            if (template is null) return;
            prop = EngineObject.Instantiate(template, Transform);
            prop.Name = prop.Name.Replace("(Clone)", "", System.StringComparison.Ordinal);
            _needLateReBind = true;
            if (delay > 0f)
            {
                prop.AddComponent<DelayDestroy>().delay = delay;
                prop.AddComponent<FlagGoAlive>().onDestroy = () =>
                {
                    if (_addedGos.TryGetValue(name, out var live) && ReferenceEquals(live, prop)) _addedGos.Remove(name);
                    addedGosRefList = new List<KeyValuePair<string, SceneObject>>(_addedGos);
                };
            }
            _addedGos[name] = prop;
            addedGosRefList = new List<KeyValuePair<string, SceneObject>>(_addedGos);
        }
        if (state.Length > 0 && prop.GetComponent<Animator>() is { } a) a.Play(state);
    }

    // A delay that is no finite number of seconds ("soon", "Infinity", "NaN") is a mistake in the clip: it is named
    // and taken as no delay, so the prop stays until the clip changes. An empty field is no delay, said plainly.
    private static float PropDelay(AnimationEvent e, string text)
    {
        if (text.Trim().Length == 0) return -1f;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var delay) && float.IsFinite(delay)) return delay;
        TDebug.logError(string.Format(CultureInfo.InvariantCulture, "Character: the clip {0} has an \"add\" event at {1} s whose delay \"{2}\" is not a number of seconds; the prop gets no delay",
            e.Clip?.Name ?? "?", e.time, text));
        return -1f;
    }

    /// <summary>"tag[,state]": hides the room's object with that tag and holds a copy of it where it stood.</summary>
    private void get(AnimationEvent e)
    {
        var f = e.stringParameter.Split(',');
        string tag = f[0];
        string state = f.Length == 2 ? f[1] : "";
        waitBackGos.Remove(tag);
        // A copy that goes at this frame's end is as good as gone: it is made anew, as a going prop is.
        if (!_gotGos.TryGetValue(tag, out var copy) || EngineObject.IsMissing(copy) || copy.IsDestroyDue)
        {
            // The room's object it was copied from comes first: a going copy still carries the tag.
            var known = _gotGosRawDic.TryGetValue(tag, out var kept) && !EngineObject.IsMissing(kept) ? kept : null;
            ShowRaw(tag); // its copy went without the character: the room's object is ours to find again
            var raw = known ?? RoomObjectWithTag(tag);
            if (raw is null)
            {
                TDebug.logInfo("<color=red>get: no active object tagged " + tag + "</color>");
                return;
            }
            _gotGosRawDic[tag] = raw;
            copy = EngineObject.Instantiate(raw);
            copy.Name = raw.Name;
            raw.SetActive(false);
            // Made with no parent, the copy took the object's own scale as its size in the world: in a room that is
            // scaled, the cup in the character's hand was not the cup on the table.
            copy.Transform.LocalScale = raw.Transform.LossyScale;
            copy.Transform.SetParent(Transform, true);
            copy.Transform.Position = raw.Transform.Position;
            copy.Transform.Rotation = raw.Transform.Rotation;
            _gotGos[tag] = copy;
            _needLateReBind = true;
            _gotGosRefList = new List<KeyValuePair<string, SceneObject>>(_gotGos);
        }
        if (state.Length > 0 && copy.GetComponent<Animator>() is { } a) a.Play(state);
    }

    // Only the room lends: hiding the character's own object, or one that holds it, hid the character with a copy
    // of itself in its arms, and one under it (a prop, or a going copy that still carries the tag) is its own already.
    private SceneObject? RoomObjectWithTag(string tag)
    {
        foreach (var found in SceneObject.FindObjectsWithTag(tag))
        {
            if (!found.Transform.IsChildOf(Transform) && !Transform.IsChildOf(found.Transform)) return found;
        }
        return null;
    }

    /// <summary>"path|px,py,pz,rx,ry,rz": an effect under the character that ends by itself.</summary>
    private void addEffect(AnimationEvent e)
    {
        var f = e.stringParameter.Split('|');
        var at = new EventTransform();
        if (f.Length > 1) at.Set(f[1]);
        var template = Load<SceneObject>("Effects/" + f[0]);
        if (template is null) return;
        var effect = EngineObject.Instantiate(template, Transform);
        effect.Transform.LocalPosition = at.pos;
        effect.Transform.LocalEulerAngles = at.rot;
    }

    private void touchfood() => Vortan.Events.fire2Lua("onAnimEventTouchFood");

    private void foodIntoMouse() => Vortan.Events.fire2Lua("onAnimEvent_FoodIntoMouse");

    private void voiceMouse() => Vortan.Events.fire2Lua("onAnimEvent_voiceopenmouse");

    // Kept for clips that still carry it; sounds go through soundEvent.
    private void postSoundEvent(string _)
    {
    }

    private void soundEvent(string name) => Engine.Audio.AudioEngine.PostEvent(name, SceneObject);

    /// <summary>n milliseconds to turn the head to the game camera; 0 lets go over half a second.</summary>
    private void lookatCamera(int n)
    {
        var cam = GameLogic.OrvellaCamera.gameCam;
        if (EngineObject.IsMissing(cam)) return;
        if (n != 0)
        {
            if (headIk && headIk!.solver is { } solver) solver.IKPositionWeight = 0f;
            SetHeadIK(cam!.Transform, 1f, 0f, n * 0.001f);
            _isLookatCam = true;
        }
        else
        {
            SetHeadIK(null, -1f, -1f, 0.5f);
        }
    }

    private void mirenDir(AnimationEvent e) => SetMiren(e.intParameter, e.floatParameter);

    private void resetMiren() => SetMiren(0, 0f);

    /// <summary>Turns the second character (tagged "Miren") one way: k 1..4 picks the shape, w its weight.</summary>
    private static void SetMiren(int k, float w)
    {
        var miren = SceneObject.FindWithTag("Miren");
        var skin = miren?.GetComponentInChildren<Engine.Rendering.SkinnedMeshRenderer>();
        if (skin is null) return;
        // A mesh with fewer than the four shapes (another model put in its place) takes the ones it has: stopping
        // at the first it lacks left the turn half reset and the chosen shape never set.
        int count = System.Math.Min(4, skin.SharedMesh?.BlendShapeCount ?? 0);
        for (int i = 0; i < count; i++) skin.SetBlendShapeWeight(i, 0f);
        int shape = k switch { 1 => 2, 2 => 1, 3 => 0, 4 => 3, _ => -1 };
        // The clip's weight is a share of the full turn: one past it, or none (NaN), would tear the face or take the
        // whole mesh out of the picture.
        if (shape >= 0 && shape < count) skin.SetBlendShapeWeight(shape, float.IsNaN(w) ? 0f : System.Math.Clamp(w, 0f, 1f) * 100f);
    }

    /// <summary>
    /// Words separated by single blanks; the first names the event. The scripts get the name and then every
    /// word, the name again among them, which their handlers expect.
    /// </summary>
    private void commonMsg(string text)
    {
        var words = text.Split(' ');
        var args = new object?[words.Length];
        for (int i = 0; i < words.Length; i++) args[i] = words[i];
        Vortan.Events.fire(words[0], args);
        Vortan.Events.fire2Lua(words[0], args);
    }

    /// <summary>Lets the live body cell go on at this frame; the events at this time are then dropped from the clip.</summary>
    private void OrvellaEventHandler(AnimationEvent e)
    {
        if (!LiveAnimationCell.Trigger(LiveAnimationCell.Body, e.stringParameter, e.intParameter)) TDebug.logError("?????");
        if (e.Clip is not { } clip) return;
        var kept = new List<AnimationEvent>();
        foreach (var other in clip.Events)
        {
            if (other.time != e.time) kept.Add(other);
        }
        clip.Events = kept.ToArray();
    }

    // ---- scheduling ----

    /// <summary>Schedules every live prop for removal and every borrowed object for return at the end of this frame's late update.</summary>
    public void Push2WaitDestroyList(System.Action? onDestroyed)
    {
        if (onDestroyed is not null) _onObjsDestroy += onDestroyed;
        // By the name the prop was added under: a template whose root is named otherwise, or a prop a script
        // renamed, would not be found by the removal and would stay on the character.
        foreach (var (name, prop) in addedGosRefList)
        {
            if (!EngineObject.IsMissing(prop)) waitDestroyGos.Add(name);
        }
        foreach (var (tag, copy) in _gotGosRefList)
        {
            if (IsHeld(tag, copy)) waitBackGos.Add(tag);
        }
        if (_isLookatCam) SetHeadIK(null, -1f, -1f, 0.5f);
    }

    // A borrowed object is held while its copy lives, and also while the room's object is still hidden after
    // the copy went some other way (a script destroyed it): that object must still come back.
    private bool IsHeld(string tag, SceneObject copy) => !EngineObject.IsMissing(copy) || _gotGosRawDic.ContainsKey(tag);

    private void ShowRaw(string tag)
    {
        if (_gotGosRawDic.Remove(tag, out var raw) && !EngineObject.IsMissing(raw)) raw.SetActive(true);
    }

    /// <summary>Destroys the props and gives the borrowed objects back now.</summary>
    public void DirectDestroyObjs()
    {
        foreach (var (_, prop) in addedGosRefList)
        {
            if (!EngineObject.IsMissing(prop)) EngineObject.DestroyImmediate(prop);
        }
        foreach (var (tag, copy) in _gotGosRefList)
        {
            if (!IsHeld(tag, copy)) continue;
            ShowRaw(tag);
            if (!EngineObject.IsMissing(copy)) EngineObject.DestroyImmediate(copy);
        }
        if (_isLookatCam) SetHeadIK(null, -1f, -1f, 0.5f);
    }

    // Each walk takes its names out first: a prop or copy going may run code (a destroy hook that plays the next
    // clip) that schedules more while the walk is under way; those go at the next late update.
    private void RunPropRemovals()
    {
        if (waitDestroyGos.Count > 0)
        {
            foreach (var name in Take(waitDestroyGos))
            {
                if (_addedGos.Remove(name, out var prop))
                {
                    if (!EngineObject.IsMissing(prop)) EngineObject.DestroyImmediate(prop);
                    _needLateReBind = true;
                }
            }
            addedGosRefList = new List<KeyValuePair<string, SceneObject>>(_addedGos);
        }
        ReturnBorrowed();
    }

    private void ReturnBorrowed()
    {
        if (waitBackGos.Count == 0) return;
        foreach (var tag in Take(waitBackGos))
        {
            if (_gotGos.Remove(tag, out var copy) && IsHeld(tag, copy))
            {
                ShowRaw(tag);
                if (!EngineObject.IsMissing(copy)) EngineObject.DestroyImmediate(copy);
            }
            _needLateReBind = true;
        }
        _gotGosRefList = new List<KeyValuePair<string, SceneObject>>(_gotGos);
    }

    private static string[] Take(HashSet<string> scheduled)
    {
        var names = new string[scheduled.Count];
        scheduled.CopyTo(names);
        scheduled.Clear();
        return names;
    }

    private void ReturnAllBorrowed()
    {
        foreach (var (tag, copy) in _gotGosRefList)
        {
            if (IsHeld(tag, copy)) waitBackGos.Add(tag);
        }
        ReturnBorrowed();
        waitBackGos.Clear();
    }
}
