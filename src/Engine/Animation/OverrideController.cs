using System;
using System.Collections.Generic;

namespace Engine.Animation;

/// <summary>
/// Plays another controller's states with some clips swapped, keyed by the original clip's name. Changing
/// an override takes effect at the next evaluation without resetting any state, time or weight.
/// </summary>
public sealed class OverrideController : RuntimeController
{
    private readonly Dictionary<string, AnimationClip?> _overrides = new(StringComparer.Ordinal);
    private RuntimeController? _base;

    public OverrideController()
    {
    }

    public OverrideController(RuntimeController? baseController)
    {
        _base = baseController;
    }

    /// <summary>The controller underneath, itself possibly an override.</summary>
    public RuntimeController? BaseController
    {
        get => _base;
        set
        {
            _base = value;
            Version++;
        }
    }

    public override AnimatorController? Layout => _base?.Layout;

    /// <summary>The clip put in place of the clip named <paramref name="originalClipName"/>; null when none is.</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => _overrides.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            if (value is null) _overrides.Remove(originalClipName);
            else _overrides[originalClipName] = value;
        }
    }

    public AnimationClip? this[AnimationClip original]
    {
        get => this[original.Name];
        set => this[original.Name] = value;
    }

    public override AnimationClip? ClipFor(AnimatorState state)
    {
        var original = _base?.ClipFor(state);
        if (original is not null && _overrides.TryGetValue(original.Name, out var replaced) && replaced is not null) return replaced;
        return original;
    }
}
