using Engine;

/// <summary>A molecule model that spins after a touch and runs down on its own.</summary>
[Orvella.Lua.LuaPublished]
public sealed class Molecular : SceneBehaviour
{
    /// <summary>Degrees turned each frame.</summary>
    public float playSpeed { get; set; }

    /// <summary>How fast the spin runs down, per second.</summary>
    public float startRatio { get; set; } = 5f;

    /// <summary>The own axis it spins about: 1 x, 2 y, 3 z.</summary>
    public int angleType { get; set; } = 1;

    private void Start() => playSpeed = 0f;

    public void TouchMolecular(float maxSpeed, float ratio, int type)
    {
        playSpeed = maxSpeed;
        startRatio = ratio;
        angleType = type;
    }

    private void Update()
    {
        if (playSpeed <= 0f) return;
        playSpeed -= Time.DeltaTime * startRatio;
        var axis = angleType switch { 1 => Vector3.Right, 2 => Vector3.Up, 3 => Vector3.Forward, _ => Vector3.Zero };
        if (axis != Vector3.Zero) Transform.Rotate(axis, playSpeed, TransformSpace.Self);
    }
}
