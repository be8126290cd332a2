using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// Plays a controller's layers on the objects below this one. Plays and cross-fades take effect on the
/// state machine at once and on the pose at the next evaluation: the Animation stage of the frame, or an
/// explicit <see cref="Update(float)"/> (0 applies the pose without moving time). During a fade the
/// current state stays the one faded from.
/// </summary>
public sealed partial class Animator : SceneBehaviour
{
    [Authored] private RuntimeController? controller;
    private LayerPlayback[] _layers = Array.Empty<LayerPlayback>();
    private readonly Dictionary<AnimatorState, StateBehaviour[]> _behaviours = new();
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly HashSet<StateTransition> _toldMissingDestinations = new();
    private RepeatedFailures? _failingStateUpdates;
    private PoseChannels? _channels;
    private int _controllerVersion;

    private float _speed = 1f;

    /// <summary>Multiplies every layer's time step.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = Finite(value, nameof(Speed));
    }

    // A NaN (a script's 0/0) or an infinity taken as a time, a speed or a step would be every layer's time from
    // then on, each later pose sampled at NaN until the next play: such a number is refused at the call.
    private static float Finite(float value, string name) =>
        float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "Animator: " + name + " must be a finite number");

    /// <summary>Clip events are sent only while this is set.</summary>
    public bool FireEvents { get; set; } = true;

    public RuntimeController? Controller
    {
        get => controller;
        set
        {
            if (ReferenceEquals(value, controller) && (value is null || value.Version == _controllerVersion)) return;
            // A state's enter or exit may hand over another controller, whose own states may hand over the next:
            // two that hand each other over nested without end, and the stack ran out and took the game down.
            if (_handingOver >= MaxNestedHandOvers)
            {
                throw new InvalidOperationException("Animator on " + SceneObject.Name + ": the controller " + (value?.Name ?? "nil")
                    + " is handed over from its own states' callbacks " + MaxNestedHandOvers.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + " times within one change, which never ends; " + (controller?.Name ?? "nil") + " plays on");
            }
            _handingOver++;
            try
            {
                foreach (var l in _layers)
                {
                    if (l.Next.State is { } n) ExitState(l, n, l.Next);
                    if (l.Current.State is { } c) ExitState(l, c, l.Current);
                }
                controller = value;
                _toldMissingDestinations.Clear();
                BuildLayers();
            }
            finally
            {
                _handingOver--;
            }
        }
    }

    private const int MaxNestedHandOvers = 16;
    private int _handingOver;

    /// <summary>The base layer always plays at full weight, whatever it is set to.</summary>
    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layers.Length ? _layers[layer].Weight : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer >= 0 && layer < _layers.Length) _layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public bool GetBool(string name) => GetInteger(name) != 0;

    /// <summary>Float parameters are kept for the scripts and widgets that drive blends; no transition reads them.</summary>
    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>A stable hash of a state or layer name; "Layer.State" gives a state's full-path hash.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char ch in name ?? "")
            {
                h = (h ^ ch) * 16777619;
            }
            return (int)h;
        }
    }

    public T? GetBehaviour<T>() where T : StateBehaviour
    {
        foreach (var list in _behaviours.Values)
        {
            foreach (var b in list)
            {
                if (b is T t) return t;
            }
        }
        return null;
    }

    public T[] GetBehaviours<T>() where T : StateBehaviour
    {
        var found = new List<T>();
        foreach (var list in _behaviours.Values)
        {
            foreach (var b in list)
            {
                if (b is T t) found.Add(t);
            }
        }
        return found.ToArray();
    }

    public bool IsInTransition(int layer) => layer >= 0 && layer < _layers.Length && _layers[layer].InTransition;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        layer >= 0 && layer < _layers.Length ? InfoOf(_layers[layer], _layers[layer].Current) : default;

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].InTransition ? InfoOf(_layers[layer], _layers[layer].Next) : default;

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].InTransition
            ? new AnimatorTransitionInfo(_layers[layer].FadeDuration, _layers[layer].FadeProgress)
            : default;

    /// <summary>The clip the current state of the layer plays under the controller now, or null.</summary>
    public AnimationClip? GetCurrentClip(int layer) =>
        layer >= 0 && layer < _layers.Length && _layers[layer].Current.State is { } s ? controller?.ClipFor(s) : null;

    /// <summary>
    /// Jumps to a state; a normalized time of negative infinity keeps the time of a state already playing
    /// and starts any other from 0. Layer -1 is the first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateHash, layer, normalizedTime, null);

    private void Play(int stateHash, int layer, float normalizedTime, string? label)
    {
        if (!float.IsNegativeInfinity(normalizedTime)) Finite(normalizedTime, nameof(normalizedTime));
        if (!Resolve(stateHash, layer, label, out var l, out var state)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ReferenceEquals(l.Current.State, state) && !l.InTransition) return;
            normalizedTime = 0f;
        }
        PlayInLayer(l, state, normalizedTime * LengthOf(state), normalizedTime == 0f);
    }

    /// <summary>Fades into a state over <paramref name="duration"/> seconds, entering it <paramref name="fixedTimeOffset"/> seconds in.</summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(StringToHash(stateName), duration, layer, fixedTimeOffset, stateName);

    public void CrossFadeInFixedTime(int stateHash, float duration, int layer = -1, float fixedTimeOffset = 0f) =>
        CrossFadeInFixedTime(stateHash, duration, layer, fixedTimeOffset, null);

    private void CrossFadeInFixedTime(int stateHash, float duration, int layer, float fixedTimeOffset, string? label)
    {
        Finite(duration, nameof(duration));
        Finite(fixedTimeOffset, nameof(fixedTimeOffset));
        if (!Resolve(stateHash, layer, label, out var l, out var state)) return;
        FadeInLayer(l, state, duration, fixedTimeOffset);
    }

    /// <summary>
    /// Binds every curve again against the objects as they are now. States, times, weights and the
    /// defaults of targets that stay are kept; nothing fires.
    /// </summary>
    public void Rebind()
    {
        _channels?.Rebind();
    }

    /// <summary>Moves time by <paramref name="deltaTime"/> seconds (times the speed) and applies the pose.</summary>
    public void Update(float deltaTime)
    {
        Finite(deltaTime, nameof(deltaTime));
        if (controller is not null && controller.Version != _controllerVersion) Controller = controller;
        if (_layers.Length == 0 && _timeline.Count == 0) return;
        AnimationSystem.ClearPendingStart(this);
        float dt = deltaTime * Speed;
        for (int i = 0; i < _layers.Length; i++)
        {
            Advance(_layers[i], dt);
        }
        if (IsDestroyed) return;
        Evaluate();
    }

    // A controller authored in a template or scene, or copied by an instantiate, is laid out once the object stands
    // whole, woken or not: laid out only at the wake, a hidden copy told to play or fade before it was first shown
    // found no state, and stood in the default one once shown.
    protected internal override void OnBuilt()
    {
        if (controller is not null && _layers.Length == 0) BuildLayers();
    }

    private void Awake()
    {
        if (controller is not null && _layers.Length == 0) BuildLayers();
    }

    private void OnEnable() => AnimationSystem.Add(this);

    private void OnDisable()
    {
        AnimationSystem.Remove(this);
        foreach (var l in _layers) InterruptStates(l);
    }

    private int _buildCount;

    private void BuildLayers()
    {
        _controllerVersion = controller?.Version ?? 0;
        // New layers start with empty pose arrays: the next evaluation sizes them, even when no clip binds a new channel.
        _scratchGeneration = -1;
        var layout = controller?.Layout;
        if (layout is null)
        {
            _layers = Array.Empty<LayerPlayback>();
            return;
        }
        _layers = new LayerPlayback[layout.layers.Count];
        foreach (var p in layout.parameters)
        {
            _ints.TryAdd(p.name, p.defaultValue);
        }
        foreach (var layer in layout.layers)
        {
            foreach (var state in layer.states) BehavioursOf(state);
        }
        // Every layer is made before any state is entered: an enter callback sees whole layers, and one that hands
        // over another controller (laid out in its place at once) ends this layout, where it walked layers not made
        // yet and raised, and the rest of the old layout went into the new one's layers.
        var build = ++_buildCount;
        var layers = _layers;
        for (int i = 0; i < layers.Length; i++)
        {
            var layer = layout.layers[i];
            layers[i] = new LayerPlayback(layer, i, i == 0 ? 1f : layer.defaultWeight);
        }
        for (int i = 0; i < layers.Length; i++)
        {
            var l = layers[i];
            if (l.Layer.FindState(l.Layer.defaultState) is not { } start) continue;
            l.Current.Start(start, 0f, true);
            EnterState(l, start, l.Current);
            if (build != _buildCount) return;
        }
        AnimationSystem.NotePendingStart(this);
    }

    private bool Resolve(int hash, int layer, string? label, out LayerPlayback l, out AnimatorState state)
    {
        l = null!;
        state = null!;
        if (controller is null)
        {
            Log.Warning("Animator on " + SceneObjectName + " has no controller to play " + (label ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + ".");
            return false;
        }
        for (int i = layer < 0 ? 0 : layer; i < _layers.Length && (layer < 0 || i == layer); i++)
        {
            if (FindState(_layers[i], hash) is { } s)
            {
                l = _layers[i];
                state = s;
                return true;
            }
        }
        Log.Warning("Animator on " + SceneObjectName + ": no state " + (label ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)) + (layer >= 0 ? " in layer " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture) : "") + ".");
        return false;
    }

    private string SceneObjectName => IsAttached ? SceneObject.Name : "(detached)";

    private static AnimatorState? FindState(LayerPlayback l, int hash)
    {
        foreach (var s in l.Layer.states)
        {
            if (s.ShortHash == hash) return s;
        }
        foreach (var s in l.Layer.states)
        {
            if (s.FullHash(l.Layer.name) == hash) return s;
        }
        return null;
    }

    /// <summary>Seconds of one pass of the state's clip; a state without a clip counts one second.</summary>
    private float LengthOf(AnimatorState state)
    {
        float len = controller?.ClipFor(state)?.Length ?? 0f;
        return len > 0f ? len : 1f;
    }

    private AnimatorStateInfo InfoOf(LayerPlayback l, StatePlay p)
    {
        if (p.State is not { } s) return default;
        var clip = controller?.ClipFor(s);
        float len = LengthOf(s);
        return new AnimatorStateInfo(s.ShortHash, s.FullHash(l.Layer.name), p.Time / len, clip?.Length ?? 0f, s.speed * Speed, s.Loops(clip));
    }
}
