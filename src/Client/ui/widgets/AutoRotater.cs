using Engine;

/// <summary>Spins its object at a constant angular speed, about its own axes or the world's.</summary>
public class AutoRotater : SceneBehaviour
{
    public bool isLocal = true;
    public Vector3 EulerSpeed = new(0f, -1500f, 0f);
    private Transform? _tran;

    // The angles last written, and the rotation and space they made. Read back from the transform, a turn about
    // x past 90 degrees comes folded (180 - x, y + 180, z + 180), and adding the speed to that would turn the
    // object back toward 90, where it would stick. They are read again only when something else turned it.
    private Vector3 angles;
    private Quaternion written;
    private bool writtenLocal, hasWritten;

    protected virtual void Update()
    {
        _tran ??= Transform;
        var now = isLocal ? _tran.LocalRotation : _tran.Rotation;
        if (!hasWritten || writtenLocal != isLocal || now != written) angles = isLocal ? _tran.LocalEulerAngles : _tran.EulerAngles;
        angles = Wrap(angles + EulerSpeed * Time.DeltaTime);
        written = Quaternion.Euler(angles);
        if (isLocal) _tran.LocalRotation = written;
        else _tran.Rotation = written;
        written = isLocal ? _tran.LocalRotation : _tran.Rotation;
        writtenLocal = isLocal;
        hasWritten = true;
    }

    private static Vector3 Wrap(Vector3 v) => new(v.x % 360f, v.y % 360f, v.z % 360f);
}
