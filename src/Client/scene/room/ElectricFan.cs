using Engine;

/// <summary>
/// A fan the scripts start and stop: it speeds up to its top speed, turns steadily, and after a stop slows
/// down until it stands. The times spent speeding up and slowing down are kept for the scripts.
/// </summary>
[Orvella.Lua.LuaPublished]
public sealed class ElectricFan : SceneBehaviour
{
    private float accelerationSpeed = 30f;
    private float startRatio = 5f;
    private float endRatio = 10f;
    private bool clickPlay = true;
    private bool clickStop;

    /// <summary>Degrees turned each frame.</summary>
    public float playSpeed { get; private set; }

    public float stopTime { get; set; }
    public float startTime { get; set; }

    public void PlayFan(float normalSpeed, float maxSpeed, float start, float end)
    {
        // Checked before anything changes: a refused call leaves the fan as it was.
        TurnNumbers.Finite(normalSpeed, "ElectricFan.PlayFan", nameof(normalSpeed));
        TurnNumbers.Finite(maxSpeed, "ElectricFan.PlayFan", nameof(maxSpeed));
        TurnNumbers.Finite(start, "ElectricFan.PlayFan", nameof(start));
        TurnNumbers.Finite(end, "ElectricFan.PlayFan", nameof(end));
        accelerationSpeed = maxSpeed;
        startRatio = start;
        endRatio = end;
        clickPlay = true;
        clickStop = false;
        playSpeed = normalSpeed;
    }

    public void StopFan()
    {
        clickPlay = false;
        clickStop = true;
    }

    private void Update()
    {
        if (playSpeed <= 0f) return;
        float dt = Time.DeltaTime;
        if (clickPlay && playSpeed < accelerationSpeed)
        {
            startTime += dt;
            playSpeed = TurnNumbers.Held(playSpeed + dt * startRatio);
        }
        if (clickStop && playSpeed > 0f)
        {
            stopTime += dt;
            playSpeed = TurnNumbers.Held(playSpeed - dt * endRatio);
        }
        Transform.Rotate(Vector3.Right, playSpeed, TransformSpace.Self);
    }
}
