using Engine;
using Engine.Rendering;

/// <summary>Turns its object about the vertical axis only to face the main camera, keeping its own tilt.</summary>
public sealed class LookAtCamera : SceneBehaviour
{
    private Transform? mainCameraTran;
    private float origX;
    private float origZ;

    private void Start()
    {
        mainCameraTran = Camera.Main?.Transform;
        var e = Transform.EulerAngles;
        origX = e.x;
        origZ = e.z;
    }

    private void LateUpdate()
    {
        if (mainCameraTran is null || mainCameraTran.IsDestroyed)
        {
            // No camera yet: look again next frame and stay still meanwhile.
            mainCameraTran = Camera.Main?.Transform;
            return;
        }
        Transform.LookAt(mainCameraTran);
        Transform.EulerAngles = new Vector3(origX, Transform.EulerAngles.y, origZ);
    }
}
