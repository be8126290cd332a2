using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>What an animator runs: a controller with states, or an override of one.</summary>
public abstract class RuntimeController : EngineObject
{
    /// <summary>The controller whose layers and states this one plays.</summary>
    public abstract AnimatorController? Layout { get; }

    /// <summary>The clip a state plays under this controller.</summary>
    public abstract AnimationClip? ClipFor(AnimatorState state);

    /// <summary>Bumped by changes that should reach the animators running this controller.</summary>
    public int Version { get; protected set; }
}

/// <summary>Layers of states joined by transitions, and the integer parameters the transitions test.</summary>
public sealed class AnimatorController : RuntimeController
{
    public List<AnimatorLayer> layers = new();

    /// <summary>Integer parameters and their starting values.</summary>
    public List<AnimatorParameter> parameters = new();

    public AnimatorController()
    {
    }

    public AnimatorController(string name)
    {
        Name = name;
    }

    public override AnimatorController Layout => this;

    public override AnimationClip? ClipFor(AnimatorState state) => state.clip;

    public AnimatorLayer AddLayer(string name, float weight = 1f)
    {
        var layer = new AnimatorLayer { name = name, defaultWeight = weight };
        layers.Add(layer);
        Version++;
        return layer;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var l in layers)
        {
            if (l.FindState(name) is { } s) return s;
        }
        return null;
    }
}

/// <summary>A layer: its states, the state it starts in, its weight and the paths it may move.</summary>
public sealed class AnimatorLayer
{
    public string name = "";
    public float defaultWeight = 1f;
    public string defaultState = "";

    /// <summary>Paths (relative to the animator) that this layer drives, each with everything below it; empty is all.</summary>
    public List<string> mask = new();
    public List<AnimatorState> states = new();

    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float speed = 1f, bool? loop = null)
    {
        var s = new AnimatorState { name = stateName, clip = clip, speed = speed, loop = loop };
        states.Add(s);
        if (defaultState.Length == 0) defaultState = stateName;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
        {
            if (s.name == stateName) return s;
        }
        return null;
    }

    internal bool MaskAllows(string path)
    {
        if (mask.Count == 0) return true;
        foreach (var m in mask)
        {
            if (m.Length == 0 || path == m || (path.Length > m.Length && path.StartsWith(m, StringComparison.Ordinal) && path[m.Length] == '/')) return true;
        }
        return false;
    }
}

public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1f;

    /// <summary>Repeat the clip; unset follows the clip's own setting.</summary>
    public bool? loop;
    public List<StateTransition> transitions = new();

    /// <summary>Templates: each animator gets its own copy of every behaviour.</summary>
    public List<StateBehaviour> behaviours = new();

    public StateTransition AddTransition(string destination, float duration = 0.25f, float? exitTime = 1f)
    {
        var t = new StateTransition { destination = destination, duration = duration, hasExitTime = exitTime.HasValue, exitTime = exitTime ?? 0f };
        transitions.Add(t);
        return t;
    }

    internal bool Loops(AnimationClip? playing) => loop ?? playing?.IsLooping ?? false;

    private string? _hashedName;
    private int _shortHash;
    private string? _fullLayer;
    private string? _fullName;
    private int _fullHash;

    internal int FullHash(string layerName)
    {
        if (!ReferenceEquals(_fullLayer, layerName) || !ReferenceEquals(_fullName, name))
        {
            _fullHash = Animator.StringToHash(layerName + "." + name);
            _fullLayer = layerName;
            _fullName = name;
        }
        return _fullHash;
    }

    internal int ShortHash
    {
        get
        {
            if (!ReferenceEquals(_hashedName, name))
            {
                _shortHash = Animator.StringToHash(name);
                _hashedName = name;
            }
            return _shortHash;
        }
    }
}

public enum ConditionMode
{
    Equals,
    NotEqual,
    Greater,
    Less,
}

public sealed class TransitionCondition
{
    public string parameter = "";
    public ConditionMode mode;
    public int threshold;
}

/// <summary>
/// Leaves a state for <see cref="destination"/> when the exit time (normalized) has come, if it has one,
/// and every condition holds; the fade lasts <see cref="duration"/> seconds.
/// </summary>
public sealed class StateTransition
{
    public string destination = "";
    public bool hasExitTime = true;
    public float exitTime = 1f;
    public float duration = 0.25f;
    public List<TransitionCondition> conditions = new();

    public StateTransition When(string parameter, ConditionMode mode, int threshold)
    {
        conditions.Add(new TransitionCondition { parameter = parameter, mode = mode, threshold = threshold });
        return this;
    }
}

public sealed class AnimatorParameter
{
    public string name = "";
    public int defaultValue;
}
