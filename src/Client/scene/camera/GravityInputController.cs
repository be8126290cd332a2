using System;
using Engine;

namespace GameLogic;

/// <summary>Hands the gyroscope's rotation rate to one callback each frame while it runs.</summary>
public sealed class GravityInputController : Common.StageSingleton<GravityInputController>
{
    private Quaternion _cameraRotation = Quaternion.Identity;
    private Action<Vector2>? _onGyroChanged;
    public float GyroFactor = 5f;
    private bool _enable;

    // The desktop's gyroscope is the keyboard's stand-in, so a device always has one here.
    private static bool HasGyroscope => Engine.Input.Gyro is not null;

    private void Awake()
    {
        if (!HasGyroscope) Enabled = false;
    }

    public void Begin(Action<Vector2>? onGyro)
    {
        if (!HasGyroscope) return;
        if (OrvellaCamera.gameCam is { } cam) _cameraRotation = cam.Transform.Rotation;
        _enable = true;
        Engine.Input.Gyro.Enabled = true;
        _onGyroChanged = onGyro;
    }

    public void Stop()
    {
        if (!HasGyroscope) return;
        _enable = false;
        Engine.Input.Gyro.Enabled = false;
    }

    private void Update()
    {
        if (!_enable || _onGyroChanged is null) return;
        var rate = Engine.Input.Gyro.RotationRate;
        _onGyroChanged(new Vector2(rate.x, rate.y));
    }
}
