using System;
using System.Collections.Generic;
using Engine;

namespace Vortan;

/// <summary>
/// Moves a scene node smoothly through time-stamped position and rotation samples from the network. Each
/// sample after the first queues a motion node; every frame consumes the frame's time over the queue,
/// snapping to each node it completes, and moves along the current one.
/// </summary>
public class SyncPoint
{
    /// <summary>A node whose travel is longer than this is snapped to rather than travelled.</summary>
    public const double SnapThreshold = 0.5;

    public Transform? transform;

    public List<OrientNode> posList { get; } = new();

    public OrientNode? lastPosNode { get; private set; }

    public List<OrientNode> rotaList { get; } = new();

    public OrientNode? lastRotaNode { get; private set; }

    private (Transform Node, Vector3 Angles, Quaternion Rotation)? _euler;

    // Samples come at the server's pace and are travelled at the frame's: a server stamping them faster than time
    // runs, or samples fed while no frame moves the node, would queue without end and leave the node ever further
    // behind. Past this many (seconds of motion at any sending rate) the oldest is snapped to, and that is said once.
    private const int MaxQueuedNodes = 64;
    private bool _toldBehind;

    public void update()
    {
        // The samples are stamped on the server's clock, which goes on while the game is paused or slowed: played
        // on game time the node fell further behind the samples for as long as the game ran slow.
        var dt = Time.UnscaledDeltaTime;
        Advance(posList, dt, v => SetPosition(v), () => transform?.Position);
        Advance(rotaList, dt, v => SetRotation(v), CurrentEuler);
    }

    public void updatePos((Vector3 Vector, float Time) sample) => lastPosNode = Add(posList, lastPosNode, sample, SetPosition);

    public void updateRota((Vector3 Vector, float Time) sample) => lastRotaNode = Add(rotaList, lastRotaNode, sample, SetRotation);

    /// <summary>Drops the queued positions; the last sample stays the origin of the next one.</summary>
    public void setPos(Vector3 position)
    {
        posList.Clear();
        SetPosition(position);
    }

    public void setRotate(Vector3 eulerAngles)
    {
        rotaList.Clear();
        SetRotation(eulerAngles);
    }

    private OrientNode? Add(List<OrientNode> queue, OrientNode? last, (Vector3 Vector, float Time) sample, Action<Vector3> place)
    {
        // A sample comes off the network: one that is not a number would put the node nowhere, and measure the
        // next sample from nowhere too.
        if (!float.IsFinite(sample.Vector.x) || !float.IsFinite(sample.Vector.y) || !float.IsFinite(sample.Vector.z) || !float.IsFinite(sample.Time))
        {
            return last;
        }

        if (last is null && transform is not null)
        {
            place(sample.Vector);
        }

        var node = new OrientNode { orient = sample.Vector, timeStamp = sample.Time };
        if (last is not null)
        {
            var d = sample.Vector - last.orient;
            var dt = (double)sample.Time - last.timeStamp;

            // Two samples at one time have no travel: the node is snapped to when it comes up. So is a step whose way
            // is past a float's range, whose length is endless and direction NaN: travelled, it took the node to NaN.
            var length = d.Magnitude;
            var travels = dt > 0 && float.IsFinite(length);
            node.speed = travels ? length / dt : 0;
            node.dir = travels ? d.Normalized : Vector3.Zero;
            node.duration = travels ? dt : double.PositiveInfinity;
            queue.Add(node);
            if (queue.Count > MaxQueuedNodes)
            {
                Complete(queue, place);
                if (!_toldBehind)
                {
                    _toldBehind = true;
                    Log.Warning("SyncPoint" + (transform is null ? "" : " of " + transform.Name) + ": more than " + MaxQueuedNodes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " samples wait to be travelled; the oldest are snapped to");
                }
            }
        }

        return node;
    }

    private static void Advance(List<OrientNode> queue, float dt, Action<Vector3> place, Func<Vector3?> current)
    {
        if (dt <= 0)
        {
            return;
        }

        double remaining = dt;
        while (queue.Count > 0)
        {
            var head = queue[0];
            if (head.duration > SnapThreshold)
            {
                Complete(queue, place);
                continue;
            }

            if (remaining > head.duration)
            {
                remaining -= head.duration;
                Complete(queue, place);
                if (remaining > 0)
                {
                    continue;
                }

                break;
            }

            head.duration -= remaining;
            break;
        }

        // Along the head node only for the time left once the nodes before it were completed: the whole frame
        // would carry the node past where its samples put it, and the next completion would snap it back.
        if (queue.Count > 0 && current() is { } at)
        {
            var head = queue[0];
            place(at + head.dir * (float)(head.speed * remaining));
        }
    }

    private static void Complete(List<OrientNode> queue, Action<Vector3> place)
    {
        place(queue[0].orient);
        queue.RemoveAt(0);
    }

    private void SetPosition(Vector3 v)
    {
        if (transform is not null)
        {
            transform.Position = v;
        }
    }

    private void SetRotation(Vector3 v)
    {
        if (transform is not null)
        {
            transform.EulerAngles = v;
            _euler = (transform, v, transform.Rotation);
        }
    }

    // A rotation read back as Euler angles comes in its own canonical form: past 90 degrees of pitch, (127, 142, 0)
    // reads (53, 322, 180). Adding the next step to that form turns the node the wrong way, so the angles this
    // smoother set last are carried on with, for as long as nothing else has turned the node.
    private Vector3? CurrentEuler()
    {
        if (transform is null)
        {
            return null;
        }

        if (_euler is var (node, angles, rotation) && ReferenceEquals(node, transform) && Quaternion.Angle(rotation, transform.Rotation) < 1e-3f)
        {
            return angles;
        }

        return transform.EulerAngles;
    }

    /// <summary>One motion: towards <see cref="orient"/> along <see cref="dir"/> at <see cref="speed"/> for <see cref="duration"/> seconds.</summary>
    public sealed class OrientNode
    {
        public Vector3 orient;
        public Vector3 dir;
        public double speed;
        public double duration;
        public double timeStamp;
    }
}
