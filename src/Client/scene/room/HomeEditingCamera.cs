using System;
using System.Collections.Generic;
using Engine;
using Engine.Animation;
using GameLogic;

/// <summary>
/// While the home is edited the camera slides along the "RoomCameraPath": a one-finger drag moves the target
/// in hundredths of the path, the camera runs toward it at a speed that grows with the gap, and near four of
/// the speed points the target is pulled onto the point so the camera settles on a good view.
/// </summary>
public sealed class HomeEditingCamera : EngineSingleton<HomeEditingCamera>
{
    public const string PathName = "RoomCameraPath";
    private static readonly int[] SnapPoints = { 1, 4, 5, 8 };
    private const float SnapRange = 0.05f;
    private const float DragStepSize = 0.01f;

    private Vector3 roomlastpos;
    private float nextpercent;
    private int pointCount;
    private bool roomRotate = true;
    private readonly List<float> listPercent = new();
    private readonly List<float> listSpeed = new();
    private SceneObject? RoomCameraPath;
    private CameraPath? path;
    private CameraPath? listedPath;
    private CameraPathAnimator? animator;
    private List<CameraPathSpeedPoint> pointList = new();
    private HandInputController? _drags;
    private HandInputController.DragStep? _onDrag;

    /// <summary>Where the drags have sent the camera, along the path (not clamped).</summary>
    public float Target => nextpercent;

    private void Start()
    {
        // The drag is heard also when the room's path is not there yet (the camera made before its room): the
        // first drag step binds the path the room brings. Left unheard, that room's camera never moved.
        Bind();
        _drags = HandInputController.Instance;
        _onDrag ??= OnDrag;
        _drags?.AddSingleDrag_Singleton(static _ => true, _onDrag, OnRelease, null);
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(path))]
    private bool Bind()
    {
        RoomCameraPath = SceneObject.Find(PathName);
        path = RoomCameraPath?.GetComponent<CameraPath>();
        animator = RoomCameraPath?.GetComponent<CameraPathAnimator>() ?? EngineObject.FindObjectOfType<CameraPathAnimator>();
        if (path is null) return false;
        pointList = path.speedPoints;
        pointCount = path.speedPointCount;
        // The snap points and the speeds the camera runs at are the path's own: a room made anew brings others.
        // Read once a path, before the camera's runs change its points' speeds.
        if (ReferenceEquals(listedPath, path)) return true;
        listedPath = path;
        Log.Info("ok");
        listSpeed.Clear();
        listPercent.Clear();
        foreach (var p in pointList)
        {
            listSpeed.Add(p.speed);
            listPercent.Add(path.GetPathPercentage(p.percent));
        }
        return true;
    }

    // The camera outlives the room it was made in: a room made anew brings its own path, which a drag then
    // drives, from where its camera stands rather than toward the old room's target.
    private void Rebind()
    {
        if (!ObjectLifetime.IsGoing(path) && !ObjectLifetime.IsGoing(animator)) return;
        if (!Bind() || ObjectLifetime.IsGoing(animator)) return;
        // A new animator runs forward, whichever way the old one was last turned.
        roomRotate = true;
        nextpercent = CameraAt(animator, path);
    }

    // The dispatcher outlives the room: without this the destroyed camera's handler stayed its drag.
    private void OnDestroy()
    {
        if (_onDrag is not null && _drags is not null && !_drags.IsDestroyed) _drags.RemoveSingleDrag(_onDrag);
    }

    private bool OnDrag(Vector3 position, Vector3 delta)
    {
        Rebind();
        // Moving left walks the camera forward along the path.
        if (position.x < roomlastpos.x) nextpercent += DragStepSize;
        else if (position.x > roomlastpos.x) nextpercent -= DragStepSize;
        roomlastpos = position;
        return false;
    }

    private void OnRelease()
    {
        if (animator is not null && !animator.IsDestroyed && path is not null) nextpercent = CameraAt(animator, path);
    }

    // Targets, snap points and the camera are all compared in the path's own measure. The animator tells its
    // place by distance: compared as it was, the camera settled where the distance matched a snap point's path
    // position, away from the point itself wherever the two measures part.
    private static float CameraAt(CameraPathAnimator animator, CameraPath path) => path.GetPathPercentage(animator.percentage);

    private static float Hundredth(float v) => MathF.Round(v * 100f, MidpointRounding.ToEven) / 100f;

    private void Update()
    {
        if (animator is null || animator.IsDestroyed || path is null) return;
        float t = Hundredth(nextpercent);
        foreach (int i in SnapPoints)
        {
            if (i < pointCount && i < listPercent.Count && Math.Abs(nextpercent - listPercent[i]) <= SnapRange) t = Hundredth(listPercent[i]);
        }
        float e = Hundredth(CameraAt(animator, path));
        float gap;
        if (e < t)
        {
            if (!roomRotate) { animator.Reverse(); roomRotate = true; }
            animator.Play();
            gap = t - e;
        }
        else if (e > t)
        {
            if (roomRotate) { animator.Reverse(); roomRotate = false; }
            animator.Play();
            gap = e - t;
        }
        else
        {
            animator.Pause();
            gap = 0f;
        }
        float k = Math.Clamp(Time.DeltaTime, 0f, 1f);
        for (int i = 0; i < pointList.Count && i < listSpeed.Count; i++)
        {
            var p = pointList[i];
            p.speed += (gap * listSpeed[i] * 20f - p.speed) * k;
        }
    }
}
