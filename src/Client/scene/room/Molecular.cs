using Engine;

/// <summary>A molecule model that spins after a touch and runs down on its own.</summary>
[Orvella.Lua.LuaPublished]
public sealed class Molecular : SceneBehaviour
{
    private float speed;
    private float ratio = 5f;

    /// <summary>Degrees turned each frame.</summary>
    public float playSpeed
    {
        get => speed;
        set
        {
            speed = TurnNumbers.Finite(value, "Molecular.playSpeed", nameof(playSpeed));
            touched = true;
        }
    }

    /// <summary>How fast the spin runs down, per second.</summary>
    public float startRatio
    {
        get => ratio;
        set => ratio = TurnNumbers.Finite(value, "Molecular.startRatio", nameof(startRatio));
    }

    /// <summary>The own axis it spins about: 1 x, 2 y, 3 z.</summary>
    public int angleType { get; set; } = 1;

    private bool touched;

    // The start stills the molecule only when no script has spun it yet: one that touches it, or sets its speed,
    // in the frame it added it comes before its start, and that spin must not be taken away.
    private void Start()
    {
        if (!touched) speed = 0f;
    }

    public void TouchMolecular(float maxSpeed, float ratio, int type)
    {
        TurnNumbers.Finite(maxSpeed, "Molecular.TouchMolecular", nameof(maxSpeed));
        TurnNumbers.Finite(ratio, "Molecular.TouchMolecular", nameof(ratio));
        playSpeed = maxSpeed;
        startRatio = ratio;
        angleType = type;
    }

    private void Update()
    {
        if (playSpeed <= 0f) return;
        // A ratio below zero spins it up instead: held at the largest float, not refused by the setter each frame.
        speed = TurnNumbers.Held(speed - Time.DeltaTime * ratio);
        var axis = angleType switch { 1 => Vector3.Right, 2 => Vector3.Up, 3 => Vector3.Forward, _ => Vector3.Zero };
        if (axis != Vector3.Zero) Transform.Rotate(axis, playSpeed, TransformSpace.Self);
    }
}
