using Engine;

/// <summary>Spins its object at a constant angular speed, about its own axes or the world's.</summary>
public class AutoRotater : SceneBehaviour
{
    public bool isLocal = true;
    public Vector3 EulerSpeed = new(0f, -1500f, 0f);
    private Transform? _tran;

    protected virtual void Update()
    {
        _tran ??= Transform;
        var angles = (isLocal ? _tran.LocalEulerAngles : _tran.EulerAngles) + EulerSpeed * Time.DeltaTime;
        if (isLocal) _tran.LocalRotation = Quaternion.Euler(angles);
        else _tran.Rotation = Quaternion.Euler(angles);
    }
}
