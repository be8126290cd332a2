using System;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Orvella.Lua;

/// <summary>
/// Moves the character's mouth while it speaks: posts the voice, learns from the sound engine when it really
/// starts and ends, and shows the mouth sprite of the dominant viseme of the smoothed sequence frame at the real
/// elapsed time. A motion index picks an alternative set of mouth sprites. A voice's end always leaves lip
/// sync off, whether or not it was on for that voice.
/// </summary>
[LuaPublished]
public class SoundLipSync : SceneBehaviour
{
    public const string MouthSound = "_MouthSound";
    public const string MouthSprite = "_MouthSpriteAnimation_sound";

    public int smoothAmount = 70;
    public bool inUse;
    public string? eventName;
    private byte _state;
    private float _time;
    private VisemeSequence? _lipInfo;
    private bool _lipLooked; // the current voice's sequence was looked for: a missing one is not asked for again
    private readonly float[] _oldFrame = new float[VisemeSequence.VisemeCount];
    private readonly float[] _currentFrame = new float[VisemeSequence.VisemeCount];
    private bool _hasFrame;
    private Material? _faceMat;
    private Renderer? _faceRenderer;
    private Engine.Animation.Animator? _faceHead;
    private int _motion;
    private readonly int[] _TexIndexMap = { 33, 34, 35, 36, 37, 37, 38, 39, 37, 40, 41, 37, 39, 42, 43 };
    private bool _curMotionTexIndex;
    private int _lastGV = -1;

    public int Motion => _motion;

    /// <summary>The highest motion whose sprite numbers are still numbers.</summary>
    public const int MaxMotion = (int.MaxValue - 43) / 4;

    // The wake clears an authored switch only: one a script made before it (the face still hidden) stands.
    private bool switched;

    private void Awake()
    {
        if (!switched) inUse = false;
    }

    /// <summary>Turns lip sync on or off; a motion below 0 keeps the current motion and smoothing.</summary>
    public void SetUse(bool b, int motion)
    {
        // A motion's sprites are numbered 4 × motion + 41..43: past this the number wraps round to a negative sprite.
        if (motion > MaxMotion) throw new ArgumentOutOfRangeException(nameof(motion), "a mouth motion is 0.." + MaxMotion.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", not " + motion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (motion >= 0)
        {
            SetMotion(motion);
            smoothAmount = motion >= 1 ? 80 : 70;
        }
        switched = true;
        if (b == inUse) return;
        inUse = b;
        OnSwitchChanged();
    }

    public void SwitchUse()
    {
        SetMotion(0);
        smoothAmount = 70;
        inUse = !inUse;
        switched = true;
        OnSwitchChanged();
    }

    // The last shape is kept to set the sprite only when the shape changes; another motion draws every shape
    // from another set of sprites, so its first frame sets the sprite whatever the shape.
    private void SetMotion(int motion)
    {
        if (motion != _motion) _lastGV = -1;
        _motion = motion;
    }

    private int posts;

    /// <summary>The sound engine's id of the latest voice posted, 0 when it could not be posted.</summary>
    internal uint PlayingId { get; private set; }

    public void PlayEvent(string name)
    {
        // Refused before the voice under way is forgotten: its end must still switch the lip sync off.
        ArgumentNullException.ThrowIfNull(name);
        eventName = name;
        _lipInfo = null;
        _lipLooked = false;
        // An end of the voice before it that came in but has not been applied yet is that voice's, not this one's:
        // applied in the next update it would switch the lip sync off under the new line. This one starts idle
        // until the sound engine says it sounds.
        _state = 0;
        // Only the latest voice speaks for the mouth: the end of one it replaced, the same line said again
        // included, must not switch the lip sync off under it.
        var post = ++posts;
        var posted = AudioEngine.PostEvent(name, SceneObject, AudioCallbackType.EndOfEvent | AudioCallbackType.Duration,
            (type, info) =>
            {
                if (post == posts) EventCallback(info.EventName, type, info);
            });
        PlayingId = posted;
        if (posted == 0)
        {
            // A voice the sound engine could not post never calls back: it ends here, or the lip sync (and the
            // mouth of a voice it replaced) would stay on until some later voice ended.
            _state = 2;
            return;
        }
        if (inUse) LookForSequence();
    }

    public void EventCallback(string cookie, AudioCallbackType type, AudioCallbackInfo info)
    {
        if (cookie != eventName) return;
        if (type == AudioCallbackType.EndOfEvent)
        {
            _state = 2;
            _time = 0;
            _lipInfo = null;
        }
        else if (type == AudioCallbackType.Duration)
        {
            _state = 1;
            _time = Engine.Time.RealtimeSinceStartup;
            ShowLip(0f);
        }
    }

    private void Update()
    {
        if (_state == 2)
        {
            _time = Engine.Time.RealtimeSinceStartup;
            Rest();
        }
        else if (_state == 1)
        {
            ShowLip(Engine.Time.RealtimeSinceStartup - _time);
        }
    }

    // Taken off the character while it drives the mouth, nothing else would ever rest it: the face would keep the
    // sound mouth open on the last shape shown. It rests as at a line's end; later callbacks of the line find it off.
    private void OnDestroy()
    {
        if (!inUse && _state == 0) return;
        posts++;
        Rest();
    }

    // The mouth as at a line's end: no line, the motion at rest, the sound mouth off.
    private void Rest()
    {
        _state = 0;
        _lipInfo = null;
        SetMotion(0);
        smoothAmount = 70;
        inUse = false;
        OnSwitchChanged();
    }

    public void ShowLip(float time)
    {
        if (!inUse || eventName is null) return;
        if (_lipInfo is null && !_lipLooked) LookForSequence();
        if (_lipInfo is null || !_lipInfo.TryGetFrame(time, _currentFrame)) return;
        _hasFrame = true;
        SetVisemeToMaterial();
    }

    public static string GetOriginalNameByEventName(string eventname) =>
        "Misc/Lipsync/" + AudioEngine.Language + "/" + eventname.Replace("Play_", string.Empty, StringComparison.Ordinal) + ".asset";

    public void OnSwitchChanged()
    {
        if (!FindFaceMaterial()) return;
        if (inUse)
        {
            _faceMat!.SetInt(MouthSound, 1);
            return;
        }
        if (_motion == 0) _faceMat!.SetInt(MouthSound, 0);
        _faceMat!.SetInt(MouthSprite, _CurTexIndex(0));
        // The mouth now shows silence: kept as the last shape shown, a next line that starts on the shape the
        // last one ended on would leave the mouth at rest until its shape changed.
        _lastGV = 0;
    }

    public void SetVisemeToMaterial()
    {
        if (!FindFaceMaterial() || !_hasFrame) return;
        // The smoothed weights outlive the line: a smoothing outside 0..100 would make them grow without bound, and
        // a weight that is no number would stay in them, each freezing the mouth for every later line.
        var keep = Math.Clamp((smoothAmount - 1) / 100f, 0f, 1f);
        var best = 0f;
        var dominant = -1;
        for (var i = 0; i < _oldFrame.Length; i++)
        {
            var weight = float.IsFinite(_currentFrame[i]) ? _currentFrame[i] : 0f;
            _oldFrame[i] = keep * _oldFrame[i] + (1 - keep) * weight;
            if (_oldFrame[i] > best)
            {
                best = _oldFrame[i];
                dominant = i;
            }
        }
        if (dominant < 0 || dominant == _lastGV) return;
        _lastGV = dominant;
        _faceMat!.SetInt(MouthSprite, _CurTexIndex(dominant));
    }

    private int _CurTexIndex(int viseme)
    {
        if (_motion == 0) return _TexIndexMap[viseme] + 1;
        if (viseme == 0) return 4 * _motion + 41;
        var index = 4 * _motion + (_curMotionTexIndex ? 43 : 42);
        _curMotionTexIndex = !_curMotionTexIndex;
        return index;
    }

    // The face's renderer is kept, not its material: the material is read from it at each use, because the character
    // makes the face its own copy of the material when it wakes, which may be after the lip sync was first switched.
    // The face animator is asked each time too: a face the character was given since is the one to move.
    private bool FindFaceMaterial()
    {
        var head = GetComponent<Character>()?.headAnimator;
        if (EngineObject.IsMissing(head)) head = null;
        if (EngineObject.IsMissing(_faceRenderer) || !ReferenceEquals(head, _faceHead))
        {
            _faceHead = head;
            _faceRenderer = head?.GetComponent<Renderer>();
        }
        _faceMat = _faceRenderer?.SharedMaterial;
        return _faceMat is not null;
    }

    /// <summary>Loads the current voice's sequence, once a voice: a missing one is said once and the mouth stays still.</summary>
    private void LookForSequence()
    {
        _lipLooked = true;
        var path = GetOriginalNameByEventName(eventName!);
        _lipInfo = Res.ResLoaderCore.IsInit ? Res.ResLoader.Load<VisemeSequence>(path) : AssetSources.Load<VisemeSequence>("Assets/RawResources/" + path);
        if (_lipInfo is null) TDebug.logWarning("SoundLipSync: no lip sequence for " + eventName + " at " + path + "; the mouth stays still for this voice");
    }
}
