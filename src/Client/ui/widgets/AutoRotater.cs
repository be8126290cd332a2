using Engine;

/// <summary>Spins its object at a constant angular speed, about its own axes or the world's.</summary>
public class AutoRotater : SceneBehaviour
{
    public bool isLocal = true;
    public Vector3 EulerSpeed = new(0f, -1500f, 0f);
    private Transform? _tran;

    // The angles last written, and the rotation and space they made. Read back from the transform, a turn about
    // x past 90 degrees comes folded (180 - x, y + 180, z + 180), and adding the speed to that would turn the
    // object back toward 90, where it would stick. They are read again only when something else turned it, by
    // however little: rotations compare equal within a tenth of a degree or so, and a parent turning slower than
    // that a frame would be undone in every frame.
    private Vector3 angles;
    private Quaternion written;
    private bool writtenLocal, hasWritten;

    protected virtual void Update()
    {
        _tran ??= Transform;
        var now = isLocal ? _tran.LocalRotation : _tran.Rotation;
        if (!hasWritten || writtenLocal != isLocal || !now.Equals(written)) angles = isLocal ? _tran.LocalEulerAngles : _tran.EulerAngles;
        var next = Wrap(angles + EulerSpeed * Time.DeltaTime);
        if (!Finite(next)) return;
        angles = next;
        written = Quaternion.Euler(angles);
        if (isLocal) _tran.LocalRotation = written;
        else _tran.Rotation = written;
        written = isLocal ? _tran.LocalRotation : _tran.Rotation;
        writtenLocal = isLocal;
        hasWritten = true;
    }

    private static Vector3 Wrap(Vector3 v) => new(v.x % 360f, v.y % 360f, v.z % 360f);

    // The speed is a public field, so a script's or a template's infinity gets in (only NaN is refused there). The
    // step it makes is NaN, which the next frame would read back from the transform as its angles: the object
    // stays as it is instead, until the speed is a number again. Said once.
    private bool refused;

    private bool Finite(Vector3 v)
    {
        if (float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z)) return true;
        if (!refused)
        {
            refused = true;
            Log.Warning("AutoRotater on " + SceneObject.Name + ": the speed " + EulerSpeed + " is not a finite turn; the object stays as it is");
        }
        return false;
    }
}
