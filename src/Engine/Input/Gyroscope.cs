namespace Engine;

/// <summary>The device's gyroscope; on the desktop the keys tilt it (see <see cref="Input"/>).</summary>
public sealed class Gyroscope
{
    public bool Enabled { get; set; }

    /// <summary>The device's attitude; identity lying flat.</summary>
    public Quaternion Attitude { get; internal set; } = Quaternion.Identity;

    /// <summary>Degrees per second about each axis, this frame.</summary>
    public Vector3 RotationRate { get; internal set; }

    /// <summary>The rotation rate with the sensor's drift taken out; the keys' tilt has none, so it is the same.</summary>
    public Vector3 RotationRateUnbiased => RotationRate;

    /// <summary>The acceleration the user gives the device, gravity aside; the keys only turn it, so it stays zero.</summary>
    public Vector3 UserAcceleration => Vector3.Zero;

    public Vector3 Gravity => Quaternion.Inverse(Attitude) * new Vector3(0f, 0f, 1f);

    public float UpdateInterval { get; set; } = 1f / 60f;

    internal void Reset()
    {
        Enabled = false;
        Attitude = Quaternion.Identity;
        RotationRate = Vector3.Zero;
    }
}
