using System;

namespace Engine.Animation;

/// <summary>
/// Moves an object along a camera path at the speed points' speeds (units a second), forward or reversed,
/// facing along the path; it stops at either end.
/// </summary>
public sealed class CameraPathAnimator : SceneBehaviour
{
    public CameraPath? cameraPath;

    /// <summary>What moves; this object when unset.</summary>
    public Transform? animationObject;
    public bool playOnStart;
    public bool faceAlongPath = true;

    private float _percentage;
    private bool _reversed;

    public bool isPlaying { get; private set; }

    /// <summary>Where the object is, normalised by distance (0 to 1); setting it moves the object there.</summary>
    public float percentage
    {
        get => _percentage;
        set
        {
            // Clamping lets NaN through, and the object would be placed at NaN and never reach either end.
            _percentage = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(percentage), "A camera path's percentage is a fraction from 0 to 1, not NaN.") : Math.Clamp(value, 0f, 1f);
            Place();
        }
    }

    public event System.Action? AnimationFinished;

    public void Play() => isPlaying = true;

    public void Pause() => isPlaying = false;

    public void Stop()
    {
        isPlaying = false;
        percentage = _reversed ? 1f : 0f;
    }

    /// <summary>Runs the other way from where it is.</summary>
    public void Reverse() => _reversed = !_reversed;

    private void Start()
    {
        Place();
        if (playOnStart) Play();
    }

    private bool nanStepSaid;

    private void Update()
    {
        if (!isPlaying || cameraPath is null || cameraPath.IsDestroyed) return;
        float length = cameraPath.Length;
        if (length <= 0f) return;
        // The scale's size, not its sign: a path mirrored by a negative scale is as long as the unmirrored one, and
        // taken as next to none it was run whole in one frame.
        float step = cameraPath.GetSpeed(_percentage) * Time.DeltaTime / (length * Math.Max(MathF.Abs(cameraPath.Transform.LossyScale.x), 1e-6f));
        if (float.IsNaN(step))
        {
            // A speed point of NaN (or an endless one at a paused frame): the object stays where it is rather than
            // going to NaN for good, said once.
            if (!nanStepSaid) Log.Warning("camera path animator on " + SceneObject.Name + ": the path's speed at " + _percentage.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is no number; the object stays where it is");
            nanStepSaid = true;
            return;
        }
        _percentage = Math.Clamp(_percentage + (_reversed ? -step : step), 0f, 1f);
        Place();
        if (_reversed ? _percentage <= 0f : _percentage >= 1f)
        {
            isPlaying = false;
            Listeners.Raise(ref AnimationFinished, "camera path finished");
        }
    }

    private void Place()
    {
        if (cameraPath is null || cameraPath.IsDestroyed) return;
        var target = animationObject ?? Transform;
        float p = cameraPath.GetPathPercentage(_percentage);
        target.Position = cameraPath.GetPathPosition(p);
        if (faceAlongPath)
        {
            var dir = cameraPath.GetPathDirection(p);
            if (_reversed) dir = dir * -1f;
            target.Rotation = Quaternion.LookRotation(dir);
        }
    }
}
